using System.Globalization;
using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.menus;

/// <summary>
/// What the course list and the free-ride list have in common: a menu screen (a panel opened and closed through
/// "IsOpen") holding a scrolling grid of entries, the dialogs it opens over the grid, and the hand-over to
/// "level_1" behind the loading overlay. Each time the screen opens it reads the store again.
/// <para>
/// In the menu scene the controller on "Canvas_new" owns Back and closes the screen; without one (a screen
/// mounted on its own) Esc and the pad's B close it here.
/// </para>
/// </summary>
public abstract class ListScreen : Component
{
    public const string LevelScene = "level_1";

    /// <summary>The screen's panel animation.</summary>
    public Animator? Panel;

    /// <summary>Dialog that confirms the picked entry.</summary>
    public GameObject? selectDialog;

    /// <summary>Message asking to buy the selected vehicle first.</summary>
    public GameObject? buyThisVehicle;

    /// <summary>Loading overlay; when left unset, the scene's overlay with a loading bar.</summary>
    public GameObject? loading;

    /// <summary>The entry picked in the list.</summary>
    public int tempID;

    /// <summary>The grid's buttons, by index.</summary>
    public Button[] Entries = [];

    /// <summary>The scrolling grid.</summary>
    public ScrollView? Grid;

    /// <summary>The control focused when the screen opens (the first entry).</summary>
    public Selectable DefaultControl { get; protected set; } = null!;

    /// <summary>Raised once the screen has finished closing.</summary>
    public event Action? Closed;

    /// <summary>The screen's own panel object.</summary>
    public GameObject Root => GameObject;

    private UiSystem? _ui;
    private bool _seenOpen;
    private bool _wasOpen;

    public bool IsOpen => GameObject.ActiveInHierarchy && Panel != null && Panel.GetBool(PanelAnimation.IsOpen);

    /// <summary>The dialogs of this screen; all closed whenever the screen opens.</summary>
    protected virtual IEnumerable<GameObject?> Dialogs => [selectDialog, buyThisVehicle];

    /// <summary>Reads the store into the grid (the screen's creation steps).</summary>
    protected abstract void Refresh();

    public override void OnCreate()
    {
        _ui = UiSystem.Of(Scene);
        _ui.Back += OnBack;
    }

    public override void OnDestroyed()
    {
        if (_ui != null) _ui.Back -= OnBack;
    }

    public override void OnEnable()
    {
        foreach (GameObject? d in Dialogs) SetShown(d, false);
        Refresh();
        _seenOpen = Panel != null && Panel.GetBool(PanelAnimation.IsOpen);
    }

    public override void OnFrame()
    {
        RefocusEntry();
        if (Panel == null) return;
        bool open = Panel.GetBool(PanelAnimation.IsOpen);
        // opened again without having been switched off: the store may have changed since
        if (open && !_seenOpen)
        {
            foreach (GameObject? d in Dialogs) SetShown(d, false);
            Refresh();
        }
        _seenOpen = open;
        if (open)
        {
            _wasOpen = true;
        }
        else if (_wasOpen && Panel.CurrentState == "Closed")
        {
            _wasOpen = false;
            Closed?.Invoke();
        }
    }

    /// <summary>Shows the screen and focuses its first entry.</summary>
    public void Open()
    {
        CanvasAnimations.Open(GameObject, DefaultControl);
        Grid?.ScrollTo(0);
    }

    /// <summary>Closes the screen and whatever dialog it has open.</summary>
    public void Close()
    {
        foreach (GameObject? d in Dialogs) SetShown(d, false);
        Panel?.SetBool(PanelAnimation.IsOpen, false);
    }

    private void OnBack()
    {
        if (IsOpen && Menu == null) Close();
    }

    /// <summary>The menu controller on "Canvas_new", when the screen is part of the menu scene.</summary>
    protected CanvasAnimations? Menu => Scene.Find(CanvasAnimations.CanvasName)?.GetComponent<CanvasAnimations>();

    protected GameObject? LoadingOverlay => loading ??= Scene.FindObjectOfType<LoadingProgress>(includeInactive: true)?.GameObject;

    /// <summary>The selected vehicle ("CarID") is owned.</summary>
    protected bool VehicleOwned => Codes.IsThree(Prefs.GetInt(Keys.Car(Prefs.GetInt(Keys.CarID))));

    /// <summary>Opens or closes one of the screen's dialogs, focusing <paramref name="focus"/> when it opens.</summary>
    protected void SetShown(GameObject? dialog, bool shown, Selectable? focus = null)
    {
        if (dialog == null) return;
        if (shown) dialog.SetActive(true);
        dialog.GetComponent<Animator>()?.SetBool(PanelAnimation.IsOpen, shown);
        if (shown && focus != null) UiSystem.Of(Scene).RequestFocus(focus, UiSystem.Of(Scene).FocusVisible);
    }

    protected static bool IsShown(GameObject? dialog) =>
        dialog != null && dialog.ActiveInHierarchy && dialog.GetComponent<Animator>() is { } a && a.GetBool(PanelAnimation.IsOpen);

    /// <summary>Closes a dialog and gives the focus back to the entry it was opened from once the dialog has gone
    /// (while it fades out it still holds the keys).</summary>
    protected void CloseDialog(GameObject? dialog)
    {
        SetShown(dialog, false);
        _refocusAfter = dialog?.GetComponent<Animator>();
    }

