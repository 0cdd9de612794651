/*
 * Confirms that the test display gives a usable OpenGL context by clearing a small off-screen
 * texture and reading a pixel back.
 */
using Raylib_cs;

namespace Trailmark.Platform.Tests.Gpu;

[Collection(GpuCollection.Name)]
public sealed class GpuSmokeTests(XvfbFixture gpu)
{
    [Fact]
    public void Context_is_OpenGL_3_3_or_newer_and_clears_to_the_asked_colour()
    {
        Assert.True((int)Rlgl.GetVersion() is 3 or 4, $"GL version {Rlgl.GetVersion()}"); // desktop 3.3 or 4.3
        RenderTexture2D rt = Raylib.LoadRenderTexture(8, 8);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(10, 200, 30, 255));
        Raylib.EndTextureMode();
        Image img = Raylib.LoadImageFromTexture(rt.Texture);
        Color c = Raylib.GetImageColor(img, 3, 3);
        // Both are released before the colour is asserted, so a failed comparison does not leak
        // them.
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(rt);
        Assert.Equal((10, 200, 30), (c.R, c.G, c.B));
        Assert.False(string.IsNullOrEmpty(gpu.Display));
    }
}
