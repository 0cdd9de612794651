/*
 * Exercises the real settings screen, the start-up path and the navigation between menu and
 * settings, all on a HeadlessQualityBackend that records what was applied. Screen writes
 * preferences, loads SettingsScene and returns the harness, the Settings component and the
 * backend, so a test can change a control and compare it with the store and with the backend.
 * On/off switches reach the store at the end of a frame, so tests run a frame before reading them,
 * while dropdown choices are checked at once. Tests that need a restart open a second harness over
 * the same data folder.
 */
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

using Trailmark.Game.Tests.menus;

namespace Trailmark.Game.Tests.settings;

public class SettingsPanelTests
{
    /// <summary>The real settings screen, headless, with <paramref name="stored"/> written to the store first.</summary>
    private static (SceneHarness h, Settings s, HeadlessQualityBackend q) Screen(Action<Platform.Storage.Prefs>? stored = null, string? dataDir = null)
    {
        // The backend is kept in a variable of its own so that tests can read what reached it,
        // such as samples, vsync and window size, separately from the values held by
        // QualitySettings.
        var backend = new HeadlessQualityBackend();
        var h = GameSetup.Harness(0.02f, dataDir, services: s => s with { Quality = new QualitySettings(backend) });
        // Runs after the engine has started but before the scene is loaded. The engine's start-up
        // therefore does not see these values; only the creation of the screen does. To test
        // start-up itself, the values must be in the data folder beforehand.
        stored?.Invoke(h.Engine.Prefs);
        h.Load(SettingsScene.Build, SettingsScene.Name);
        h.Frames(1);
        return (h, h.Scene.FindObjectOfType<Settings>()!, backend);
    }

    /// <summary>
    /// Places a click and a read at known points within one frame. OnFrame runs the click once and
    /// clears it; OnLateFrame keeps the first value it reads, with -1 meaning that nothing was read
    /// yet.
    /// </summary>
    private sealed class ClickProbe : Component
    {
        public Action? ClickInFrame;
        public int StoredAtLateFrame = -1;
        public Func<int>? Read;
        public override void OnFrame() { ClickInFrame?.Invoke(); ClickInFrame = null; }
        public override void OnLateFrame() { if (Read != null && StoredAtLateFrame < 0) StoredAtLateFrame = Read(); }
    }

