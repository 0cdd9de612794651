#version 330
in vec2 fragUv;
in vec4 fragColor;
in vec4 fragLight;
in vec3 fragFog;

uniform sampler2D _MainTex;
uniform vec4 _Color;
#include "light.glsl"

out vec4 finalColor;

void main()
{
    // A soft round puff without needing a texture; _MainTex (white by default) can shape it further.
    float r = length(fragUv - vec2(0.5)) * 2.0;
    float puff = 1.0 - smoothstep(0.35, 1.0, r);
    vec4 c = texture(_MainTex, fragUv) * _Color * fragColor;
    finalColor = vec4(toDisplay(blendSeen(fragFog, toLinear(c.rgb) * fragLight.rgb, fragLight.a)), c.a * puff);
}
