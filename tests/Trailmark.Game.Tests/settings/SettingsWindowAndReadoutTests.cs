/*
 * Follows settings through whole games instead of single screens: the window size against the
 * stored resolution, the frame rate readout across scenes, and the steering type of a fresh
 * profile. The window tests go through Started, which fills the store before the engine is made,
 * and Game, which adds a window size and opens the main menu. The other tests take a plain harness
 * and load the scenes by name. Scene loads and clicks are followed by frames, because a scene's
 * components and its drawn texts have to catch up before they are read.
 */
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Game.Tests.menus;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.settings;

public class SettingsWindowTests
{
    /// <summary>The game started over a store holding <paramref name="stored"/>, as the executable starts it.</summary>
    private static SceneHarness Started(Action<Platform.Storage.Prefs>? stored, bool windowSizeGiven) => new(dir =>
    {
        // This using covers only the write, so the store is closed before CreateHeadless opens the
        // same folder.
        if (stored != null)
            using (var prefs = Platform.Storage.Prefs.Open(dir)) stored(prefs);
        return GameSetup.CreateHeadless(dir, windowSizeGiven: windowSizeGiven);
    });

    /// <summary>The game's own wiring on a headless engine whose "window" is <paramref name="w"/> × <paramref name="h"/>.</summary>
    private static (SceneHarness h, HeadlessQualityBackend q) Game(int w, int h, Action<Platform.Storage.Prefs>? stored = null)
    {
        // With the size marked as given, start-up leaves the stored resolution alone, so a
        // resolution entry found later in q.Applied was caused by the test's own steps.
        SceneHarness harness = Started(stored, windowSizeGiven: true); // as with --size WxH
        // Set before the scenes are loaded, because the settings screen takes the window's size
        // from here when it fills its resolution list.
        harness.Engine.Screen.Width = w;
        harness.Engine.Screen.Height = h;
        TestDriveScene.Register(harness.Engine, 129);
        harness.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        harness.Frames(2);
        return (harness, (HeadlessQualityBackend)harness.Engine.Quality.Backend);
    }

    private static void Click(SceneHarness h, string button)
    {
        h.Scene.FindObjectsOfType<Button>().Single(b => b.Name == button).Click();
        h.Frames(2);
    }

    [Theory]
    [InlineData(800, 600, -1)]   // not an option: shown as it is
    [InlineData(1600, 900, -1)]  // an option, though option 0 is stored
    [InlineData(1280, 720, 2)]   // stored 1920 × 1080, but the window was given another size
    public void Opening_the_settings_and_going_back_leaves_the_window_as_it_is_and_shows_its_size(int w, int hgt, int stored)
    {
        // -1 means that the key is not written at all, which matches the default of -1 used when
        // it is read back at the end.
        var (h, q) = Game(w, hgt, p => { if (stored >= 0) p.SetInt(Keys.Resolution, stored); });
        using var _ = h;
        MainMenuTests.OpenSettingsScene(h);
        Assert.Equal(SettingsScene.Name, h.Scene.Name);
        Dropdown res = h.Scene.FindObjectOfType<Settings>()!.resolutionDrop!;
        // The caption must show the window and not the store: in the third row option 2, 1920 ×
        // 1080, is stored, yet the list reads 1280 × 720.
        Assert.Equal($"{w} × {hgt}", res.captionText!.text);
        Click(h, "Back");
        Assert.Equal(SceneCatalog.MainScene, h.Scene.Name);
        Assert.DoesNotContain(q.Applied, a => a.StartsWith("resolution"));
        Assert.Equal((w, hgt), (h.Engine.Screen.Width, h.Engine.Screen.Height));
        Assert.Equal(stored, h.Engine.Prefs.GetInt(Keys.Resolution, -1));
    }

    [Fact]
    public void Choosing_a_resolution_sizes_the_window_to_it_and_choosing_the_windows_own_size_changes_nothing()
    {
        var (h, q) = Game(800, 600);
        using var _ = h;
        MainMenuTests.OpenSettingsScene(h);
        Dropdown res = h.Scene.FindObjectOfType<Settings>()!.resolutionDrop!;
        // 800 × 600 is not among the listed sizes, so the list gets one more entry for it, at
        // index ResolutionWidths.Length.
        Assert.Equal(SettingsScene.ResolutionWidths.Length + 1, res.options.Count);
        res.value = 0;
        // Option 0 made the window 1280 × 720, which is a listed size. The extra entry went away,
        // so the index now lies one past the end and becomes 3, which is 2560 × 1440.
        res.value = SettingsScene.ResolutionWidths.Length; // the old own-size entry is gone: this clamps to the last option
        Assert.Equal(["resolution 1280x720", "resolution 2560x1440"], q.Applied.Where(a => a.StartsWith("resolution")));
        Assert.Equal((2560, 1440, false), q.CurrentScreen);
        Assert.Equal(3, h.Engine.Prefs.GetInt(Keys.Resolution));

        // A second game is needed because the first window now has a listed size and no entry of
        // its own.
        var (h2, q2) = Game(800, 600);
        using var _2 = h2;
        MainMenuTests.OpenSettingsScene(h2);
        Settings s2 = h2.Scene.FindObjectOfType<Settings>()!;
        // Choosing the entry for the window's own size neither resizes nor stores. Storing it
        // would save an index that has no fixed size behind it.
        s2.SetResolution(SettingsScene.ResolutionWidths.Length); // "800 × 600": the window already is
        Assert.DoesNotContain(q2.Applied, a => a.StartsWith("resolution"));
        Assert.False(h2.Engine.Prefs.HasKey(Keys.Resolution));
    }

