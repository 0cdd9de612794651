#version 330
in vec3 fragWorld;
in vec2 fragSplatUv;
in vec3 fragNormal;
in float fragShade;
#ifdef VERTEX_LIGHTING
in vec4 fragLight;
in vec3 fragFog;
#endif

// Layer weights: layers 0-3 in _Splat0, 4-7 in _Splat1.
uniform sampler2D _Splat0;
uniform sampler2D _Splat1;
uniform sampler2D _Layer0;
uniform sampler2D _Layer1;
uniform sampler2D _Layer2;
uniform sampler2D _Layer3;
uniform sampler2D _Layer4;
uniform sampler2D _Layer5;
uniform sampler2D _Layer6;
uniform sampler2D _Layer7;
uniform float _LayerCount;
uniform vec4 _LayerTiles0;   // metres per repeat of layers 0-3
uniform vec4 _LayerTiles1;   // ... and 4-7
uniform mat4 _LayerColors0;  // average colour of layers 0-3, one per column
uniform mat4 _LayerColors1;
uniform vec4 _Color;

#include "light.glsl"
uniform float fogDensity;
uniform vec3 cameraPosition;
#include "shadow.glsl"

out vec4 finalColor;

void main()
{
    vec4 w0 = texture(_Splat0, fragSplatUv);
#ifdef LOWER_LAYERS_ONLY
    // Drawn only where layers 4-7 have no weight at all.
    vec4 w1 = vec4(0.0);
#else
    vec4 w1 = _LayerCount > 4.0 ? texture(_Splat1, fragSplatUv) : vec4(0.0);
#endif
    vec2 p = fragWorld.xz;
    // Far away the layers' average colours stand in for their textures (one blend instead of four fetches).
#ifdef VERTEX_LIGHTING
    float far = fragLight.w;
#else
    float eyeDistance = length(fragWorld - cameraPosition);
    float far = smoothstep(90.0, 130.0, eyeDistance);
#endif
    vec3 c = vec3(0.0);
    if (far < 1.0)
    {
        // Layers with next to no weight here are not sampled at all.
        if (w0.x > 0.02) c += texture(_Layer0, p / _LayerTiles0.x).rgb * w0.x;
        if (w0.y > 0.02) c += texture(_Layer1, p / _LayerTiles0.y).rgb * w0.y;
        if (w0.z > 0.02) c += texture(_Layer2, p / _LayerTiles0.z).rgb * w0.z;
        if (w0.w > 0.02) c += texture(_Layer3, p / _LayerTiles0.w).rgb * w0.w;
        if (w1.x > 0.02) c += texture(_Layer4, p / _LayerTiles1.x).rgb * w1.x;
        if (w1.y > 0.02) c += texture(_Layer5, p / _LayerTiles1.y).rgb * w1.y;
        if (w1.z > 0.02) c += texture(_Layer6, p / _LayerTiles1.z).rgb * w1.z;
        if (w1.w > 0.02) c += texture(_Layer7, p / _LayerTiles1.w).rgb * w1.w;
        vec4 used0 = step(vec4(0.02), w0) * w0, used1 = step(vec4(0.02), w1) * w1;
        float total = dot(used0, vec4(1.0)) + dot(used1, vec4(1.0));
        c = total > 0.0 ? c / total : _LayerColors0[0].rgb;
    }
    if (far > 0.0)
    {
        float total = max(dot(w0, vec4(1.0)) + dot(w1, vec4(1.0)), 0.0001);
        vec3 avg = (_LayerColors0 * w0).rgb + (_LayerColors1 * w1).rgb;
        c = mix(c, avg / total, far);
    }
    // Ground pressed below its first surface (a rut) is darker the deeper it lies.
    c = toLinear(c * _Color.rgb) * fragShade;

#ifdef VERTEX_LIGHTING
    // Lit per vertex, shadowed per pixel (a shadow's edge is much sharper than the ground's shading).
    float shadow = fragLight.x > 0.0 ? sunShadowHere() : 1.0;
    vec3 lit = c * (mix(groundAmbientColor, ambientColor, fragLight.y) + sunColor * (fragLight.x * shadow));
    vec3 seen = mix(fragFog, sqrt(lit), fragLight.z); // blendSeen with the fog's root from the vertex stage
    finalColor = vec4(toDisplay(seen * seen), 1.0);
#else
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -sunDirection), 0.0);
    float shadow = diffuse > 0.0 ? sunShadowHere() : 1.0;
    vec3 lit = c * (skyLight(n) + sunColor * (diffuse * shadow));
    float d = eyeDistance * fogDensity;
    finalColor = vec4(toDisplay(blendSeen(fogColorAlong(fragWorld - cameraPosition), lit, exp(-d * d))), 1.0);
#endif
}
