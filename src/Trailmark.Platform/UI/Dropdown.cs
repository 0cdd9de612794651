using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>One entry of a drop-down list.</summary>
public sealed class DropdownOption
{
    public DropdownOption(string text, Sprite? image = null) { this.text = text; this.image = image; }
    public string text;
    public Sprite? image;
}

/// <summary>A box showing the chosen option; clicking it (or Enter) opens the list of options above the screen.</summary>
public sealed class Dropdown : Selectable
{
    private int _value;
    private GameObject? _list;

    public readonly List<DropdownOption> options = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;

    public UiCall? onValueChanged;

    /// <summary>Height of one row of the open list, and the most rows shown before it scrolls.</summary>
    public float ItemHeight = 76f;
    public int MaxVisibleItems = 7;

    public float ItemFontSize = UiTheme.BodySize;

    /// <summary>The chosen option's index; a new value is clamped to the options and reported when it changes.</summary>
    public int value
    {
        get => _value;
        set
        {
            int v = ClampIndex(value);
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            Notify(onValueChanged, v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        _value = ClampIndex(v);
        RefreshShownValue();
    }

    /// <summary>True while the list of options is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false, IsMarkedForDestroy: false };

    public Dropdown Bind(Action operation) { onValueChanged = UiCall.Of(operation); return this; }
    public Dropdown BindValue(Action<int> operation) { onValueChanged = UiCall.WithValue(operation); return this; }
    public Dropdown Bind<T>(Action<T> operation, T argument) { onValueChanged = UiCall.Of(operation, argument); return this; }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (string t in texts) options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> list)
    {
        options.AddRange(list);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = _value < options.Count ? options[_value].text : "";
    }

    private int ClampIndex(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    public override void OnCreate()
    {
        base.OnCreate();
        RefreshShownValue();
    }

    public override void OnDisable() => Hide();

    protected override void Activate()
    {
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list: a modal layer on top of every canvas, the chosen option focused.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable) return;
        UiSystem ui = UiSystem.Of(Scene);
        int rows = Math.Clamp(options.Count, 1, Math.Max(1, MaxVisibleItems));
        float pad = 8f;
        float height = rows * ItemHeight + 2 * pad;
        _list = Scene.CreateObject($"{Name} List");
        _list.AddComponent(new Canvas { SortOrder = 30000 });
        _list.AddComponent(new CanvasGroup { Modal = true });
        _list.AddComponent(new RectTransform()).SetFill();

        // A clear layer over the whole screen: a click outside the list closes it, and so does Esc.
        GameObject blocker = UiBuild.Object("Blocker", _list.Transform);
        blocker.GetComponent<RectTransform>()!.SetFill();
        var blockImage = blocker.AddComponent(new Image { Color = new Vector4(0, 0, 0, 0.001f) });
        blocker.AddComponent(new Button { IsCancel = true, TargetGraphic = blockImage, ShowFocusRing = false, PressScale = false }).Bind(Hide);

        GameObject panel = UiBuild.Panel(_list.Transform, "Panel", new Vector4(0.1f, 0.12f, 0.145f, 0.99f));
        _listPanel = panel.GetComponent<RectTransform>()!;
        PlaceList(height);
        ScrollView scroll = UiBuild.ScrollList(panel.Transform, "Items", spacing: 0f, padding: pad);
        Button? chosen = null;
        for (int i = 0; i < options.Count; i++)
        {
            bool selected = i == _value;
            GameObject item = UiBuild.Object($"Item {i}", scroll.Content!.Transform);
            item.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, ItemHeight);
            var bg = item.AddComponent(new Image
            {
                Sprite = Sprites.Panel,
                Type = ImageType.Sliced,
                SliceScale = 0.5f,
                Color = selected ? UiTheme.WithAlpha(UiTheme.Accent, 0.22f) : new Vector4(1, 1, 1, 0.0f),
            });
            var button = item.AddComponent(new Button { TargetGraphic = bg, PressScale = false });
            button.Colors.Highlighted = new Vector4(1, 1, 1, 1);
            int index = i;
            button.Bind(Choose, index);
            var hover = UiBuild.Object("Hover", item.Transform);
            hover.GetComponent<RectTransform>()!.SetFill();
            var wash = hover.AddComponent(new Image { Sprite = Sprites.Panel, Type = ImageType.Sliced, SliceScale = 0.5f, RaycastTarget = false, Color = Vector4.Zero });
            hover.AddComponent(new HoverWash { Target = wash, Owner = button });
            UiBuild.Label(item.Transform, "Label", options[i].text, ItemFontSize, TextAlign.MiddleLeft,
                selected ? UiTheme.AccentBright : UiTheme.TextPrimary).GetComponent<RectTransform>()!.SetFill(28, 0, 64, 0);
            if (selected)
            {
                GameObject check = UiBuild.Icon(item.Transform, "Check", "check", 30f, UiTheme.Accent);
                check.GetComponent<RectTransform>()!.SetAnchored(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(30, 30));
                chosen = button;
            }
        }
        ui.RequestFocus(chosen ?? scroll.Content!.GetComponentInChildren<Button>(), visible: ui.FocusVisible);
        if (chosen != null) scroll.ScrollToShow(_value, options.Count);
    }

    private RectTransform? _listPanel;

    /// <summary>Puts the list under the box, or above it when there is no room below; again every frame, so it
    /// stays with a box that is still sliding in.</summary>
    private void PlaceList(float height)
    {
        if (_listPanel == null || _listPanel.IsDestroyed) return;
        Rect own = Rect.WorldRect;
        Vector2 canvas = UiSystem.Of(Scene).CanvasSize;
        float y = own.YMax + 6f;
        if (y + height > canvas.Y - 10f && own.Y - 6f - height >= 10f) y = own.Y - 6f - height;
        y = Math.Clamp(y, 10f, MathF.Max(10f, canvas.Y - height - 10f));
        _listPanel.SetTopLeft(own.X, y, MathF.Max(own.Width, 240f), height);
    }

    public override void OnLateFrame()
    {
        if (IsExpanded && _listPanel != null) PlaceList(_listPanel.SizeDelta.Y);
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        if (_list == null) return;
        GameObject list = _list;
        _list = null;
        if (!list.IsDestroyed) Scene.Destroy(list);
        if (IsActiveAndEnabled) UiSystem.Of(Scene).RequestFocus(this, visible: UiSystem.Of(Scene).FocusVisible);
    }

    private void Choose(int index)
    {
        Hide();
        value = index;
    }

}

/// <summary>Lights an image while its control is under the pointer or focused (list rows).</summary>
public sealed class HoverWash : Component
{
    public Image? Target;
    public Selectable? Owner;
    public Vector4 Lit = new(1, 1, 1, 0.09f);

    public override void OnFrame()
    {
        if (Owner == null || Target == null) return;
        bool lit = Owner.IsHovered || (Owner.IsFocused && UiSystem.Of(Scene).FocusVisible);
        Target.Color = lit ? Lit : Vector4.Zero;
    }
}