    [Fact]
    public void A_window_size_from_the_command_line_wins_over_the_stored_resolution_at_start_up()
    {
        using var h = Started(p => p.SetInt(Keys.Resolution, 1), windowSizeGiven: true);
        var q = (HeadlessQualityBackend)h.Engine.Quality.Backend;
        Assert.DoesNotContain(q.Applied, a => a.StartsWith("resolution"));
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.Resolution)); // kept for a run without --size
        // The same stored option without a given size is the counter-check: here option 1 is
        // applied, as 1600 × 900.
        using var plain = Started(p => p.SetInt(Keys.Resolution, 1), windowSizeGiven: false);
        Assert.Contains("resolution 1600x900", ((HeadlessQualityBackend)plain.Engine.Quality.Backend).Applied);
    }
}

public class FrameRateReadoutTests
{
    /// <summary>
    /// Looks for the readout among the GUI commands by the end of its text, so the changing number
    /// in front does not matter. The commands come from drawn frames, so run frames before calling
    /// it.
    /// </summary>
    private static bool ReadoutShown(SceneHarness h) => h.Engine.Gui.Commands.OfType<GuiLabel>().Any(l => l.Text.EndsWith(" fps)"));

    [Fact]
    public void The_switch_shows_and_hides_the_readout_in_the_menu_the_settings_and_the_drive()
    {
        using var h = GameSetup.Harness();
        TestDriveScene.Register(h.Engine, 129);
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(2);
        Assert.False(ReadoutShown(h)); // off on a fresh profile
        MainMenuTests.OpenSettingsScene(h);
        Assert.False(ReadoutShown(h));

        Toggle fps = h.Scene.FindObjectOfType<Settings>()!.ShowFPS!;
        fps.isOn = true;
        h.Frames(2);
        Assert.Equal(Codes.On, h.Engine.Prefs.GetInt(Keys.ShowFPS));
        Assert.True(ReadoutShown(h));
        // Each load replaces the scene, so the readout can only come back by way of the stored
        // switch.
        foreach (string scene in new[] { SceneCatalog.MainScene, TestDriveScene.Name })
        {
            h.Engine.Scenes.LoadNow(scene);
            h.Frames(2);
            Assert.True(ReadoutShown(h), $"no readout in {scene}");
        }

        h.Engine.Scenes.LoadNow(SettingsScene.Name);
        h.Frames(2);
        // Looked up again because the earlier Settings object and its toggle belonged to a scene
        // that has since been replaced.
        h.Scene.FindObjectOfType<Settings>()!.ShowFPS!.isOn = false;
        h.Frames(2);
        Assert.False(ReadoutShown(h));
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(2);
        Assert.False(ReadoutShown(h));
    }
}

/// <summary>
/// Three places read the steering type, and with nothing stored they have to agree on the buttons,
/// or a new player would see one control and drive with another.
/// </summary>
public class SteeringDefaultTests
{
    [Fact]
    public void A_fresh_profile_reads_the_buttons_on_the_settings_screen_in_the_pause_menu_and_in_the_vehicle()
    {
        using var h = GameSetup.Harness();
        TestDriveScene.Register(h.Engine, 129);
        h.Engine.Scenes.LoadNow(SettingsScene.Name);
        h.Frames(2);
        ControlTypePictures pictures = h.Scene.FindObjectOfType<ControlTypePictures>()!;
        Assert.True(pictures.buttonsOn!.ActiveSelf);
        Assert.False(pictures.steeringOn!.ActiveSelf);

        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(2);
        pauseMenu menu = h.Scene.FindObjectOfType<pauseMenu>()!;
        // The pause screen is opened first and given a frame, so that its dropdown and pictures
        // are up to date when they are read.
        menu.Pause();
        h.Frames(1);
        Assert.Equal(0, menu.ControlsDropdown!.value); // the pause screen's one steering control: option 0, the buttons
        Assert.True(menu.arrow1!.ActiveSelf && !menu.steeringWheel!.ActiveSelf);
        MobileVehicleInput input = h.Scene.FindObjectOfType<MobileVehicleInput>()!;
        // Called directly so that the vehicle input takes up the steering type now; steeringMode
        // is checked afterwards.
        input.GetSteering();
        Assert.Equal(SteeringMode.Button, input.steeringMode);
        Assert.False(h.Engine.Prefs.HasKey(Keys.steeringInputType)); // reading it wrote nothing
    }
}
