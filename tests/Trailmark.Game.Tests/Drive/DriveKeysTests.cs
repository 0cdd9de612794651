/*
 * Plays the test drive through simulated keys, pad buttons and pointer clicks, and checks what
 * reached the game. Drive builds the scene and steps its first frames; Click works a control by
 * its path in the scene. The outcome is read from stored state: Locks takes the three differential
 * settings from the preferences, and Paused looks at whether the pause menu object is active.
 * Tests that share a harness over several steps rely on their order, since each step starts from
 * the locks, focus and open screens the last one left.
 */
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.Drive;

/// <summary>The drive's keys against its on-screen controls, the pause screen, and the advert card of Retry and Home.</summary>
public class DriveKeysTests
{
    /// <summary>
    /// Screen size and advert options are set before the scene is loaded, because the interface is
    /// laid out for that size and the level manager shows its advert at the start. The real menu
    /// scene is registered so that Home has somewhere to go. The caller disposes the harness.
    /// </summary>
    private static SceneHarness Drive(int width = 1920, int height = 1080, bool ads = false)
    {
        var h = GameSetup.Harness();
        h.Engine.Screen.Width = width;
        h.Engine.Screen.Height = height;
        // The game's own ads; without them the keys are tried with no advert card coming up on Retry or Home.
        if (!ads) ((DesktopAds)h.Engine.Ads).Options = ((DesktopAds)h.Engine.Ads).Options with { InterstitialsEnabled = false };
        TestDriveScene.Register(h.Engine, 129);
        h.Engine.Scenes.Register(pauseMenu.MenuScene, MenuScene.Build);
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(3);
        return h;
    }

    /// <summary>
    /// Pointing, pressing and releasing each get a frame of their own, so the interface sees every
    /// state; a press and release within one frame would leave no change for it to notice. The path
    /// must name an existing object with a RectTransform.
    /// </summary>
    private static void Click(SceneHarness h, string path)
    {
        RectTransform rt = h.Scene.Find(path)!.GetComponent<RectTransform>()!;
        h.Engine.Input.SetPointer(UiSystem.Of(h.Scene).WindowPointOf(rt));
        h.Frames(1);
        h.Engine.Input.SetMouseButton(MouseButton.Left, true);
        h.Frames(1);
        h.Engine.Input.SetMouseButton(MouseButton.Left, false);
        h.Frames(1);
    }

    /// <summary>
    /// Front, centre and rear in that order, 1 for locked and 0 for open, so a press shows through
    /// the setting it stores.
    /// </summary>
    private static (int, int, int) Locks(SceneHarness h) => (h.Engine.Prefs.GetInt(Keys.front_differancial),
        h.Engine.Prefs.GetInt(Keys.center_differancial), h.Engine.Prefs.GetInt(Keys.rear_differancial));

    /// <summary>
    /// The second argument lets Find return the menu while it is hidden; without it there would be
    /// no object to ask when the drive is not paused.
    /// </summary>
    private static bool Paused(SceneHarness h) => h.Scene.Find("Canvas_new/PauseMenu", true)!.ActiveSelf;

