/*
 * Steps small physics scenes to check how static colliders behave around sleep. Each test builds
 * its scene in the PhysicsFixture callback, advances it with Run, then reads body state, positions
 * or logged trigger lines. Run has to come before the checks, since sleeping, waking and contacts
 * are results of stepping.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

public class StaticSleepTests
{
    [Fact]
    public void Static_colliders_start_asleep_and_still_stop_what_falls_on_them()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            // The posts stand at z = 8, clear of the crate falling at the origin, so they only add
            // static bodies to the count below.
            for (int i = 0; i < 20; i++) PhysicsFixture.Box(s, $"post{i}", new Vector3(-15f + i * 1.5f, 1f, 8f), new Vector3(0.4f, 2f, 0.4f));
            PhysicsFixture.Box(s, "crate", new Vector3(0f, 3f, 0f), Vector3.One, mass: 20f);
        });
        // A sleep asked for takes effect at the start of the next step.
        f.Run(2);
        Jitter2.World w = f.World.JitterWorld;
        int awake = 0;
        foreach (Jitter2.Dynamics.RigidBody b in w.RigidBodies.Active)
            if (b.MotionType == Jitter2.Dynamics.MotionType.Static) awake++;
        Assert.Equal(0, awake);
        f.Run(150);
        // A unit crate resting on ground at y = 0 has its centre at 0.5.
        Assert.InRange(f.Scene.Find("crate")!.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void A_static_collider_placed_into_a_sleeping_body_wakes_it_and_pushes_it_out()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            PhysicsFixture.Box(s, "crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 20f);
        });
        Rigidbody crate = f.Scene.Find("crate")!.GetComponent<Rigidbody>()!;
        f.Run(300);
        Assert.True(crate.IsSleeping);
        float x0 = crate.Transform.Position.X;
        // A wall that reaches 0.3 m into the crate from the +x side.
        PhysicsFixture.Box(f.Scene, "wall", new Vector3(0.7f, 1f, 0f), new Vector3(1f, 2f, 4f));
        f.Run(2);
        Assert.False(crate.IsSleeping);
        f.Run(60);
        // The wall's near face is at 0.7 - 0.5 = 0.2 and the crate's side at 0.5, so clearing the
        // overlap takes a shift of about 0.3.
        Assert.True(crate.Transform.Position.X < x0 - 0.2f, $"crate at x {crate.Transform.Position.X}");
    }

    [Fact]
    public void A_trigger_moved_by_a_script_still_meets_the_static_pieces_it_reaches()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            PhysicsFixture.Box(s, "post", new Vector3(6f, 1f, 0f), new Vector3(0.4f, 2f, 0.4f));
            GameObject probe = s.CreateObject("probe");
            probe.Transform.Position = new Vector3(0f, 1.5f, 0f);
            probe.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
            probe.AddComponent<EventLog>();
        });
        f.Run(5);
        GameObject probe = f.Scene.Find("probe")!;
        List<string> lines = probe.GetComponent<EventLog>()!.Lines;
        Assert.DoesNotContain("probe: enter post", lines);
        // The post begins at x = 5.8 and the probe reaches 0.5 ahead of its centre, so they
        // overlap by the 27th move (x = 5.4); 60 only bounds the loop.
        for (int i = 0; i < 60 && !lines.Contains("probe: enter post"); i++)
        {
            probe.Transform.Position += new Vector3(0.2f, 0f, 0f);
            f.Run(1);
        }
        Assert.Contains("probe: enter post", lines);
    }
}
