using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>
/// A control that takes the pointer and the keyboard or gamepad focus: hover, pressed, focused and disabled
/// looks (a tint of its target graphic and a slight press-in), and the hooks the interface system calls.
/// </summary>
public abstract class Selectable : UiElement
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the state colours (usually the control's background image).</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>Shrinks the control a little while it is held down.</summary>
    public bool PressScale = true;

    /// <summary>Reachable with the arrows, d-pad and Tab. On-screen driving controls turn it off, so the
    /// steering keys and the handbrake never move or press them.</summary>
    public bool Navigable = true;

    /// <summary>Shows the accent ring around the control while it has the keyboard or gamepad focus.</summary>
    public bool ShowFocusRing = true;

    private Vector4 _tint = Vector4.One;
    private float _press;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>True while this control has the keyboard and gamepad focus.</summary>
    public bool IsFocused => HasRect && UiSystem.Of(Scene).Focused == this;

    /// <summary>Interactable, active, and inside no switched-off group, as of the last layout pass.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && GroupInteractable;

    internal bool GroupInteractable = true;

    /// <summary>Gives this control the keyboard and gamepad focus.</summary>
    public void Select() => UiSystem.Of(Scene).SetFocus(this, visible: true);

    public override void OnCreate()
    {
        base.OnCreate();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    // ---- input, called by the interface system ----

    internal virtual void PointerDown(Vector2 canvasPoint) { }
    internal virtual void PointerDrag(Vector2 canvasPoint) { }

    /// <summary>The button came up; <paramref name="inside"/> when still over this control (a click).</summary>
    internal virtual void PointerUp(Vector2 canvasPoint, bool inside)
    {
        if (inside) Activate();
    }

    /// <summary>Enter, Space or the pad's A button while focused.</summary>
    internal virtual void Submit()
    {
        _press = 1f; // a short press-in so keyboard presses are seen
        Activate();
    }

    /// <summary>An arrow or d-pad direction while focused; true when the control used it (a slider moving).</summary>
    internal virtual bool Move(Vector2 direction) => false;

    /// <summary>What a click or submit does.</summary>
    protected virtual void Activate() { }

    /// <summary>Per frame, in real time: state tint and press-in.</summary>
    internal virtual void UpdateVisual(float dt)
    {
        Vector4 target = !IsInteractable ? Colors.Disabled
            : IsPressed ? Colors.Pressed
            : IsHovered ? Colors.Highlighted
            : IsFocused && UiSystem.Of(Scene).FocusVisible ? Colors.Selected
            : Colors.Normal;
        float k = 1f - MathF.Exp(-dt / UiTheme.TransitionSeconds * 3f);
        _tint = Vector4.Lerp(_tint, target, dt <= 0 ? 1f : k);
        if (TargetGraphic != null) TargetGraphic.Tint = _tint;
        float pressTarget = IsPressed ? 1f : 0f;
        _press = dt <= 0 ? pressTarget : MathX.MoveTowards(_press, pressTarget, dt / 0.06f);
        if (PressScale && HasRect) Rect.AnimatedScale = 1f - 0.035f * _press;
    }

    protected void Notify(UiCall? call, object? value)
    {
        UiSystem.Of(Scene).RaiseActivated(this);
        call?.Invoke(Engine, this, value);
    }
}

/// <summary>A push button bound to one operation.</summary>
public sealed class Button : Selectable
{
    /// <summary>The bound operation (none until bound).</summary>
    public UiCall? onClick;

    /// <summary>Esc and the pad's B button press the topmost shown cancel button (Back, Close, No).</summary>
    public bool IsCancel;

    public Button Bind(Action operation) { onClick = UiCall.Of(operation); return this; }
    public Button Bind<T>(Action<T> operation, T argument) { onClick = UiCall.Of(operation, argument); return this; }
    public Button BindByName(Component target, string operation, object? argument = null) { onClick = UiCall.ByName(target, operation, argument); return this; }

    /// <summary>Clicks the button as a player would (does nothing when it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable) Activate();
    }

    protected override void Activate() => Notify(onClick, null);
}

