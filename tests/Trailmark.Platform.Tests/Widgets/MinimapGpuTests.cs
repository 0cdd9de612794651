/*
 * Draws the minimap scene through the real UI renderer into an off-screen texture and checks
 * single pixels of the result. The scene comes from MinimapScene; the expected ground colours come
 * from the map's own texture, so the test covers the way from that texture to the screen.
 * Positions are given as fractions of the map, with v running down, and turned into window pixels
 * by Px.
 */
using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Tests.Gpu;
using Trailmark.Platform.UI;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Trailmark.Platform.Tests.Widgets;

[Collection(GpuCollection.Name)]
public sealed class MinimapGpuTests(XvfbFixture gpu)
{
    [Fact]
    public void The_minimap_on_screen_shows_the_terrains_paint_and_the_vehicle_arrow()
    {
        using var t = new MinimapScene(width: XvfbFixture.Width, height: XvfbFixture.Height);
        t.Map.PlaceMark(new Vector3(-25f, 0f, -25f));
        t.H.Frames(1);
        using var r = new UiRenderer(t.H.Engine);
        RenderTexture2D rt = Raylib.LoadRenderTexture(XvfbFixture.Width, XvfbFixture.Height);
        Raylib.BeginTextureMode(rt);
        // Magenta is far from the ground, arrow and pin colours, so a pixel the UI left undrawn
        // stands out.
        Raylib.ClearBackground(new RlColor(255, 0, 255, 255));
        r.Draw(t.H.Scene, XvfbFixture.Width, XvfbFixture.Height);
        Raylib.EndTextureMode();
        RlImage img = Raylib.LoadImageFromTexture(rt.Texture);
        // Render textures are stored bottom row first; after the flip, y counts down from the top
        // as in the UI.
        Raylib.ImageFlipVertical(ref img);
        Raylib.UnloadRenderTexture(rt);
        // Saved before the checks, so the picture is there to look at when one fails.
        Raylib.ExportImage(img, gpu.OutputPath("minimap.png"));
        try
        {
            // The map fills canvas (1200, 300)-(1800, 900): window pixels (800, 200)-(1200, 600).
            Vector2 Px(float u, float v) => new(800f + 400f * u, 200f + 400f * v);
            Vector3 At(Vector2 p)
            {
                RlColor c = Raylib.GetImageColor(img, (int)p.X, (int)p.Y);
                return new Vector3(c.R, c.G, c.B) / 255f;
            }
            Vector4 texel = t.Map.MapTexture!.GetPixel(40, 128);
            // How much the map's shading brightens or darkens the grass; the ground is flat, so
            // the same factor holds for the mud.
            float shade = texel.X / MinimapScene.Grass.X;
            Vector3 grass = new Vector3(MinimapScene.Grass.X, MinimapScene.Grass.Y, MinimapScene.Grass.Z) * shade;
            Vector3 mud = new Vector3(MinimapScene.Mud.X, MinimapScene.Mud.Y, MinimapScene.Mud.Z) * shade;
            // Both heights keep clear of the arrow at 0.25 and the pin's point at 0.75.
            foreach (float v in new[] { 0.45f, 0.6f })
            {
                Assert.True(Vector3.Distance(At(Px(0.15f, v)), grass) < 0.04f, $"west {At(Px(0.15f, v)) * 255}, grass {grass * 255}");
                Assert.True(Vector3.Distance(At(Px(0.9f, v)), mud) < 0.04f, $"east {At(Px(0.9f, v)) * 255}, mud {mud * 255}");
            }
            // Outside the map: the clear colour.
            Assert.True(Vector3.Distance(At(new Vector2(700, 400)), new Vector3(1f, 0f, 1f)) < 0.02f);

            // The vehicle at (25, 25) heading east: the yellow arrow at (0.75, 0.25) of the map.
            Vector3 arrow = At(Px(0.75f, 0.25f));
            Assert.True(arrow.X > 0.8f && arrow.Y > 0.7f && arrow.Z < 0.4f, $"arrow pixel {arrow * 255}");
            // The red pin of the mark at (-25, -25) stands with its point on (0.25, 0.75), its head above it.
            Vector3 pin = At(Px(0.25f, 0.75f) - new Vector2(0f, 8f));
            Assert.True(pin.X > 0.7f && pin.Y < 0.45f && pin.Z < 0.4f, $"pin pixel {pin * 255}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
