#version 330
in vec2 fragUv;
in vec4 fragColor;
in vec3 fragWorld;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 cameraPosition;

out vec4 finalColor;

void main()
{
    // A soft round puff without needing a texture; _MainTex (white by default) can shape it further.
    float r = length(fragUv - vec2(0.5)) * 2.0;
    float puff = 1.0 - smoothstep(0.35, 1.0, r);
    vec4 c = texture(_MainTex, fragUv) * _Color * fragColor;
    float d = length(fragWorld - cameraPosition) * fogDensity;
    finalColor = vec4(mix(fogColor, c.rgb, exp(-d * d)), c.a * puff);
}
