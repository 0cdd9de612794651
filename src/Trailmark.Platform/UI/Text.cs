using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>Horizontal and vertical placement of text in its box.</summary>
public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label of the canvas. A null text shows nothing.</summary>
public sealed class Text : Component
{
    /// <summary>The shown text; null or empty shows nothing.</summary>
    public string? text;

    public float FontSize = 48f;
    public Vector4 Color = new(1, 1, 1, 1);
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap;

    /// <summary>Box in canvas units (1920 × 1080, origin top left).</summary>
    public Vector2 Position;
    public Vector2 Size = new(1920, 200);
}
