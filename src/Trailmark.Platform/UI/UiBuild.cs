using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>The look of a built button.</summary>
public enum ButtonStyle { Primary, Secondary, Ghost, Danger }

/// <summary>
/// Builds the standard widgets as object trees with the game's look, for scene builders. Each returns the
/// widget; its rectangle is set afterwards (<c>button.Rect.SetTopLeft(...)</c> or a layout group).
/// </summary>
public static class UiBuild
{
    /// <summary>The rectangle of an interface object.</summary>
    public static RectTransform Rect(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent(new RectTransform());

    /// <summary>A bare interface object with a rectangle.</summary>
    public static GameObject Object(string name, Transform parent)
    {
        GameObject go = parent.GameObject.Scene.CreateObject(name, parent);
        go.AddComponent(new RectTransform());
        return go;
    }

    /// <summary>A root canvas filling the window.</summary>
    public static GameObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        GameObject go = scene.CreateObject(name);
        go.AddComponent(new RectTransform()).SetFill();
        go.AddComponent(new Canvas { SortOrder = sortOrder });
        return go;
    }

    /// <summary>
    /// A 1920 × 1080 box in the middle of its canvas, for a screen drawn as one composition (a menu, a settings
    /// page): what is placed in it stays together, centred, when the window has another shape and the canvas
    /// gains room at the sides or above and below.
    /// </summary>
    public static GameObject Frame(Transform canvas, string name = "Frame")
    {
        GameObject go = Object(name, canvas);
        go.Rect().SetPinned(Anchors.Center, 0, 0, UI.Canvas.ReferenceWidth, UI.Canvas.ReferenceHeight);
        return go;
    }

    /// <summary>An object that makes <paramref name="texts"/> one row for text size (see <see cref="TextSizeGroup"/>).</summary>
    public static TextSizeGroup SameTextSize(Transform parent, string name, params Text?[] texts)
    {
        GameObject go = parent.GameObject.Scene.CreateObject(name, parent);
        return go.AddComponent(new TextSizeGroup()).Add(texts);
    }