    [Fact]
    public void Space_and_enter_never_press_a_hud_button_while_driving_even_one_just_clicked()
    {
        using SceneHarness h = Drive();
        // Up and Tab come before the last Space because they could move the focus onto a button,
        // which Space would then press.
        foreach (Key k in new[] { Key.Space, Key.Space, Key.Enter, Key.Enter, Key.Up, Key.Tab, Key.Space })
            h.Tap(k);
        foreach (PadButton b in new[] { PadButton.FaceDown, PadButton.FaceRight }) // A, and B (the handbrake)
        {
            h.Engine.Input.SetPadButton(b, true);
            h.Frames(1);
            h.Engine.Input.SetPadButton(b, false);
            h.Frames(1);
        }
        Assert.Equal((0, 0, 0), Locks(h));
        Assert.False(Paused(h));
        // The chase camera still being the main one shows that the camera button was not pressed
        // either.
        Assert.Equal(TruckContent.ChaseCameraName, Camera.Main(h.Scene)!.Name);

        Click(h, "Canvas_new/FrontDiff");      // the mouse works it
        Assert.Equal((1, 0, 0), Locks(h));
        // Three presses, an odd number, so if each of them toggled the lock it would end at 0.
        h.Tap(Key.Space);                     // the handbrake, twice, and Enter do not press it again
        h.Tap(Key.Space);
        h.Tap(Key.Enter);
        Assert.Equal((1, 0, 0), Locks(h));
        // Each key toggles its own lock: D1 takes the front from 1 back to 0 and D3 takes the rear
        // from 0 to 1.
        h.Tap(Key.D1);                        // its own key does
        h.Tap(Key.D3);
        Assert.Equal((0, 0, 1), Locks(h));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_pause_screen_offers_the_steering_choice_once_and_stays_clear_of_the_hud(int width, int height)
    {
        using SceneHarness h = Drive(width, height);
        h.Tap(Key.P);
        GameObject pause = h.Scene.Find("Canvas_new/PauseMenu")!;
        Assert.Single(pause.GetComponentsInChildren<Dropdown>());
        Assert.DoesNotContain(pause.GetComponentsInChildren<Button>(), b => b.Name is "UseButtons" or "UseWheel");
        Rect panel = h.Scene.Find("Canvas_new/PauseMenu/Panel")!.GetComponent<RectTransform>()!.WorldRect;
        // The parts are looked up even when hidden, since the marks beside the buttons are not all
        // shown at once but must still have free room.
        foreach (string part in new[] { "FrontDiff", "CenterDiff", "RearDiff", "FrontDiffOK", "CenterDiffOK", "RearDiffOK", "RearDiffX", "Speedometer" })
        {
            Rect r = h.Scene.Find("Canvas_new/" + part, true)!.GetComponent<RectTransform>()!.WorldRect;
            // A gap of 8 on any one side is enough. With the panel starting at x 700, a part
            // ending at 690 is clear of it and one ending at 695 is not, unless another side
            // separates them.
            bool apart = r.XMax + 8 <= panel.X || panel.XMax + 8 <= r.X || r.YMax + 8 <= panel.Y || panel.YMax + 8 <= r.Y;
            Assert.True(apart, $"{part} {r} is not clear of the pause panel {panel}");
        }
        Rect canvas = new(0, 0, UiSystem.Of(h.Scene).CanvasSize.X, UiSystem.Of(h.Scene).CanvasSize.Y);
        // Both corners inside the canvas mean the whole panel is. The bounds are in canvas units,
        // like WorldRect, and not in window pixels.
        Assert.True(canvas.Contains(panel.Min) && canvas.Contains(panel.Min + panel.Size), $"{panel} leaves the screen {canvas}");
    }

    [Fact]
    public void Escape_closes_the_open_list_before_the_pause_screen_and_the_drive_keys_rest_while_paused()
    {
        using SceneHarness h = Drive();
        h.Tap(Key.P);
        Assert.True(Paused(h));
        Dropdown steering = h.Scene.FindObjectOfType<Dropdown>()!;
        Click(h, "Canvas_new/PauseMenu/Panel/ControlsDropdown");
        Assert.True(steering.IsExpanded);

        h.Tap(Key.P);                          // keys go to the innermost thing open: P leaves the list alone
        h.Tap(Key.Escape);
        Assert.False(steering.IsExpanded);
        Assert.True(Paused(h));
        Assert.Equal(0f, h.Engine.Clock.TimeScale);

        // Righting replaces the vehicle with a new object, so finding the same one afterwards
        // proves that neither the key nor the button got through.
        GameObject truck = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        foreach (Key k in new[] { Key.D1, Key.D2, Key.D3, Key.F, Key.C, Key.Space, Key.Enter })
            h.Tap(k);
        Assert.Equal(TruckContent.ChaseCameraName, Camera.Main(h.Scene)!.Name);
        Click(h, "Canvas_new/FrontDiff");      // under the pause screen's shade: no click either
        Click(h, "Canvas_new/FlipButton");
        Assert.Equal((0, 0, 0), Locks(h));
        Assert.Same(truck, h.Scene.FindWithTag(TruckContent.VehicleTag));
        Assert.True(Paused(h));

        h.Tap(Key.Escape);                     // now Esc resumes
        Assert.False(Paused(h));
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        h.Tap(Key.Escape);                     // and pauses again, Resume focused for the keys
        Assert.True(Paused(h));
        h.Frames(1);
        Assert.Equal("Resume", UiSystem.Of(h.Scene).Focused?.Name);
        // Down and Up cancel out and bring the focus back to Resume, the top entry, so the next Up
        // is the one that wraps.
        h.Tap(Key.Down);
        h.Tap(Key.Up);
        h.Tap(Key.Up);                         // wraps to the bottom: the steering drop-down
        Assert.Equal("ControlsDropdown", UiSystem.Of(h.Scene).Focused?.Name);
    }

    [Fact]
    public void Retry_and_home_show_a_tip_card_that_closes_by_itself_or_on_any_key_and_holds_the_drive_keys()
    {
        using SceneHarness h = Drive(ads: true);
        var ads = (DesktopAds)h.Engine.Ads;
        // The level manager's card of the drive's start comes first; any key closes it.
        Assert.NotNull(ads.Overlay);
        h.Tap(Key.Enter);
        Assert.Null(ads.Overlay);
        // Retry loads a scene of the same name, so only the instance tells the new drive from the
        // old.
        Scene first = h.Scene;
        h.Tap(Key.P);
        Click(h, "Canvas_new/PauseMenu/Panel/Retry");
        h.Until(() => h.Scene != first && ads.Overlay != null, 20);
        AdOverlay card = ads.Overlay!;
        Assert.Equal(TestDriveScene.Name, h.Scene.Name);
        // W is the alpha: the backdrop is fully opaque and hides the scene behind the card.
        Assert.Equal(1f, h.Scene.Find("AdOverlay/Dim")!.GetComponent<Image>()!.Color.W);
        string body = h.Scene.Find("AdOverlay/Card/Body")!.GetComponent<Text>()!.text!;
        // Which tip is shown is left open; it only has to be one of the localised ones.
        Assert.Contains(body, SettingsTexts.AdTips.Select(k => LocalisationSystem.GetLocalisedValue(k)));
        Assert.False(string.IsNullOrWhiteSpace(h.Scene.Find("AdOverlay/Card/Heading")!.GetComponent<Text>()!.text));

        // while it shows, the drive's keys (here the ones that do not close it) reach nothing under it
        h.Engine.Input.SetKey(Key.D1, true);
        h.Frames(1);
        Assert.Equal((0, 0, 0), Locks(h));
        Assert.True(card.IsClosed); // that key closed it
        h.Engine.Input.SetKey(Key.D1, false);
        h.Frames(1);
        Assert.Null(ads.Overlay);

        h.Tap(Key.P);
        Click(h, "Canvas_new/PauseMenu/Panel/Home");
        h.Until(() => h.Scene.Name == pauseMenu.MenuScene && ads.Overlay != null, 20);
        // Pausing set the time scale to 0, and leaving through Home must restore it.
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        int frames = h.Until(() => ads.Overlay == null, 400);
        // The count starts when the card is already up, so the range reaches a little below four
        // seconds: 3.5 to 4.05 s is 175 to 202 frames.
        Assert.InRange(frames * h.FrameTime, 3.5f, 4.05f); // by itself after four seconds
        Assert.False(h.Engine.QuitRequested);
    }

    [Fact]
    public void The_settings_switch_turns_the_interstitials_off()
    {
        using var h = GameSetup.Harness();
        var ads = (DesktopAds)h.Engine.Ads;
        h.Load(SettingsScene.Build, SettingsScene.Name);
        h.Frames(2);
        Toggle toggle = h.Scene.Find("Interstitials", true)!.GetComponent<Toggle>()!;
        Assert.True(toggle.isOn); // on unless turned off
        Assert.Equal(LocalisationSystem.GetLocalisedValue(SettingsTexts.interstitials_text), toggle.GetComponentsInChildren<Text>().Last().text);
        // Setting the toggle stores the preference at once, and the next request is counted as
        // skipped instead of opening a card. No drive is loaded here, so cards come only from the
        // direct calls.
        toggle.isOn = false;
        Assert.Equal(Codes.Off, h.Engine.Prefs.GetInt(Keys.Interstitials));
        ads.ShowInterstitial();
        h.Frames(1);
        Assert.Null(ads.Overlay);
        Assert.Equal(1, ads.InterstitialsSkipped);
        toggle.isOn = true;
        ads.ShowInterstitial();
        h.Frames(1);
        Assert.NotNull(ads.Overlay);
    }
}