    private Animator? _refocusAfter;

    private void RefocusEntry()
    {
        if (_refocusAfter == null || _refocusAfter.CurrentState != "Closed") return;
        _refocusAfter = null;
        if (tempID >= 0 && tempID < Entries.Length && IsOpen && !Dialogs.Any(IsShown))
            UiSystem.Of(Scene).RequestFocus(Entries[tempID], UiSystem.Of(Scene).FocusVisible);
    }

    /// <summary>The selected vehicle is not owned: the message instead of the picked entry's dialog.</summary>
    protected void AskToBuyVehicle()
    {
        SetShown(selectDialog, false);
        SetShown(buyThisVehicle, true, buyThisVehicle?.GetComponentInChildren<Button>());
    }

    /// <summary>Builds "level_1" behind the loading overlay (the hand-over keys are stored by the caller).</summary>
    protected void LoadLevel()
    {
        if (!Engine.Scenes.IsRegistered(LevelScene))
        {
            Log.Error($"{GetType().Name}: there is no scene named '{LevelScene}'");
            return;
        }
        LoadingOverlay?.SetActive(true);
        Engine.Scenes.LoadAsync(LevelScene);
    }

    // ---- building ----

    public const float CellWidth = 320, CellHeight = 210, CellGap = 24;

    /// <summary>The screen's panel under <paramref name="parent"/> (inactive until opened) with its grid.</summary>
    protected static (GameObject Root, Animator Panel, ScrollView Grid) BuildPanel(Transform parent, string name)
    {
        Animator panel = UiBuild.AnimatedPanel(parent, name);
        GameObject root = panel.GameObject;
        // Below the menu's navigation bar, clear of the window's edges.
        root.Rect().SetFill(60, 160, 60, 40);
        ScrollView grid = UiBuild.ScrollList(root.Transform, "Grid", CellGap, 24, LayoutDirection.Grid, new Vector2(CellWidth, CellHeight));
        grid.GameObject.Rect().SetFill(8, 8, 8, 8);
        root.SetActive(false);
        return (root, panel, grid);
    }

    /// <summary>One entry of the grid: a button with its name along the top.</summary>
    protected static Button Cell(ScrollView grid, string name, string caption)
    {
        Button b = UiBuild.Button(grid.Content!.Transform, name, null, null, ButtonStyle.Secondary);
        Text t = UiBuild.Label(b.Transform, "Name", caption, 38f, TextAlign.MiddleCenter, bold: true);
        t.GameObject.Rect().SetTopLeft(20, 14, CellWidth - 40, 56);
        return b;
    }

    /// <summary>A caption "<paramref name="key"/>'s text and a number from 1" ("Course 3", "Map 5").</summary>
    protected static string Numbered(string key, int index) =>
        (LocalisationSystem.GetLocalisedValue(key) ?? "") + " " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A dialog of the screen: a title line, and under it room for a line of text and a row of buttons.</summary>
    protected static Animator ScreenDialog(Transform root, string name, out Transform box, out Text title)
    {
        Animator dialog = UiBuild.Dialog(root, name, new Vector2(820, 460), out box);
        title = UiBuild.Title(box, "Title", null, UiTheme.HeadingSize);
        title.GameObject.Rect().SetTopLeft(40, 40, 740, 90);
        return dialog;
    }

    /// <summary>A dialog button with a localised caption, placed in the bottom row of a dialog.</summary>
    protected static Button DialogButton(Transform box, string name, string key, ButtonStyle style, Action onClick, int slot)
    {
        Button b = UiBuild.Button(box, name, LocalisationSystem.GetLocalisedValue(key), onClick, style, fontSize: 38f);
        b.GetComponentInChildren<Text>(includeInactive: true)!.GameObject.AddComponent(new TextLocaliserUI { key = key });
        b.GameObject.Rect().SetTopLeft(slot == 0 ? 60 : 440, 320, 320, 96);
        return b;
    }

    /// <summary>The message asking to buy the selected vehicle first, with its OK (also Esc).</summary>
    protected static GameObject VehicleMessage(ListScreen screen, Transform root)
    {
        Animator dialog = UiBuild.Dialog(root, "BuyThisVehicle", new Vector2(820, 400), out Transform box);
        Text message = UiBuild.Title(box, "Message", LocalisationSystem.GetLocalisedValue(LocalisationKeys.car_buy_message_text), UiTheme.HeadingSize);
        message.Wrap = true;
        message.GameObject.Rect().SetTopLeft(40, 50, 740, 160);
        message.GameObject.AddComponent(new TextLocaliserUI { key = LocalisationKeys.car_buy_message_text });
        Button ok = UiBuild.Button(box, "OK", LocalisationSystem.GetLocalisedValue(LocalisationKeys.ok_text), null, ButtonStyle.Primary);
        ok.GetComponentInChildren<Text>(includeInactive: true)!.GameObject.AddComponent(new TextLocaliserUI { key = LocalisationKeys.ok_text });
        ok.Bind(() => screen.CloseDialog(dialog.GameObject));
        ok.IsCancel = true;
        ok.GameObject.Rect().SetTopLeft(250, 260, 320, 96);
        return dialog.GameObject;
    }
}
