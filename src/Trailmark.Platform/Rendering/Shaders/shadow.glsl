// The sun's shadow: how much of the sun reaches a point (1: all of it). Included by every program that the sun
// lights; programs built with SHADOWS defined read the shadow map, the others get 1 and no texture read at all.
// The includer declares cameraPosition first. shadowCoord works in either stage (it is affine in the world position
// but for the fade, so a vertex stage may work it out and hand it over); sunShadowAt reads the map.
#ifdef SHADOWS
uniform sampler2DShadow shadowMap;
uniform mat4 shadowMatrix;  // world to the map: x, y texture coordinates, z depth, each 0 ... 1 inside its box
uniform vec4 shadowParams;  // x: a texel of the map (texture units), y: the normal offset (m), z: where the fade to no shadow starts (m from the eye), w: 1 / its length
uniform vec4 shadowRects[8]; // the parts of the map with casters in them (min x, min y, max x, max y): elsewhere nothing is read
uniform int shadowRectCount;

// xyz: the point in the map, looked up a little off the surface along its normal (no speckles of self-shadow on the
// lit side); w: how far the shadow has faded toward the shadow distance.
vec4 shadowCoord(vec3 world, vec3 normal)
{
    float fade = clamp((length(world - cameraPosition) - shadowParams.z) * shadowParams.w, 0.0, 1.0);
    return vec4((shadowMatrix * vec4(world + normalize(normal) * shadowParams.y, 1.0)).xyz, fade);
}

float sunShadowAt(vec4 s)
{
    if (s.w >= 1.0 || any(lessThan(s.xyz, vec3(0.0))) || any(greaterThan(s.xyz, vec3(1.0)))) return 1.0;
    bool covered = false;
    for (int i = 0; i < 8; i++)
    {
        if (i >= shadowRectCount) break;
        vec4 r = shadowRects[i];
        if (s.x >= r.x && s.y >= r.y && s.x <= r.z && s.y <= r.w) { covered = true; break; }
    }
    if (!covered) return 1.0;
    // Four filtered comparisons half a texel apart: a soft edge about three texels wide.
    float t = shadowParams.x * 0.5;
    float lit = texture(shadowMap, vec3(s.x - t, s.y - t, s.z)) + texture(shadowMap, vec3(s.x + t, s.y - t, s.z))
              + texture(shadowMap, vec3(s.x - t, s.y + t, s.z)) + texture(shadowMap, vec3(s.x + t, s.y + t, s.z));
    return mix(lit * 0.25, 1.0, s.w);
}

float sunShadow(vec3 world, vec3 normal)
{
    return sunShadowAt(shadowCoord(world, normal));
}
#else
float sunShadow(vec3 world, vec3 normal)
{
    return 1.0;
}
#endif
