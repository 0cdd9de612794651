using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.Drive;

// The generated ground is shared by the tests of this class (each drive digs its own copy).
public class WorldEdgeTests(TestDriveScene.Ground ground) : IClassFixture<TestDriveScene.Ground>
{
    private const float Edge = TestDriveScene.TileSize;

    private SceneHarness Load()
    {
        SceneHarness h = GameSetup.Harness();
        h.LoadTestDrive(129, ground);
        h.Frames(5);
        return h;
    }

    private static float Ground(SceneHarness h, Vector2 p)
    {
        var w = new Vector3(p.X, 0f, p.Y);
        foreach (Terrain t in h.Scene.FindObjectsOfType<Terrain>())
            if (t.Covers(w)) return t.SampleHeight(w);
        throw new InvalidOperationException($"no tile under {p}");
    }

    public static TheoryData<string, float, float, float, float> Approaches => new()
    {
        // name, start x, start z, heading, speed given at the start (km/h)
        { "east, from rest", 120f, -40f, 90f, 0f },
        { "north, from rest", -60f, 120f, 0f, 0f },
        { "west at 90 km/h", -100f, 20f, -90f, 90f },
        { "south at 60 km/h", 60f, -110f, 180f, 60f },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_vehicle_driven_at_the_edge_is_stopped_by_the_fence_and_by_nothing_before_it(string name, float x, float z, float heading, float kmh)
    {
        using SceneHarness h = Load();
        GameObject truck = h.RespawnPickup(new Vector2(x, z), heading);
        var body = truck.GetComponent<Rigidbody>()!;
        if (kmh > 0f) body.Velocity = truck.Transform.Forward * (kmh / 3.6f);
        (Vector2 lo, Vector2 hi) = WorldEdge.FenceLine(TestDriveScene.Edge(_ => 0f));
        float ToFence(Vector3 p) => MathF.Min(MathF.Min(p.X - lo.X, hi.X - p.X), MathF.Min(p.Z - lo.Y, hi.Y - p.Z));
        EdgeGuard guard = h.Scene.Find(WorldEdge.ObjectName)!.GetComponent<EdgeGuard>()!;

        h.Engine.Input.SetKey(Key.W, true);
        float closest = float.MaxValue;
        Vector3 closestAt = default;
        float stoppedAt = float.NaN;
        int slow = 0;
        for (int i = 0; i < 60 * 50 && float.IsNaN(stoppedAt) && guard.Returns == 0; i++)
        {
            h.Frames(1);
            Vector3 p = body.Position;
            if (ToFence(p) < closest) (closest, closestAt) = (ToFence(p), p);
            // Held: under 1 km/h for a second with the throttle down.
            slow = truck.GetComponent<Vehicle>()!.Speed < 1f ? slow + 1 : 0;
            if (slow >= 50) stoppedAt = ToFence(p);
        }
        h.Engine.Input.SetKey(Key.W, false);

        // Never over the void: the body stays over the tiles all the way.
        Assert.True(MathF.Abs(closestAt.X) < Edge && MathF.Abs(closestAt.Z) < Edge, $"{name}: the pickup left the tiles ({closestAt})");
        if (guard.Returns > 0)
        {
            // Thrown over the fence: it is brought back inside, not left outside.
            h.Frames(5);
            Assert.True(ToFence(body.Position) > 3f, $"{name}: brought back to {body.Position}");
            return;
        }
        Assert.False(float.IsNaN(stoppedAt), $"{name}: the pickup never stopped ({closest:0.0} m from the fence at the closest)");
        // Held against the fence (the body's centre is about half the pickup's length behind its nose), not in
        // open ground before it, and never through it.
        Assert.InRange(stoppedAt, 0.5f, 4.5f);
        Assert.True(closest > 0f, $"{name}: the body's centre came {-closest:0.0} m past the fence, at {closestAt}");
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void A_vehicle_that_goes_over_the_fence_is_set_down_inside_upright()
    {
        using SceneHarness h = Load();
        // Over the fence on the east side, on its roof, still moving outwards.
        GameObject truck = h.RespawnPickup(new Vector2(Edge - 15f, 30f), 90f);
        var body = truck.GetComponent<Rigidbody>()!;
        EdgeGuard guard = h.Scene.Find(WorldEdge.ObjectName)!.GetComponent<EdgeGuard>()!;
        Assert.Equal(0, guard.Returns);
        truck.Transform.Position = new Vector3(Edge - 2f, Ground(h, new Vector2(Edge - 2f, 30f)) + 1.5f, 30f);
        truck.Transform.Rotation = MathX.Euler(0f, 90f, 180f);
        body.Velocity = new Vector3(4f, 0f, 0f);
        h.Until(() => guard.Returns > 0, 100);
        Assert.Equal(1, guard.Returns);
        h.Frames(60);
        (Vector2 lo, Vector2 hi) = WorldEdge.FenceLine(TestDriveScene.Edge(_ => 0f));
        Vector3 p = body.Position;
        Assert.InRange(p.X, lo.X + 3f, hi.X - 3f);
        Assert.True(truck.Transform.Up.Y > 0.9f, $"set down tilted: up {truck.Transform.Up}");
        Assert.True(truck.Transform.Forward.X < -0.9f, "it faces back into the map");
        Assert.True(truck.GetComponent<Vehicle>()!.Speed < 3f);
        Assert.Equal(1, guard.Returns);
    }

    [Fact]
    public void Every_static_collider_of_the_scene_is_drawn()
    {
        using SceneHarness h = Load();
        // The old edge was four box colliders on bare objects. What a vehicle can touch has to be seen: the
        // collider's own object, or the group it belongs to, draws something.
        static bool Draws(GameObject go) => go.GetComponent<MeshRenderer>() is { } r && r.IsActiveAndEnabled || go.GetComponent<Terrain>() != null;
        foreach (Collider c in h.Scene.FindObjectsOfType<Collider>())
        {
            if (c.IsTrigger || c.GameObject.GetComponentInParent<Rigidbody>() != null) continue;
            Transform? group = c.Transform.Parent;
            bool drawn = Draws(c.GameObject) || (group != null && (Draws(group.GameObject) || group.Children.Any(s => Draws(s.GameObject))));
            Assert.True(drawn, $"{c.GameObject.Name} at {c.Transform.Position} is a collider with nothing drawn where it stands");
        }
    }

    /// <summary>The heights of every upward far-ground triangle over (x, z).</summary>
    private static List<float> HeightsAt(List<Mesh> meshes, Vector2 p)
    {
        var found = new List<float>();
        foreach (Mesh m in meshes)
        {
            Bounds b = m.Bounds;
            if (p.X < b.Min.X - 1e-3f || p.X > b.Max.X + 1e-3f || p.Y < b.Min.Z - 1e-3f || p.Y > b.Max.Z + 1e-3f) continue;
            Vector3[] v = m.Vertices;
            int[] t = m.Triangles;
            for (int k = 0; k < t.Length; k += 3)
            {
                Vector3 a = v[t[k]], bb = v[t[k + 1]], c = v[t[k + 2]];
                Vector3 n = Vector3.Cross(bb - a, c - a);
                if (n.Y <= 1e-6f) continue; // skirts
                // Barycentric coordinates in x-z.
                float det = (bb.Z - c.Z) * (a.X - c.X) + (c.X - bb.X) * (a.Z - c.Z);
                float l1 = ((bb.Z - c.Z) * (p.X - c.X) + (c.X - bb.X) * (p.Y - c.Z)) / det;
                float l2 = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / det;
                float l3 = 1f - l1 - l2;
                if (l1 < -1e-4f || l2 < -1e-4f || l3 < -1e-4f) continue;
                found.Add(l1 * a.Y + l2 * bb.Y + l3 * c.Y);
            }
        }
        return found;
    }

    [Fact]
    public void Ground_goes_on_past_the_edge_to_the_horizon_without_a_step_or_a_crack()
    {
        using SceneHarness h = Load();
        WorldEdgePlan plan = TestDriveScene.Edge(p => Ground(h, Vector2.Clamp(p, new Vector2(-Edge), new Vector2(Edge - 1e-3f))));
        List<Mesh> meshes = WorldEdge.FarGroundMeshes(plan, new TerrainNoise(7)).Select(b => b.Mesh).ToList();
        var rng = new Random(3);
        // All round, out to the cameras' far clip: there is ground under every point, and where two bands
        // (or two sides) overlap on a shared edge they agree.
        for (int k = 0; k < 400; k++)
        {
            float angle = rng.NextSingle() * MathF.Tau, reach = Edge + 0.5f + 900f * rng.NextSingle();
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Vector2 p = dir * reach / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            List<float> hs = HeightsAt(meshes, p);
            Assert.True(hs.Count > 0, $"no ground at {p}");
            Assert.True(hs.Max() - hs.Min() < 0.01f, $"a crack or step at {p}: {string.Join(", ", hs)}");
        }
        // The first row meets the tiles: along the whole edge, the far ground stands on the tiles' own last row.
        float worst = 0f;
        for (float s = -Edge; s <= Edge; s += 0.7f)
        {
            foreach (Vector2 p in new[] { new Vector2(s, -Edge), new Vector2(s, Edge), new Vector2(-Edge, s), new Vector2(Edge, s) })
            {
                List<float> hs = HeightsAt(meshes, p);
                Assert.NotEmpty(hs);
                worst = MathF.Max(worst, MathF.Abs(hs[0] - plan.Ground(p)));
            }
        }
        // Within the tiles' small bumps (a quarter metre, finer than the far ground's first cells): no cliff.
        Assert.True(worst < 0.35f, $"the far ground is {worst:0.00} m off the tiles' edge");
    }
}
