#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor; // red: how dark the ground is where it has been pressed below its first surface (1: as it was)

uniform mat4 mvp;
uniform mat4 matModel;
#include "shadow.glsl"

out vec3 fragWorld;
out vec2 fragSplatUv;
out vec3 fragNormal;
out float fragShade;

#ifdef VERTEX_LIGHTING
// The sun, the sky light and the fog per vertex: the ground's normals are per vertex anyway and change slowly
// across a cell, and this leaves the pixels only the texture work.
#include "light.glsl"
uniform float fogDensity;
uniform vec3 cameraPosition;
out vec4 fragLight; // the sun's diffuse, ground-to-sky mix of the sky light, fog factor (1: no fog), far blend
out vec3 fragFog;   // the square root of the fog's colour (the horizon's toward this vertex), ready to blend
#endif

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragSplatUv = vertexTexCoord;
    fragNormal = vertexNormal; // tiles are not rotated or scaled: normals are already in world space
    fragShade = vertexColor.r;
    passShadow(world.xyz, vertexNormal);
#ifdef VERTEX_LIGHTING
    vec3 n = normalize(vertexNormal);
    vec3 view = world.xyz - cameraPosition;
    float eyeDistance = length(view);
    float d = eyeDistance * fogDensity;
    fragLight = vec4(max(dot(n, -sunDirection), 0.0), 0.5 + 0.5 * n.y, exp(-d * d), smoothstep(90.0, 130.0, eyeDistance));
    fragFog = sqrt(fogColorAlong(view));
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
