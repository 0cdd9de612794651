#version 330
// The post effects, one pass per define: GATHER (the glow and the rays, quarter size), SPREAD (a ring blur of
// both), COMPOSITE (the picture, with BLOOM, SUN_SHAFTS and GRADING as switched on). Few passes on purpose: on a
// software rasteriser every pass that reads the one before waits for it to be finished. They work on the 8-bit picture the scene's shaders wrote.
in vec2 fragUv;

uniform sampler2D _MainTex;
out vec4 finalColor;

#ifdef GATHER
// Quarter size, straight from the full-size picture and its depth: the bright parts of the 4 x 4 texels under each
// texel (BLOOM, into rgb), and the sky near the sun gathered along the way toward it (SUN_SHAFTS, into a).
uniform sampler2D _Depth;
uniform vec4 _Texel;      // xy: one texel of the full-size picture
uniform vec4 _Threshold;  // x: brightness where bloom starts, y: the soft knee around it
uniform vec4 _Sun;        // xy: the sun on the screen (0..1), z: aspect (width / height), w: radius of the sky that shines
uniform vec4 _Rays;       // x: the share of the way to the sun the taps cover

vec3 bright(vec2 uv)
{
    vec3 c = texture(_MainTex, uv).rgb;
    // The brightest channel, so that a red brake light blooms like a white one; eased in over the knee.
    float b = max(c.r, max(c.g, c.b));
    return c * smoothstep(_Threshold.x - _Threshold.y, _Threshold.x + _Threshold.y, b);
}

float skyLight(vec2 uv)
{
    float sky = step(0.99999, texture(_Depth, uv).r);
    vec2 d = (uv - _Sun.xy) * vec2(_Sun.z, 1.0);
    return sky * (1.0 - smoothstep(0.0, _Sun.w, length(d)));
}

void main()
{
    vec3 glow = vec3(0.0);
    float rays = 0.0;
#ifdef BLOOM
    // Four filtered reads at the corners of the middle texels cover the 4 x 4 texels of this one.
    vec2 o = _Texel.xy;
    glow = 0.25 * (bright(fragUv + vec2(-o.x, -o.y)) + bright(fragUv + vec2(o.x, -o.y)) +
                   bright(fragUv + vec2(-o.x, o.y)) + bright(fragUv + vec2(o.x, o.y)));
#endif
#ifdef SUN_SHAFTS
    const int Taps = 16;
    vec2 stride = (_Sun.xy - fragUv) * (_Rays.x / float(Taps));
    // Each texel starts its taps a different part of a step on (interleaved gradient noise): the steps would
    // otherwise show as bands; the spreading pass takes the noise out.
    float jitter = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    vec2 uv = fragUv + stride * jitter;
    float weight = 1.0, total = 0.0;
    for (int i = 0; i < Taps; i++)
    {
        rays += skyLight(uv) * weight;
        total += weight;
        weight *= 0.96;
        uv += stride;
    }
    rays /= total;
#endif
    finalColor = vec4(glow, rays);
}
#endif

#ifdef SPREAD
// Quarter size: the gathered light spread over rings of filtered reads of itself (small, so the reads stay in the
// cache): the glow's reach, and the rays' noise taken out.
uniform vec4 _Direction;  // xy: one texel of the gathered light

// The rings' offsets in texels, worked out once here: a software rasteriser would otherwise take a sine and a cosine
// for every read of every texel. Six at 1.25, eight at 3 and eight at 5.5, each ring turned against the last.
const vec2 Rings[22] = vec2[22](
    vec2(1.250, 0.000), vec2(0.625, 1.083), vec2(-0.625, 1.083), vec2(-1.250, 0.000), vec2(-0.625, -1.083), vec2(0.625, -1.083),
    vec2(2.772, 1.148), vec2(1.148, 2.772), vec2(-1.148, 2.772), vec2(-2.772, 1.148),
    vec2(-2.772, -1.148), vec2(-1.148, -2.772), vec2(1.148, -2.772), vec2(2.772, -1.148),
    vec2(5.500, 0.000), vec2(3.889, 3.889), vec2(0.000, 5.500), vec2(-3.889, 3.889),
    vec2(-5.500, 0.000), vec2(-3.889, -3.889), vec2(-0.000, -5.500), vec2(3.889, -3.889));

void main()
{
    vec2 o = _Direction.xy;
    vec4 c = texture(_MainTex, fragUv) * 0.25;
    for (int i = 0; i < 6; i++) c += texture(_MainTex, fragUv + Rings[i] * o) * 0.05;
    for (int i = 6; i < 14; i++) c += texture(_MainTex, fragUv + Rings[i] * o) * 0.0275;
    for (int i = 14; i < 22; i++) c += texture(_MainTex, fragUv + Rings[i] * o) * 0.0225;
    finalColor = c;
}
#endif

#ifdef COMPOSITE
uniform sampler2D _Light;       // rgb: the glow, a: the rays (quarter size)
uniform vec4 _BloomIntensity;  // x
uniform vec4 _ShaftColor;      // the sun's colour by the strength of the rays (zero when the sun is out of sight)
uniform vec4 _Lift;            // added to the dark end
uniform vec4 _Gain;            // the bright end's colour
uniform vec4 _Grade;           // x: contrast (blend towards an S curve), y: saturation

void main()
{
    // The picture is the window's size: each pixel is one texel, read without filtering.
    vec3 c = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0).rgb;
#if defined(BLOOM) || defined(SUN_SHAFTS)
    vec4 light = texture(_Light, fragUv);
#endif
#ifdef BLOOM
    c += light.rgb * _BloomIntensity.x * (1.0 - c); // a screen blend: light is added without washing the bright parts out
#endif
#ifdef SUN_SHAFTS
    c += light.a * _ShaftColor.rgb * (1.0 - c);
#endif
#ifdef GRADING
    c = clamp(c, 0.0, 1.0);
    c = mix(c, c * c * (3.0 - 2.0 * c), _Grade.x);
    c = c * _Gain.rgb + _Lift.rgb * (1.0 - c);
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = luma + (c - luma) * _Grade.y;
#endif
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
#endif
