/*
 * Tests small helpers in scenes built for the purpose: a self-destruct timer, JSON array wrapping,
 * a sky sphere, a mesh combiner and a look-at camera. The scene tests share one path: Load builds
 * the objects, Frames lets the components act, and the assertions read the result from references
 * captured in the build callback. The JSON test needs no scene and calls the helper directly.
 */
using System.Text.Json;
using Trailmark.Game.rendering;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests.Drive;

public class HelperTests
{
    [Fact]
    public void A_timer_destroys_its_object_on_the_frame_its_age_reaches_five_seconds_and_not_while_paused()
    {
        GameObject? mark = null;
        // 0.125 is exact in binary, so 40 steps add up to exactly 5 and the test can name the very
        // frame on which the object goes.
        using var h = GameSetup.Harness(0.125f);
        h.Load(s => mark = s.CreateObject("Mark"));
        // These frames pass before the timer exists. Were age counted from the start of the scene,
        // 3 + 39 frames would make 5.25 s and the object would be gone too early.
        h.Frames(3);
        mark!.AddComponent<destroyAfter>(); // added at run time keeps the 5 s default
        h.Frames(39);   // 4.875 s
        h.Engine.Clock.TimeScale = 0f;
        // 12.5 s worth of frames at time scale 0 must add nothing to the age.
        h.Frames(100);
        Assert.False(mark.IsDestroyed);
        h.Engine.Clock.TimeScale = 1f;
        h.Frames(1);    // 5.0 s exactly
        Assert.True(mark.IsDestroyed);
    }

    /// <summary>
    /// A record struct compares by value, which lets Assert.Equal match the arrays element by
    /// element after a round trip.
    /// </summary>
    public record struct Score(string Name, int Points);

    [Fact]
    public void Json_arrays_travel_under_Items_both_ways()
    {
        var items = new[] { new Score("a", 1), new Score("ü", 2) };
        string compact = JsonUtilityArrays.ToJson(items);
        Assert.StartsWith("{\"Items\":[", compact);
        Assert.DoesNotContain("\n", compact);
        string pretty = JsonUtilityArrays.ToJson(items, true);
        Assert.Contains("\n", pretty);
        Assert.Equal(items, JsonUtilityArrays.FromJson<Score>(compact));
        Assert.Equal(items, JsonUtilityArrays.FromJson<Score>(pretty));
        Assert.Equal(new[] { 3, 4 }, JsonUtilityArrays.FromJson<int>("{\"Items\":[3,4]}"));
        // A missing Items gives an empty array, whereas the cut-off text below throws instead of
        // returning the part that could be read.
        Assert.Empty(JsonUtilityArrays.FromJson<int>("{}"));
        Assert.Throws<JsonException>(() => JsonUtilityArrays.FromJson<int>("{\"Items\":[3,"));
    }
}

public class SkySphereTests
{
    [Fact]
    public void The_sky_sphere_turns_its_own_copy_inside_out_in_every_submesh_and_revolves_each_physics_step()
    {
        var shared = new Trailmark.Platform.Rendering.Mesh("sky")
        {
            Vertices = new[] { System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitY, System.Numerics.Vector3.UnitZ },
            Normals = new[] { System.Numerics.Vector3.UnitY, System.Numerics.Vector3.UnitY, System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitZ },
        };
        shared.SubMeshCount = 2;
        shared.SetTriangles(new[] { 0, 1, 2 }, 0);
        // Two triangles in the second submesh, so that a flip which stops after the first submesh
        // or the first triangle shows.
        shared.SetTriangles(new[] { 1, 2, 3, 0, 2, 3 }, 1);
        Trailmark.Platform.Rendering.MeshFilter? filter = null;
        GameObject? sky = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            sky = s.CreateObject("sky");
            filter = sky.AddComponent<Trailmark.Platform.Rendering.MeshFilter>();
            filter.SharedMesh = shared;
            sky.AddComponent<MobileSkySphere>();
        });
        h.Frames(10);
        // Read again after the frames, because the component has put its own mesh into the filter
        // in place of the shared one.
        var own = filter!.SharedMesh!;
        // Swapping the first two indices of a triangle reverses its winding: (0, 1, 2) becomes (1,
        // 0, 2). The normals are negated to match, so UnitX at index 2 turns into -UnitX.
        Assert.Equal(new[] { 1, 0, 2 }, own.GetTriangles(0));
        Assert.Equal(new[] { 2, 1, 3, 2, 0, 3 }, own.GetTriangles(1));
        Assert.Equal(-System.Numerics.Vector3.UnitX, own.Normals[2]);
        Assert.Equal(new[] { 0, 1, 2 }, shared.GetTriangles(0)); // the shared sphere is left alone
        // Ten frames of 0.02 s give 0.2 degrees, which is 0.02 degrees a frame.
        Assert.Equal(0.2f, sky!.Transform.EulerAngles.Y, 3);
    }
}

