/*
 * Steps small scenes and checks how rigid bodies fall, rest, turn, sleep, bounce and combine with
 * child colliders. Most tests build a scene with PhysicsFixture, run 0.02 s frames and look
 * objects up by name; the interpolation test also uses half frames, and the allocation test calls
 * PhysicsStep directly. Floating supplies a weightless body to several motion tests and Pile a
 * mixed heap to the stability tests, so a change to either shifts the expected values of its
 * users. The last class checks that a component can reach a body added after it.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_a_static_box()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            PhysicsFixture.Box(s, "crate", new Vector3(0.3f, 3f, -0.2f), Vector3.One, mass: 20f);
        });
        f.Run(200);
        var crate = f.Scene.Find("crate")!;
        Vector3 p = crate.Transform.Position;
        Assert.InRange(p.Y, 0.47f, 0.52f);
        // It was dropped from x 0.3 with no sideways speed, so any real drift would come from the
        // contacts.
        Assert.InRange(p.X, 0.28f, 0.32f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }
}

public class RigidbodyMotionTests
{
    /// <summary>
    /// A weightless 4 kg box with no angular drag, so that its motion comes from what the test does
    /// to it. The body is handed out as a lookup by name, which callers use after their first Run.
    /// A null centerOfMass leaves the centre that the engine works out.
    /// </summary>
    private static PhysicsFixture Floating(out Func<Rigidbody> body, Vector3? centerOfMass = null)
    {
        var f = new PhysicsFixture(s =>
        {
            GameObject go = PhysicsFixture.Box(s, "probe", new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 4f), mass: 4f);
            var rb = go.GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
            if (centerOfMass is { } c) rb.CenterOfMass = c;
        });
        body = () => f.Scene.Find("probe")!.GetComponent<Rigidbody>()!;
        return f;
    }

    [Fact]
    public void Forces_change_velocity_by_the_force_mode()
    {
        using var f = Floating(out var body);
        f.Run(1);
        Rigidbody rb = body();
        // 8 N on 4 kg for 0.5 s: 1 m/s.
        for (int i = 0; i < 25; i++)
        {
            // A force acts for one step only, so holding it for 25 steps means adding it 25 times.
            rb.AddForce(new Vector3(8f, 0f, 0f));
            f.Run(1);
        }
        Assert.Equal(1f, rb.Velocity.X, 3);
        // An impulse changes the velocity at once, with no step between: 2 N·s / 4 kg = 0.5 m/s.
        rb.AddForce(new Vector3(0f, 0f, 2f), ForceMode.Impulse);
        Assert.Equal(0.5f, rb.Velocity.Z, 4);
        // VelocityChange leaves mass out, so 3 stays 3 on a 4 kg body.
        rb.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.Y, 4);
        // NaN is refused at the call, before it can spread into the velocity and the pose.
        Assert.Throws<ArgumentException>(() => rb.AddForce(new Vector3(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void A_push_off_the_centre_of_mass_turns_the_body_and_one_through_it_does_not()
    {
        using var f = Floating(out var body, centerOfMass: new Vector3(0f, -0.4f, 0f));
        f.Run(1);
        Rigidbody rb = body();
        Assert.Equal(new Vector3(0f, 4.6f, 0f), rb.WorldCenterOfMass);
        // Through the centre of mass the lever arm is zero, so the push gives speed but no spin at
        // all.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 10f), rb.WorldCenterOfMass, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // Pushing +z at a point above the centre turns it about +x (nose down in our frame).
        rb.AddForceAtPosition(new Vector3(0f, 0f, 10f), rb.WorldCenterOfMass + Vector3.UnitY, ForceMode.Impulse);
        // The turning impulse is arm × push: (0, 1, 0) × (0, 0, 10) = (10, 0, 0), which is about
        // +x and nothing else.
        Assert.True(rb.AngularVelocity.X > 0.1f);
        Assert.Equal(0f, rb.AngularVelocity.Y, 4);
        Vector3 top = rb.WorldCenterOfMass + Vector3.UnitY;
        // A point's velocity is the body's own plus spin × arm, with the arm measured from the
        // centre of mass and not from the transform's origin; here that is one metre straight up.
        Vector3 expected = rb.Velocity + Vector3.Cross(rb.AngularVelocity, Vector3.UnitY);
        Assert.Equal(expected, rb.GetPointVelocity(top));
    }

    [Fact]
    public void Angular_velocity_turns_the_transform_the_way_the_numerics_quaternions_do()
    {
        using var f = Floating(out var body);
        f.Run(1);
        Rigidbody rb = body();
        rb.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f); // a quarter turn per second about +y
        // 50 frames of 0.02 s make one second, and so one quarter turn.
        f.Run(50);
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Quaternion got = rb.Transform.Rotation;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, got)) > 0.999f, $"rotation {got}");
        // +z forward has turned to +x (right) in the left-handed frame, as Transform.Forward says.
        Assert.Equal(1f, rb.Transform.Forward.X, 2);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
    }

    [Fact]
    public void Moving_the_transform_teleports_a_dynamic_body_and_drives_a_kinematic_one_into_others()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            PhysicsFixture.Box(s, "crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 5f);
            GameObject pusher = PhysicsFixture.Box(s, "pusher", new Vector3(-3f, 0.6f, 0f), new Vector3(1f, 1f, 3f), mass: 1f);
            // A kinematic body goes where its transform is put; contacts and gravity do not move
            // it.
            pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
        });
        f.Run(30);
        GameObject crate = f.Scene.Find("crate")!;
        // Writing the transform of a dynamic body puts it there directly, and the next step
        // carries on from the new place.
        crate.Transform.Position = new Vector3(0f, 0.5f, 5f);
        f.Run(1);
        Assert.Equal(5f, crate.Transform.Position.Z, 2);
        // Back into the pusher's path for the second half of the test.
        crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        Transform pusher = f.Scene.Find("pusher")!.Transform;
        for (int i = 0; i < 100; i++)
        {
            // A hundred moves of 0.04 m take the pusher from −3 to 1. Small moves are read as
            // motion, so it shoves the crate along.
            pusher.Position += new Vector3(0.04f, 0f, 0f); // 2 m/s
            f.Run(1);
        }
        Assert.Equal(1f, pusher.Position.X, 2);
        Assert.Equal(0.6f, pusher.Position.Y, 3);
        // The pusher's front ends at 1 + 0.5 and the crate's half width adds 0.5, so contact puts
        // the crate near 2; 1.8 leaves some room.
        Assert.True(crate.Transform.Position.X > 1.8f, $"the crate is at {crate.Transform.Position}");
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps()
    {
        using var f = Floating(out var body);
        f.Run(1);
        Rigidbody rb = body();
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        // Gives the body several moving steps behind it before the drawn poses are compared.
        f.Run(3);
        // Frames of 0.01 s: every other frame runs a step; the drawn pose trails the simulated one.
        var drawn = new List<float>();
        var simulated = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            f.Engine.Frame(0.01f);
            // With interpolation on, the transform holds the drawn pose and the Rigidbody's own
            // Position the simulated one. At 1 m/s the simulated one jumps 0.02 m on every other
            // frame, while the drawn one should advance 0.01 m on each.
            drawn.Add(rb.Transform.Position.X);
            simulated.Add(rb.Position.X);
        }
        for (int i = 1; i < drawn.Count; i++)
        {
            Assert.Equal(0.01f, drawn[i] - drawn[i - 1], 3); // smooth: the same advance every frame
            // The small allowance covers rounding when the two poses meet.
            Assert.True(drawn[i] < simulated[i] + 1e-4f);
        }
    }

    [Fact]
    public void Frozen_rotation_and_sleep_controls_work()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            GameObject box = PhysicsFixture.Box(s, "box", new Vector3(0f, 2f, 0f), Vector3.One, mass: 5f);
            box.GetComponent<Rigidbody>()!.FreezeRotation = true;
        });
        f.Run(2);
        Rigidbody rb = f.Scene.Find("box")!.GetComponent<Rigidbody>()!;
        // Given while the box is still falling, so neither this torque nor the landing may turn
        // it.
        rb.AddTorque(new Vector3(50f, 30f, 10f), ForceMode.Impulse);
        f.Run(60);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, rb.Rotation)) > 0.9999f);
        // Another 4 s of lying still, long enough for the body to fall asleep.
        f.Run(200);
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(0f, 500f, 0f), ForceMode.Impulse);
        // Fails only if the body is still asleep with no upward speed, that is, if the impulse was
        // lost.
        Assert.False(rb.IsSleeping && rb.Velocity.Y == 0f);
        f.Run(5);
        // The centre rests at 0.5, so being above 0.8 shows that the body really left the ground.
        Assert.True(rb.Transform.Position.Y > 0.8f);
    }
}

public class StabilityTests
{
    /// <summary>
    /// A box stack, a moving ball, a tilted capsule and a four-cornered hull, so that different
    /// kinds of contact are solved in one scene. No value is random, which the test comparing two
    /// runs depends on.
    /// </summary>
    private static void Pile(Scene s)
    {
        PhysicsFixture.Ground(s);
        // Each box sits 1 cm further along x and starts with a 1 mm gap below it, so the stack is
        // slightly uneven and has to settle.
        for (int i = 0; i < 6; i++)
            PhysicsFixture.Box(s, $"b{i}", new Vector3(0.01f * i, 0.5f + i * 1.001f, 0f), Vector3.One, mass: 10f);
        GameObject ball = PhysicsFixture.Ball(s, "ball", new Vector3(-3f, 4f, 0.2f), 0.5f, mass: 3f);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(2f, 0f, 0f);
        GameObject pill = s.CreateObject("pill");
        pill.Transform.Position = new Vector3(3f, 2f, 1f);
        pill.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0.2f);
        pill.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.5f, Direction = 2 });
        pill.AddComponent(new Rigidbody { Mass = 2f });
        GameObject hull = s.CreateObject("hull");
        hull.Transform.Position = new Vector3(-2f, 3f, -2f);
        hull.AddComponent<ConvexMeshCollider>().SetPoints(new[]
        {
            new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(0f, 0f, 0.6f), new Vector3(0f, 0.8f, 0f),
        });
        hull.AddComponent(new Rigidbody { Mass = 2f });
    }

    [Fact]
    public void A_stack_of_boxes_stands()
    {
        using var f = new PhysicsFixture(Pile);
        f.Run(300);
        for (int i = 0; i < 6; i++)
        {
            // Box i should rest at 0.5 + i, and the sink of the contacts below it adds up, so the
            // allowance grows with height: 0.015 m for box 0 and 0.09 m for box 5.
            Vector3 p = f.Scene.Find($"b{i}")!.Transform.Position;
            // Each resting contact may sink by the solver's allowed penetration (about a centimetre).
            Assert.InRange(p.Y, 0.5f + i - 0.015f * (i + 1), 0.5f + i + 0.02f);
            Assert.InRange(p.X, -0.1f, 0.15f);
        }
        // The hull's origin lies in its base, so it can rest with y close to 0; that is why the
        // range starts just below the ground.
        foreach (string n in new[] { "pill", "hull", "ball" })
            Assert.InRange(f.Scene.Find(n)!.Transform.Position.Y, -0.03f, 1.2f); // on the ground, not through it
    }

    [Fact]
    public void Two_runs_of_a_scene_give_identical_poses()
    {
        // Builds a fresh engine and scene on each call, so nothing carries over from one run to
        // the other.
        static List<(Vector3, Quaternion)> Run()
        {
            using var f = new PhysicsFixture(Pile);
            f.Run(150);
            return f.Scene.FindObjectsOfType<Rigidbody>().Select(r => (r.Transform.Position, r.Transform.Rotation)).ToList();
        }
        // Exact equality, with no tolerance: a single differing bit that changes a value fails,
        // and so does a different order of bodies.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Stepping_a_resting_scene_allocates_nothing()
    {
        using var f = new PhysicsFixture(Pile);
        // Lets the heap settle and the working buffers grow before anything is measured.
        f.Run(100);
        PhysicsWorld w = f.World;
        // Stepping the physics system directly keeps the rest of the engine's frame out of the
        // count.
        var system = (ISceneSystem)w;
        for (int i = 0; i < 20; i++) system.PhysicsStep(0.02f);
        // The runtime may still be installing optimised code during the first window (its tier-up waits on a
        // timer, so a loaded machine shifts it), which counts a few bytes on this thread. A step that allocates
        // allocates in every window, so one clean window out of three shows the steps themselves make nothing.
        long fewest = long.MaxValue;
        // Ends at the first window that allocates nothing; otherwise the smallest of three is
        // judged.
        for (int window = 0; window < 3 && fewest != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) system.PhysicsStep(0.02f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}

public class CompoundTests
{
    [Fact]
    public void Child_colliders_make_one_body_with_offsets_and_a_centre_of_mass_between_them()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            GameObject bell = s.CreateObject("bell");
            bell.Transform.Position = new Vector3(0f, 2f, 0f);
            // The body's object has no collider of its own; its shape comes entirely from the two
            // children.
            bell.AddComponent(new Rigidbody { Mass = 10f });
            foreach (float x in new[] { -1f, 1f })
            {
                GameObject end = s.CreateObject(x < 0 ? "left" : "right", bell.Transform);
                end.Transform.LocalPosition = new Vector3(x + 0.5f, 0f, 0f); // both ends shifted +0.5 from the origin
                end.AddComponent(new SphereCollider { Radius = 0.3f });
            }
        });
        f.Run(150);
        Rigidbody rb = f.Scene.Find("bell")!.GetComponent<Rigidbody>()!;
        // The balls lie at x −0.5 and 1.5 and are equal in size, so the centre of mass is midway,
        // at 0.5, and not at the object's origin.
        Assert.Equal(0.5f, rb.CenterOfMass.X, 3);
        Assert.Equal(0f, rb.CenterOfMass.Y, 3);
        // Rests on both balls, level, the balls 0.3 above the ground.
        Assert.Equal(0.3f, f.Scene.Find("left")!.Transform.Position.Y, 1);
        Assert.Equal(0.3f, f.Scene.Find("right")!.Transform.Position.Y, 1);
        // The children are fixed parts of one body, so a hard landing must not change the distance
        // between them.
        Assert.Equal(2f, Vector3.Distance(f.Scene.Find("left")!.Transform.Position, f.Scene.Find("right")!.Transform.Position), 3);
        Assert.Same(rb, f.Scene.Find("left")!.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_collider_moved_under_a_rigid_body_joins_it_and_a_child_rigid_body_keeps_its_own()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            PhysicsFixture.Box(s, "truck", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f);
            PhysicsFixture.Box(s, "rack", new Vector3(0f, 1.25f, 0f), new Vector3(1f, 0.5f, 1f));      // static for now
            PhysicsFixture.Box(s, "trailer", new Vector3(0f, 0.5f, -5f), new Vector3(2f, 1f, 3f), mass: 300f);
        });
        f.Run(20);
        GameObject truck = f.Scene.Find("truck")!, rack = f.Scene.Find("rack")!, trailer = f.Scene.Find("trailer")!;
        Assert.Null(rack.GetComponent<BoxCollider>()!.AttachedRigidbody);
        rack.Transform.SetParent(truck.Transform);
        trailer.Transform.SetParent(truck.Transform);
        // The new parents take effect in this frame. The rack has no Rigidbody, so it joins the
        // truck; the trailer has one, and its collider stays with that nearer body.
        f.Run(1);
        Rigidbody truckBody = truck.GetComponent<Rigidbody>()!;
        Assert.Same(truckBody, rack.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Same(trailer.GetComponent<Rigidbody>(), trailer.GetComponent<BoxCollider>()!.AttachedRigidbody);
        truckBody.Velocity = new Vector3(3f, 0f, 0f);
        f.Run(30);
        // The rack rides on the truck; the trailer, a body of its own, stays put (nothing joins them).
        Assert.Equal(truck.Transform.Position.X, rack.Transform.Position.X, 2);
        Assert.True(truck.Transform.Position.X > 0.5f);
        Assert.Equal(0f, trailer.Transform.Position.X, 2);
        Assert.Equal(-5f, trailer.Transform.Position.Z, 2);
    }

    /// <summary>
    /// The second number is a ceiling for the dead ball and a floor for the lively one. The ball
    /// falls 2 m, and a restitution of 0.9 ideally returns 0.9² × 2 = 1.62 m, so 0.9 leaves room
    /// for losses.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(0.9f, 0.9f)]
    public void Bounciness_decides_how_high_a_ball_comes_back(float bounciness, float minRebound)
    {
        using var f = new PhysicsFixture(s =>
        {
            GameObject g = PhysicsFixture.Ground(s);
            // Ground and ball get the same bounciness, so the outcome does not hinge on which of
            // the two materials prevails.
            g.GetComponent<BoxCollider>()!.Material = new PhysicMaterial { Bounciness = bounciness };
            GameObject ball = PhysicsFixture.Ball(s, "ball", new Vector3(0f, 2.3f, 0f), 0.3f, mass: 1f);
            ball.GetComponent<SphereCollider>()!.Material = new PhysicMaterial { Bounciness = bounciness };
            ball.GetComponent<Rigidbody>()!.AngularDrag = 0f;
        });
        GameObject b = f.Scene.Find("ball")!;
        float peakAfter = 0f;
        bool bounced = false;
        float lastY = b.Transform.Position.Y, lastV = 0f;
        f.Run(120, () =>
        {
            float y = b.Transform.Position.Y;
            float v = y - lastY;
            // A bounce is the frame where falling turns into not falling close to the ground.
            // Peaks count only from then on, or the height of the drop itself would pass as a
            // rebound.
            if (lastV < 0f && v >= 0f && y < 0.5f) bounced = true;
            // Taking off the radius of 0.3 gives the height of the ball's underside.
            if (bounced) peakAfter = MathF.Max(peakAfter, y - 0.3f);
            lastY = y;
            lastV = v;
        });
        if (bounciness == 0f) Assert.True(peakAfter < minRebound, $"came back to {peakAfter}");
        else Assert.True(peakAfter > minRebound, $"came back only to {peakAfter}");
    }

    [Fact]
    public void The_shared_default_material_cannot_be_changed_but_a_collider_can_have_its_own()
    {
        // Every collider without a material reads the default; changing it would change them all.
        Assert.Throws<InvalidOperationException>(() => PhysicMaterial.Default.Friction = 0f);
        Assert.Throws<InvalidOperationException>(() => PhysicMaterial.Default.Bounciness = 1f);
        // The refused writes must also have left the shared values as they were.
        Assert.Equal(0.6f, PhysicMaterial.Default.Friction);
        var own = new PhysicMaterial { Friction = 0f, Bounciness = 1f };
        Assert.Equal((0f, 1f), (own.Friction, own.Bounciness));
    }
}

public class CreationOrderTests
{
    /// <summary>
    /// Reaches through a child's collider to the body above it as soon as it is created. A null
    /// Wheel or AttachedRigidbody would throw here.
    /// </summary>
    private sealed class ComSetter : Component
    {
        public Collider? Wheel;
        public override void OnCreate() => Wheel!.AttachedRigidbody!.CenterOfMass = new Vector3(0f, -0.3f, 0.5f);
    }

    [Fact]
    public void A_behaviour_created_before_the_physics_parts_still_finds_the_rigid_body_of_a_collider()
    {
        using var f = new PhysicsFixture(s =>
        {
            GameObject trailer = s.CreateObject("trailer");
            var setter = trailer.AddComponent<ComSetter>(); // created first
            GameObject wheel = s.CreateObject("wheel", trailer.Transform);
            // Wheel is filled in only after AddComponent has returned, so the test relies on
            // OnCreate running later than that.
            setter.Wheel = wheel.AddComponent(new SphereCollider { Radius = 0.4f });
            trailer.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 3f) });
            // Added last on purpose of the test: the body must be found although it follows the
            // setter. Without gravity the trailer stays at the origin, so the local and world
            // centres of mass below are equal.
            trailer.AddComponent(new Rigidbody { Mass = 300f, UseGravity = false });
        });
        f.Run(2);
        Rigidbody rb = f.Scene.Find("trailer")!.GetComponent<Rigidbody>()!;
        Assert.Equal(new Vector3(0f, -0.3f, 0.5f), rb.CenterOfMass);
        Assert.Equal(new Vector3(0f, -0.3f, 0.5f), rb.WorldCenterOfMass);
        // A throw inside OnCreate should not pass unnoticed, so the engine's failure count is
        // checked along with the values.
        Assert.Equal(0f, f.Engine.FailureCount);
    }
}
