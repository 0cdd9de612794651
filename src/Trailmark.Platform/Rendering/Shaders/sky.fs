#version 330
in vec3 fragDirection;

uniform vec4 _SkyTint;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform float _SunSize;
uniform vec3 sunDirection;
uniform vec3 sunColor;

out vec4 finalColor;

void main()
{
    vec3 d = normalize(fragDirection);
    float up = d.y;
    vec3 sky = mix(_HorizonColor.rgb, _SkyTint.rgb, pow(clamp(up, 0.0, 1.0), 0.45));
    vec3 ground = mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-up * 6.0, 0.0, 1.0));
    vec3 c = up >= 0.0 ? sky : ground;
    float sunDot = dot(d, -sunDirection);
    float disc = smoothstep(1.0 - _SunSize * 0.05, 1.0 - _SunSize * 0.04, sunDot);
    float glow = pow(max(sunDot, 0.0), 64.0) * 0.35;
    c += sunColor * (disc * 2.0 + glow) * step(0.0, up + 0.02);
    finalColor = vec4(c, 1.0);
}
