/*
 * Builds the screen where keys, pad buttons and language are chosen, and runs the rebinding on it.
 * Build lays out the widgets, registers one button per action and slot with the ControlsScreen
 * component, and hands it the widgets it later writes to or switches. Pressing a cell starts a
 * capture; from then on OnFrame polls the input until something is pressed, which is either bound
 * and saved at once or, if another action holds it, kept as pending until Swap or Cancel. The
 * captured cell stays set through a pending clash, since the swap still needs it. Finished and
 * cancelled captures both go through EndCapture, which returns navigation to the menu and rewrites
 * the cells.
 */
using System.Globalization;
using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Game.settings;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using C = Trailmark.Game.settings.ControlsTexts;
using L = Trailmark.Game.settings.LocalisationKeys;

namespace Trailmark.Game.scenes;

/// <summary>
/// The controls-and-language screen, opened from the settings: every driving action with its keys and pad
/// button (choose one, press the new key or button; a key already in use offers a swap), "reset to defaults",
/// the language and when the on-screen pedals show.
/// </summary>
public static class ControlsScene
{
    public const string Name = "controls";

    /// <summary>
    /// Row i starts at 74 + 52 * i, leaving 6 between rows. The panel is 790 high, so 13 rows fit
    /// (the last ends at 744); a 14th would end at 796.
    /// </summary>
    private const float RowTop = 74, RowPitch = 52, RowHeight = 46;
    /// <summary>
    /// The key, second-key and pad columns share KeyW: 470 + 220 = 690, then a gap of 10 before
    /// 700, and likewise before 930. The last column ends at 1150 in a panel 1180 wide.
    /// </summary>
    private const float ActionX = 30, ActionW = 420, KeyX = 470, KeyW = 220, AltX = 700, PadX = 930;

