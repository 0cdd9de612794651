using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>A part of the user interface: it lives in a <see cref="RectTransform"/> (made on first use).</summary>
public abstract class UiElement : Component
{
    private RectTransform? _rect;

    /// <summary>The object's rectangle; an object without one gets a default one the first time it is asked.</summary>
    public RectTransform Rect
    {
        get
        {
            if (_rect is { IsDestroyed: false }) return _rect;
            _rect = GameObject.GetComponent<RectTransform>();
            if (_rect == null)
            {
                _rect = GameObject.AddComponent(new RectTransform());
                InitRect(_rect);
            }
            return _rect;
        }
    }

    internal bool HasRect => _rect != null;

    /// <summary>Sets up a rectangle this element made for itself.</summary>
    protected virtual void InitRect(RectTransform rect) { }

    /// <summary>Registers with the scene's interface system; subclasses that override it must call it.</summary>
    public override void OnCreate() => UiSystem.Of(Scene).Register(Rect);
}

/// <summary>Something the canvas draws: a colour, an alpha, and whether it catches the pointer.</summary>
public abstract class Graphic : UiElement
{
    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    public Vector4 Color = new(1, 1, 1, 1);

    /// <summary>When true the graphic catches the pointer (and so blocks what is behind it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The colour a selectable tints this graphic with (hover, pressed ...); white when none.</summary>
    internal Vector4 Tint = Vector4.One;

    /// <summary>The colour drawn this frame: own colour × tint.</summary>
    public Vector4 ShownColor => Color * Tint;
}
