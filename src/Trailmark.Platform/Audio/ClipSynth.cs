using System.Collections.Immutable;
namespace Trailmark.Platform.Audio;

/// <summary>
/// The game's sounds, made by synthesis at start-up instead of shipped as recordings. Every clip is made from a
/// fixed seed, so two runs make the same samples. Looping clips are built so their end runs into their start
/// without a click: whole numbers of cycles for tones, and a cross-fade of the tail into the head for noise.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 44100;

    public const string EngineHum = "engine_hum";
    public const string Horn = "horn";
    public const string CheckpointChime = "checkpoint_chime";
    public const string FinishJingle = "finish_jingle";
    public const string CrashMedium = "crash_medium";
    public const string CrashHeavy = "crash_heavy";
    public const string Skid = "skid";
    public const string AmbientWind = "ambient_wind";
    public const string MusicLoop = "music_loop";
    public const string EngineLightOn = "engine_light_on";
    public const string EngineLightOff = "engine_light_off";
    public const string EngineLargeOn = "engine_large_on";
    public const string EngineLargeOff = "engine_large_off";
    public const string Thump = "suspension_thump";
    public const string MudSquelch = "mud_squelch";
    public const string WindRush = "wind_rush";

    /// <summary>The fundamental of the engine loops at their own pitch, Hz: an engine turning at its
    /// <c>EngineReferenceRpm</c> plays them at pitch 1.</summary>
    public const float EngineLightHz = 100f, EngineLargeHz = 60f;

    public static readonly ImmutableArray<string> AllNames =
    [
        EngineHum, Horn, CheckpointChime, FinishJingle, CrashMedium, CrashHeavy, Skid, AmbientWind, MusicLoop,
        EngineLightOn, EngineLightOff, EngineLargeOn, EngineLargeOff, Thump, MudSquelch, WindRush,
    ];

    /// <summary>Makes one clip by name.</summary>
    public static AudioClip Make(string name, int sampleRate = DefaultSampleRate)
    {
        float[] s = name switch
        {
            EngineHum => MakeEngineHum(sampleRate),
            Horn => MakeHorn(sampleRate),
            CheckpointChime => MakeChime(sampleRate),
            FinishJingle => MakeJingle(sampleRate),
            CrashMedium => MakeCrash(sampleRate, 0.7f, 70f, 0.35f, 11),
            CrashHeavy => MakeCrash(sampleRate, 1.4f, 45f, 0.6f, 23),
            Skid => MakeSkid(sampleRate),
            AmbientWind => MakeWind(sampleRate),
            MusicLoop => MakeMusic(sampleRate),
            EngineLightOn => MakeEngine(sampleRate, EngineLightHz, onLoad: true, diesel: false),
            EngineLightOff => MakeEngine(sampleRate, EngineLightHz, onLoad: false, diesel: false),
            EngineLargeOn => MakeEngine(sampleRate, EngineLargeHz, onLoad: true, diesel: true),
            EngineLargeOff => MakeEngine(sampleRate, EngineLargeHz, onLoad: false, diesel: true),
            Thump => MakeThump(sampleRate),
            MudSquelch => MakeSquelch(sampleRate),
            WindRush => MakeWindRush(sampleRate),
            _ => throw new ArgumentException($"There is no synthesised clip named '{name}'.", nameof(name)),
        };
        Normalise(s, 0.9f);
        return new AudioClip(name, sampleRate, s);
    }

    // ---- the clips ----

    // A low, slightly uneven idle: a 55 Hz fundamental with harmonics, and a firing pulse at 27.5 Hz cycles.
    private static float[] MakeEngineHum(int sr)
    {
        int n = sr; // 1 s: every frequency below is a whole number of hertz, so the loop is seamless
        var s = new float[n];
        var rng = new Noise(5);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float pulse = 0.6f + 0.4f * MathF.Pow(0.5f + 0.5f * Sin(27f, t), 3f);
            float tone = 0.55f * Sin(55f, t) + 0.3f * Sin(110f, t + 0.13f) + 0.18f * Sin(165f, t) + 0.1f * Square(220f, t);
            lp += 0.08f * (rng.Next() - lp);
            s[i] = (tone * pulse) + 0.25f * lp;
        }
        return s;
    }

    // An engine's firing at a fixed speed: the fundamental is the loudest partial (so the pitch a listener hears is the
    // firing rate), with harmonics falling off, a combustion crackle on every firing and, on load, more of the upper
    // harmonics and a rougher crackle. A diesel knocks: a short bright click at each firing. One second of whole
    // cycles, with a per-cycle unevenness that repeats each second, so the loop is seamless at any pitch.
    private static float[] MakeEngine(int sr, float hz, bool onLoad, bool diesel)
    {
        int n = sr;
        var s = new float[n];
        int cycles = (int)hz;
        var rng = new Noise(diesel ? 61 : 53);
        var unevenness = new float[cycles];
        for (int c = 0; c < cycles; c++) unevenness[c] = 0.85f + 0.3f * rng.Next01();
        int harmonics = onLoad ? 14 : 8;
        float tilt = onLoad ? 0.62f : 0.45f; // how fast the harmonics fall off
        float crackle = onLoad ? 0.35f : 0.12f;
        float lp = 0f, hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float phase = hz * t;
            int cycle = Math.Min((int)phase, cycles - 1);
            float inCycle = phase - (int)phase;
            float tone = 0f;
            float amp = 1f;
            for (int h = 1; h <= harmonics; h++)
            {
                tone += amp * Sin(hz * h, t + 0.017f * h);
                amp *= tilt;
            }
            float x = rng.Next();
            lp += 0.2f * (x - lp);
            hp = 0.85f * (hp + x - prev);
            prev = x;
            float burst = MathF.Exp(-inCycle * (diesel ? 30f : 14f));
            float noise = diesel ? 0.25f * lp + 0.55f * hp * burst : lp;
            s[i] = unevenness[cycle] * (tone + crackle * noise * (0.4f + burst));
        }
        return s;
    }

    // The bump of a wheel landing: a low thud that falls in pitch, with a little rattle of the body on top.
    private static float[] MakeThump(int sr)
    {
        int n = (int)(0.35f * sr);
        var s = new float[n];
        var rng = new Noise(71);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float thud = Sin(55f + 45f * MathF.Exp(-t * 25f), t) * MathF.Exp(-t * 14f);
            lp += 0.12f * (rng.Next() - lp);
            s[i] = thud + 0.5f * lp * MathF.Exp(-t * 30f);
        }
        return s;
    }

    // Tyres churning wet mud: low gurgling noise, modulated in bursts as lugs lift out of the slop, with sucking pops.
    private static float[] MakeSquelch(int sr)
    {
        int n = 2 * sr;
        int fade = sr / 10;
        var s = new float[n + fade];
        var rng = new Noise(83);
        float low = 0f, band = 0f;
        const float f = 2f * 0.025f; // a state-variable filter near 350 Hz
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)sr;
            float x = rng.Next();
            low += f * band;
            float high = x - low - 0.2f * band;
            band += f * high;
            float lugs = 0.5f + 0.5f * MathF.Max(0f, Sin(7f, t) + 0.6f * Sin(11f, t + 0.2f));
            float popPhase = (t * 5f) - MathF.Floor(t * 5f);
            float pop = Sin(180f + 260f * popPhase, t) * MathF.Exp(-popPhase * 18f);
            s[i] = band * lugs + 0.35f * pop;
        }
        return LoopCrossFade(s, n, fade);
    }

    // Air rushing past a moving vehicle: broadband noise, brighter than the ambient wind, without its gusts.
    private static float[] MakeWindRush(int sr)
    {
        int n = 2 * sr;
        int fade = sr / 5;
        var s = new float[n + fade];
        var rng = new Noise(97);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)sr;
            lp1 += 0.09f * (rng.Next() - lp1);
            lp2 += 0.09f * (lp1 - lp2);
            s[i] = lp2 * (0.85f + 0.15f * Sin(1.5f, t));
        }
        return LoopCrossFade(s, n, fade);
    }

    // Two reed-like tones a major third apart, as a car horn: a held loop of one second (whole cycles of both), taken
    // after a second of run-in so the smoothing filter is already settled where the loop starts.
    private static float[] MakeHorn(int sr)
    {
        int n = sr;
        var s = new float[n];
        float lp = 0f;
        for (int i = -n; i < n; i++)
        {
            float t = (i < 0 ? i + n : i) / (float)sr;
            float raw = 0.5f * Saw(415f, t) + 0.5f * Saw(523f, t);
            lp += 0.25f * (raw - lp); // takes the buzz off the saw edges
            if (i >= 0) s[i] = lp;
        }
        return s;
    }

    // A bright two-note bell: inharmonic partials with a fast decay.
    private static float[] MakeChime(int sr)
    {
        int n = (int)(0.9f * sr);
        var s = new float[n];
        (float start, float f)[] notes = [(0f, 1318.5f), (0.12f, 1760f)];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float v = 0f;
            foreach (var (start, f) in notes)
            {
                float u = t - start;
                if (u < 0f) continue;
                float env = MathF.Exp(-u * 6f) * MathF.Min(1f, u / 0.003f);
                v += env * (Sin(f, u) + 0.45f * Sin(f * 2.76f, u) * MathF.Exp(-u * 6f) + 0.25f * Sin(f * 5.4f, u) * MathF.Exp(-u * 12f));
            }
            s[i] = v;
        }
        return s;
    }

    // A rising arpeggio ending on a held major chord.
    private static float[] MakeJingle(int sr)
    {
        int n = (int)(2.2f * sr);
        var s = new float[n];
        (float start, float len, float f)[] notes =
        [
            (0.00f, 0.18f, 523.25f), (0.15f, 0.18f, 659.25f), (0.30f, 0.18f, 783.99f), (0.45f, 0.30f, 1046.5f),
            (0.80f, 1.30f, 523.25f), (0.80f, 1.30f, 659.25f), (0.80f, 1.30f, 783.99f), (0.80f, 1.30f, 1046.5f),
        ];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float v = 0f;
            foreach (var (start, len, f) in notes)
            {
                float u = t - start;
                if (u < 0f || u > len + 0.3f) continue;
                float env = Adsr(u, len, 0.01f, 0.3f);
                v += env * (Triangle(f, u) + 0.2f * Sin(2f * f, u));
            }
            s[i] = v;
        }
        return s;
    }

    // A hit: a low thump, a noise burst and a few metallic partials, all decaying.
    private static float[] MakeCrash(int sr, float seconds, float thumpHz, float metal, int seed)
    {
        int n = (int)(seconds * sr);
        var s = new float[n];
        var rng = new Noise(seed);
        float[] partials = new float[5];
        for (int k = 0; k < partials.Length; k++) partials[k] = 300f + 2200f * rng.Next01();
        float lp = 0f, hp = 0f, prev = 0f;
        float decay = 5f / seconds;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            float noise = rng.Next();
            lp += 0.3f * (noise - lp);
            hp = 0.9f * (hp + noise - prev);
            prev = noise;
            float thump = Sin(thumpHz * (1f + 0.6f * MathF.Exp(-t * 30f)), t) * MathF.Exp(-t * 9f);
            float ring = 0f;
            foreach (float f in partials) ring += Sin(f, t);
            float env = MathF.Exp(-t * decay);
            s[i] = 1.1f * thump + env * (0.8f * lp + 0.35f * hp * MathF.Exp(-t * 20f) + metal * 0.25f * ring * MathF.Exp(-t * decay * 0.7f));
        }
        return s;
    }

    // Tyre squeal: band-limited noise around 1.2 kHz with a wavering tone on top.
    private static float[] MakeSkid(int sr)
    {
        int n = sr;
        int fade = sr / 20;
        var s = new float[n + fade];
        var rng = new Noise(17);
        float low = 0f, band = 0f;
        const float f = 2f * 0.0855f; // state-variable filter near 1.2 kHz at 44.1 kHz
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)sr;
            float x = rng.Next();
            low += f * band;
            float high = x - low - 0.35f * band;
            band += f * high;
            float squeal = Sin(900f + 40f * Sin(6f, t), t);
            s[i] = 0.8f * band + 0.35f * squeal;
        }
        return LoopCrossFade(s, n, fade);
    }

    // Gusting wind: low-passed noise whose loudness and brightness swell once over the loop.
    private static float[] MakeWind(int sr)
    {
        int n = 4 * sr;
        int fade = sr / 4;
        var s = new float[n + fade];
        var rng = new Noise(29);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)sr;
            float gust = 0.55f + 0.3f * Sin(0.25f, t) + 0.15f * Sin(0.75f, t + 0.3f);
            float cut = 0.01f + 0.03f * gust;
            lp1 += cut * (rng.Next() - lp1);
            lp2 += cut * (lp1 - lp2);
            s[i] = lp2 * gust;
        }
        return LoopCrossFade(s, n, fade);
    }

    // Eight seconds at 120 beats a minute: four bars of Am, F, C, G with bass, pad, arpeggio and drums.
    private static float[] MakeMusic(int sr)
    {
        const float beat = 0.5f;
        int n = (int)(16 * beat * sr);
        var s = new float[n];
        float[][] chords =
        [
            [220.00f, 261.63f, 329.63f], // A minor
            [174.61f, 220.00f, 261.63f], // F
            [196.00f, 261.63f, 329.63f], // C (second inversion, close voicing)
            [196.00f, 246.94f, 293.66f], // G
        ];
        var rng = new Noise(41);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            int bar = Math.Min((int)(t / (4 * beat)), 3);
            float inBar = t - bar * 4 * beat;
            float[] chord = chords[bar];
            float v = 0f;

            float pad = 0f;
            foreach (float f in chord) pad += Triangle(f, t) + 0.3f * Sin(f * 1.003f, t);
            v += 0.12f * pad * Adsr(inBar, 4 * beat, 0.08f, 0.25f);

            float bassF = chord[0] / 2f;
            float inBeat = inBar % beat;
            v += 0.35f * Sin(bassF, t) * MathF.Exp(-inBeat * 3f);

            float eighth = beat / 2f;
            int step = (int)(inBar / eighth);
            float inStep = inBar - step * eighth;
            float arpF = chord[step % 3] * 2f;
            v += 0.12f * Square(arpF, t) * MathF.Exp(-inStep * 14f) * 0.5f;

            float kick = Sin(50f + 90f * MathF.Exp(-inBeat * 40f), inBeat) * MathF.Exp(-inBeat * 12f);
            v += 0.45f * kick;
            float hat = rng.Next() * MathF.Exp(-(inStep) * 60f);
            v += 0.06f * hat;

            s[i] = v;
        }
        // Let the last beat's tails run into the first samples so the loop does not click.
        int edge = sr / 200;
        for (int i = 0; i < edge; i++)
        {
            float w = i / (float)edge;
            s[i] *= w;
            s[n - 1 - i] *= w;
        }
        return s;
    }

    // ---- helpers ----

    private static float Sin(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    private static float Saw(float hz, float t)
    {
        float p = hz * t;
        return 2f * (p - MathF.Floor(p)) - 1f;
    }

    private static float Square(float hz, float t) => Saw(hz, t) < 0f ? -1f : 1f;

    private static float Triangle(float hz, float t) => 2f * MathF.Abs(Saw(hz, t)) - 1f;

    /// <summary>Attack, hold until <paramref name="length"/>, then release.</summary>
    private static float Adsr(float t, float length, float attack, float release)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        if (t < length) return 1f;
        float r = 1f - (t - length) / release;
        return r > 0f ? r : 0f;
    }

    /// <summary>Folds the <paramref name="fade"/> samples after <paramref name="length"/> into the head, so the end meets the start.</summary>
    private static float[] LoopCrossFade(float[] s, int length, int fade)
    {
        var o = new float[length];
        Array.Copy(s, o, length);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            o[i] = o[i] * w + s[length + i] * (1f - w);
        }
        return o;
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A small fixed-seed noise source (xorshift), so synthesis does not depend on the runtime's random.</summary>
    private struct Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u | 1u;

        public float Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 16777216f;
        }

        public float Next() => Next01() * 2f - 1f;
    }
}

