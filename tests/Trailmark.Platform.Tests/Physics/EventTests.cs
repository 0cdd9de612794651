/*
 * Runs small physics scenes and checks which trigger and collision callbacks reach the components
 * in them. Each test builds its scene in a PhysicsFixture callback, advances it with Run, then
 * reads what the EventLog components recorded. The two gate tests share one scene builder, whose
 * logs all write to a common list, so the order of calls across objects can be compared.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

/// <summary>A test wheel: a sphere-sized capsule at its object's position.</summary>
internal sealed class ProbeWheel : QueryCollider
{
    public float Radius = 0.4f;

    /// <summary>
    /// Both ends are the same point, so the capsule has no length and the radius alone gives it
    /// extent. The position is read at each call, so the volume follows a moving parent.
    /// </summary>
    public override void GetTriggerVolume(out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = Transform.Position;
        radius = Radius;
    }
}

public class EventTests
{
    // A cart (rigid body with a child box) slides along +x through two trigger gates, no gravity.
    private static PhysicsFixture Gates(out List<string> log) => GatesWith(null, out log);

    /// <summary>
    /// Builds the two gates and the cart, then lets the caller add objects before the logs are
    /// joined to the shared list.
    /// </summary>
    private static PhysicsFixture GatesWith(Action<Scene>? more, out List<string> log)
    {
        // A lambda cannot capture an out parameter, so the scene callback uses this local and the
        // caller receives the same list through log.
        var lines = new List<string>();
        log = lines;
        return new PhysicsFixture(s =>
        {
            for (int i = 0; i < 2; i++)
            {
                GameObject gate = PhysicsFixture.Box(s, $"gate{i}", new Vector3(4f + 4f * i, 0f, 0f), new Vector3(1f, 3f, 3f));
                gate.GetComponent<BoxCollider>()!.IsTrigger = true;
                gate.AddComponent<EventLog>();
            }
            GameObject cart = s.CreateObject("cart");
            // With no gravity and no drag, only a contact could change the 5 m/s set below, so an
            // unchanged speed at the end shows that the gates did not push.
            var rb = cart.AddComponent(new Rigidbody { Mass = 10f, UseGravity = false, Drag = 0f, AngularDrag = 0f });
            rb.Velocity = new Vector3(5f, 0f, 0f);
            cart.AddComponent<EventLog>();
            GameObject hull = PhysicsFixture.Box(s, "hull", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), parent: cart.Transform);
            hull.AddComponent<EventLog>();
            // Must come after the cart is made, since the callback may look it up, and before the
            // loop below, which reaches only the logs that exist by then.
            more?.Invoke(s);
            foreach (EventLog l in s.FindObjectsOfType<EventLog>()) l.Shared = lines;
        });
    }

    [Fact]
    public void A_moving_body_enters_and_leaves_triggers_in_order_and_its_rigid_body_object_hears_too()
    {
        using var f = Gates(out List<string> log);
        var order = new List<string>();
        // Clearing the list after each group keeps one step's calls out of the next, and steps
        // without events add nothing, so four entries remain: in and out of each gate.
        f.Run(150, () =>
        {
            // Group each step's calls: the order between steps is checked, not the order within one dispatch.
            if (log.Count > 0) order.Add(string.Join(" | ", log.OrderBy(x => x, StringComparer.Ordinal)));
            log.Clear();
        });
        Assert.Equal(new[]
        {
            "cart: enter gate0 | gate0: enter hull | hull: enter gate0",
            "cart: exit gate0 | gate0: exit hull | hull: exit gate0",
            "cart: enter gate1 | gate1: enter hull | hull: enter gate1",
            "cart: exit gate1 | gate1: exit hull | hull: exit gate1",
        }, order);
        // The trigger pushed nothing.
        Assert.Equal(5f, f.Scene.Find("cart")!.GetComponent<Rigidbody>()!.Velocity.X, 3);
    }

    [Fact]
    public void A_query_only_wheel_takes_part_in_trigger_events()
    {
        using var f = GatesWith(s =>
        {
            // The wheel is a child of the cart and has no rigid body of its own, which is why the
            // cart's log is expected to hear its events too.
            GameObject wheel = s.CreateObject("wheel", s.Find("cart")!.Transform);
            wheel.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            wheel.AddComponent<ProbeWheel>();
            wheel.AddComponent<EventLog>();
        }, out _);
        // Long enough to leave gate0 but not to reach gate1; more steps would add gate1 lines and
        // break the exact match below.
        f.Run(60);
        var wheelLog = f.Scene.Find("wheel")!.GetComponent<EventLog>()!.Lines;
        Assert.Equal(new[] { "wheel: enter gate0", "wheel: exit gate0" }, wheelLog);
        Assert.Contains("gate0: enter wheel", f.Scene.Find("gate0")!.GetComponent<EventLog>()!.Lines);
        // The cart's object hears the wheel's entry as well as the hull's.
        Assert.Equal(2, f.Scene.Find("cart")!.GetComponent<EventLog>()!.Lines.Count(l => l == "cart: enter gate0"));
        // Casts do not see the wheel.
        Assert.False(f.World.Raycast(f.Scene.Find("wheel")!.Transform.Position + Vector3.UnitZ * 2f, -Vector3.UnitZ, 4f));
    }

    [Fact]
    public void A_body_asleep_in_a_trigger_stays_inside_and_a_disabled_collider_just_goes()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            GameObject zone = PhysicsFixture.Box(s, "zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            zone.AddComponent<EventLog>();
            PhysicsFixture.Box(s, "crate", new Vector3(0f, 0.6f, 0f), Vector3.One, mass: 5f);
        });
        f.Run(400);
        Rigidbody crate = f.Scene.Find("crate")!.GetComponent<Rigidbody>()!;
        // Guards the next check: if the crate were still awake, the missing exit line would say
        // nothing about sleeping bodies.
        Assert.True(crate.IsSleeping);
        var zoneLog = f.Scene.Find("zone")!.GetComponent<EventLog>()!.Lines;
        Assert.Equal(new[] { "zone: enter crate" }, zoneLog);
        // Disabling the collider while it is inside must not log an exit, so the single entry line
        // still has to match five steps later.
        crate.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
        f.Run(5);
        Assert.Equal(new[] { "zone: enter crate" }, zoneLog);
    }

    [Fact]
    public void Collision_begin_reports_contacts_relative_velocity_and_both_bodies_once()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s).AddComponent<EventLog>();
            // The centre at 1.3 less the radius 0.3 puts the bottom 1 m above the ground. The
            // unequal x and z let the contact point checks tell the axes apart.
            GameObject ball = PhysicsFixture.Ball(s, "ball", new Vector3(1f, 1.3f, 2f), 0.3f, mass: 2f);
            ball.AddComponent<EventLog>();
        });
        f.Run(100);
        EventLog ballLog = f.Scene.Find("ball")!.GetComponent<EventLog>()!;
        EventLog groundLog = f.Scene.Find("ground")!.GetComponent<EventLog>()!;
        // The ball goes on resting on the ground for the remaining steps, so a single record shows
        // that lasting contact is not reported again.
        Collision c = Assert.Single(ballLog.Collisions);
        Assert.Single(groundLog.Collisions);
        Assert.Equal("ground", c.Collider.Name);
        // Rigidbody is the other side's body, null here because the ground has none; ThisRigidbody
        // belongs to the object that receives the call.
        Assert.Null(c.Rigidbody);
        Assert.Same(f.Scene.Find("ball")!.GetComponent<Rigidbody>(), c.ThisRigidbody);
        Assert.NotEmpty(c.Contacts);
        ContactPoint p = c.Contacts[0];
        Assert.Equal(1f, p.Point.X, 1);
        Assert.Equal(2f, p.Point.Z, 1);
        Assert.InRange(p.Point.Y, -0.05f, 0.05f);
        Assert.Equal(1f, p.Normal.Y, 2); // from the ground towards the ball
        Assert.Equal("ball", p.ThisCollider.Name);
        // Dropped from 1 m (its bottom): about sqrt(2 g h) = 4.4 m/s, the ground coming up at it.
        Assert.InRange(c.RelativeVelocity.Y, 4.0f, 4.7f);
        // The ground's record is the mirror image: velocity and normal change sign, and the ball's
        // body now appears as the other one.
        Collision g = groundLog.Collisions[0];
        Assert.Equal(-c.RelativeVelocity.Y, g.RelativeVelocity.Y, 3);
        Assert.Equal(-1f, g.Contacts[0].Normal.Y, 2);
        Assert.Same(c.ThisRigidbody, g.Rigidbody);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_other_side_or_the_next_step()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s).AddComponent<Thrower>();
            PhysicsFixture.Ball(s, "ball", new Vector3(0f, 1f, 0f), 0.3f, mass: 2f).AddComponent<EventLog>();
        });
        f.Run(80);
        Assert.Single(f.Scene.Find("ball")!.GetComponent<EventLog>()!.Collisions);
        // The exception does not escape from Run; the engine counts it as a failure instead.
        Assert.True(f.Engine.FailureCount >= 1);
        // A ball of radius 0.3 at rest has its centre near 0.3, so the contact still held it up
        // after the handler threw.
        Assert.InRange(f.Scene.Find("ball")!.Transform.Position.Y, 0.27f, 0.32f);
    }

    private sealed class Thrower : Component
    {
        public override void OnCollisionBegin(Collision collision) => throw new InvalidOperationException("boom");
    }
}
