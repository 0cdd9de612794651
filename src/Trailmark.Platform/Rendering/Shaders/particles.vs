#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
#include "light.glsl"
uniform float fogDensity;
uniform vec3 cameraPosition;

out vec2 fragUv;
out vec4 fragColor;
out vec4 fragLight; // rgb: the light on a puff (the sky's and the sun's, as on level ground); a: fog factor (1: none)
out vec3 fragFog;   // the fog's colour toward the puff

void main()
{
    fragUv = vertexTexCoord;
    fragColor = vertexColor;
    vec3 view = (matModel * vec4(vertexPosition, 1.0)).xyz - cameraPosition;
    float d = length(view) * fogDensity;
    fragLight = vec4(ambientColor + sunColor * max(-sunDirection.y, 0.0), exp(-d * d));
    fragFog = fogColorAlong(view);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
