// The sun's shadow: how much of the sun reaches a point (1: all of it). Included by every program that the sun
// lights; programs built with SHADOWS defined read the shadow map, the others get 1 and no texture read at all.
// The includer declares cameraPosition first.
#ifdef SHADOWS
uniform sampler2DShadow shadowMap;
uniform mat4 shadowMatrix;  // world to the map: x, y texture coordinates, z depth, each 0 ... 1 inside its box
uniform vec4 shadowParams;  // x: a texel of the map (texture units), y: the normal offset (m), z: where the fade to no shadow starts (m from the eye), w: 1 / its length

float sunShadow(vec3 world, vec3 normal)
{
    float fade = clamp((length(world - cameraPosition) - shadowParams.z) * shadowParams.w, 0.0, 1.0);
    if (fade >= 1.0) return 1.0;
    // Looked up a little off the surface, along its normal: no speckles of self-shadow on the lit side.
    vec3 s = (shadowMatrix * vec4(world + normalize(normal) * shadowParams.y, 1.0)).xyz;
    if (any(lessThan(s, vec3(0.0))) || any(greaterThan(s, vec3(1.0)))) return 1.0;
    // Four filtered comparisons half a texel apart: a soft edge about three texels wide.
    float t = shadowParams.x * 0.5;
    float lit = texture(shadowMap, vec3(s.x - t, s.y - t, s.z)) + texture(shadowMap, vec3(s.x + t, s.y - t, s.z))
              + texture(shadowMap, vec3(s.x - t, s.y + t, s.z)) + texture(shadowMap, vec3(s.x + t, s.y + t, s.z));
    return mix(lit * 0.25, 1.0, fade);
}
#else
float sunShadow(vec3 world, vec3 normal)
{
    return 1.0;
}
#endif
