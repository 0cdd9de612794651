#version 330
// The post effects, one pass per define: PREFILTER (bright parts and the sun's sky, quarter size), BLUR (one
// direction of a 9-texel Gaussian in five filtered reads), SHAFTS (a blur toward the sun), COMPOSITE (the picture,
// with BLOOM, SUN_SHAFTS and GRADING as switched on). They work on the 8-bit picture the scene's shaders wrote.
in vec2 fragUv;

uniform sampler2D _MainTex;
out vec4 finalColor;

#ifdef PREFILTER
uniform sampler2D _Depth;
uniform vec4 _Texel;      // xy: one texel of the full-size picture
uniform vec4 _Threshold;  // x: brightness where bloom starts, y: the soft knee around it
uniform vec4 _Sun;        // xy: the sun on the screen (0..1), z: aspect (width / height), w: radius of the sky that shines

float sky(vec2 uv) { return step(0.99999, texture(_Depth, uv).r); }

void main()
{
    vec2 o = _Texel.xy;
    // Four filtered reads at the corners of the centre texels cover the 4 x 4 texels of this quarter-size texel.
    vec3 c = 0.25 * (texture(_MainTex, fragUv + vec2(-o.x, -o.y)).rgb + texture(_MainTex, fragUv + vec2(o.x, -o.y)).rgb +
                     texture(_MainTex, fragUv + vec2(-o.x, o.y)).rgb + texture(_MainTex, fragUv + vec2(o.x, o.y)).rgb);
    // The brightest channel, so that a red brake light blooms like a white one.
    float b = max(c.r, max(c.g, c.b));
    float knee = _Threshold.y;
    float soft = clamp(b - _Threshold.x + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-4);
    vec3 bright = c * (max(soft, b - _Threshold.x) / max(b, 1e-4));
    float skyShare = 0.25 * (sky(fragUv + vec2(-o.x, -o.y)) + sky(fragUv + vec2(o.x, -o.y)) +
                             sky(fragUv + vec2(-o.x, o.y)) + sky(fragUv + vec2(o.x, o.y)));
    vec2 d = (fragUv - _Sun.xy) * vec2(_Sun.z, 1.0);
    float near = 1.0 - smoothstep(0.0, _Sun.w, length(d));
    finalColor = vec4(bright, skyShare * near);
}
#endif

#ifdef BLUR
uniform vec4 _Direction;  // xy: one texel along the blur

void main()
{
    vec2 d = _Direction.xy;
    vec3 c = texture(_MainTex, fragUv).rgb * 0.2270270;
    c += (texture(_MainTex, fragUv + d * 1.3846154).rgb + texture(_MainTex, fragUv - d * 1.3846154).rgb) * 0.3162162;
    c += (texture(_MainTex, fragUv + d * 3.2307692).rgb + texture(_MainTex, fragUv - d * 3.2307692).rgb) * 0.0702703;
    finalColor = vec4(c, 1.0);
}
#endif

#ifdef SHAFTS
uniform vec4 _Sun;   // xy: the sun on the screen (0..1), z: the share of the way to the sun the taps cover
const int Taps = 12;

void main()
{
    vec2 step = (_Sun.xy - fragUv) * (_Sun.z / float(Taps));
    vec2 uv = fragUv;
    float sum = 0.0, weight = 1.0, total = 0.0;
    for (int i = 0; i < Taps; i++)
    {
        sum += texture(_MainTex, uv).a * weight;
        total += weight;
        weight *= 0.97;
        uv += step;
    }
    finalColor = vec4(sum / total);
}
#endif

#ifdef COMPOSITE
uniform sampler2D _Bloom0;
uniform sampler2D _Bloom1;
uniform sampler2D _Shafts;
uniform vec4 _BloomIntensity;  // x
uniform vec4 _ShaftColor;      // the sun's colour by the strength of the rays (zero when the sun is out of sight)
uniform vec4 _Lift;            // added to the dark end
uniform vec4 _Gain;            // the bright end's colour
uniform vec4 _Grade;           // x: contrast (blend towards an S curve), y: saturation

void main()
{
    vec3 c = texture(_MainTex, fragUv).rgb;
#ifdef BLOOM
    vec3 b = (texture(_Bloom0, fragUv).rgb * 0.5 + texture(_Bloom1, fragUv).rgb * 0.5) * _BloomIntensity.x;
    c += b * (1.0 - c); // a screen blend: light is added without washing the bright parts out
#endif
#ifdef SUN_SHAFTS
    vec3 s = texture(_Shafts, fragUv).a * _ShaftColor.rgb;
    c += s * (1.0 - c);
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