public class MeshCombineAndLookAtCameraTests
{
    [Fact]
    public void Combining_merges_the_parts_in_place_hides_them_and_feeds_the_collider()
    {
        GameObject? root = null, part = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            root = s.CreateObject("cairn", new System.Numerics.Vector3(10, 0, 0), System.Numerics.Quaternion.Identity);
            // The root gets a renderer and a collider but no MeshFilter; the test expects to find
            // one on it after the first frame.
            root.AddComponent(new Trailmark.Platform.Rendering.MeshRenderer());
            root.AddComponent<Trailmark.Platform.Physics.MeshCollider>();
            part = s.CreateObject("stone", root.Transform);
            part.Transform.LocalPosition = new System.Numerics.Vector3(0, 2, 0);
            part.AddComponent<Trailmark.Platform.Rendering.MeshFilter>().SharedMesh = Trailmark.Platform.Rendering.Primitives.Box(1f);
            root.AddComponent<meshCombineMySelf>();
        });
        h.Frames(1);
        var mesh = root!.GetComponent<Trailmark.Platform.Rendering.MeshFilter>()!.SharedMesh!;
        // A box has 6 faces with 4 vertices each, so 24 means the stone was merged once, with no
        // vertices lost or doubled.
        Assert.Equal(24, mesh.VertexCount);
        // In the root's own space: the stone sits 2 up, so drawn by the root at x = 10 it stays where it was.
        Assert.Equal(2.5f, mesh.Vertices.Max(v => v.Y), 4);
        Assert.Equal(0.5f, mesh.Vertices.Max(v => v.X), 4);
        Assert.False(part!.ActiveSelf);
        Assert.True(root.ActiveSelf);
        Assert.Equal(mesh.VertexCount, root.GetComponent<Trailmark.Platform.Physics.MeshCollider>()!.Vertices.Count);
    }

    [Fact]
    public void The_look_at_camera_lifts_itself_by_four_while_the_ground_is_under_it_and_faces_its_target()
    {
        GameObject? cam = null, target = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            // The box is 1 high and centred at -0.5, which puts the top of the ground at y = 0,
            // just 0.3 below the camera.
            s.CreateObject("ground", new System.Numerics.Vector3(0, -0.5f, 0), System.Numerics.Quaternion.Identity)
                .AddComponent(new Trailmark.Platform.Physics.BoxCollider { Size = new System.Numerics.Vector3(20, 1, 20) });
            target = s.CreateObject("target", new System.Numerics.Vector3(5, 0, 5), System.Numerics.Quaternion.Identity);
            cam = s.CreateObject("cam", new System.Numerics.Vector3(0, 0.3f, 0), System.Numerics.Quaternion.Identity);
            cam.AddComponent(new Trailmark.Game.cameras.DungeonCamera { target = target });
        });
        h.Frames(1);
        // One lift of 4 from 0.3. From 4.3 the ground no longer counts as a hit, so the later
        // frames leave the height alone and `hit` falls back to false.
        Assert.Equal(4.3f, cam!.Transform.Position.Y, 3);
        Assert.True(cam.GetComponent<Trailmark.Game.cameras.DungeonCamera>()!.hit);
        h.Frames(3);
        Assert.Equal(4.3f, cam.Transform.Position.Y, 3);
        Assert.False(cam.GetComponent<Trailmark.Game.cameras.DungeonCamera>()!.hit);
        // Measured from the lifted position, so the camera has to look down at the target and not
        // just turn level toward it.
        var toTarget = System.Numerics.Vector3.Normalize(target!.Transform.Position - cam.Transform.Position);
        Approx.Near(toTarget, cam.Transform.Forward);
    }
}
