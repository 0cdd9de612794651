using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Game.Tests.Drive;

[Collection(GpuCollection.Name)]
public sealed class WorldEdgeGpuTests(XvfbFixture gpu)
{
    private const int W = 640, H = 360;

    public static TheoryData<string, float, float, float, float> Views => new()
    {
        // name, eye x, eye z, look x, look z: 50 m from the fence, looking out across it
        { "edge-east-50m", 115f, 20f, 400f, 20f },
        { "edge-north-50m", -60f, 115f, -60f, 400f },
        { "edge-corner-50m", 130f, 130f, 400f, 400f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Seen_from_fifty_metres_the_edge_shows_ground_up_to_the_horizon_and_no_void(string name, float ex, float ez, float lx, float lz)
    {
        using SceneHarness h = gpu.Harness();
        h.LoadTestDrive(257);
        Scene s = h.Scene;
        float ground = s.FindObjectsOfType<Terrain>().First(t => t.Covers(new Vector3(ex, 0, ez))).SampleHeight(new Vector3(ex, 0, ez));
        var eye = new Vector3(ex, ground + 2.2f, ez);
        var rt = new RenderTexture(W, H, 24);
        GameObject go = s.CreateObject("edge camera", eye, Quaternion.Identity);
        go.Transform.LookAt(new Vector3(lx, eye.Y - 6f, lz));
        // Cleared to magenta and no sky box: any magenta below the horizon is a hole in the world.
        var cam = go.AddComponent(new Camera
        {
            TargetTexture = rt,
            ClearFlags = CameraClear.SolidColor,
            BackgroundColor = new Vector4(1, 0, 1, 1),
            FieldOfView = 60f,
            FarClip = 900f,
        });
        h.Frames(3);
        Vector4[] px = gpu.Window.Scene3D.ReadPixels(rt);
        gpu.Save(rt, $"{name}-void-check.png");
        // Rows are bottom first; the horizon sits a little above the middle (the camera looks slightly down).
        int holes = 0;
        for (int y = 0; y < H / 2; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Vector4 c = px[y * W + x];
                if (c.X > 0.9f && c.Y < 0.1f && c.Z > 0.9f) holes++;
            }
        }

        Assert.True(holes == 0, $"{name}: {holes} pixels of the lower half show nothing at all");

        // The same view as the player sees it, with the sky, for a person to look at.
        cam.ClearFlags = CameraClear.Skybox;
        h.Frames(2);
        gpu.Save(rt, $"{name}.png");
    }
}
