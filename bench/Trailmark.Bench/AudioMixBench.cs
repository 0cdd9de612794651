using System.Diagnostics;
using Trailmark.Game;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;

namespace Trailmark.Bench;

/// <summary>
/// The mix of a scripted 60 s test drive (idle, the horn, full throttle through the gears, a wandering loop with
/// slides, the handbrake and two righted vehicles falling onto their wheels), rendered by the game's own master bus
/// after each frame as the device would pull it: its peak and RMS level, the loudest moment and what made it, and
/// what the audio costs per frame (the mixer's work plus the sound components' own).
/// </summary>
public sealed class AudioMixBench : IBench
{
    private const float Dt = 1f / 60f;
    private const float Seconds = 60f;

    public string Name => "audio-mix";
    public string Description => "a scripted 60 s drive through the master bus: peak and RMS dBFS, the loudest event, audio cost per frame";

    private static void Script(Engine engine, float t)
    {
        InputState input = engine.Input;
        bool during(float from, float to) => t >= from && t < to;
        input.SetKey(Key.H, during(3f, 4f) || during(40f, 41f));
        input.SetKey(Key.W, t >= 5f);
        float phase = t % 6f;
        input.SetKey(Key.A, t >= 15f && phase is >= 1f and < 3.5f);
        input.SetKey(Key.D, t >= 15f && phase is >= 4.5f and < 5.3f);
        input.SetKey(Key.Space, during(22f, 23f) || during(52f, 53f));
        input.SetKey(Key.F, during(30f, 30.05f) || during(45f, 45.05f));
    }

    public string Run(string[] args)
    {
        var mixer = new SoftwareMixer();
        using var h = new SceneHarness(dir => GameSetup.Create(EngineServices.Headless(dir, "en") with
        {
            Audio = new AudioService(new OfflineAudioBackend(mixer), ClipLibrary.Shared),
        }), Dt);
        h.Engine.Prefs.SetInt("AmbientSound", 3); // as after the first run's set-up
        TestDriveScene.Register(h.Engine);
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);

        int perFrame = (int)MathF.Round(mixer.SampleRate * Dt);
        int frames = (int)(Seconds / Dt);
        var mix = new float[frames * perFrame * 2];
        float loudest = 0f;
        string loudestWhat = "";
        float loudestAt = 0f;
        var started = new Dictionary<AudioSource, (int Count, float At)>();
        long gameTicks = 0;
        for (int f = 0; f < frames; f++)
        {
            float t = f * Dt;
            Script(h.Engine, t);
            long t0 = Stopwatch.GetTimestamp();
            h.Frames(1);
            gameTicks += Stopwatch.GetTimestamp() - t0;
            Span<float> block = mix.AsSpan(2 * f * perFrame, 2 * perFrame);
            mixer.Render(block);

            AudioSource[] sources = AudioSource.AllIn(h.Scene);
            foreach (AudioSource s in sources)
                if (!started.TryGetValue(s, out var seen) || seen.Count != s.PlayCount) started[s] = (s.PlayCount, t);
            float peak = 0f;
            foreach (float v in block) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak > loudest)
            {
                loudest = peak;
                loudestAt = t;
                // What made it: the loudest source started in the last 1.5 s and still sounding, else the loudest playing one.
                AudioSource? culprit = sources.Where(s => s.isPlaying && t - started[s].At < 1.5f).MaxBy(s => s.EffectiveVolume)
                    ?? sources.Where(s => s.isPlaying).MaxBy(s => s.EffectiveVolume);
                loudestWhat = culprit == null ? "nothing" : $"{culprit.clip?.Name} ({culprit.GameObject.Name}, volume {culprit.EffectiveVolume:0.00})";
            }
        }

        double sum = 0;
        foreach (float v in mix) sum += v * v;
        double rmsDb = 20 * Math.Log10(Math.Sqrt(sum / mix.Length) + 1e-12);
        double peakDb = 20 * Math.Log10(loudest + 1e-12);
        double mixMs = mixer.RenderTime.TotalMilliseconds / frames;
        double componentsMs = ComponentsPerFrame(h);
        double percent = (mixMs + componentsMs) / 16.7 * 100;

        Console.WriteLine($"{Seconds:0} s, {frames} frames of {Dt * 1000:0.0} ms, {mixer.SampleRate} Hz stereo");
        Console.WriteLine($"peak {peakDb:0.0} dBFS at {loudestAt:0.0} s from {loudestWhat}; RMS {rmsDb:0.0} dBFS");
        Console.WriteLine($"limiter: sum before it peaked at {20 * Math.Log10(mixer.PeakBeforeLimiter + 1e-12):0.0} dBFS, deepest gain {20 * Math.Log10(mixer.DeepestGain):0.0} dB");
        Console.WriteLine($"voices at the end {mixer.VoiceCount}; game frame {TimeSpan.FromTicks(gameTicks).TotalMilliseconds / frames:0.00} ms on average");
        Console.WriteLine($"audio per frame: mixing {mixMs * 1000:0} us (device thread) + sound components {componentsMs * 1000:0} us (main loop) = {percent:0.00} % of 16.7 ms");
        return $"peak {peakDb:0.0} dBFS, RMS {rmsDb:0.0} dBFS, loudest {loudestWhat.Split(' ')[0]} at {loudestAt:0.0} s; audio {percent:0.00} % of a 16.7 ms frame";
    }

    /// <summary>Mean time of one frame's work of the sound components of the drive as it ended (their per-frame and
    /// per-step calls, run again and again on the same state).</summary>
    private static double ComponentsPerFrame(SceneHarness h)
    {
        Scene s = h.Scene;
        AudioSource[] sources = AudioSource.AllIn(s).Where(a => a.IsActiveAndEnabled).ToArray();
        EngineSound[] engines = s.FindObjectsOfType<EngineSound>();
        VehicleSounds[] tyres = s.FindObjectsOfType<VehicleSounds>();
        collisionSound[] crashes = s.FindObjectsOfType<collisionSound>();
        _ = s.FindObjectOfType<SoundSwitches>();
        const int reps = 3000;
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < reps; r++)
        {
            foreach (EngineSound e in engines) e.OnFrame();
            foreach (VehicleSounds v in tyres)
            {
                v.OnPhysicsStep();
                v.OnFrame();
            }
            foreach (collisionSound c in crashes) c.OnFrame();
            foreach (AudioSource a in sources) a.OnFrame();
        }
        return sw.Elapsed.TotalMilliseconds / reps;
    }
}