    public static void Build(Scene scene)
    {
        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.1f, 0.125f, 0.15f, 1f) });

        GameObject canvas = UiBuild.Canvas(scene, "Canvas_new");
        var menu = canvas.AddComponent(new MainMenu());
        Transform page = UiBuild.Frame(canvas.Transform, "Page").Transform;
        Text title = UiBuild.Title(page, "Title", Texts(C.controls_screen_text));
        title.GameObject.Rect().SetTopLeft(460, 30, 1000, 100);

        // Made before the cells, because each cell's click handler and its registration need it.
        var screen = canvas.AddComponent(new ControlsScreen());

        GameObject list = UiBuild.Panel(page, "BindingsPanel");
        list.Rect().SetTopLeft(60, 150, 1180, 790);
        Header(list.Transform, "KeyHeader", C.binding_key_text, KeyX);
        Header(list.Transform, "AltHeader", C.binding_second_key_text, AltX);
        Header(list.Transform, "PadHeader", C.binding_pad_text, PadX);
        var actionLabels = new List<Text?>();
        for (int i = 0; i < InputBindings.Actions.Length; i++)
        {
            DriveAction a = InputBindings.Actions[i];
            float y = RowTop + i * RowPitch;
            Text label = UiBuild.Label(list.Transform, a + "Label", Texts(C.ActionNames[a]), 28f);
            label.GameObject.Rect().SetTopLeft(ActionX, y, ActionW, RowHeight);
            actionLabels.Add(label);
            Cell(list.Transform, a, 0, KeyX, y, screen);
            Cell(list.Transform, a, 1, AltX, y, screen);
            Cell(list.Transform, a, ControlsScreen.PadSlot, PadX, y, screen);
        }
        UiBuild.SameTextSize(list.Transform, "ActionTextSize", actionLabels.ToArray());

        GameObject side = UiBuild.Panel(page, "SidePanel");
        side.Rect().SetTopLeft(1280, 150, 580, 790);
        Text langLabel = UiBuild.Label(side.Transform, "LanguageLabel", Texts(C.language_text), 32f);
        langLabel.GameObject.Rect().SetTopLeft(30, 24, 520, 56);
        // Only entry 0 is translated; the other names show as they stand. The order must match
        // LanguageChoice.Codes, as the chosen index is looked up there.
        var languageNames = LanguageChoice.Names.Select((n, i) => i == 0 ? Texts(C.language_system_text) : n);
        Dropdown language = UiBuild.Dropdown(side.Transform, "LanguageDrop", languageNames, 32f);
        language.GameObject.Rect().SetTopLeft(30, 84, 520, 70);
        // Set without notifying, and before the handler is bound: ChooseLanguage loads this scene
        // again, so a notification here would rebuild the screen while it is being built.
        language.SetValueWithoutNotify(LanguageChoice.Codes.IndexOf(LanguageChoice.Stored(scene.Engine)));
        language.BindValue(screen.ChooseLanguage);
        screen.Language = language;

        Text padsLabel = UiBuild.Label(side.Transform, "OnScreenLabel", Texts(C.onscreen_controls_text), 32f);
        padsLabel.GameObject.Rect().SetTopLeft(30, 184, 520, 56);
        // The index of an entry is cast to and from OnScreenMode below, so the entries must stay
        // in the order of that enum's values.
        Dropdown pads = UiBuild.Dropdown(side.Transform, "OnScreenDrop",
            [Texts(C.onscreen_auto_text), Texts(C.onscreen_always_text), Texts(C.onscreen_never_text)], 30f);
        pads.GameObject.Rect().SetTopLeft(30, 244, 520, 70);
        pads.SetValueWithoutNotify((int)OnScreenControls.Mode(scene.Engine));
        pads.BindValue(v => OnScreenControls.SetMode(scene.Engine, (OnScreenMode)v));

        Button reset = UiBuild.Button(side.Transform, "ResetDefaults", Texts(C.binding_reset_text), screen.ResetToDefaults, ButtonStyle.Secondary, fontSize: 32f);
        reset.GameObject.Rect().SetTopLeft(30, 354, 520, 80);

        Text status = UiBuild.Label(side.Transform, "Status", Texts(C.binding_hint_text), 28f, TextAlign.UpperLeft);
        status.Wrap = true;
        status.MaxLines = 4;
        status.GameObject.Rect().SetTopLeft(30, 470, 520, 170);
        screen.Status = status;

        // Swap and Cancel share this parent so that one SetActive shows or hides both; it stays
        // hidden until a clash is found.
        GameObject clash = UiBuild.Object("ClashChoice", side.Transform);
        clash.Rect().SetTopLeft(30, 660, 520, 90);
        Button swap = UiBuild.Button(clash.Transform, "Swap", Texts(C.binding_swap_text), screen.ConfirmSwap, fontSize: 32f);
        swap.GameObject.Rect().SetTopLeft(0, 0, 250, 80);
        Button cancel = UiBuild.Button(clash.Transform, "Cancel", Texts(L.no_text), screen.CancelCapture, ButtonStyle.Secondary, fontSize: 32f);
        cancel.GameObject.Rect().SetTopLeft(270, 0, 250, 80);
        clash.SetActive(false);
        screen.ClashChoice = clash;
        screen.Swap = swap;
        screen.CancelClash = cancel;

        Button back = UiBuild.Button(canvas.Transform, "Back", Texts(L.back_text), () => menu.LoadLevel(SettingsScene.Name), ButtonStyle.Secondary, icon: "arrow_left");
        back.IsCancel = true;
        back.GameObject.Rect().SetPinned(Anchors.BottomLeft, 60, 960, 380, 88);
        // Handed over so that a capture can take the cancel role from Back and give it back
        // afterwards.
        screen.Back = back;
    }

    /// <summary>
    /// Takes the x and width of its column, so the centred text sits over the cells; it ends at 18
    /// + 48 = 66, above the first row at 74.
    /// </summary>
    private static void Header(Transform panel, string name, string key, float x)
    {
        Text h = UiBuild.Label(panel, name, Texts(key), 28f, TextAlign.MiddleCenter, UiTheme.Accent, bold: true);
        h.GameObject.Rect().SetTopLeft(x, 18, KeyW, 48);
    }

    /// <summary>
    /// The button starts with no text; Refresh writes it once the cell is registered. The click
    /// handler captures this call's own action and slot, so each button keeps its own pair.
    /// </summary>
    private static void Cell(Transform panel, DriveAction action, int slot, float x, float y, ControlsScreen screen)
    {
        Button b = UiBuild.Button(panel, $"{action}_{ControlsScreen.SlotName(slot)}", "", () => screen.StartCapture(action, slot), ButtonStyle.Ghost, fontSize: 28f);
        b.GameObject.Rect().SetTopLeft(x, y, KeyW, RowHeight);
        screen.AddCell(action, slot, b);
    }

    /// <summary>
    /// A key with no translation is shown as the key itself, so callers get a non-null text.
    /// </summary>
    internal static string Texts(string key) => LocalisationSystem.GetLocalisedValue(key) ?? key;
}

/// <summary>The rebinding on the controls screen: which cell waits for a key or button, and a clash to settle.</summary>
public sealed class ControlsScreen : Component
{
    /// <summary>The slot number of the pad-button column (key slots are 0 and 1).</summary>
    public const int PadSlot = 2;

    /// <summary>
    /// Filled in by Build after the component is added, so code here must allow for these still
    /// being null.
    /// </summary>
    public Text? Status;
    public GameObject? ClashChoice;
    public Button? Swap, CancelClash, Back;
    public Dropdown? Language;