/// <summary>An on/off switch: a pill track with a sliding knob, or a check mark, or a pair of pictures.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private float _knob;

    public UiCall? onValueChanged;

    /// <summary>Optional visuals: the knob that slides right when on, the track that takes the accent,
    /// a check mark shown when on, and objects shown only when on or only when off.</summary>
    public RectTransform? Knob;
    public Image? Track;
    public Graphic? Checkmark;
    public GameObject? OnObject, OffObject;

    public Vector4 TrackOff = UiTheme.Track;
    public Vector4 TrackOn = UiTheme.Accent;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            RefreshObjects();
            Notify(onValueChanged, value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        RefreshObjects();
    }

    public Toggle Bind(Action operation) { onValueChanged = UiCall.Of(operation); return this; }
    public Toggle BindValue(Action<bool> operation) { onValueChanged = UiCall.WithValue(operation); return this; }
    public Toggle Bind<T>(Action<T> operation, T argument) { onValueChanged = UiCall.Of(operation, argument); return this; }

    public override void OnCreate()
    {
        base.OnCreate();
        _knob = _isOn ? 1f : 0f;
        RefreshObjects();
    }

    protected override void Activate() => isOn = !isOn;

    private void RefreshObjects()
    {
        if (OnObject != null && !OnObject.IsDestroyed) OnObject.SetActive(_isOn);
        if (OffObject != null && !OffObject.IsDestroyed) OffObject.SetActive(!_isOn);
    }

    internal override void UpdateVisual(float dt)
    {
        base.UpdateVisual(dt);
        _knob = dt <= 0 ? (_isOn ? 1f : 0f) : MathX.MoveTowards(_knob, _isOn ? 1f : 0f, dt / 0.12f);
        float e = _knob * _knob * (3 - 2 * _knob);
        if (Knob != null)
        {
            Knob.AnchorMin = Knob.AnchorMax = Knob.Pivot = new Vector2(e, 0.5f);
            Knob.AnchoredPosition = new Vector2(MathX.Lerp(6f, -6f, e), 0);
        }
        if (Track != null) Track.Color = Vector4.Lerp(TrackOff, TrackOn, e);
        if (Checkmark != null) Checkmark.Color = UiTheme.WithAlpha(Checkmark.Color, e);
    }
}

/// <summary>A horizontal value bar that can be dragged, or moved with the arrows while focused.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    public UiCall? onValueChanged;

    /// <summary>The filled part (its right anchor follows the value) and the handle (its anchor follows the value).</summary>
    public RectTransform? Fill;
    public RectTransform? Handle;

    /// <summary>The part of the control the value is measured along (the track); the whole control when null.</summary>
    public RectTransform? Track;

    public float value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            Notify(onValueChanged, v);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    public void SetValueWithoutNotify(float v) => _value = Clamp(v);

    public Slider Bind(Action operation) { onValueChanged = UiCall.Of(operation); return this; }
    public Slider BindValue(Action<float> operation) { onValueChanged = UiCall.WithValue(operation); return this; }

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    internal override void PointerDown(Vector2 p) => DragTo(p);
    internal override void PointerDrag(Vector2 p) => DragTo(p);
    internal override void PointerUp(Vector2 p, bool inside) { }

    private void DragTo(Vector2 p)
    {
        if (!IsInteractable) return;
        Rect r = (Track ?? Rect).WorldRect;
        if (r.Width <= 0) return;
        normalizedValue = (p.X - r.X) / r.Width;
    }

    internal override bool Move(Vector2 direction)
    {
        if (direction.X == 0 || !IsInteractable) return false;
        float step = wholeNumbers ? 1f : (maxValue - minValue) / 20f;
        value = _value + MathF.Sign(direction.X) * step;
        return true;
    }

    protected override void Activate() { }

    internal override void UpdateVisual(float dt)
    {
        base.UpdateVisual(dt);
        if (HasRect) Rect.AnimatedScale = 1f; // the bar does not press in
        float f = normalizedValue;
        if (Fill != null) { Fill.AnchorMin = new Vector2(0, 0); Fill.AnchorMax = new Vector2(f, 1); }
        if (Handle != null) { Handle.AnchorMin = Handle.AnchorMax = new Vector2(f, 0.5f); Handle.Pivot = new Vector2(0.5f, 0.5f); }
    }
}

/// <summary>
/// An on-screen control held down rather than clicked (pedals, steering arrows): one operation when the pointer
/// goes down on it, another when it comes up again, wherever the pointer is then. Left out of keyboard
/// navigation by default, since the keyboard drives through its own keys.
/// </summary>
public sealed class HoldButton : Selectable
{
    public UiCall? onPress;
    public UiCall? onRelease;

    public HoldButton()
    {
        Navigable = false;
        ShowFocusRing = false;
    }

    /// <summary>True from the press until the release.</summary>
    public bool IsHeld { get; private set; }

    public HoldButton BindPress(Action operation) { onPress = UiCall.Of(operation); return this; }
    public HoldButton BindPress<T>(Action<T> operation, T argument) { onPress = UiCall.Of(operation, argument); return this; }
    public HoldButton BindRelease(Action operation) { onRelease = UiCall.Of(operation); return this; }
    public HoldButton BindRelease<T>(Action<T> operation, T argument) { onRelease = UiCall.Of(operation, argument); return this; }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        if (IsHeld || !IsInteractable) return;
        IsHeld = true;
        Notify(onPress, null);
    }

    internal override void PointerUp(Vector2 canvasPoint, bool inside) => Release();

    /// <summary>A control hidden or switched off while held lets go, so a pedal never sticks down.</summary>
    public override void OnDisable() => Release();

    private void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Notify(onRelease, null);
    }

    internal override void UpdateVisual(float dt)
    {
        if (IsHeld && !IsPressed && !IsInteractable) Release();
        base.UpdateVisual(dt);
    }
}
