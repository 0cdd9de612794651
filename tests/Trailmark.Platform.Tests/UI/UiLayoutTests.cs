/*
 * Checks the rectangle arithmetic of the interface: the canvas scale alone, then one rectangle
 * against a fixed parent, then nested and scaled rectangles in a running scene. Y grows downwards,
 * so an anchor of (1, 1) is the bottom-right corner.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Tests.UiTests;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, and the canvas is the window
    /// divided by it. For 1024 x 768 that is min(0.533, 0.711), giving 1920 x 1440.
    /// </summary>
    [Theory]
    // window, expected scale, expected canvas size
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 2f / 3f, 1920f, 1080f)]
    [InlineData(2560, 1080, 1f, 2560f, 1080f)]   // wider: the canvas widens, height stays 1080
    [InlineData(1024, 768, 1024f / 1920f, 1920f, 1440f)] // narrower: the width stays 1920
    public void Canvas_scales_by_the_smaller_ratio_and_keeps_the_spare_room(int w, int h, float scale, float cw, float ch)
    {
        var (s, size) = Canvas.Fit(w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_in_the_parent()
    {
        var parent = new Rect(100, 50, 800, 400);
        var rt = new RectTransform();
        rt.SetAnchored(new Vector2(1, 1), new Vector2(-10, -20), new Vector2(200, 100)); // bottom-right corner
        Assert.Equal(new Rect(690, 330, 200, 100), rt.Compute(parent));

        rt.SetFill(10, 20, 30, 40);
        // Insets run left, top, right, bottom: 800 - 10 - 30 = 760 wide and 400 - 20 - 40 = 340
        // high. OffsetMax holds the last two negated.
        Assert.Equal(new Rect(110, 70, 760, 340), rt.Compute(parent));
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        rt = new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(1, 0.5f), Pivot = new Vector2(0.5f, 0), SizeDelta = new Vector2(-100, 60) };
        // The width stretches to 800 - 100 = 700, with the loss split evenly by the centred pivot;
        // the top sits on the anchor line at 50 + 200 = 250.
        Assert.Equal(new Rect(150, 250, 700, 60), rt.Compute(parent));
    }

    [Fact]
    public void A_scaled_parent_scales_and_moves_its_children_and_the_legacy_text_box_stays_centred_on_wide_windows()
    {
        using var t = new UiTestScene((s, canvas) =>
        {
            GameObject panel = UiBuild.Object("Panel", canvas);
            panel.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            panel.Rect().AnimatedScale = 0.5f;
            GameObject child = UiBuild.Object("Child", panel.Transform);
            child.Rect().SetTopLeft(0, 0, 100, 50);
            s.CreateObject("Title", s.CreateObject("Canvas_new").Transform).AddComponent(new Text { text = "x", Position = new Vector2(0, 120), Size = new Vector2(1920, 160) });
        }, 2560, 1080);
        Rect panelRect = t.Find<RectTransform>("Panel").WorldRect;
        // The scale is 1 and the canvas centre (1280, 540). Half of 400 x 200 is 200 x 100, so the
        // panel starts at (1180, 490).
        Assert.Equal(new Rect(1180, 490, 200, 100), panelRect);
        Assert.Equal(new Rect(1180, 490, 50, 25), t.Find<RectTransform>("Child").WorldRect);
        Assert.Equal(0.5f, t.Find<RectTransform>("Child").WorldScale);
        Assert.Equal(new Rect(320, 120, 1920, 160), t.Find<RectTransform>("Title").WorldRect);
    }
}
