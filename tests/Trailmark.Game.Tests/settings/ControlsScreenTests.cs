/*
 * Drives the controls-and-language screen and the on-screen pedals as a player would, by feeding
 * simulated keys, pad buttons and mouse presses into an engine and stepping its frames. The
 * helpers open the screen and turn a click or a tap into the separate frames the input needs; the
 * tests then read cells, bindings and stored text. Tests of persistence run one harness after
 * another on the same temporary data folder, which stands for a restart, and delete it at the end.
 * One test works on the stored binding text alone, with no scene.
 */
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.Tests.settings;

/// <summary>The controls-and-language screen: rebinding keys and pad buttons, clashes, the language, the pedals.</summary>
public class ControlsScreenTests
{
    /// <summary>
    /// The window size is set before the scene loads, and two frames pass before the caller gets
    /// the harness, so clicks can be aimed at elements already laid out. Pass the same dataDir
    /// again to start a second run on what the first one stored. The caller disposes the harness.
    /// </summary>
    private static SceneHarness Controls(string? dataDir = null, Func<EngineServices, EngineServices>? services = null)
    {
        SceneHarness h = GameSetup.Harness(dataDir: dataDir, services: services);
        h.Engine.Screen.Width = 1920;
        h.Engine.Screen.Height = 1080;
        h.Engine.Scenes.LoadNow(ControlsScene.Name);
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// Looks the screen up at each call instead of keeping it, so the answer also holds after the
    /// scene has been loaded anew. The scene must contain one.
    /// </summary>
    private static ControlsScreen Screen(SceneHarness h) => h.Scene.FindObjectOfType<ControlsScreen>()!;

    /// <summary>
    /// Moves, presses and releases in three separate frames. Press and release set before a single
    /// frame would leave the button up when that frame runs, and no click would be seen.
    /// </summary>
    private static void Click(SceneHarness h, RectTransform rt)
    {
        h.Engine.Input.SetPointer(UiSystem.Of(h.Scene).WindowPointOf(rt));
        h.Frames(1);
        h.Engine.Input.SetMouseButton(MouseButton.Left, true);
        h.Frames(1);
        h.Engine.Input.SetMouseButton(MouseButton.Left, false);
        h.Frames(1);
    }

    /// <summary>
    /// Slots 0 and 1 are the two keys of an action; ControlsScreen.PadSlot is its pad button.
    /// </summary>
    private static void ClickCell(SceneHarness h, DriveAction action, int slot) =>
        Click(h, Screen(h).CellFor(action, slot).GameObject.GetComponent<RectTransform>()!);

    /// <summary>
    /// Holds the key for one whole frame, for the same reason as Click.
    /// </summary>
    private static void Tap(SceneHarness h, Key key)
    {
        h.Engine.Input.SetKey(key, true);
        h.Frames(1);
        h.Engine.Input.SetKey(key, false);
        h.Frames(1);
    }

    private static string CellText(SceneHarness h, DriveAction action, int slot) =>
        Screen(h).CellFor(action, slot).GetComponentInChildren<Text>()!.text ?? "";

    /// <summary>
    /// Null when the scene has no object with the vehicle tag, or when that object has no Vehicle
    /// component.
    /// </summary>
    private static Vehicle? Vehicle(SceneHarness h) => h.Scene.FindWithTag(TruckContent.VehicleTag)?.GetComponent<Vehicle>();

    [Fact]
    public void A_rebinding_survives_a_restart_and_drives_the_vehicle()
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-controls-").FullName;
        try
        {
            // The block disposes the first harness before the second opens the same folder, so the
            // binding can reach the second run only through what was stored.
            using (SceneHarness h = Controls(dir))
            {
                ClickCell(h, DriveAction.Throttle, 0);
                Assert.Equal((DriveAction.Throttle, 0), Screen(h).Capturing);
                Assert.Equal("Press a key…", CellText(h, DriveAction.Throttle, 0));
                Tap(h, Key.I);
                Assert.Null(Screen(h).Capturing);
                Assert.Equal("I", CellText(h, DriveAction.Throttle, 0));
                Assert.Equal(Key.I, h.Engine.Input.Bindings[DriveAction.Throttle].Key);
            }
            using (SceneHarness h = GameSetup.Harness(dataDir: dir))
            {
                // Read before any scene is loaded: the stored bindings are in force from the start
                // of the engine, not only once the controls screen opens.
                Assert.Equal(Key.I, h.Engine.Input.Bindings[DriveAction.Throttle].Key);
                // Only slot 0 was rebound, so the second key keeps its default.
                Assert.Equal(Key.Up, h.Engine.Input.Bindings[DriveAction.Throttle].AltKey);
                TestDriveScene.Register(h.Engine, 129);
                h.Engine.Scenes.LoadNow(TestDriveScene.Name);
                h.Frames(3);
                // W no longer drives ...
                h.Engine.Input.SetKey(Key.W, true);
                // Two seconds with the old key held would be enough to move off if it still
                // worked. The range below allows a little rolling either way.
                h.Seconds(2);
                h.Engine.Input.SetKey(Key.W, false);
                Assert.InRange(Vehicle(h)!.Speed, -1f, 1f);
                // ... I does.
                h.Engine.Input.SetKey(Key.I, true);
                h.Until(() => Vehicle(h)!.Speed > 8f, 50 * 8);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_key_another_action_has_is_shown_and_then_swapped_or_cancelled()
    {
        using SceneHarness h = Controls();
        InputBindings b = h.Engine.Input.Bindings;

        // Cancelled: nothing changes.
        ClickCell(h, DriveAction.Throttle, 0);
        // S belongs to the brake by default, so the screen asks first and binds nothing yet.
        Tap(h, Key.S);
        ControlsScreen screen = Screen(h);
        Assert.True(screen.ClashPending);
        Assert.True(screen.ClashChoice!.ActiveSelf);
        Assert.Equal("S is already used for “Brake / reverse”.", screen.Status!.text);
        Tap(h, Key.Escape);
        Assert.False(screen.ClashPending);
        Assert.Null(screen.Capturing);
        // The Escape that answers the question must not also leave the screen.
        Assert.Equal(ControlsScene.Name, h.Scene.Name);
        Assert.Equal((Key.W, Key.S), (b[DriveAction.Throttle].Key, b[DriveAction.Brake].Key));

        // Swapped: each has the other's key, stored.
        ClickCell(h, DriveAction.Throttle, 0);
        Tap(h, Key.S);
        Click(h, screen.Swap!.GameObject.GetComponent<RectTransform>()!);
        Assert.Equal((Key.S, Key.W), (b[DriveAction.Throttle].Key, b[DriveAction.Brake].Key));
        Assert.Equal("W", CellText(h, DriveAction.Brake, 0));
        // A fresh object filled from the stored text shows that the swap was written to the store
        // and not only made in the live bindings.
        var stored = new InputBindings();
        stored.Deserialise(h.Engine.Prefs.GetString(InputBindings.StoreKey));
        Assert.Equal((Key.S, Key.W), (stored[DriveAction.Throttle].Key, stored[DriveAction.Brake].Key));

        // A pad button clashes the same way.
        ClickCell(h, DriveAction.Horn, ControlsScreen.PadSlot);
        // FaceRight is the handbrake's default button and FaceLeft the horn's, so after the swap
        // each action has the other's. The button is held for one frame, as Tap does with a key.
        h.Engine.Input.SetPadButton(PadButton.FaceRight, true);
        h.Frames(1);
        h.Engine.Input.SetPadButton(PadButton.FaceRight, false);
        h.Frames(1);
        Assert.Contains("Handbrake", screen.Status!.text);
        screen.ConfirmSwap();
        Assert.Equal((PadButton.FaceRight, PadButton.FaceLeft), (b[DriveAction.Horn].Pad, b[DriveAction.Handbrake].Pad));

        // Reset to defaults puts everything back, in the store too.
        Click(h, h.Scene.Find("Canvas_new/Page/SidePanel/ResetDefaults")!.GetComponent<RectTransform>()!);
        Assert.Equal(InputBindings.Defaults[DriveAction.Throttle], b[DriveAction.Throttle]);
        // Compares the stored text with that of a new InputBindings, which covers every action at
        // once, the pad buttons swapped above included.
        Assert.Equal(new InputBindings().Serialise(), h.Engine.Prefs.GetString(InputBindings.StoreKey));
    }

    [Fact]
    public void Escape_cancels_a_capture_and_the_game_keys_cannot_be_bound()
    {
        using SceneHarness h = Controls();
        ClickCell(h, DriveAction.Camera, 0);
        Tap(h, Key.F12);
        // A refused key leaves the capture open, so the player can press another one without
        // clicking the cell again.
        Assert.Equal((DriveAction.Camera, 0), Screen(h).Capturing);
        Assert.Equal("F12 is kept for the game: choose another key.", Screen(h).Status!.text);
        Tap(h, Key.Escape);
        Assert.Null(Screen(h).Capturing);
        Assert.Equal(ControlsScene.Name, h.Scene.Name); // the same Esc did not also go back
        Assert.Equal(Key.C, h.Engine.Input.Bindings[DriveAction.Camera].Key);
        Assert.Equal("C", CellText(h, DriveAction.Camera, 0));
        // With nothing waiting, Esc goes back to the settings.
        Tap(h, Key.Escape);
        // Gives the change of scene a few frames to happen before the name is read.
        h.Frames(3);
        Assert.Equal(SettingsScene.Name, h.Scene.Name);
    }

    [Fact]
    public void A_stored_binding_that_is_damaged_or_doubled_falls_back_to_its_default()
    {
        var b = new InputBindings();
        (string stored, DriveAction action, Binding expected)[] cases =
        [
            ("Throttle=73,265,12", DriveAction.Throttle, new(Key.I, Key.Up, PadButton.RightTrigger)),
            ("Throttle=nonsense", DriveAction.Throttle, InputBindings.Defaults[DriveAction.Throttle]),
            ("Throttle=256,0,12", DriveAction.Throttle, InputBindings.Defaults[DriveAction.Throttle]), // Esc is the game's
            ("Throttle=99999,0,12", DriveAction.Throttle, InputBindings.Defaults[DriveAction.Throttle]),
            ("Bogus=1,2,3;Horn=72,0,8", DriveAction.Horn, InputBindings.Defaults[DriveAction.Horn]),
            // the horn takes the handbrake's button: the handbrake keeps it and the horn falls back to X
            ("Horn=72,0,6", DriveAction.Horn, InputBindings.Defaults[DriveAction.Horn]),
        ];
        foreach ((string stored, DriveAction action, Binding expected) in cases)
        {
            b.Deserialise(stored);
            Assert.Equal(expected, b[action]);
            // No case names the brake, so it must have its default whatever happens to the other
            // entries.
            Assert.Equal(InputBindings.Defaults[DriveAction.Brake], b[DriveAction.Brake]);
        }
        // A key on two actions drives only one: the first in the list keeps it, the other keeps what else it has.
        Assert.Equal(1, b.Deserialise("Throttle=83,265,12"));
        Assert.Equal(new Binding(Key.S, Key.Up, PadButton.RightTrigger), b[DriveAction.Throttle]);
        Assert.Equal(new Binding(Key.None, Key.Down, PadButton.LeftTrigger), b[DriveAction.Brake]);
        // Adds a second key to the horn, so the round trip covers a changed slot as well as the
        // brake's empty one.
        b.BindKey(DriveAction.Horn, 1, Key.J);
        var again = new InputBindings();
        Assert.Equal(0, again.Deserialise(b.Serialise()));
        Assert.Equal(b.Serialise(), again.Serialise());
    }

    [Fact]
    public void The_on_screen_pedals_hide_on_a_key_press_and_return_on_a_mouse_press_over_them()
    {
        using SceneHarness h = GameSetup.Harness();
        h.Engine.Screen.Width = 1920;
        h.Engine.Screen.Height = 1080;
        TestDriveScene.Register(h.Engine, 129);
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(3);
        // The component shows or hides the pedals as a whole; the gas pedal's canvas group is read
        // too, to see that the state reaches what is drawn.
        var vis = h.Scene.FindObjectOfType<OnScreenControlsVisibility>()!;
        GameObject gas = h.Scene.Find(TestDriveScene.CanvasName + "/Gas")!;
        CanvasGroup group = gas.GetComponent<CanvasGroup>()!;
        GameObject pause = h.Scene.Find(TestDriveScene.CanvasName + "/PauseButton")!;
        Assert.True(vis.Shown);

        h.Engine.Input.SetKey(Key.W, true);
        h.Frames(2);
        Assert.False(vis.Shown);
        Assert.Equal(0f, group.Alpha);
        Assert.True(pause.ActiveInHierarchy); // the other buttons stay
        h.Engine.Input.SetKey(Key.W, false);
        h.Frames(2);
        Assert.False(vis.Shown); // letting go does not bring them back

        // A press where the pedal is brings it back and presses it at once.
        h.Engine.Input.SetPointer(UiSystem.Of(h.Scene).WindowPointOf(gas.GetComponent<RectTransform>()!));
        // One press has to do both jobs: bring the pedal back and hold it. If the first press only
        // made it visible, the player would have to press twice.
        h.Engine.Input.SetMouseButton(MouseButton.Left, true);
        h.Frames(2);
        Assert.True(vis.Shown);
        Assert.Equal(1f, group.Alpha);
        Assert.True(gas.GetComponent<TouchButton>()!.IsHeld);
        h.Engine.Input.SetMouseButton(MouseButton.Left, false);

        // Moving the mouse elsewhere after keys does not.
        h.Engine.Input.SetKey(Key.A, true);
        h.Frames(2);
        h.Engine.Input.SetKey(Key.A, false);
        h.Engine.Input.SetPointer(new System.Numerics.Vector2(960, 400));
        h.Frames(2);
        Assert.False(vis.Shown);

        // Always shown, and always hidden (not even the mouse drives through them then).
        OnScreenControls.SetMode(h.Engine, OnScreenMode.Always);
        h.Frames(1);
        h.Engine.Input.SetKey(Key.W, true);
        h.Frames(2);
        h.Engine.Input.SetKey(Key.W, false);
        Assert.True(vis.Shown);
        OnScreenControls.SetMode(h.Engine, OnScreenMode.Never);
        // The same press that brought the pedal back before now finds it hidden and must not hold
        // it either.
        h.Engine.Input.SetPointer(UiSystem.Of(h.Scene).WindowPointOf(gas.GetComponent<RectTransform>()!));
        h.Engine.Input.SetMouseButton(MouseButton.Left, true);
        h.Frames(2);
        Assert.False(vis.Shown);
        Assert.False(gas.GetComponent<TouchButton>()!.IsHeld);
    }

    [Fact]
    public void A_language_chosen_applies_at_once_is_kept_and_System_goes_back_to_the_device_language()
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-lang-").FullName;
        // Marks the language as not asked for at start. With LanguageGiven true the stored choice
        // would be passed over, as the last block shows.
        static EngineServices NotGiven(EngineServices s)
        {
            s.Device.LanguageGiven = false;
            return s;
        }
        try
        {
            using (SceneHarness h = Controls(dir, NotGiven))
            {
                // Entry 0 follows the device and the others name their language in that language,
                // so 3 is German and 5 Ukrainian.
                Dropdown drop = Screen(h).Language!;
                Assert.Equal("System", drop.options[0].text);
                Assert.Equal("Deutsch", drop.options[3].text);
                Assert.Equal("Українська", drop.options[5].text);
                drop.value = 3;
                h.Frames(3);
                // Title and dropdown are fetched anew after the change, so the check does not rest
                // on objects held from before it.
                Assert.Equal("Steuerung und Sprache", h.Scene.Find("Canvas_new/Page/Title")!.GetComponent<Text>()!.text);
                Assert.Equal("Gas geben", h.Scene.Find("Canvas_new/Page/BindingsPanel/ThrottleLabel")!.GetComponent<Text>()!.text);
                Assert.Equal(3, Screen(h).Language!.value);
            }
            using (SceneHarness h = Controls(dir, NotGiven))
            {
                // Nothing is chosen in this run: "de" comes from the store of the run before.
                Assert.Equal("de", h.Engine.Device.Language);
                Assert.Equal("Steuerung und Sprache", h.Scene.Find("Canvas_new/Page/Title")!.GetComponent<Text>()!.text);
                // Choosing System must bring back the device's own language, English here, and not
                // leave the stored German in force.
                Screen(h).Language!.value = 0;
                h.Frames(3);
                Assert.Equal("en", h.Engine.Device.Language);
                Assert.Equal("Controls and language", h.Scene.Find("Canvas_new/Page/Title")!.GetComponent<Text>()!.text);
            }
            // A language asked for at start (--lang) wins for that run.
            using (SceneHarness h = GameSetup.Harness(dataDir: dir, language: "fr"))
            {
                // Puts a competing choice in the store and applies it by hand. French has to stay,
                // because it was given at start.
                h.Engine.Prefs.SetString(LanguageChoice.StoreKey, "uk");
                LanguageChoice.Apply(h.Engine);
                Assert.Equal("fr", h.Engine.Device.Language);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// HintFor is given no engine, so the probe calls it from OnFrame, while the test's engine is
    /// running a frame, and keeps the text for the test to read afterwards.
    /// </summary>
    private sealed class HintProbe : Component
    {
        public string? Text;

        public override void OnFrame() => Text = TractionCoach.HintFor(new TractionAdvice(SpinPattern.Rear, false, false, true), gamepad: true);
    }

    [Fact]
    public void The_traction_coach_names_the_players_own_differential_key_and_button()
    {
        using SceneHarness h = GameSetup.Harness();
        // Both bindings are changed from outside the screen before the first frame. The hint must
        // name K and RB, so it cannot be a fixed text with the default key in it.
        h.Engine.Input.Bindings.BindKey(DriveAction.RearDifferential, 0, Key.K);
        h.Engine.Input.Bindings.BindPad(DriveAction.RearDifferential, PadButton.RightBumper);
        HintProbe probe = null!;
        h.Load(s => probe = s.CreateObject("probe").AddComponent(new HintProbe()));
        h.Frames(1);
        Assert.Equal("Rear wheels spinning: lock the rear differential [K] [RB]", probe.Text);
    }
}
