/*
 * Checks when garbage collection is forced and which sounds start with a scene. A test puts its
 * switches into Prefs, builds a small scene inside h.Load, steps it with h.Frames and then reads
 * the quality counters or the audio sources. The switches go in before the load so that the
 * components find them when the scene starts. GarbageCollectionManager is behind two of the tests:
 * it forces collections on a timer and also silences the scene when the music is stored as off.
 */
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;

namespace Trailmark.Game.Tests.settings;

public class PerformanceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_forced_collection_comes_after_more_than_10_s_of_real_time_also_while_paused(bool paused)
    {
        // A frame lasts 0.5 s here, so 20 frames make exactly 10 s and the 21st brings 10.5 s.
        using var h = GameSetup.Harness(0.5f);
        h.Load(s => s.CreateObject("gc").AddComponent(new GarbageCollectionManager()));
        // A time scale of 0 stops scaled game time. The same counts are expected in both cases, so
        // the interval has to be measured in unscaled time.
        if (paused) h.Engine.Clock.TimeScale = 0f;
        QualitySettings q = h.Engine.Quality;
        try
        {
            h.Frames(20); // exactly 10 s: not more than the interval yet
            Assert.Equal(0, q.ForcedCollections);
            Assert.Equal(GarbageCollectorMode.Enabled, q.CollectorMode);
            h.Frames(1);
            Assert.Equal(1, q.ForcedCollections);
            Assert.Equal(GarbageCollectorMode.Disabled, q.CollectorMode);
            Assert.Equal(3, q.CollectorModeChanges); // enabled twice, then disabled
            // Another 10.5 s gives one more collection, not several: the interval starts again
            // after a collection.
            h.Frames(21);
            Assert.Equal(2, q.ForcedCollections);
            Assert.Equal(60, q.TargetFrameRate);
            Assert.Equal(1, q.RenderFrameInterval);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the collector mode at
            // Disabled.
            q.CollectorMode = GarbageCollectorMode.Enabled;
        }
    }

    [Fact]
    public void Music_off_silences_the_scene_at_start_except_the_banner()
    {
        using var h = GameSetup.Harness();
        h.Engine.Prefs.SetInt(Keys.musicStatus, Codes.MusicOff);
        AudioSource banner = null!, music = null!;
        h.Load(s =>
        {
            var clip = new AudioClip("c", 100, new float[500]);
            banner = s.CreateObject("banner_sound").AddComponent(new AudioSource { clip = clip });
            music = s.CreateObject("music").AddComponent(new AudioSource { clip = clip, loop = true });
            s.CreateObject("gc").AddComponent(new GarbageCollectionManager());
        });
        h.Frames(1);
        Assert.True(banner.Enabled && banner.isPlaying);
        Assert.False(music.Enabled || music.isPlaying);
    }

    [Fact]
    public void Settings_loader_plays_the_ambient_sound_only_when_the_switch_is_3_and_finds_the_main_camera()
    {
        foreach (var (stored, playing) in new[] { (3, true), (0, false), (1, false) })
        {
            // A new harness for each case, so neither the stored switch nor the playing sound
            // carries over to the next one.
            using var h = GameSetup.Harness();
            h.Engine.Prefs.SetInt(Keys.AmbientSound, stored);
            SettingsLoader loader = null!;
            AudioSource wind = null!;
            h.Load(s =>
            {
                GameObject cam = s.CreateObject("Main Camera");
                cam.Tag = Platform.Rendering.Camera.MainCameraTag;
                cam.AddComponent(new Platform.Rendering.Camera());
                wind = s.CreateObject("ambient").AddComponent(new AudioSource { clip = new AudioClip("w", 100, new float[500]), loop = true });
                loader = s.CreateObject("loader").AddComponent(new SettingsLoader { AmbiantSound = wind });
            });
            h.Frames(1);
            Assert.Equal(playing, wind.isPlaying);
            Assert.NotNull(loader.mainCamera);
        }
    }
}
