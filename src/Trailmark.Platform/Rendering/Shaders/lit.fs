#version 330
in vec3 fragWorld;
in vec2 fragUv;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _TintColor;
uniform float _Emission;
uniform float _Glossiness;

uniform vec3 sunDirection;   // the way sunlight travels
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 cameraPosition;
// Up to four point lights (the nearest to the eye, as many as the pixel-light setting allows).
uniform int pointLightCount;
uniform vec3 pointLightPosition[4];
uniform vec3 pointLightColor[4];
uniform float pointLightRange[4];

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 toSun = -sunDirection;
    float diffuse = max(dot(n, toSun), 0.0);
    // Sky light from above, a little bounce from below.
    vec3 ambient = ambientColor * (0.75 + 0.25 * n.y);
    vec3 toEye = normalize(cameraPosition - fragWorld);
    vec3 halfway = normalize(toSun + toEye);
    float gloss = clamp(_Glossiness, 0.0, 1.0);
    float specular = pow(max(dot(n, halfway), 0.0), 8.0 + 120.0 * gloss) * gloss * step(0.0, diffuse);
    vec3 points = vec3(0.0);
    for (int i = 0; i < 4; i++)
    {
        if (i >= pointLightCount) break;
        vec3 d = pointLightPosition[i] - fragWorld;
        float dist = length(d);
        float fade = clamp(1.0 - dist / max(pointLightRange[i], 0.001), 0.0, 1.0);
        points += pointLightColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fade * fade;
    }
    vec3 lit = albedo.rgb * (ambient + sunColor * diffuse + points) + sunColor * specular * 0.5;
    lit += _TintColor.rgb * _TintColor.a + albedo.rgb * _Emission;
    float d = length(fragWorld - cameraPosition) * fogDensity;
    float fog = exp(-d * d);
    finalColor = vec4(mix(fogColor, lit, fog), albedo.a);
}