    private readonly List<(DriveAction action, int slot, Button button)> _cells = new();
    /// <summary>
    /// Null when nothing waits. It stays set while a clash is pending, so test ClashPending as well
    /// before reading a new press.
    /// </summary>
    private (DriveAction action, int slot)? _capturing;
    /// <summary>
    /// The frame in which the capture began; presses are accepted only from a later frame.
    /// </summary>
    private long _captureFrame;
    /// <summary>
    /// At most one of the two pending values is set, since a capture listens either to keys or to
    /// pad buttons. Key.None and PadButton.Unknown mean nothing is pending.
    /// </summary>
    private Key _pendingKey;
    private PadButton _pendingPad;

    /// <summary>The action and slot waiting for a key or button, if any.</summary>
    public (DriveAction Action, int Slot)? Capturing => _capturing;

    /// <summary>A key or button that clashes, waiting for Swap or Cancel.</summary>
    public bool ClashPending => _pendingKey != Key.None || _pendingPad != PadButton.Unknown;

    public static string SlotName(int slot) => slot switch { 0 => "Key", 1 => "AltKey", _ => "Pad" };

    /// <summary>
    /// Throws InvalidOperationException when no cell was registered for the pair.
    /// </summary>
    public Button CellFor(DriveAction action, int slot) => _cells.First(c => c.action == action && c.slot == slot).button;

    internal void AddCell(DriveAction action, int slot, Button b) => _cells.Add((action, slot, b));

    private InputBindings Bindings => Engine.Input.Bindings;

    public override void OnCreate() => Refresh();

    /// <summary>
    /// May be called while another cell waits: the new cell replaces it, and Refresh puts the old
    /// cell's binding name back.
    /// </summary>
    public void StartCapture(DriveAction action, int slot)
    {
        // Drops a clash left from an earlier cell; otherwise its key would count as pending for
        // the new cell and OnFrame would not listen.
        ClearPending();
        _capturing = (action, slot);
        _captureFrame = Clock.FrameCount;
        // Keys and buttons go to the capture, not to the menu, until it ends.
        UiSystem.Of(Scene).KeyboardNavigation = false;
        // Without this, the Escape that ends the wait could also act as Back and leave the screen.
        if (Back != null) Back.IsCancel = false;
        Refresh();
        SetStatus(ControlsScene.Texts(ControlsTexts.binding_hint_text));
    }

    public void CancelCapture()
    {
        // Read before EndCapture clears it. With no capture running the status text is left alone.
        bool wasCapturing = _capturing != null;
        EndCapture();
        if (wasCapturing) SetStatus(ControlsScene.Texts(ControlsTexts.binding_hint_text));
    }

    /// <summary>
    /// Binds the pending key or button to the waiting cell. Nothing here touches the action that
    /// held it before; that is left to BindKey and BindPad.
    /// </summary>
    public void ConfirmSwap()
    {
        if (_capturing is not { } c) return;
        if (_pendingKey != Key.None) Bindings.BindKey(c.action, c.slot, _pendingKey);
        else if (_pendingPad != PadButton.Unknown) Bindings.BindPad(c.action, _pendingPad);
        Bindings.Save(Engine.Prefs);
        EndCapture();
        SetStatus(ControlsScene.Texts(ControlsTexts.binding_hint_text));
    }

    /// <summary>
    /// Also ends a running capture or clash. EndCapture comes after the reset because its Refresh
    /// shows the restored names.
    /// </summary>
    public void ResetToDefaults()
    {
        Bindings.ResetToDefaults();
        Bindings.Save(Engine.Prefs);
        EndCapture();
        SetStatus(ControlsScene.Texts(ControlsTexts.binding_reset_done_text));
    }