    /// <summary>A root canvas for a head-up display: its controls are worked by the pointer and by their own key
    /// bindings only (see <see cref="CanvasGroup.PointerOnly"/>); a modal screen inside it is a menu again.</summary>
    public static GameObject HudCanvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        GameObject go = Canvas(scene, name, sortOrder);
        go.AddComponent(new CanvasGroup { PointerOnly = true });
        return go;
    }

    /// <summary>A rounded, dark, translucent panel with a soft shadow.</summary>
    public static GameObject Panel(Transform parent, string name, Vector4? color = null, bool shadow = true)
    {
        GameObject go = Object(name, parent);
        go.AddComponent(new Image
        {
            Sprite = Sprites.Panel,
            Type = ImageType.Sliced,
            SliceScale = UiTheme.CornerScale,
            Color = color ?? UiTheme.PanelFill,
            DropShadow = shadow,
        });
        return go;
    }

    /// <summary>A panel that opens and closes with a slide and fade through the animator's "IsOpen".</summary>
    public static Animator AnimatedPanel(Transform parent, string name, bool startOpen = false, Vector2? slideFrom = null, Vector4? color = null)
    {
        GameObject go = Panel(parent, name, color);
        go.AddComponent(new CanvasGroup());
        var anim = go.AddComponent(new Animator { Controller = new PanelAnimation { SlideFrom = slideFrom ?? new Vector2(0, 48) } });
        anim.SetBool(PanelAnimation.IsOpen, startOpen);
        return anim;
    }

    /// <summary>
    /// A modal dialog: a full-screen shade that dims and blocks what is behind it, and a raised box in the middle
    /// that slides in; both open and close through "IsOpen". Its children go under <c>Animator.Transform</c>'s
    /// "Box" child (returned as <paramref name="box"/>).
    /// </summary>
    public static Animator Dialog(Transform parent, string name, Vector2 size, out Transform box, bool startOpen = false)
    {
        GameObject root = Object(name, parent);
        root.Rect().SetFill();
        root.AddComponent(new CanvasGroup { Modal = true });
        GameObject shade = Object("Shade", root.Transform);
        shade.Rect().SetFill();
        shade.AddComponent(new Image { Color = new Vector4(0.02f, 0.03f, 0.04f, 0.62f) });
        GameObject panel = Panel(root.Transform, "Box", new Vector4(0.11f, 0.13f, 0.16f, 0.985f));
        panel.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        GameObject bar = Object("Accent", panel.Transform);
        bar.Rect().AnchorMin = new Vector2(0, 0);
        bar.Rect().AnchorMax = new Vector2(1, 0);
        bar.Rect().Pivot = new Vector2(0.5f, 0);
        bar.Rect().SizeDelta = new Vector2(-48, 6);
        bar.Rect().AnchoredPosition = new Vector2(0, 0);
        bar.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 3f / 32f, Color = UiTheme.Accent, RaycastTarget = false });
        var anim = root.AddComponent(new Animator { Controller = new PanelAnimation { SlideFrom = new Vector2(0, 60), SlideTarget = panel.Rect() } });
        anim.SetBool(PanelAnimation.IsOpen, startOpen);
        box = panel.Transform;
        return anim;
    }

    public static Text Label(Transform parent, string name, string? text, float size = UiTheme.BodySize,
        TextAlign align = TextAlign.MiddleLeft, Vector4? color = null, bool bold = false)
    {
        GameObject go = Object(name, parent);
        return go.AddComponent(new Text { text = text, FontSize = size, Alignment = align, Color = color ?? UiTheme.TextPrimary, Bold = bold });
    }

    /// <summary>A title line: large, bold, with a short accent bar under it.</summary>
    public static Text Title(Transform parent, string name, string? text, float size = UiTheme.TitleSize)
    {
        Text t = Label(parent, name, text, size, TextAlign.MiddleCenter, UiTheme.TextPrimary, bold: true);
        t.Shadow = true;
        return t;
    }

    public static GameObject Icon(Transform parent, string name, string icon, float size, Vector4? color = null)
    {
        GameObject go = Object(name, parent);
        go.Rect().SizeDelta = new Vector2(size, size);
        go.AddComponent(new Image { Sprite = Sprites.Icon(icon), Color = color ?? UiTheme.TextPrimary, RaycastTarget = false, PreserveAspect = true });
        return go;
    }

    /// <summary>A button with a label (and an icon before it, when named).</summary>
    public static Button Button(Transform parent, string name, string? label, Action? onClick = null,
        ButtonStyle style = ButtonStyle.Primary, string? icon = null, float fontSize = 38f)
    {
        GameObject go = Object(name, parent);
        go.Rect().SizeDelta = new Vector2(420, UiTheme.ButtonHeight);
        Vector4 fill = style switch
        {
            ButtonStyle.Primary => UiTheme.Accent,
            ButtonStyle.Danger => UiTheme.Danger,
            ButtonStyle.Ghost => new Vector4(1, 1, 1, 0.06f),
            _ => UiTheme.ButtonFill,
        };
        Vector4 ink = style == ButtonStyle.Primary ? UiTheme.TextOnAccent : UiTheme.TextPrimary;
        var bg = go.AddComponent(new Image
        {
            Sprite = Sprites.Panel,
            Type = ImageType.Sliced,
            SliceScale = UiTheme.CornerScale,
            Color = fill,
            DropShadow = style is ButtonStyle.Primary or ButtonStyle.Secondary or ButtonStyle.Danger,
        });
        if (style is ButtonStyle.Secondary or ButtonStyle.Ghost)
        {
            GameObject frame = Object("Frame", go.Transform);
            frame.Rect().SetFill();
            frame.AddComponent(new Image { Sprite = Sprites.Frame, Type = ImageType.Sliced, SliceScale = UiTheme.CornerScale, Color = new Vector4(1, 1, 1, 0.12f), RaycastTarget = false });
        }
        var button = go.AddComponent(new Button { TargetGraphic = bg });
        if (onClick != null) button.Bind(onClick);
        float left = 28;
        if (icon != null)
        {
            GameObject ic = Icon(go.Transform, "Icon", icon, fontSize * 1.05f, ink);
            ic.Rect().SetAnchored(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(fontSize * 1.05f, fontSize * 1.05f));
            left = 26 + fontSize * 1.05f + 14;
        }
        if (label != null)
        {
            Text t = Label(go.Transform, "Label", label, fontSize, icon != null ? TextAlign.MiddleLeft : TextAlign.MiddleCenter, ink, bold: true);
            t.GameObject.Rect().SetFill(icon != null ? left : 24, 6, 24, 6);
        }
        return button;
    }

    /// <summary>A round button showing only an icon (pause, close, arrows).</summary>
    public static Button IconButton(Transform parent, string name, string icon, Action? onClick = null, float size = 96f,
        ButtonStyle style = ButtonStyle.Secondary)
    {
        GameObject go = Object(name, parent);
        go.Rect().SizeDelta = new Vector2(size, size);
        Vector4 fill = style == ButtonStyle.Primary ? UiTheme.Accent : style == ButtonStyle.Ghost ? new Vector4(1, 1, 1, 0.06f) : UiTheme.ButtonFill;
        var bg = go.AddComponent(new Image { Sprite = Sprites.Circle, Color = fill, DropShadow = style != ButtonStyle.Ghost });
        var button = go.AddComponent(new Button { TargetGraphic = bg });
        if (onClick != null) button.Bind(onClick);
        GameObject ic = Icon(go.Transform, "Icon", icon, size * 0.5f, style == ButtonStyle.Primary ? UiTheme.TextOnAccent : UiTheme.TextPrimary);
        ic.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
        return button;
    }

    /// <summary>An on-screen driving control held down (a pedal, a steering arrow): a translucent rounded key with an icon.</summary>
    public static HoldButton HoldButton(Transform parent, string name, string icon, Vector2 size)
    {
        GameObject go = Object(name, parent);
        go.Rect().SizeDelta = size;
        var bg = go.AddComponent(new Image { Sprite = Sprites.Panel, Type = ImageType.Sliced, SliceScale = UiTheme.CornerScale, Color = new Vector4(0.05f, 0.06f, 0.08f, 0.45f) });
        GameObject frame = Object("Frame", go.Transform);
        frame.Rect().SetFill();
        frame.AddComponent(new Image { Sprite = Sprites.Frame, Type = ImageType.Sliced, SliceScale = UiTheme.CornerScale, Color = new Vector4(1, 1, 1, 0.25f), RaycastTarget = false });
        float s = MathF.Min(size.X, size.Y) * 0.62f;
        GameObject ic = Icon(go.Transform, "Icon", icon, s, new Vector4(1, 1, 1, 0.9f));
        ic.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s, s));
        var hold = go.AddComponent(new HoldButton { TargetGraphic = bg });
        hold.Colors.Pressed = new Vector4(1.6f, 1.3f, 0.8f, 1.6f); // lights up warm while held
        return hold;
    }

    /// <summary>A settings row: the label on the left and a sliding switch on the right.</summary>
    public static Toggle Toggle(Transform parent, string name, string? label, bool isOn = false, float fontSize = UiTheme.BodySize)
    {
        GameObject go = Object(name, parent);
        go.Rect().SizeDelta = new Vector2(720, 84);
        go.AddComponent(new Image { Sprite = Sprites.Panel, Type = ImageType.Sliced, SliceScale = 0.5f, Color = new Vector4(1, 1, 1, 0.035f) });
        GameObject wash = Object("Hover", go.Transform);
        wash.Rect().SetFill();
        var washImage = wash.AddComponent(new Image { Sprite = Sprites.Panel, Type = ImageType.Sliced, SliceScale = 0.5f, Color = Vector4.Zero, RaycastTarget = false });

        GameObject track = Object("Track", go.Transform);
        track.Rect().SetAnchored(new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(104, 52));
        var trackImage = track.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 26f / 32f, Color = UiTheme.Track, RaycastTarget = false });
        GameObject knob = Object("Knob", track.Transform);
        knob.Rect().SizeDelta = new Vector2(40, 40);
        knob.AddComponent(new Image { Sprite = Sprites.Circle, Color = new Vector4(0.97f, 0.97f, 0.97f, 1), RaycastTarget = false, DropShadow = true });

        var toggle = go.AddComponent(new Toggle { TargetGraphic = trackImage, Track = trackImage, Knob = knob.Rect(), PressScale = false });
        toggle.SetIsOnWithoutNotify(isOn);
        go.AddComponent(new HoverWash { Target = washImage, Owner = toggle });
        if (label != null) Label(go.Transform, "Label", label, fontSize).GameObject.Rect().SetFill(28, 4, 150, 4);
        return toggle;
    }

    /// <summary>A value bar with a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        GameObject go = Object(name, parent);
        go.Rect().SizeDelta = new Vector2(520, 56);
        go.AddComponent(new Image { Color = new Vector4(0, 0, 0, 0) }); // catches the pointer over the whole bar
        GameObject track = Object("Track", go.Transform);
        track.Rect().SetFill(24, 20, 24, 20);
        track.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 8f / 32f, Color = UiTheme.Track, RaycastTarget = false });
        GameObject fill = Object("Fill", track.Transform);
        fill.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 8f / 32f, Color = UiTheme.Accent, RaycastTarget = false });
        fill.Rect().SizeDelta = Vector2.Zero;
        GameObject handle = Object("Handle", track.Transform);
        handle.Rect().SizeDelta = new Vector2(40, 40);
        var handleImage = handle.AddComponent(new Image { Sprite = Sprites.Circle, Color = new Vector4(0.97f, 0.97f, 0.97f, 1), RaycastTarget = false, DropShadow = true });
        var slider = go.AddComponent(new Slider
        {
            minValue = min,
            maxValue = max,
            wholeNumbers = wholeNumbers,
            Fill = fill.Rect(),
            Handle = handle.Rect(),
            Track = track.Rect(),
            TargetGraphic = handleImage,
            PressScale = false,
        });
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A progress bar (a slider nobody can drag).</summary>
    public static Slider ProgressBar(Transform parent, string name, float value = 0)
    {
        Slider s = Slider(parent, name, 0, 1, value);
        s.Interactable = false;
        s.Colors.Disabled = Vector4.One;
        s.Handle!.GameObject.SetActive(false);
        return s;
    }

    /// <summary>A drop-down box showing the chosen option, with a chevron.</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string>? options = null, float fontSize = UiTheme.BodySize)
    {
        GameObject go = Object(name, parent);
        go.Rect().SizeDelta = new Vector2(420, 84);
        var bg = go.AddComponent(new Image { Sprite = Sprites.Panel, Type = ImageType.Sliced, SliceScale = UiTheme.CornerScale, Color = UiTheme.ButtonFill, DropShadow = true });
        GameObject frame = Object("Frame", go.Transform);
        frame.Rect().SetFill();
        frame.AddComponent(new Image { Sprite = Sprites.Frame, Type = ImageType.Sliced, SliceScale = UiTheme.CornerScale, Color = new Vector4(1, 1, 1, 0.12f), RaycastTarget = false });
        Text caption = Label(go.Transform, "Label", "", fontSize);
        caption.GameObject.Rect().SetFill(26, 4, 76, 4);
        GameObject arrow = Icon(go.Transform, "Arrow", "arrow_down", 30f, UiTheme.Accent);
        arrow.Rect().SetAnchored(new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(30, 30));
        var dd = go.AddComponent(new Dropdown { TargetGraphic = bg, captionText = caption, ItemFontSize = fontSize, PressScale = false });
        if (options != null) dd.AddOptions(options);
        return dd;
    }

    /// <summary>A scrolling list: a clipped viewport, a content column (or grid) and a thin scroll bar.</summary>
    public static ScrollView ScrollList(Transform parent, string name, float spacing = 12f, float padding = 12f,
        LayoutDirection direction = LayoutDirection.Vertical, Vector2? cellSize = null)
    {
        GameObject go = Object(name, parent);
        go.Rect().SetFill();
        go.AddComponent(new Image { Color = new Vector4(0, 0, 0, 0) }); // catches the wheel and drags
        GameObject content = Object("Content", go.Transform);
        content.AddComponent(new LayoutGroup
        {
            Direction = direction,
            Spacing = spacing,
            Padding = new Vector4(padding, padding, padding + 14, padding),
            CellSize = cellSize ?? new Vector2(300, 200),
        });
        GameObject bar = Object("Scrollbar", go.Transform);
        bar.Rect().AnchorMin = new Vector2(1, 0);
        bar.Rect().AnchorMax = new Vector2(1, 1);
        bar.Rect().Pivot = new Vector2(1, 0.5f);
        bar.Rect().AnchoredPosition = new Vector2(-4, 0);
        bar.Rect().SizeDelta = new Vector2(8, -16);
        bar.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 4f / 32f, Color = new Vector4(1, 1, 1, 0.06f), RaycastTarget = false });
        GameObject thumb = Object("Thumb", bar.Transform);
        thumb.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 4f / 32f, Color = UiTheme.WithAlpha(UiTheme.Accent, 0.8f), RaycastTarget = false });
        return go.AddComponent(new ScrollView { Content = content.Rect(), Thumb = thumb.Rect() });
    }
}
