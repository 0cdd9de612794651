#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
#include "shadow.glsl"

out vec3 fragWorld;
out vec2 fragSplatUv;
out vec3 fragNormal;

#ifdef VERTEX_LIGHTING
// The sun, the sky light and the fog per vertex: the ground's normals are per vertex anyway and change slowly
// across a cell, and this leaves the pixels only the texture work.
uniform vec3 sunDirection;
uniform float fogDensity;
uniform vec3 cameraPosition;
out vec4 fragLight; // diffuse, ambient factor, fog factor (1: no fog), far blend
#endif

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragSplatUv = vertexTexCoord;
    fragNormal = vertexNormal; // tiles are not rotated or scaled: normals are already in world space
    passShadow(world.xyz, vertexNormal);
#ifdef VERTEX_LIGHTING
    vec3 n = normalize(vertexNormal);
    float eyeDistance = length(world.xyz - cameraPosition);
    float d = eyeDistance * fogDensity;
    fragLight = vec4(max(dot(n, -sunDirection), 0.0), 0.75 + 0.25 * n.y, exp(-d * d), smoothstep(90.0, 130.0, eyeDistance));
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
