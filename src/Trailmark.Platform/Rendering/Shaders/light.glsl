// The light the world's programs share (included by them). Light is summed in linear space: a program turns what it
// reads (textures, vertex and material colours, all made to look right on screen) linear with toLinear, adds up its
// light, and ends with toDisplay (exposure, then a filmic curve that tone maps and encodes at once). The renderer
// sets every colour below linear already, worked out from one description of the sky and the sun (SkyLight).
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

// What goes to the 8-bit target: the exposed linear light through a filmic curve that also does the sRGB encode (a
// rational fit of a film's response with the display's gamma in it): a short toe, a long shoulder rolling highlights
// off to white, and no power function per pixel (the standard encode's pow cost more than all the rest of the light).
vec3 toDisplay(vec3 c)
{
    vec3 x = max(c * exposure - 0.004, 0.0);
    return x * (6.2 * x + 0.5) / (x * (6.2 * x + 1.7) + 0.06);
}

// a blended toward b by t on square roots of the light (near how the eye spaces brightness), so that a blend looks
// as it did when it was done on screen colours: the fog over the distance, a sky's reflection on paint. A plain linear
// blend lets a bright colour swamp a dark one (half-way fog read as three quarters).
vec3 blendSeen(vec3 a, vec3 b, float t)
{
    vec3 s = mix(sqrt(a), sqrt(b), t);
    return s * s;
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

// The sky along d, without the sun's disc: the horizon's colour rising to the zenith's.
vec3 skyColor(vec3 d)
{
    return blendSeen(horizonColor(d), skyZenithColor, pow(clamp(d.y, 0.0, 1.0), 0.45));
}

// The fog's colour along d (any length): the sky behind what it hides, the horizon's below the horizon. What the fog
// swallows whole vanishes into the sky behind it, instead of standing out paler than the sky above the horizon (trees
// at the draw distance, where the fog ends).
vec3 fogColorAlong(vec3 d)
{
    return skyColor(normalize(d));
}

// The square root of fogColorAlong(d), for blending on square roots as blendSeen does, cheaper per pixel: the sky's
// climb to the zenith taken as the square root of the height above the horizon instead of its power 0.45 (within 0.04
// of it, nearest the horizon, where the two colours still differ little).
vec3 fogRootAlong(vec3 d)
{
    float up = sqrt(clamp(d.y * inversesqrt(max(dot(d, d), 1e-8)), 0.0, 1.0));
    return mix(sqrt(horizonColor(d)), sqrt(skyZenithColor), up);
}
