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

#include "light.glsl"
uniform float fogDensity;
uniform vec3 cameraPosition;
// Up to four point lights (the nearest to the eye, as many as the pixel-light setting allows).
uniform int pointLightCount;
uniform vec3 pointLightPosition[4];
uniform vec3 pointLightColor[4];
uniform float pointLightRange[4];
#include "shadow.glsl"

out vec4 finalColor;

// The vehicle variant: a vertex's colour is its part's own colour, its alpha how much of the paint (_Color) it
// takes; its texture coordinates carry the finish (x glossiness, y glow). Mud lies over all of it but the cab's inside,
// unless VEHICLE_CLEAN leaves the mud layer out (the renderer's switch for drawing without it).
#if defined(VEHICLE) && !defined(VEHICLE_CLEAN)
#define VEHICLE_MUD
#endif

#ifdef VEHICLE_MUD
in vec3 fragLocal;
uniform vec4 _DirtUp;       // xyz: the vehicle's up axis; w: the height of its origin along it
uniform vec4 _DirtBody;     // x: mud on the lower panels (0..1); y: the mud line and z: the sills, both above the origin; w: reach of a wheel's splash, metres
uniform vec4 _DirtWheel0;   // xyz: a wheel's centre in the world; w: the mud on it (0..1)
uniform vec4 _DirtWheel1;
uniform vec4 _DirtWheel2;
uniform vec4 _DirtWheel3;
uniform vec4 _DirtWheel4;
uniform vec4 _DirtWheel5;
uniform vec4 _MudColor;

float hash3(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise3(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash3(i), hash3(i + vec3(1, 0, 0)), f.x), mix(hash3(i + vec3(0, 1, 0)), hash3(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash3(i + vec3(0, 0, 1)), hash3(i + vec3(1, 0, 1)), f.x), mix(hash3(i + vec3(0, 1, 1)), hash3(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

float splash(vec4 wheel)
{
    float d = length(fragWorld - wheel.xyz) / max(_DirtBody.w, 0.01);
    return wheel.w * clamp((1.0 - d) * 2.0, 0.0, 1.0);
}
#endif

void main()
{
#ifdef VEHICLE
    vec4 albedo = vec4(fragColor.rgb * mix(vec3(1.0), _Color.rgb, fragColor.a), _Color.a);
    float gloss = clamp(fragUv.x, 0.0, 1.0);
    // A negative y marks a part inside the cab (no mud reaches it); its glow is then -1 - y.
    bool inside = fragUv.y < 0.0;
    float glow = inside ? -1.0 - fragUv.y : fragUv.y;
#ifdef VEHICLE_MUD
    // Mud: thickest on the tyres and round the arches, a tide line along the sills, in splashes that grow together.
    float height = dot(fragWorld, _DirtUp.xyz) - _DirtUp.w;
    float lower = _DirtBody.x * (1.0 - smoothstep(_DirtBody.z, _DirtBody.y, height));
    float wheels = max(max(max(splash(_DirtWheel0), splash(_DirtWheel1)), max(splash(_DirtWheel2), splash(_DirtWheel3))),
                       max(splash(_DirtWheel4), splash(_DirtWheel5)));
    // Flung higher still, specks reach everywhere on a caked vehicle.
    float dirt = max(1.0 - (1.0 - lower) * (1.0 - wheels), 0.22 * _DirtBody.x);
    // The noise only where there is mud to shape: a clean vehicle (the garage's, a drive's start) skips it.
    if (dirt > 0.0 && !inside)
    {
        // Blotches from one octave of value noise, roughened by a hash of 2.5 cm cells (a second octave cost as much again).
        float grain = noise3(fragLocal * 6.0) * 0.75 + hash3(floor(fragLocal * 40.0)) * 0.25;
        float mud = clamp((dirt * 1.4 - grain) * 6.0, 0.0, 1.0);
        // Wetter, darker and duller toward the wheels; lighter where it has dried on the panels.
        vec3 mudColor = _MudColor.rgb * mix(1.15, 0.6, wheels) * (0.85 + 0.3 * grain);
        albedo.rgb = mix(albedo.rgb, mudColor, mud);
        gloss = mix(gloss, 0.04 * wheels, mud);
        glow *= 1.0 - mud;
    }
#endif
#else
    vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
    float gloss = clamp(_Glossiness, 0.0, 1.0);
#endif
    albedo.rgb = toLinear(albedo.rgb);
    vec3 n = normalize(fragNormal);
    vec3 toSun = -sunDirection;
    float diffuse = max(dot(n, toSun), 0.0);
    // The shadow takes the sun away (its light and its highlight), nothing else.
    float shadow = diffuse > 0.0 ? sunShadowHere() : 1.0;
    // Sky light from above, the ground's bounce from below.
    vec3 ambient = skyLight(n);
    vec3 toEye = normalize(cameraPosition - fragWorld);
    vec3 halfway = normalize(toSun + toEye);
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
    vec3 lit = albedo.rgb * (ambient + sunColor * (diffuse * shadow) + points) + sunColor * (specular * shadow) * 0.5;
    lit += toLinear(_TintColor.rgb) * _TintColor.a + albedo.rgb * _Emission;
#ifdef VEHICLE
    // Glossy parts (paint, glass, chrome) pick up the sky at grazing angles; lamps shine by themselves.
    float fresnel = pow(1.0 - max(dot(n, toEye), 0.0), 4.0) * gloss;
    lit = blendSeen(lit, skyColor(reflect(-toEye, n)), fresnel * 0.6) + albedo.rgb * glow;
#endif
    vec3 view = fragWorld - cameraPosition;
    float d = length(view) * fogDensity;
    float fog = exp(-d * d);
    vec3 seen = mix(fogRootAlong(view), sqrt(lit), fog); // blendSeen on the fog's root
    finalColor = vec4(toDisplay(seen * seen), albedo.a);
}
