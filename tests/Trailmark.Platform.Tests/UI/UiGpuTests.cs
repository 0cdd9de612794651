/*
 * Renders small interface scenes with UiRenderer through Raylib and checks the resulting pixels.
 * Screen builds and lays out a scene in a 1280 x 720 window, Draw turns it into a CPU image with
 * the top row first, and Px and CountInk pick or count pixels in it. The canvas is 1920 x 1080
 * units at this size, so layout positions are multiplied by 2/3 to get pixels, whereas OnGui calls
 * already use window pixels. Each test owns the image that Draw returns and unloads it in a
 * finally block.
 */
using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Core;
using Trailmark.Platform.Tests.Gpu;
using Trailmark.Platform.UI;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using Transform = Trailmark.Platform.Core.Transform;

namespace Trailmark.Platform.Tests.UiTests;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters here because
/// Raylib draws through a single global context.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class UiGpuTests(XvfbFixture gpu)
{
    private const int W = 1280, H = 720;

    /// <summary>Lays the scene out, draws the interface into an off-screen target, reads it back (top row first).</summary>
    private static RlImage Draw(SceneHarness h, UiRenderer r, string? savePng = null)
    {
        RenderTexture2D rt = Raylib.LoadRenderTexture(W, H);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(40, 60, 50, 255));
        r.Draw(h.Scene, W, H);
        Raylib.EndTextureMode();
        // The pixels are copied into a CPU image before the render target is unloaded, so the
        // image outlives the target and the caller must free it.
        RlImage img = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.ImageFlipVertical(ref img); // render targets are stored bottom row first
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8); // the window shows colour only; so does the file
        Raylib.UnloadRenderTexture(rt);
        if (savePng != null) Raylib.ExportImage(img, savePng);
        return img;
    }

    /// <summary>
    /// Runs two frames before returning, so that rectangles have been computed by the time a test
    /// reads them. The caller disposes the harness.
    /// </summary>
    private static SceneHarness Screen(Action<Scene, Transform> build)
    {
        var h = new SceneHarness(1f / 60f);
        h.Engine.Screen.Width = W;
        h.Engine.Screen.Height = H;
        h.Load(s => build(s, UiBuild.Canvas(s).Transform));
        h.Frames(2);
        return h;
    }

    private static Vector2 Px(SceneHarness h, string name) =>
        UiSystem.Of(h.Scene).WindowPointOf(h.Scene.Find(name, true)!.GetComponent<RectTransform>()!);

    /// <summary>
    /// Scans whole pixels from the truncated left and top edges up to, but not including, the
    /// truncated right and bottom ones: a rectangle from y 400 to 533.3 covers rows 400 to 532. The
    /// rectangle must lie inside the image.
    /// </summary>
    private static int CountInk(RlImage img, Rect px, Func<RlColor, bool> isInk)
    {
        int n = 0;
        for (int y = (int)px.Y; y < (int)px.YMax; y++)
        {
            for (int x = (int)px.X; x < (int)px.XMax; x++)
                if (isInk(Raylib.GetImageColor(img, x, y))) n++;
        }

        return n;
    }

    [Fact]
    public void A_small_screen_draws_its_panel_button_and_label_where_the_layout_put_them()
    {
        using SceneHarness h = Screen((s, canvas) =>
        {
            GameObject panel = UiBuild.Panel(canvas, "Panel", new Vector4(0.05f, 0.05f, 0.05f, 1f), shadow: false);
            panel.Rect().SetTopLeft(300, 200, 1320, 680);
            UiBuild.Button(panel.Transform, "Play", null).Rect.SetTopLeft(60, 60, 600, 200);
            UiBuild.Label(panel.Transform, "Caption", "MMMMMMMM", 80, TextAlign.MiddleCenter, new Vector4(1, 1, 1, 1), bold: true)
                .GameObject.Rect().SetTopLeft(60, 400, 1200, 200);
            s.CreateObject("Overlay").AddComponent(new Overlay());
        });
        using var r = new UiRenderer(h.Engine);
        RlImage img = Draw(h, r, gpu.OutputPath("ui-small-screen.png"));
        try
        {
            // The panel begins at canvas (300, 200), about pixel (200, 133), so (100, 100) must
            // still show the clear colour.
            RlColor outside = Raylib.GetImageColor(img, 100, 100);
            Assert.Equal((40, 60, 50), (outside.R, outside.G, outside.B));
            Vector2 play = Px(h, "Play");
            RlColor b = Raylib.GetImageColor(img, (int)play.X, (int)play.Y);
            Vector4 accent = UiTheme.Accent * 255f;
            // The sample is the button's centre, canvas (660, 360) or pixel (440, 240). Each
            // channel may differ from the accent colour by up to 12 of 255.
            Assert.InRange(b.R, accent.X - 12, accent.X + 12);
            Assert.InRange(b.G, accent.Y - 12, accent.Y + 12);
            Assert.InRange(b.B, accent.Z - 12, accent.Z + 12);
            // Canvas (1500, 300) is inside the panel but right of the button, which ends at x 960.
            // The fill of 0.05 is about 13 of 255, under the limit of 20.
            RlColor inPanel = Raylib.GetImageColor(img, (int)(1500 * 2 / 3f), (int)(300 * 2 / 3f));
            Assert.True(inPanel.R < 20 && inPanel.G < 20, $"panel pixel {inPanel.R},{inPanel.G},{inPanel.B}");
            // the label's glyphs: bright pixels inside its box, none in the panel just above it
            Rect caption = h.Scene.Find("Caption")!.GetComponent<RectTransform>()!.WorldRect;
            var px = new Rect(caption.X * 2 / 3f, caption.Y * 2 / 3f, caption.Width * 2 / 3f, caption.Height * 2 / 3f);
            int ink = CountInk(img, px, c => c.R > 200 && c.G > 200 && c.B > 200);
            Assert.True(ink > 1500, $"only {ink} text pixels");
            // The strip runs from 30 to 5 pixels above the label's box. The button ends near pixel
            // row 307, well above it, so bright pixels here would mean misplaced text.
            Assert.Equal(0, CountInk(img, new Rect(px.X, px.Y - 30, px.Width, 25), c => c.R > 200));
            // the immediate-mode pass, in window pixels: a box with its text, and an icon drawn as a texture
            RlColor boxFill = Raylib.GetImageColor(img, 1000, 70);
            // Row 70 is within the box, which spans rows 20 to 100, but below its one line of
            // 24-pixel text at the top, so the sample shows plain background.
            Assert.True(boxFill.R < 30 && boxFill.G < 35, $"box pixel {boxFill.R},{boxFill.G},{boxFill.B}");
            Assert.True(CountInk(img, new Rect(900, 20, 300, 40), c => c.R > 200 && c.G > 200) > 50, "the box's text is missing");
            RlColor coin = Raylib.GetImageColor(img, 1232, 52);
            Assert.True(coin.R > 230 && coin.G > 230, $"icon pixel {coin.R},{coin.G},{coin.B}");
            // rounded corners: the panel's very corner pixel is background
            RlColor corner = Raylib.GetImageColor(img, 200, 134);
            // Pixel (200, 134) is just inside the panel's rectangle, yet the rounding leaves it
            // uncovered.
            Assert.Equal((40, 60, 50), (corner.R, corner.G, corner.B));
        }
        finally { Raylib.UnloadImage(img); }
    }

    private sealed class Overlay : Component
    {
        public override void OnGui()
        {
            this.Gui().Box(new Rect(900, 20, 300, 80), "Press H for help", new GuiStyle { fontSize = 24, alignment = TextAlign.UpperLeft, background = new Vector4(0.02f, 0.02f, 0.03f, 1f) });
            this.Gui().DrawTexture(new Rect(1200, 20, 64, 64), Sprites.Icon("coin"), UI.ScaleMode.ScaleToFit);
        }
    }

    [Fact]
    public void A_raw_image_shows_a_texture_of_the_rendering_package_the_right_way_up()
    {
        // Point filtering keeps the two rows as flat colours; smoother filtering would mix red and
        // green between them.
        var tex = new Trailmark.Platform.Rendering.Texture2D(2, 2, mipmaps: false) { FilterMode = Trailmark.Platform.Rendering.FilterMode.Point };
        tex.SetPixel(0, 0, new Vector4(1, 0, 0, 1)); tex.SetPixel(1, 0, new Vector4(1, 0, 0, 1)); // bottom row red
        tex.SetPixel(0, 1, new Vector4(0, 1, 0, 1)); tex.SetPixel(1, 1, new Vector4(0, 1, 0, 1)); // top row green
        tex.Apply();
        using SceneHarness h = Screen((s, canvas) =>
        {
            GameObject go = UiBuild.Object("Map", canvas);
            go.Rect().SetTopLeft(600, 300, 600, 600);
            go.AddComponent(new RawImage { Texture = tex });
        });
        using var r = new UiRenderer(h.Engine);
        RlImage img = Draw(h, r);
        try
        {
            // The image spans pixel rows 200 to 600, so the colours meet at 400 and both samples
            // are 150 rows from the seam. Row 0 of the texture is the bottom one, so green must
            // come out on top.
            RlColor top = Raylib.GetImageColor(img, 600, 250), bottom = Raylib.GetImageColor(img, 600, 550);
            Assert.True(top.G > 240 && top.R < 15, $"top {top.R},{top.G},{top.B}");
            Assert.True(bottom.R > 240 && bottom.G < 15, $"bottom {bottom.R},{bottom.G},{bottom.B}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void Ukrainian_text_is_drawn_with_every_glyph_and_stays_inside_its_boxes()
    {
        string[] lines =
        {
            "Налаштування графіки та звуку",
            "Ґрунт, їжак, єнот — ІЇЄҐ ієґї",
            "Якість текстур: дуже низька, низька, звичайна, висока",
            "Вертикальна синхронізація",
        };
        using SceneHarness h = Screen((s, canvas) =>
        {
            GameObject panel = UiBuild.Panel(canvas, "Panel");
            panel.Rect().SetTopLeft(160, 90, 1600, 900);
            for (int i = 0; i < lines.Length; i++)
            {
                Text t = UiBuild.Label(panel.Transform, $"Line {i}", lines[i], i == 0 ? 72 : 44, TextAlign.MiddleLeft, UiTheme.TextPrimary, bold: i == 0);
                t.GameObject.Rect().SetTopLeft(60, 60 + i * 200, i == 2 ? 700 : 1480, 150); // line 2 must shrink to fit
                t.Wrap = i == 2;
            }
        });
        using var r = new UiRenderer(h.Engine);
        foreach (string l in lines)
        {
            Assert.True(r.HasGlyphs(l), $"missing glyphs in '{l}'");
            Assert.True(r.HasGlyphs(l, bold: true), $"missing bold glyphs in '{l}'");
        }
        RlImage img = Draw(h, r, gpu.OutputPath("ui-ukrainian.png"));
        try
        {
            for (int i = 0; i < lines.Length; i++)
            {
                Text t = h.Scene.Find($"Line {i}")!.GetComponent<Text>()!;
                TextLayout layout = t.GetLayout()!;
                // Not truncated means the text fitted by wrapping or shrinking, without losing its
                // tail to an ellipsis.
                Assert.False(layout.Truncated);
                Rect box = t.Rect.WorldRect;
                var px = new Rect(box.X * 2 / 3f, box.Y * 2 / 3f, box.Width * 2 / 3f, box.Height * 2 / 3f);
                Assert.True(CountInk(img, px, c => c.R > 180) > 400, $"line {i} drew almost nothing");
                // nothing bright just right of the box: the text did not spill out
                Assert.Equal(0, CountInk(img, new Rect(px.XMax + 2, px.Y, 20, px.Height), c => c.R > 180));
            }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
