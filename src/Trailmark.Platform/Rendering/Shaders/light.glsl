// The light the world's programs share (included by them). Light is summed in linear space: a program turns what it
// reads (textures, vertex and material colours, all made to look right on screen) linear with toLinear, adds up its
// light, and ends with toDisplay (exposure, the tone map, the sRGB encode). The renderer sets every colour below
// linear already, worked out from one description of the sky and the sun (SkyLight).
uniform vec3 sunDirection;        // the way sunlight travels
uniform vec3 sunColor;
uniform vec3 ambientColor;        // the sky's light on a face turned straight up
uniform vec3 groundAmbientColor;  // the light the ground throws back, on a face turned straight down
uniform vec3 fogColor;            // the sky at the horizon away from the sun (the fog there)
uniform vec3 horizonSunColor;     // what the sun adds to the horizon below it
uniform vec3 skyZenithColor;      // the sky straight up
uniform float exposure;

// sRGB to linear: a cubic fit of the standard curve (within 0.002 everywhere), three multiply-adds.
vec3 toLinear(vec3 c)
{
    return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878);
}

// Linear to sRGB, the standard curve.
vec3 toSrgb(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
}

// A filmic curve (a fit of the ACES reference): a gentle toe, mid-tones a little lifted, highlights rolled off to white.
vec3 toneMap(vec3 c)
{
    return clamp(c * (2.51 * c + 0.03) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
}

// What goes to the 8-bit target: exposed, tone mapped and encoded.
vec3 toDisplay(vec3 c)
{
    return toSrgb(toneMap(c * exposure));
}

// The sky's light on a face of normal n: the sky's above, the ground's bounce below.
vec3 skyLight(vec3 n)
{
    return mix(groundAmbientColor, ambientColor, 0.5 + 0.5 * n.y);
}

// The sky at the horizon seen along d (its height does not matter): warmer toward the sun. This is the fog's colour,
// so that what fades out in the distance fades into the sky behind it.
vec3 horizonColor(vec3 d)
{
    vec2 look = d.xz * inversesqrt(max(dot(d.xz, d.xz), 1e-8));
    vec2 sun = -sunDirection.xz * inversesqrt(max(dot(sunDirection.xz, sunDirection.xz), 1e-8));
    float toward = max(dot(look, sun), 0.0);
    return fogColor + horizonSunColor * (toward * toward * toward);
}

// The sky along d, without the sun's disc: the horizon's colour rising to the zenith's. The blend runs on square
// roots (near how the eye spaces brightness), so the gradient looks as it did when it was blended on screen colours.
vec3 skyColor(vec3 d)
{
    vec3 s = mix(sqrt(horizonColor(d)), sqrt(skyZenithColor), pow(clamp(d.y, 0.0, 1.0), 0.45));
    return s * s;
}
