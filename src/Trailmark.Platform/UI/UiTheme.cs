/*
 * Fixed colours, sizes and a transition time for the UI, plus a set of tints per selectable state.
 * Colours are RGBA vectors with channels from 0 to 1, written out or unpacked by Rgb as the static
 * fields initialise; tints may exceed 1.
 */
using System.Numerics;

namespace Trailmark.Platform.UI;

/// <summary>The look shared by every screen: dark translucent panels, one warm accent, readable sizes.</summary>
public static class UiTheme
{
    public static readonly Vector4 Accent = Rgb(0xF2A33A);
    public static readonly Vector4 AccentBright = Rgb(0xFFC061);
    public static readonly Vector4 PanelFill = new(0.07f, 0.085f, 0.105f, 0.88f);
    public static readonly Vector4 ButtonFill = new(0.17f, 0.2f, 0.235f, 0.96f);
    public static readonly Vector4 TextPrimary = new(0.95f, 0.96f, 0.97f, 1f);
    public static readonly Vector4 TextSecondary = new(0.66f, 0.7f, 0.75f, 1f);
    public static readonly Vector4 TextOnAccent = new(0.1f, 0.08f, 0.05f, 1f);
    public static readonly Vector4 Track = new(1f, 1f, 1f, 0.14f);
    public static readonly Vector4 Danger = Rgb(0xE0524A);
    public static readonly Vector4 Success = Rgb(0x5CC26B);

    /// <summary>
    /// Constants are copied into calling assemblies at compile time, so those need a rebuild after
    /// a change here.
    /// </summary>
    public const float TitleSize = 72f;
    public const float HeadingSize = 48f;
    public const float BodySize = 34f;
    public const float SmallSize = 26f;
    public const float ButtonHeight = 96f;
    public const float CornerScale = 0.75f; // panel corner: 24 px border × 0.75 = 18 units
    public const float TransitionSeconds = 0.08f;

    /// <summary>
    /// Masks out one byte per channel: 0xF2A33A gives 242/255, 163/255, 58/255, about (0.95, 0.64,
    /// 0.23). Bits above the low 24 are dropped, so opacity comes only from alpha.
    /// </summary>
    public static Vector4 Rgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, alpha);

    /// <summary>
    /// Replaces the alpha instead of scaling it: PanelFill with 0.5 ends at 0.5, not 0.44.
    /// </summary>
    public static Vector4 WithAlpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
}

/// <summary>The tints a selectable gives its target graphic in each state.</summary>
public struct ColorBlock
{
    public Vector4 Normal, Highlighted, Pressed, Selected, Disabled;

    /// <summary>
    /// Builds a new value on each read, so editing the result leaves later reads unchanged. Start
    /// from this, since a plain new ColorBlock() has all tints zero, alpha included.
    /// </summary>
    public static ColorBlock Default => new()
    {
        Normal = Vector4.One,
        Highlighted = new Vector4(1.22f, 1.22f, 1.22f, 1f),
        Pressed = new Vector4(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Vector4(1.15f, 1.15f, 1.15f, 1f),
        Disabled = new Vector4(0.6f, 0.6f, 0.6f, 0.5f),
    };
}
