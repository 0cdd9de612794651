// The sun's shadow: how much of the sun reaches a point (1: all of it). Included by both stages of every program
// that the sun lights. Programs built with SHADOWS defined read the shadow map; the others get 1 and read nothing.
// The vertex stage (SHADOW_VERTEX also defined) calls passShadow: where the point lies in the map is affine in the
// world position, so working it out per vertex is exact, and whether any caster's rectangle is near is asked once a
// vertex instead of once a pixel. The fragment stage calls sunShadowHere, which does the filtered comparisons.
#ifdef SHADOWS
uniform sampler2DShadow shadowMap;
uniform mat4 shadowMatrix;   // world to the map: x, y texture coordinates, z depth, each 0 ... 1 inside its box
uniform vec4 shadowParams;   // x: a texel of the map (texture units), y: the normal offset (m), z: where the fade to no shadow starts (m from the eye), w: 1 / its length
uniform vec3 shadowEye;      // the eye the fade is measured from
uniform vec4 shadowRects[8]; // the parts of the map with casters in them, widened by a cell of the coarsest ground (min x, min y, max x, max y)
uniform int shadowRectCount;

#ifdef SHADOW_VERTEX
out vec4 fragShadow;        // xyz: the point in the map, looked up a little off the surface (no self-shadow specks); w: the fade
out float fragShadowCover;  // above 0 where a caster's rectangle is near

void passShadow(vec3 world, vec3 normal)
{
    fragShadow = vec4((shadowMatrix * vec4(world + normalize(normal) * shadowParams.y, 1.0)).xyz,
                      clamp((length(world - shadowEye) - shadowParams.z) * shadowParams.w, 0.0, 1.0));
    float cover = 0.0;
    for (int i = 0; i < 8; i++)
    {
        if (i >= shadowRectCount) break;
        vec4 r = shadowRects[i];
        if (fragShadow.x >= r.x && fragShadow.y >= r.y && fragShadow.x <= r.z && fragShadow.y <= r.w) { cover = 1.0; break; }
    }
    fragShadowCover = cover;
}
#else
in vec4 fragShadow;
in float fragShadowCover;

float sunShadowHere()
{
    vec4 s = fragShadow;
    if (fragShadowCover <= 0.0 || s.w >= 1.0 || any(lessThan(s.xyz, vec3(0.0))) || any(greaterThan(s.xyz, vec3(1.0)))) return 1.0;
#ifdef SOFT_SHADOWS
    // Four filtered comparisons half a texel apart: a soft edge about three texels wide.
    float t = shadowParams.x * 0.5;
    float lit = 0.25 * (texture(shadowMap, vec3(s.x - t, s.y - t, s.z)) + texture(shadowMap, vec3(s.x + t, s.y - t, s.z))
                      + texture(shadowMap, vec3(s.x - t, s.y + t, s.z)) + texture(shadowMap, vec3(s.x + t, s.y + t, s.z)));
#else
    // One filtered comparison: the hardware's 2 × 2, an edge about a texel wide. (A branch on a uniform does not
    // spare a software rasteriser the reads: it samples both ways.)
    float lit = texture(shadowMap, s.xyz);
#endif
    return mix(lit, 1.0, s.w);
}
#endif
#else
void passShadow(vec3 world, vec3 normal)
{
}

float sunShadowHere()
{
    return 1.0;
}
#endif
