using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>How a texture fills a rectangle in the immediate-mode pass.</summary>
public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

/// <summary>Text style of an immediate-mode label or box.</summary>
public sealed class GuiStyle
{
    public TextAlign alignment = TextAlign.UpperLeft;
    public int fontSize = 24;
    public Vector4 textColor = new(1, 1, 1, 1);
    public bool wordWrap;
    public bool bold;

    /// <summary>Fill behind the text (boxes); clear for labels.</summary>
    public Vector4 background = new(0, 0, 0, 0);

    public float padding = 6f;

    public static GuiStyle Label => new();

    public static GuiStyle Box => new()
    {
        alignment = TextAlign.UpperCenter,
        background = new Vector4(0.05f, 0.06f, 0.08f, 0.72f),
        wordWrap = true,
        fontSize = 20,
    };

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>One drawing of the immediate-mode pass, in window pixels.</summary>
public abstract record GuiCommand(Rect Rect);
public sealed record GuiLabel(Rect Rect, string Text, GuiStyle Style, TextLayout? Layout) : GuiCommand(Rect);
public sealed record GuiBox(Rect Rect, string? Text, GuiStyle Style, TextLayout? Layout) : GuiCommand(Rect);
public sealed record GuiTexture(Rect Rect, object Texture, ScaleMode Mode, bool AlphaBlend, float ImageAspect) : GuiCommand(Rect);

/// <summary>
/// The immediate-mode pass: during <c>OnGui</c> components call <see cref="Label"/>, <see cref="Box"/> and
/// <see cref="DrawTexture"/> in window pixels; the calls are drawn over the canvas at the end of the frame and
/// kept until the next frame's pass, so tests can read them.
/// </summary>
public sealed class GuiPass
{
    private readonly List<GuiCommand> _commands = new();
    private long _frame = -1;
    private readonly Engine _engine;

    internal GuiPass(Engine engine) { _engine = engine; }

    /// <summary>The drawings of the current (or just finished) frame; empty when nothing drew in it, so a readout
    /// that stops drawing is gone at once.</summary>
    public IReadOnlyList<GuiCommand> Commands => ForFrame();

    public int ScreenWidth => _engine.Screen.Width;
    public int ScreenHeight => _engine.Screen.Height;

    private void Begin()
    {
        long frame = _engine.Clock.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _commands.Clear();
    }

    /// <summary>Drops the last frame's drawings when no component drew this frame (the renderer calls it).</summary>
    internal IReadOnlyList<GuiCommand> ForFrame()
    {
        if (_engine.Clock.FrameCount != _frame) _commands.Clear();
        return _commands;
    }

    public void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        Begin();
        if (string.IsNullOrEmpty(text)) return;
        style ??= GuiStyle.Label;
        _commands.Add(new GuiLabel(rect, text, style.Clone(), LayoutFor(rect, text, style)));
    }

    public void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        Begin();
        style ??= GuiStyle.Box;
        _commands.Add(new GuiBox(rect, text, style.Clone(), string.IsNullOrEmpty(text) ? null : LayoutFor(rect, text, style)));
    }

    public void DrawTexture(Rect rect, object texture, ScaleMode mode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0f)
    {
        Begin();
        _commands.Add(new GuiTexture(rect, texture, mode, alphaBlend, imageAspect));
    }

    private static TextLayout LayoutFor(Rect rect, string text, GuiStyle style)
    {
        float pad = style.padding;
        var box = new Vector2(MathF.Max(1, rect.Width - 2 * pad), MathF.Max(1, rect.Height - 2 * pad));
        // an immediate-mode label keeps its asked size (it may spill, as labels in overlays do)
        return TextLayout.Build(text, FontMetrics.For(style.bold), style.fontSize, box, style.alignment, style.wordWrap, shrink: false);
    }
}

/// <summary>Reaches the immediate-mode pass from a component: <c>this.Gui().Label(...)</c> inside <c>OnGui</c>.</summary>
public static class GuiExtensions
{
    public static GuiPass Gui(this Component c) => c.Engine.Gui;
}
