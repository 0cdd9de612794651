/*
 * Checks anti-aliasing on the shared GPU window from two sides: which sample count is drawn off
 * screen and whether the picture still arrives, and whether two samples really soften an edge.
 * Both set QualitySettings.AntiAliasing, request a screenshot, run one frame and inspect the saved
 * image. The window outlives each test, so its settings are put back in finally blocks.
 */
using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;
using Camera = Trailmark.Platform.Rendering.Camera;
using CameraClear = Trailmark.Platform.Rendering.CameraClear;

namespace Trailmark.Platform.Tests.Gpu;

[Collection(GpuCollection.Name)]
public sealed class OffscreenAntiAliasingGpuTests(XvfbFixture gpu)
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(4, false)]   // the window's own four samples
    [InlineData(8, true)]    // as many as the GPU offers
    public void Each_sample_count_is_drawn_and_the_frame_reaches_the_screen(int samples, bool offscreen)
    {
        var q = new QualitySettings(new RaylibQualityBackend(windowHasMultisampling: true, gpu.Window));
        using var h = gpu.Harness(1f / 60f);
        h.Load(s =>
        {
            GameObject cam = s.CreateObject("cam");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.2f, 0.6f, 0.3f, 1f) });
        });
        string shot = gpu.OutputPath($"aa-{samples}.png");
        try
        {
            q.AntiAliasing = samples;
            // Requested before the frame runs, since that frame is the one that writes the file
            // loaded below.
            gpu.Window.RequestScreenshot(shot);
            h.Frames(1);
            // A GPU may offer fewer samples than asked for: with a limit of 4, asking for 8
            // expects 4. Zero means the frame went straight to the window.
            int expected = offscreen ? Math.Min(samples, Trailmark.Platform.Rendering.Gl.GetInteger(Trailmark.Platform.Rendering.Gl.MaxSamples)) : 0;
            Assert.Equal(expected, gpu.Window.ActiveOffscreenSamples);
            Image img = Raylib.LoadImage(shot);
            Color c = Raylib.GetImageColor(img, 640, 360);
            Raylib.UnloadImage(img);
            // The background scaled to bytes: 0.2 * 255 = 51, 0.6 * 255 = 153, and 0.3 * 255 =
            // 76.5, which rounds to 77.
            Assert.Equal((51, 153, 77), (c.R, c.G, c.B));
        }
        finally
        {
            q.AntiAliasing = 0;
            gpu.Window.OffscreenSamples = 0;
        }
    }

    /// <summary>Pixels along the edge of a slanted white triangle on black that are neither black nor white.</summary>
    private int SoftEdgePixels(int samples)
    {
        var q = new QualitySettings(new RaylibQualityBackend(windowHasMultisampling: true, gpu.Window));
        using var h = gpu.Harness(1f / 60f);
        h.Load(s => s.CreateObject("cam").AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0, 0, 0, 1) }));
        var previous = gpu.Window.DrawUi;
        string shot = gpu.OutputPath($"aa-edge-{samples}.png");
        try
        {
            q.AntiAliasing = samples;
            // The corners run counter-clockwise on screen, as raylib requires for a triangle to be
            // drawn. The left edge moves 80 pixels sideways over 500 rows, so it cuts through
            // pixels at many different offsets.
            gpu.Window.DrawUi = (_, _) => Raylib.DrawTriangle(new Vector2(100, 100), new Vector2(180, 600), new Vector2(900, 620), Color.White);
            gpu.Window.RequestScreenshot(shot);
            h.Frames(1);
        }
        finally
        {
            gpu.Window.DrawUi = previous;
            q.AntiAliasing = 0;
            gpu.Window.OffscreenSamples = 0;
        }
        Image img = Raylib.LoadImage(shot);
        int soft = 0;
        // Samples 240 rows inside the triangle's height. The left edge runs from about x = 102 to
        // x = 178 there, within the scanned columns.
        for (int y = 110; y < 590; y += 2)
        {
            for (int x = 90; x < 200; x++)
            {
                byte v = Raylib.GetImageColor(img, x, y).R;
                // The margins at both ends keep nearly black and nearly white pixels from counting
                // as softened.
                if (v > 20 && v < 235) soft++;
            }
        }

        Raylib.UnloadImage(img);
        return soft;
    }

    [Fact]
    public void Two_samples_off_screen_soften_an_edge_that_no_anti_aliasing_leaves_hard()
    {
        // The zero case is the control: it shows that the scan counts nothing on a hard edge, so
        // the pixels counted with two samples come from the anti-aliasing.
        Assert.Equal(0, SoftEdgePixels(0));
        Assert.True(SoftEdgePixels(2) > 50, "a two-sample frame shows no softened edge pixels");
    }
}
