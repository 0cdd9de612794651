#version 330
in vec3 fragWorld;
in vec2 fragUv;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _TintColor;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragUv) * _Color * fragColor;
    finalColor = vec4(c.rgb + _TintColor.rgb * _TintColor.a, c.a);
}
