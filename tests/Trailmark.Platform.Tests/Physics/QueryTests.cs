/*
 * Checks what PhysicsWorld's queries report: ray casts, sphere casts and overlaps, with their
 * masks, trigger choice, lengths and hit details. Every test runs at least one frame before its
 * first query, so the colliders have been taken into the world. Several ray tests share the Column
 * scene, and their expected distances are worked out by hand from its positions, so moving an
 * object there changes numbers elsewhere. The shape tests add scaled capsules and static colliders
 * that are moved or resized after the scene is built.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

public class QueryTests
{
    // A column of things above the ground at x = 0: a trigger at y 4, a Default-layer box at y 2, the ground at 0.
    private static PhysicsFixture Column() => new(s =>
    {
        // Seen from a ray starting at y 5, the tops lie at 4.5 (zone), 2.5 (crate) and 0 (ground),
        // which gives distances of 0.5, 2.5 and 5.
        PhysicsFixture.Ground(s);
        PhysicsFixture.Box(s, "crate", new Vector3(0f, 2f, 0f), Vector3.One);
        GameObject t = PhysicsFixture.Box(s, "zone", new Vector3(0f, 4f, 0f), Vector3.One);
        t.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Stands 3 m to the side, so rays down x = 0 miss it whatever their mask.
        GameObject q = PhysicsFixture.Box(s, "quiet", new Vector3(3f, 2f, 0f), Vector3.One);
        q.LayerName = "Ignore Raycast";
    });

    /// <summary>
    /// The ground mask has to pass through the crate to reach the slab. Nothing in the scene is on
    /// the Vehicle layer, so that case must miss, and its distance is not used.
    /// </summary>
    [Theory]
    [InlineData("all", false, "crate", 2.5f)]
    [InlineData("ground", false, "ground", 5f)]
    [InlineData("all", true, "zone", 0.5f)]
    [InlineData("vehicle", false, null, 0f)]
    public void A_ray_hits_the_nearest_collider_its_mask_and_trigger_choice_allow(string mask, bool triggers, string? expected, float distance)
    {
        using var f = Column();
        f.Run(1);
        // Attribute arguments must be constants, so the cases name their mask and it is looked up
        // here. Any name other than the first two means the Vehicle layer.
        int layerMask = mask switch
        {
            "all" => PhysicsWorld.DefaultRaycastLayers,
            "ground" => Layers.Mask("Ground"),
            _ => Layers.Mask("Vehicle"),
        };
        bool hit = f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit h, 20f, layerMask,
            triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore);
        Assert.Equal(expected != null, hit);
        // A miss leaves no collider to read, so the checks below are for hits only.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(5f - distance, h.Point.Y, 3);
        Assert.Equal(1f, h.Normal.Y, 3);
    }

    [Fact]
    public void Length_limits_a_ray_and_the_default_mask_skips_ignore_raycast()
    {
        using var f = Column();
        f.Run(1);
        // The crate's top is 2.5 m below the start: 2.4 falls short of it and 2.6 reaches it.
        Assert.False(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 2.4f));
        Assert.True(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 2.6f));
        // The box at x = 3 is just as far away as the crate, so only its layer can explain this
        // miss; the next call finds it with every layer allowed.
        Assert.False(f.World.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out RaycastHit h, 2.6f));
        Assert.True(f.World.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out h, 2.6f, Layers.AllLayers));
        Assert.Equal("quiet", h.Collider.Name);
    }

    [Fact]
    public void RaycastAll_reports_every_hit_nearest_first()
    {
        using var f = Column();
        f.Run(1);
        RaycastHit[] hits = f.World.RaycastAll(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 20f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        // The names are compared in the order returned, without sorting, so this checks the order
        // as well as the set.
        Assert.Equal(new[] { "zone", "crate", "ground" }, hits.Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_ray_can_skip_one_rigid_bodys_own_colliders()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            GameObject car = PhysicsFixture.Box(s, "car", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.5f, 4f), mass: 1500f);
            // Without gravity the car stays at y 1 while the frame runs, so the ray below starts
            // inside it.
            car.GetComponent<Rigidbody>()!.UseGravity = false;
        });
        f.Run(1);
        Rigidbody car = f.Scene.Find("car")!.GetComponent<Rigidbody>()!;
        // The car spans y 0.75 to 1.25 and the ray starts at 1. A start inside a collider still
        // hits it, which is why a body casting from within itself has to pass ignore.
        Assert.True(f.World.Raycast(new Vector3(0.5f, 1f, 1f), -Vector3.UnitY, out RaycastHit h, 5f));
        Assert.Equal("car", h.Collider.Name);
        Assert.Same(car, h.Rigidbody);
        Assert.True(f.World.Raycast(new Vector3(0.5f, 1f, 1f), -Vector3.UnitY, out h, 5f, ignore: car));
        Assert.Equal("ground", h.Collider.Name);
        Assert.Null(h.Rigidbody);
    }

    [Fact]
    public void A_ray_on_a_mesh_collider_reports_the_interpolated_texture_coordinate()
    {
        using var f = new PhysicsFixture(s =>
        {
            // A 4 × 4 m quad in the x-z plane, u along x and v along z, lifted to y = 1 and turned 90° about y.
            GameObject q = s.CreateObject("road");
            q.Transform.Position = new Vector3(10f, 1f, 0f);
            q.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            var mesh = q.AddComponent<MeshCollider>();
            // The two triangles share the diagonal from corner 0 to corner 2, and both wind so
            // that (b − a) × (c − a) points up, towards the ray.
            mesh.SetMesh(
                new[] { new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(2, 0, 2), new Vector3(-2, 0, 2) },
                new[] { 0, 2, 1, 0, 3, 2 },
                new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        });
        f.Run(1);
        // Local point (1, 0, -1) of the quad (u 0.75, v 0.25) is at world (10 - 1, 1, -1) after the turn.
        Vector3 local = new(1f, 0f, -1f);
        // Taken through the object's own transform, so the ray follows the quad's position and
        // turn.
        Vector3 world = f.Scene.Find("road")!.Transform.TransformPoint(local);
        Assert.True(f.World.Raycast(world + Vector3.UnitY * 3f, -Vector3.UnitY, out RaycastHit h, 10f));
        Assert.Equal("road", h.Collider.Name);
        Assert.Equal(3f, h.Distance, 3);
        // Across the 4 m quad u is (1 + 2) / 4 = 0.75 and v is (−1 + 2) / 4 = 0.25. A hit that
        // ignored the quad's turn would give other values.
        Assert.Equal(0.75f, h.TextureCoord.X, 3);
        Assert.Equal(0.25f, h.TextureCoord.Y, 3);
        Assert.InRange(h.TriangleIndex, 0, 1);
        // The three corner weights must add up to one for the interpolated coordinate to be a true
        // average.
        Assert.Equal(1f, h.BarycentricCoordinate.X + h.BarycentricCoordinate.Y + h.BarycentricCoordinate.Z, 3);
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            PhysicsFixture.Box(s, "post", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 1f));
        });
        f.Run(1);
        Assert.True(f.World.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, -Vector3.UnitY, out RaycastHit h, 10f));
        Assert.Equal("ground", h.Collider.Name);
        // Distance is how far the centre travels, 3 − 0.5 = 2.5, while Point lies on the surface
        // that was touched, at y 0.
        Assert.Equal(2.5f, h.Distance, 2);
        Assert.Equal(0f, h.Point.Y, 2);
        Assert.Equal(1f, h.Normal.Y, 2);
        // Sideways at y = 1 the sphere meets the post's face at x = 4.5 after 4 m (its centre stops at 4).
        Assert.True(f.World.SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitX, out h, 10f));
        Assert.Equal("post", h.Collider.Name);
        Assert.Equal(4f, h.Distance, 2);
        Assert.Equal(-1f, h.Normal.X, 2);
        // Contact needs 4 m of travel, so 3.9 must miss.
        Assert.False(f.World.SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitX, out _, 3.9f));
    }

    [Fact]
    public void Bad_cast_input_is_refused_plainly()
    {
        using var f = new PhysicsFixture(s => PhysicsFixture.Ground(s));
        f.Run(1);
        // A zero direction or a NaN origin counts as a miss, but a sphere radius of zero throws,
        // so callers must check the radius beforehand.
        Assert.False(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.Zero, 10f));
        Assert.False(f.World.Raycast(new Vector3(float.NaN, 1f, 0f), -Vector3.UnitY, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.SphereCast(Vector3.UnitY, 0f, -Vector3.UnitY, out _, 5f));
    }

    [Fact]
    public void Casts_allocate_nothing_in_the_steady_state()
    {
        using var f = Column();
        f.Run(2);
        PhysicsWorld w = f.World;
        // Looked up once outside the loops, so the measured part holds nothing but the casts.
        int ground = Layers.Mask("Ground");
        // Warm up the same casts first (the tree's traversal stack grows to size once).
        for (int i = 0; i < 1000; i++)
        {
            w.Raycast(new Vector3(i * 0.001f, 5f, 0f), -Vector3.UnitY, out _, 20f, ground);
            w.SphereCast(new Vector3(0f, 5f, 0f), 0.3f, -Vector3.UnitY, out _, 20f);
        }
        // The counter covers this thread alone, so allocations made by other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) w.Raycast(new Vector3(i * 0.001f, 5f, 0f), -Vector3.UnitY, out _, 20f, ground);
        long rays = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) w.SphereCast(new Vector3(0f, 5f, 0f), 0.3f, -Vector3.UnitY, out _, 20f);
        long spheres = GC.GetAllocatedBytesForCurrentThread() - before;
        // Compared as a pair, so a failure shows both byte counts at once.
        Assert.Equal((0L, 0L), (rays, spheres));
    }
}

public class ColliderShapeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_capsule_lies_along_its_axis_and_scales_with_its_object(int axis)
    {
        using var f = new PhysicsFixture(s =>
        {
            GameObject c = s.CreateObject("pill");
            c.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            // Height runs from tip to tip, caps included: scaled to 4 m it puts the tip 2 m from
            // the centre, and a ray from 10 m travels 8. If the caps came on top, it would travel
            // 7.5.
            c.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 2f, Direction = axis });
        });
        f.Run(1);
        Vector3 along = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        // The side ray needs a direction square to the capsule; y serves for the x and z axes, but
        // x must replace it when the capsule itself stands along y.
        Vector3 across = axis == 1 ? Vector3.UnitX : Vector3.UnitY;
        // Scaled by 2: 4 m long, radius 0.5.
        Assert.True(f.World.Raycast(along * 10f, -along, out RaycastHit h, 20f));
        Assert.Equal(8f, h.Distance, 2);
        // The straight part ends 1.5 m from the centre, so 1.4 still meets the full radius: 10 −
        // 0.5 = 9.5.
        Assert.True(f.World.Raycast(across * 10f + along * 1.4f, -across, out h, 20f));
        Assert.Equal(9.5f, h.Distance, 2);
    }

    [Fact]
    public void OverlapSphere_finds_what_it_touches_and_a_moved_static_collider_is_found_where_it_went()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            PhysicsFixture.Box(s, "rock", new Vector3(3f, 0.5f, 0f), Vector3.One);
            // Far outside the overlap sphere, to show that the result is not simply every
            // collider.
            PhysicsFixture.Box(s, "far", new Vector3(30f, 0.5f, 0f), Vector3.One);
        });
        f.Run(1);
        // The sphere reaches x 2.7, past the rock's face at 2.5, and only just touches the ground
        // at y 0, so bare contact counts. The names are sorted because this check does not depend
        // on the order returned.
        Assert.Equal(new[] { "ground", "rock" }, f.World.OverlapSphere(new Vector3(2.2f, 0.5f, 0f), 0.5f).Select(c => c.Name).OrderBy(n => n));
        f.Scene.Find("rock")!.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        // The rock has no Rigidbody; this frame takes its new place into the world before the
        // queries below.
        f.Run(1);
        Assert.Equal(new[] { "ground" }, f.World.OverlapSphere(new Vector3(2.2f, 0.5f, 0f), 0.5f).Select(c => c.Name));
        Assert.True(f.World.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out RaycastHit h, 10f));
        Assert.Equal("rock", h.Collider.Name);
        // A falling ball lands on it in its new place.
        GameObject ball = PhysicsFixture.Ball(f.Scene, "ball", new Vector3(-3f, 3f, 0f), 0.25f, mass: 1f);
        f.Run(100);
        // The rock's top at y 1 plus the ball's radius of 0.25.
        Assert.Equal(1.25f, ball.Transform.Position.Y, 1);
        // No frame runs before the next ray, so a new size must be felt by queries at once. The
        // top rises to 0.5 + 1.5 = 2, giving a distance of 3; the ball, whose top is at 1.5, is
        // now inside the rock and not met first.
        f.Scene.Find("rock")!.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 3f, 1f);
        Assert.True(f.World.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out h, 10f));
        Assert.Equal(3f, h.Distance, 2);
    }
}