/// <summary>The synthesised clips by name, made together at start-up.</summary>
public sealed class ClipLibrary
{
    private static readonly Lazy<ClipLibrary> SharedLibrary = new(() => Synthesize());
    private readonly Dictionary<string, AudioClip> _clips;

    private ClipLibrary(Dictionary<string, AudioClip> clips) { _clips = clips; }

    /// <summary>
    /// The process's library, made on first use. Clips are never changed after synthesis, so every engine of
    /// the process (tests run several side by side) can share them.
    /// </summary>
    public static ClipLibrary Shared => SharedLibrary.Value;

    public static ClipLibrary Synthesize(int sampleRate = ClipSynth.DefaultSampleRate)
    {
        // The clips are independent pure functions of their seeds, so they are made side by side.
        var made = new AudioClip[ClipSynth.AllNames.Length];
        Parallel.For(0, made.Length, i => made[i] = ClipSynth.Make(ClipSynth.AllNames[i], sampleRate));
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (AudioClip c in made) clips[c.Name] = c;
        return new ClipLibrary(clips);
    }

    public IEnumerable<AudioClip> All => _clips.Values;

    public AudioClip this[string name] =>
        _clips.TryGetValue(name, out AudioClip? c) ? c : throw new KeyNotFoundException($"There is no clip named '{name}'.");
}
