#version 330
// Shared by the lit, unlit and transparent programs. World space is left-handed; only the matrices know.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#include "shadow.glsl"

out vec3 fragWorld;
out vec2 fragUv;
out vec3 fragNormal;
out vec4 fragColor;
#if defined(VEHICLE) && !defined(VEHICLE_CLEAN)
out vec3 fragLocal;   // the mesh's own space: mud splashes stay put on a moving body or a turning wheel
#endif

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragUv = vertexTexCoord;
    fragNormal = mat3(matNormal) * vertexNormal;
    fragColor = vertexColor;
    passShadow(world.xyz, fragNormal);
#if defined(VEHICLE) && !defined(VEHICLE_CLEAN)
    fragLocal = vertexPosition;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