    public void ChooseLanguage(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)index >= LanguageChoice.Codes.Length) return;
        LanguageChoice.Choose(Engine, LanguageChoice.Codes[index]);
        // Every text on screen was filled in at creation: build the screen again in the new language.
        Engine.Scenes.Load(ControlsScene.Name);
    }

    public override void OnFrame()
    {
        // While a clash is pending the Swap and Cancel buttons decide, so no press is read as a
        // binding.
        if (_capturing is not { } c || ClashPending) return;
        InputState input = Input;
        // Checked ahead of the frame test, so Escape cancels even in the frame the capture began,
        // and it cannot reach CaptureKey.
        if (input.GetKeyDown(Key.Escape))
        {
            CancelCapture();
            return;
        }
        // The press that chose the cell (Enter, a pad's A) is not the new binding.
        if (Clock.FrameCount <= _captureFrame) return;
        if (input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right))
        {
            // A click elsewhere ends the wait; a click on another cell has started a new one.
            CancelCapture();
            return;
        }
        // The column decides the device: a pad press is ignored while a key cell waits, and a key
        // press while a pad cell waits.
        if (c.slot == PadSlot) CapturePad(c.action, input);
        else CaptureKey(c.action, c.slot, input);
    }

    private void CaptureKey(DriveAction action, int slot, InputState input)
    {
        Key key = FirstKeyDown(input);
        if (key == Key.None) return;
        // A reserved key is refused with a message, but the capture goes on and the player can
        // press another.
        if (InputBindings.IsReserved(key))
        {
            SetStatus(Format(ControlsTexts.binding_reserved_text, InputBindings.KeyName(key)));
            return;
        }
        // A key found in the other slot of the same action is not offered as a swap; it goes
        // straight to BindKey.
        if (Bindings.FindClash(key, action, slot) is { } clash && clash.Action != action)
        {
            // Setting this makes ClashPending true, which stops OnFrame from reading further keys
            // until the player decides.
            _pendingKey = key;
            ShowClash(InputBindings.KeyName(key), clash.Action);
            return;
        }
        Bindings.BindKey(action, slot, key);
        Bindings.Save(Engine.Prefs);
        EndCapture();
    }

    private void CapturePad(DriveAction action, InputState input)
    {
        PadButton button = PadButton.Unknown;
        // Tries the buttons in numeric order, so the lowest number wins if two go down in one
        // frame. Values above RightStick are not looked at.
        for (int b = 1; b <= (int)PadButton.RightStick; b++)
        {
            if (input.GetPadButtonDown((PadButton)b)) { button = (PadButton)b; break; }
        }
        if (button == PadButton.Unknown) return;
        if (Bindings.FindClash(button, action) is { } other)
        {
            _pendingPad = button;
            ShowClash(InputBindings.PadName(button), other);
            return;
        }
        Bindings.BindPad(action, button);
        Bindings.Save(Engine.Prefs);
        EndCapture();
    }

    /// <summary>
    /// Kept once because Enum.GetValues builds a new array on each call, and the list is walked
    /// every frame while a key cell waits.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>
    /// If several keys go down in the same frame, the first in enum order is returned; Key.None
    /// means no key.
    /// </summary>
    private static Key FirstKeyDown(InputState input)
    {
        foreach (Key k in AllKeys)
        {
            if (k != Key.None && input.GetKeyDown(k)) return k;
        }
        return Key.None;
    }

    private void ShowClash(string what, DriveAction other)
    {
        SetStatus(Format(ControlsTexts.binding_clash_text, what, ControlsScene.Texts(ControlsTexts.ActionNames[other])));
        // Shown before Swap is given the focus below, so the focus goes to a button that is
        // active.
        ClashChoice?.SetActive(true);
        UiSystem ui = UiSystem.Of(Scene);
        ui.KeyboardNavigation = true;
        // Back gave up the cancel role when the capture began, so only the clash's Cancel holds it
        // now.
        if (CancelClash != null) CancelClash.IsCancel = true;
        if (Swap != null) ui.RequestFocus(Swap, visible: true);
    }

    private void EndCapture()
    {
        // Must come before Refresh, or the cell would still show its waiting prompt.
        _capturing = null;
        ClearPending();
        UiSystem.Of(Scene).KeyboardNavigation = true;
        if (Back != null) Back.IsCancel = true;
        Refresh();
    }

    /// <summary>
    /// Leaves the captured cell alone: StartCapture sets a new one after this, and EndCapture
    /// clears it first.
    /// </summary>
    private void ClearPending()
    {
        _pendingKey = Key.None;
        _pendingPad = PadButton.Unknown;
        ClashChoice?.SetActive(false);
        if (CancelClash != null) CancelClash.IsCancel = false;
    }

    /// <summary>Writes every cell's key or button name (or the waiting prompt) again.</summary>
    public void Refresh()
    {
        // Rewrites all cells, not just the captured one, because a swap or a reset can change
        // others too.
        foreach ((DriveAction action, int slot, Button button) in _cells)
        {
            Text? label = button.GetComponentInChildren<Text>();
            if (label == null) continue;
            Binding b = Bindings[action];
            // With no capture running the comparison with null is false, so every cell shows its
            // binding.
            label.text = _capturing == (action, slot)
                ? ControlsScene.Texts(slot == PadSlot ? ControlsTexts.binding_press_button_text : ControlsTexts.binding_press_key_text)
                : slot == PadSlot ? PadLabel(action, b.Pad) : InputBindings.KeyName(b.KeyIn(slot));
        }
    }

    // The analogue parts of a pad that are not buttons: the stick steers whatever the buttons are.
    private static string PadLabel(DriveAction action, PadButton pad) =>
        pad == PadButton.Unknown && action is DriveAction.SteerLeft or DriveAction.SteerRight ? "L stick" : InputBindings.PadName(pad);

    private void SetStatus(string text)
    {
        if (Status != null) Status.text = text;
    }

    /// <summary>
    /// Arguments fill numbered places in the translated text: for a clash, {0} is the key or button
    /// and {1} the action that holds it.
    /// </summary>
    private static string Format(string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, ControlsScene.Texts(key), args);
}