    [Fact]
    public void A_switch_is_stored_only_after_the_end_of_the_frame_in_which_it_was_clicked()
    {
        var (h, s, _) = Screen();
        using var owner = h;
        var probe = h.Scene.CreateObject("probe").AddComponent(new ClickProbe());
        // Lets the probe enter the running scene first. Read is still null, so this frame leaves
        // StoredAtLateFrame at -1.
        h.Frames(1);
        probe.Read = () => h.Engine.Prefs.GetInt(Keys.Shaft);
        probe.ClickInFrame = () => s.Shaft!.isOn = true; // the toggle tells Set_Shaft, as a click does
        // Within this one frame the toggle changes in OnFrame, the probe still reads 0 in
        // OnLateFrame, and the new value is in the store once the frame is over.
        h.Frames(1);
        Assert.Equal(0, probe.StoredAtLateFrame);
        Assert.Equal(Codes.On, h.Engine.Prefs.GetInt(Keys.Shaft));
        // Switched between frames this time: the store keeps On until the next frame ends.
        s.Shaft!.isOn = false;
        Assert.Equal(Codes.On, h.Engine.Prefs.GetInt(Keys.Shaft));
        h.Frames(1);
        Assert.Equal(Codes.Off, h.Engine.Prefs.GetInt(Keys.Shaft));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 4)]    // outside the table: what was set before stays
    [InlineData(9, 4)]
    [InlineData(-1, 4)]
    public void Anti_aliasing_option_applies_its_samples_and_values_above_3_change_nothing(int stored, int samples)
    {
        var (h, s, q) = Screen();
        using var owner = h;
        // A known earlier value for the rows outside the table: stored 4, 9 and -1 must leave
        // these 4 samples, while 3 must replace them with 8.
        h.Engine.Quality.AntiAliasing = 4;
        // Written straight to the store, past the dropdown, so that values no control can offer
        // are tested too. UpdateSettings then reads the option back by its name.
        h.Engine.Prefs.SetInt(Keys.AntiAliasing, stored);
        s.UpdateSettings("AntiAliasing");
        Assert.Equal(samples, q.AppliedSamples);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(1, 2)]    // neither on nor off: the count stays
    [InlineData(2, 2)]
    public void Vsync_0_is_off_3_is_every_frame_and_1_or_2_leave_the_count(int stored, int count)
    {
        var (h, s, q) = Screen();
        using var owner = h;
        // 2 is neither of the results the switch can set, 0 for off and 1 for on, so an untouched
        // count can be told from an applied one.
        h.Engine.Quality.VSyncCount = 2;
        h.Engine.Prefs.SetInt(Keys.vSync, stored);
        s.UpdateSettings("vSync");
        Assert.Equal(count, q.AppliedVSync);
    }

    [Fact]
    public void Resolution_option_sizes_the_window_with_16_by_9_cameras_and_a_bad_option_keeps_the_rest_working()
    {
        var (h, s, q) = Screen();
        using var owner = h;
        // Starts at 4:3 and is not part of the settings scene's own build, which shows that
        // SetResolution reaches cameras added later.
        Camera extra = h.Scene.CreateObject("second").AddComponent(new Camera { Aspect = 4f / 3f });
        h.Frames(1);
        s.SetResolution(1);
        Assert.Equal((1600, 900, false), q.CurrentScreen); // a window of that size; full screen is F11's
        // 16 / 9 rounded to a float, compared to six decimals.
        Assert.All(h.Scene.FindObjectsOfType<Camera>(), c => Assert.Equal(1.7777778f, c.Aspect, 6));
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.Resolution));

        // A stored option past the list (an older list) leaves the screen and still applies the others.
        var (h2, _, q2) = Screen(p => { p.SetInt(Keys.Resolution, 17); p.SetInt(Keys.TextureSampler, 2); p.SetInt(Keys.vSync, 3); });
        using var owner2 = h2;
        // Option 17 must be skipped without stopping the options applied alongside it: the texture
        // limit becomes 2 and vsync 1, and the engine counts no failure.
        Assert.DoesNotContain(q2.Applied, a => a.StartsWith("resolution"));
        Assert.Equal(2, h2.Engine.Quality.TextureSizeLimit);
        Assert.Equal(1, q2.AppliedVSync);
        Assert.Equal(0, h2.Engine.FailureCount);
    }

    [Fact]
    public void Creation_shows_the_stored_values_and_applies_all_but_the_quality_level_and_the_resolution()
    {
        var (h, s, q) = Screen(p =>
        {
            // The switches get 3, 1, 3 and 3, so bloom is the one stored with a value that is
            // neither on nor off.
            p.SetInt(Keys.Shaft, 3); p.SetInt(Keys.Bloom, 1); p.SetInt(Keys.vSync, 3); p.SetInt(Keys.ShowFPS, 3);
            p.SetInt(Keys.Quality, 3); p.SetInt(Keys.Resolution, 2); p.SetInt(Keys.AntiAliasing, 3); p.SetInt(Keys.TextureSampler, 1);
        });
        using var owner = h;
        Assert.True(s.Shaft!.isOn);
        Assert.False(s.bloom!.isOn);        // only 3 reads as on
        Assert.True(s.vSync!.isOn && s.ShowFPS!.isOn);
        Assert.False(s.AmbientSound!.isOn); // absent reads as off
        // The values are in the order quality, resolution, anti-aliasing, texture sampler. The
        // first two are shown although creation does not apply them.
        Assert.Equal([3, 2, 3, 1], new[] { s.qualityDrop!.value, s.resolutionDrop!.value, s.antiAliasing!.value, s.textureSampler!.value });
        Assert.DoesNotContain(q.Applied, a => a.StartsWith("resolution")); // the window is left as it is
        Assert.Equal(8, q.AppliedSamples);
        Assert.Equal(1, h.Engine.Quality.TextureSizeLimit);
        Assert.Equal(2, h.Engine.Quality.LevelIndex); // not re-applied: still the start-up level

        // Assigning value raises the change as a choice in the list does, so the level is stored
        // and applied without running a frame.
        s.qualityDrop.value = 0; // as the player choosing it
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.Quality));
        Assert.Equal(0, h.Engine.Quality.LevelIndex);
        Assert.Equal(8, q.AppliedSamples); // without the expensive changes
        s.textureSampler.value = 3;
        Assert.Equal(3, h.Engine.Quality.TextureSizeLimit);
    }

    [Fact]
    public void A_quality_level_never_chosen_shows_the_level_the_game_draws_at()
    {
        // The callback stores nothing, so the dropdown cannot take its value from the store and
        // has to ask the engine for its current level.
        var (h, s, _) = Screen(_ => { });
        using var owner = h;
        Assert.False(h.Engine.Prefs.HasKey(Keys.Quality));
        Assert.Equal(h.Engine.Quality.LevelIndex, s.qualityDrop!.value);
        Assert.NotEqual(0, s.qualityDrop.value); // not "Low", the list's first entry
    }

    [Fact]
    public void Ambient_switch_stores_and_plays_or_stops_the_loaders_sound()
    {
        var (h, s, _) = Screen(p => p.SetInt(Keys.AmbientSound, 3));
        using var owner = h;
        // The sound belongs to SettingsLoader, not to the Settings component whose switch controls
        // it, so this also covers the link between the two.
        AudioSource ambient = h.Scene.FindObjectOfType<SettingsLoader>()!.AmbiantSound!;
        Assert.True(s.AmbientSound!.isOn);
        Assert.True(ambient.isPlaying);
        s.AmbientSound.isOn = false;
        // The sound follows the switch when the switch is stored, which takes until the end of a
        // frame.
        h.Frames(1);
        Assert.Equal(Codes.Off, h.Engine.Prefs.GetInt(Keys.AmbientSound));
        Assert.False(ambient.isPlaying);
        s.AmbientSound.isOn = true;
        h.Frames(1);
        Assert.Equal(Codes.On, h.Engine.Prefs.GetInt(Keys.AmbientSound));
        Assert.True(ambient.isPlaying);
    }

    [Fact]
    public void Changes_survive_a_restart_and_the_controls_show_them()
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-settings-").FullName;
        try
        {
            var (h, s, _) = Screen(dataDir: dir);
            // The first game must be closed before the second opens the same folder, hence the two
            // using blocks, one after the other.
            using (h)
            {
                s.bloom!.isOn = true;
                s.antiAliasing!.value = 2;
                h.Scene.FindObjectOfType<qualiyChange>()!.VeryHighOn();
                h.Scene.FindObjectOfType<qualiyChange>()!.musicOf();
                // The bloom switch is stored at the end of a frame; closing the game without
                // running one would lose it.
                h.Frames(2);
            }
            var (h2, s2, q2) = Screen(dataDir: dir);
            using (h2)
            {
                Assert.True(s2.bloom!.isOn);
                Assert.Equal(2, s2.antiAliasing!.value);
                // Option 2 stands for 4 samples, so the stored option was applied to the new
                // backend and not just shown in the list.
                Assert.Equal(4, q2.AppliedSamples);
                qualiyChange panel = h2.Scene.FindObjectOfType<qualiyChange>()!;
                Assert.True(panel.veryHighOnimage!.ActiveSelf);
                Assert.False(panel.normalOnimage!.ActiveSelf);
                Assert.True(panel.music_of!.ActiveSelf);
                Assert.False(h2.Scene.Find("music")!.GetComponent<AudioSource>()!.isPlaying); // music off: silenced at start
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Covers what the engine applies while it is being made, before any scene is loaded. Unlike the
/// settings screen's own creation, start-up does apply the stored quality level and the resolution.
/// </summary>
public class SettingsStartupTests
{
    [Fact]
    public void Start_up_reapplies_what_was_chosen_and_leaves_a_fresh_install_alone()
    {
        // Both through the game's own start-up: the engine is made over the store as the executable makes it.
        var backend = new HeadlessQualityBackend();
        using (var fresh = GameSetup.Harness(services: s => s with { Quality = new QualitySettings(backend) }))
        {
            Assert.DoesNotContain(backend.Applied, a => a.StartsWith("resolution"));
            Assert.Equal(2, fresh.Engine.Quality.LevelIndex);
            Assert.Equal(0, backend.AppliedSamples);
        }
        string dir = Directory.CreateTempSubdirectory("trailmark-startup-").FullName;
        try
        {
            // The store is closed again before the harness opens the same folder, so the values
            // are there when the engine starts.
            using (var p = Platform.Storage.Prefs.Open(dir))
            {
                p.SetInt(Keys.Quality, 0); p.SetInt(Keys.AntiAliasing, 3); p.SetInt(Keys.vSync, 3); p.SetInt(Keys.TextureSampler, 2); p.SetInt(Keys.Resolution, 1);
            }
            var b = new HeadlessQualityBackend();
            using var h = GameSetup.Harness(dataDir: dir, services: s => s with { Quality = new QualitySettings(b) });
            QualitySettings q = h.Engine.Quality;
            // Traced from the store: quality 0 gives level 0, anti-aliasing 3 gives 8 samples,
            // vsync 3 gives a count of 1 and texture sampler 2 gives limit 2. The 8 samples hold
            // even at the lowest level, so the separate option must win over the level.
            Assert.Equal((0, 8, 1, 2), (q.LevelIndex, b.AppliedSamples, b.AppliedVSync, q.TextureSizeLimit));
            Assert.Equal((1600, 900, false), b.CurrentScreen);
            Assert.Equal((1600, 900), (h.Engine.Screen.Width, h.Engine.Screen.Height)); // the headless screen follows
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class SettingsNavigationTests
{
    [Fact]
    public void Menu_settings_button_opens_the_screen_and_back_or_escape_returns()
    {
        using var h = GameSetup.Harness();
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(2);
        MainMenuTests.OpenSettingsScene(h);
        Assert.Equal(SettingsScene.Name, h.Scene.Name);
        // Single fails the test if the screen has no button named Back or more than one.
        h.Scene.FindObjectsOfType<Button>().Single(b => b.Name == "Back").Click();
        h.Frames(2);
        Assert.Equal(SceneCatalog.MainScene, h.Scene.Name);

        MainMenuTests.OpenSettingsScene(h);
        // The key is held for one frame and then released, so that the press is seen once and does
        // not carry over into the menu. The two frames after it let the scene change finish.
        h.Engine.Input.SetKey(Platform.Input.Key.Escape, true);
        h.Frames(1);
        h.Engine.Input.SetKey(Platform.Input.Key.Escape, false);
        h.Frames(2);
        Assert.Equal(SceneCatalog.MainScene, h.Scene.Name);
    }
}
