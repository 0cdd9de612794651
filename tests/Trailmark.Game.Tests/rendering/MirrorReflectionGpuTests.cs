using System.Numerics;
using Trailmark.Game.rendering;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Game.Tests.rendering;

[Collection(GpuCollection.Name)]
public sealed class MirrorReflectionGpuTests(XvfbFixture gpu)
{
    private const int W = 160, H = 120;

    private static Vector4 Pixel(Vector4[] px, Vector3 screen) =>
        px[(H - 1 - (int)screen.Y) * W + (int)screen.X];

    [Fact]
    public void A_red_box_over_a_floor_mirror_shows_red_where_its_mirror_image_projects_for_each_of_two_cameras()
    {
        using SceneHarness h = gpu.Harness();
        var targets = new[] { new RenderTexture(W, H, 24), new RenderTexture(W, H, 24) };
        var cams = new Camera[2];
        MirrorReflection mirror = null!;
        var box = new Vector3(0f, 1f, 3f);
        h.Load(s =>
        {
            RenderWorld.Of(s).Settings.Fog = false;
            GameObject red = s.CreateObject("red", box, Quaternion.Identity);
            red.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(0.6f);
            red.AddComponent(new MeshRenderer(new Material(Shader.Unlit) { Color = new Vector4(1, 0, 0, 1) }));
            GameObject floor = s.CreateObject("floor", Vector3.Zero, Quaternion.Identity);
            floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(12f, 12f);
            floor.AddComponent(new MeshRenderer(new Material(MirrorSurfaces.Mirror)));
            mirror = floor.AddComponent(new MirrorReflection());
            // Two viewers at quite different angles: straight behind and high, and low from the side.
            (Vector3 from, Vector3 at)[] views = [(new Vector3(0f, 2.5f, -4f), new Vector3(0f, 0f, 2f)), (new Vector3(4f, 1.2f, -1f), new Vector3(0f, 0f, 3f))];
            for (int i = 0; i < 2; i++)
            {
                GameObject go = s.CreateObject($"cam{i}", views[i].from, Quaternion.Identity);
                go.Transform.LookAt(views[i].at);
                cams[i] = go.AddComponent(new Camera
                {
                    TargetTexture = targets[i], ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0, 0, 1, 1), FieldOfView = 60f,
                });
            }
        });
        h.Frames(2);

        Assert.Equal(2, mirror.ReflectionCameras.Count);
        for (int i = 0; i < 2; i++)
        {
            Vector4[] px = gpu.Window.Scene3D.ReadPixels(targets[i]);
            gpu.Save(targets[i], $"mirror-floor-{i}.png");
            // The box's centre mirrored in the plane the reflection uses (the floor pushed up by the 0.07 m clip
            // offset): y = 0.14 − 1 = −0.86.
            Vector3 image = cams[i].WorldToScreenPoint(box with { Y = -0.86f });
            Vector3 real = cams[i].WorldToScreenPoint(box);
            Vector3 bare = cams[i].WorldToScreenPoint(new Vector3(-2.5f, 0f, 1.5f));   // floor that reflects only the background
            Vector4 seen = Pixel(px, image), direct = Pixel(px, real), open = Pixel(px, bare);
            Assert.True(direct.X > 0.95f && direct.Z < 0.05f, $"camera {i}: the box itself {direct}");
            // The glass darkens what it shows a little (0.93).
            Assert.True(seen.X > 0.85f && seen.Y < 0.08f && seen.Z < 0.08f, $"camera {i}: its mirror image at {image} is {seen}");
            Assert.True(open.Z > 0.85f && open.X < 0.08f, $"camera {i}: the bare mirror at {bare} is {open}");
            // Below the image, well clear of it, the mirror shows the background again (the image is where it belongs).
            Vector4 under = Pixel(px, image with { Y = MathF.Min(H - 1, image.Y + 25) });
            Assert.True(under.Z > 0.85f, $"camera {i}: under the image {under}");
        }
    }
}
