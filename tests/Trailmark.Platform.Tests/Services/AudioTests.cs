/*
 * Tests audio by its state rather than by ear: sources are played in a SceneHarness and asked for
 * their time, play count and effective volume as frames pass. Playback time advances with the
 * frames even when no sound device is in use, so game code waiting for a clip to end behaves the
 * same either way. The synthesised clips are checked directly on their samples, without a scene.
 */
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Tests.Services;

public class AudioTests
{
    /// <summary>
    /// A clip of zeros at 1000 samples a second, so 0.45 s is 450 samples. Only its length matters
    /// to these tests.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("test", 1000, new float[(int)(seconds * 1000)]);

    [Fact]
    public void Silent_source_runs_out_after_its_length_and_a_looping_one_wraps()
    {
        using var h = new SceneHarness(0.1f);
        AudioSource once = null!, looped = null!;
        h.Load(s =>
        {
            once = s.CreateObject("once").AddComponent(new AudioSource { clip = Clip(0.45f) });
            looped = s.CreateObject("loop").AddComponent(new AudioSource { clip = Clip(0.45f), loop = true });
        });
        // The first frame starts the sources without using up any of the clip. Four more make 0.4
        // s, still inside the 0.45 s; the fifth makes 0.5 s, which ends one source and leaves the
        // looping one at 0.5 − 0.45 = 0.05 s.
        h.Frames(1);
        Assert.True(h.Engine.Audio.IsSilent);
        Assert.True(once.isPlaying);
        h.Frames(4); // 0.4 s of playing
        Assert.True(once.isPlaying);
        h.Frames(1);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.InRange(looped.time, 0.04f, 0.06f);
    }

    [Fact]
    public void Enabling_restarts_the_clip_and_disabling_or_hiding_stops_it()
    {
        using var h = new SceneHarness();
        AudioSource src = null!, quiet = null!;
        h.Load(s =>
        {
            src = s.CreateObject("banner_sound").AddComponent(new AudioSource { clip = Clip(5f) });
            quiet = s.CreateObject("quiet").AddComponent(new AudioSource { clip = Clip(5f), playOnAwake = false });
        });
        h.Frames(10);
        Assert.Equal(1, src.PlayCount);
        Assert.False(quiet.isPlaying);
        // Kept to tell a restart from a resume: after enabling again, the time must be below this,
        // not carry on from it.
        float before = src.time;
        src.Enabled = false;
        Assert.False(src.isPlaying);
        src.Enabled = true;
        Assert.True(src.isPlaying);
        Assert.Equal(2, src.PlayCount);
        Assert.True(src.time < before);
        // The component itself stays enabled here; hiding its object is enough to stop the sound.
        src.GameObject.SetActive(false);
        Assert.False(src.isPlaying);
        quiet.Enabled = false; quiet.Enabled = true;
        Assert.False(quiet.isPlaying); // neither plays on awake nor loops
    }

    [Fact]
    public void Scene_list_holds_sources_on_active_objects_enabled_or_not()
    {
        using var h = new SceneHarness();
        h.Load(s =>
        {
            s.CreateObject("a").AddComponent(new AudioSource());
            // A disabled source is still listed, while "c" is left out because its object is
            // inactive. Code that goes through this list must expect sources that are not enabled.
            s.CreateObject("b").AddComponent(new AudioSource { Enabled = false });
            GameObject hidden = s.CreateObject("c");
            hidden.AddComponent(new AudioSource());
            hidden.SetActive(false);
        });
        h.Frames(1);
        // Sorted before comparing, so the test does not depend on the order of the list.
        Assert.Equal(["a", "b"], AudioSource.AllIn(h.Scene).Select(a => a.Name).Order());
    }

    [Fact]
    public void Mixer_group_and_master_scale_the_source()
    {
        using var h = new SceneHarness();
        AudioSource src = null!;
        AudioMixer mixer = h.Engine.Audio.Mixer;
        h.Load(s => src = s.CreateObject("hit").AddComponent(new AudioSource
        {
            clip = Clip(2f),
            volume = 0.8f,
            outputAudioMixerGroup = mixer.Group(AudioMixer.Collisions),
        }));
        mixer.Group(AudioMixer.Collisions).Volume = 0.5f;
        mixer.Master.Volume = 0.5f;
        h.Frames(2);
        // The three volumes multiply: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, src.EffectiveVolume, 4);
        // Muting wins over the group's volume, which is still 0.5.
        mixer.Group(AudioMixer.Collisions).Muted = true;
        h.Frames(1);
        Assert.Equal(0f, src.EffectiveVolume);
    }

    [Fact]
    public void Every_clip_is_synthesised_finite_audible_and_the_loops_join_smoothly()
    {
        ClipLibrary lib = ClipLibrary.Synthesize(22050);
        Assert.Equal(ClipSynth.AllNames.Length, lib.All.Count());
        foreach (AudioClip c in lib.All)
        {
            // The limit is a peak of 0.9 with a little slack for rounding.
            Assert.All(c.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 0.9001f, c.Name));
            // The root mean square measures loudness over the whole clip, so one stray peak in a
            // silent clip does not pass for sound.
            float rms = MathF.Sqrt(c.Samples.Average(v => v * v));
            Assert.True(rms > 0.02f, $"{c.Name} is nearly silent (rms {rms})");
        }
        // A looping clip must not jump where its end meets its start (a click); allow what the clip does in one step.
        foreach (string name in new[]
        {
            ClipSynth.EngineHum, ClipSynth.Skid, ClipSynth.AmbientWind, ClipSynth.MusicLoop, ClipSynth.Horn, ClipSynth.EngineLightOn,
            ClipSynth.EngineLightOff, ClipSynth.EngineLargeOn, ClipSynth.EngineLargeOff, ClipSynth.MudSquelch, ClipSynth.WindRush,
        })
        {
            float[] s = lib[name].Samples;
            float typical = 0f;
            // Finds the largest step between neighbouring samples, which is the limit for the seam
            // from the last sample back to the first. With a largest step of 0.05, a clip ending
            // at 0.02 may start anywhere from −0.03 to 0.07.
            for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"{name} clicks at its loop point");
        }
        // An unknown name must throw rather than give back a silent clip.
        Assert.Throws<ArgumentException>(() => ClipSynth.Make("nope"));
    }

    [Fact]
    public void Asking_for_the_device_falls_back_to_silence_without_one_and_keeps_the_same_state()
    {
        // CI has no sound card
        using var h = new SceneHarness(dir => Engine.Create(EngineServices.Headless(dir) with { Audio = AudioService.Open(useDevice: true) }), 0.1f);
        AudioService audio = h.Engine.Audio;
        AudioSource src = null!;
        h.Load(s => src = s.CreateObject("chime").AddComponent(new AudioSource { clip = audio.Clips[ClipSynth.CheckpointChime] }));
        h.Frames(1);
        Assert.True(src.isPlaying);
        // Ten frames of 0.1 s outlast the chime, so it has to end by itself even where nothing can
        // be heard.
        h.Seconds(1f);
        Assert.False(src.isPlaying); // the chime is 0.9 s long, heard or not
    }
}
