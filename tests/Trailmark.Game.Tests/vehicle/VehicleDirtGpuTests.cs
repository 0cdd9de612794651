using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.vehicle;

/// <summary>The mud layer as the vehicle program draws it: the red pickup seen side on, clean and caked.</summary>
[Collection(GpuCollection.Name)]
public sealed class VehicleDirtGpuTests(XvfbFixture gpu, ITestOutputHelper output)
{
    private const int W = 480, H = 270;

    /// <summary>The mean colour of a 7 × 7 patch round each body point (vehicle frame), after the pickup has stood
    /// 1.5 s with the mud at <paramref name="mud"/> on the panels and every wheel.</summary>
    private Vector4[] Look(float mud, string file, params Vector3[] bodyPoints) => Picture(mud, file, dirtFeature: true, bodyPoints).Patches;

    private (Vector4[] Patches, Vector4[] Pixels) Picture(float mud, string file, bool dirtFeature, params Vector3[] bodyPoints)
    {
        using SceneHarness h = gpu.Harness();
        RenderFeatures features = gpu.Window.Scene3D.Features;
        var rt = new RenderTexture(W, H, 24);
        GameObject? truck = null;
        Camera? cam = null;
        h.Load(s =>
        {
            RenderWorld.Of(s).Settings.Fog = false;
            s.CreateObject("sun", Vector3.Zero, MathX.Euler(40f, 60f, 0f)).AddComponent(new Light { Intensity = 1.1f });
            GameObject ground = s.CreateObject("ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.LayerName = "Ground";
            ground.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f) });
            truck = s.Instantiate(VehicleCatalogue.Template(0, _ => null), new Vector3(0f, VehicleCatalogue.RideHeight(0), 0f), Quaternion.Identity);
            // Side on from the left, level with the sills.
            GameObject eye = s.CreateObject("side camera", new Vector3(-9f, 0.9f, 0f), MathX.Euler(0f, 90f, 0f));
            cam = eye.AddComponent(new Camera { TargetTexture = rt, ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.62f, 0.74f, 0.86f, 1f), FieldOfView = 40f, FarClip = 100f, Depth = 10 });
        }, "mud look");
        h.Frames(2);
        VehicleDirt dirt = truck!.GetComponent<VehicleDirt>()!;
        for (int i = 0; i < dirt.Wheel.Length; i++) dirt.Wheel[i] = mud;
        dirt.Body = mud;
        features.Dirt = dirtFeature;
        Vector4[] px;
        try
        {
            h.Seconds(1.5f);
            Assert.Equal(0f, h.Engine.FailureCount);
            px = gpu.Window.Scene3D.ReadPixels(rt);
        }
        finally
        {
            features.Dirt = true;
        }
        gpu.Save(rt, file);
        Matrix4x4 toClip = cam!.WorldToClip;
        return (bodyPoints.Select(p =>
        {
            Vector4 clip = Vector4.Transform(new Vector4(truck.Transform.TransformPoint(p), 1f), toClip);
            int x = (int)((clip.X / clip.W * 0.5f + 0.5f) * W), y = (int)((clip.Y / clip.W * 0.5f + 0.5f) * H); // rows from the bottom
            Vector4 sum = Vector4.Zero;
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++) sum += px[Math.Clamp(y + dy, 0, H - 1) * W + Math.Clamp(x + dx, 0, W - 1)];
            return sum / 49f;
        }).ToArray(), px);
    }

    [Fact]
    public void A_muddy_pickup_reads_brown_low_on_its_panels_and_keeps_its_paint_by_the_windows()
    {
        VehicleDesign d = VehicleDesigns.All[0];
        float side = -d.Width / 2f - 0.01f, floor = d.MountHeight + 0.04f;
        // Low on the door between the wheels, and high on the cab's door just under the window.
        Vector3 low = new(side, floor + 0.18f, -0.25f), high = new(side, floor + 0.68f, d.Length / 2f - 1.6f);
        Vector4[] clean = Look(0f, "mud-clean.png", low, high);
        Vector4[] muddy = Look(1f, "mud-caked.png", low, high);
        output.WriteLine($"low panel: clean {clean[0]}, muddy {muddy[0]}; high: clean {clean[1]}, muddy {muddy[1]}");

        // The paint is red: far more red than green. The mud is brown: red over green over blue, the gap small.
        Assert.True(clean[0].X - clean[0].Y > 0.25f, $"the clean panel should be the red paint, read {clean[0]}");
        Assert.True(muddy[0].X > muddy[0].Y && muddy[0].Y > muddy[0].Z, $"the muddy panel should be brown, read {muddy[0]}");
        Assert.True(muddy[0].X - muddy[0].Y < (clean[0].X - clean[0].Y) / 2f, $"the muddy panel reads {muddy[0]}, the clean one {clean[0]}");
        // Up by the window the paint still shows through a few specks.
        Assert.True(muddy[1].X - muddy[1].Y > 0.6f * (clean[1].X - clean[1].Y), $"by the window: clean {clean[1]}, muddy {muddy[1]}");
    }

    [Fact]
    public void With_the_mud_feature_off_a_caked_pickup_draws_as_a_clean_one()
    {
        Vector4[] clean = Picture(0f, "mud-clean-feature-on.png", dirtFeature: true).Pixels;
        Vector4[] cakedOff = Picture(1f, "mud-caked-feature-off.png", dirtFeature: false).Pixels;
        Vector4[] cakedOn = Picture(1f, "mud-caked-feature-on.png", dirtFeature: true).Pixels;
        static double MeanDifference(Vector4[] a, Vector4[] b) =>
            a.Zip(b, (x, y) => (double)(MathF.Abs(x.X - y.X) + MathF.Abs(x.Y - y.Y) + MathF.Abs(x.Z - y.Z)) / 3).Average();
        double off = MeanDifference(clean, cakedOff), on = MeanDifference(clean, cakedOn);
        output.WriteLine($"mean difference from the clean pickup: caked with the feature off {off:0.000000}, on {on:0.000000}");
        // The clean twin of the program draws the clean paint: one level in 255 at most, on average far less.
        Assert.True(off < 0.5 / 255, $"the caked pickup drawn without the mud feature differs from the clean one by {off}");
        Assert.True(on > 0.01, $"with the feature on the mud should show: {on} against {off}");
    }
}
