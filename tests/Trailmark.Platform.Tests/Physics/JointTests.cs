/*
 * Exercises Joint through short headless simulations: keeping a length, towing, breaking and
 * limiting swing. Each test builds its scene with PhysicsFixture, steps it with Run, and measures
 * poses or joint state afterwards or in the callback that runs after each frame. A joint without a
 * ConnectedBody ties its body to a fixed point in the world; the towing test connects two bodies
 * once the scene is loaded. Poses are checked against ranges, since a solved joint gives a little.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_pendulum_keeps_its_length_while_it_swings()
    {
        using var f = new PhysicsFixture(s =>
        {
            GameObject bob = PhysicsFixture.Ball(s, "bob", new Vector3(2f, 5f, 0f), 0.2f, mass: 3f);
            bob.AddComponent(new Joint { Anchor = new Vector3(-2f, 0f, 0f) }); // hangs from (0, 5, 0) in the world
        });
        float lowest = float.MaxValue, worst = 0f;
        f.Run(200, () =>
        {
            Vector3 p = f.Scene.Find("bob")!.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            // The anchor lies 2 m from the bob's centre, so a stretched and a squeezed joint both
            // count as error here.
            worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(p, new Vector3(0f, 5f, 0f)) - 2f));
        });
        Assert.True(worst < 0.03f, $"the length strayed by {worst} m");
        // Released level at y 5, the bob passes its lowest point at 5 − 2 = 3 well within the 4 s
        // run.
        Assert.InRange(lowest, 2.9f, 3.1f);
    }

    [Fact]
    public void A_towed_body_follows_at_the_hitch_and_does_not_collide_with_its_tower()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            GameObject truck = PhysicsFixture.Box(s, "truck", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 4f), mass: 1500f);
            GameObject trailer = PhysicsFixture.Box(s, "trailer", new Vector3(0f, 0.6f, -3.9f), new Vector3(2f, 1f, 4f), mass: 400f);
            // The boxes overlap by 0.1 m at the hitch: with collision off the joint alone holds them.
            trailer.AddComponent(new Joint { Anchor = new Vector3(0f, 0f, 2.1f), SwingLimit = 60f });
            truck.GetComponent<BoxCollider>()!.Material = new PhysicMaterial { Friction = 0.1f };
            trailer.GetComponent<BoxCollider>()!.Material = new PhysicMaterial { Friction = 0.1f };
        });
        Rigidbody truck = f.Scene.Find("truck")!.GetComponent<Rigidbody>()!;
        Joint hitch = f.Scene.Find("trailer")!.GetComponent<Joint>()!;
        // Set before the first Run, so Run does not step the overlapping boxes as two unrelated
        // bodies.
        hitch.ConnectedBody = truck;
        f.Run(10);
        Vector3 trailerStart = f.Scene.Find("trailer")!.Transform.Position;
        // If the pair still collided, the 0.1 m overlap would push the trailer back during these
        // ten frames.
        Assert.True(Math.Abs(trailerStart.Z + 3.9f) < 0.05f, $"trailer pushed to {trailerStart}");
        for (int i = 0; i < 150; i++)
        {
            // A force acts for one step, so it is added again before every frame.
            truck.AddForce(new Vector3(0f, 0f, 20000f));
            f.Run(1);
        }
        // Both anchors describe the same hitch point, one from each body, so the distance between
        // them is the joint's error.
        var (own, connected) = hitch.WorldAnchors!.Value;
        Assert.True(Vector3.Distance(own, connected) < 0.05f);
        float gap = truck.Transform.Position.Z - f.Scene.Find("trailer")!.Transform.Position.Z;
        Assert.InRange(gap, 3.8f, 4.0f);
        Assert.True(truck.Transform.Position.Z > 3f);
        Assert.True(hitch.CurrentForce > 0f);
    }

    [Fact]
    public void A_joint_breaks_past_its_break_force()
    {
        using var f = new PhysicsFixture(s =>
        {
            GameObject weight = PhysicsFixture.Box(s, "weight", new Vector3(0f, 5f, 0f), Vector3.One, mass: 10f);
            weight.AddComponent(new Joint { Anchor = new Vector3(0f, 0.5f, 0f), BreakForce = 200f });
        });
        Joint j = f.Scene.Find("weight")!.GetComponent<Joint>()!;
        int broken = 0;
        // Counts the calls, to show that breaking is announced once and not again in the steps
        // that follow.
        j.Broken += _ => broken++;
        f.Run(20);
        Assert.False(j.IsBroken); // 98 N hanging
        Assert.Equal(5f, f.Scene.Find("weight")!.Transform.Position.Y, 1);
        // 400 N·s on 10 kg asks for 40 m/s; stopping that within one 0.02 s step would take about
        // 20,000 N, far past the 200 N limit.
        f.Scene.Find("weight")!.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, -400f, 0f), ForceMode.Impulse);
        f.Run(20);
        Assert.True(j.IsBroken);
        Assert.Equal(1, broken);
        Assert.True(f.Scene.Find("weight")!.Transform.Position.Y < 4.6f); // falling free
    }
}

public class JointLimitTests
{
    [Fact]
    public void A_swing_limit_stops_the_body_swinging_further()
    {
        using var f = new PhysicsFixture(s =>
        {
            GameObject bob = PhysicsFixture.Box(s, "bob", new Vector3(0f, 3f, 0f), new Vector3(0.2f, 2f, 0.2f), mass: 3f);
            // Hung from its top end; the axis along its length may tilt at most 30° from straight down.
            bob.AddComponent(new Joint { Anchor = new Vector3(0f, 1f, 0f), Axis = -Vector3.UnitY, SwingLimit = 30f });
        });
        f.Run(2);
        // 30 N·s on 3 kg is 10 m/s at the centre, much more than a swing to 30° needs, so only the
        // limit can stop it.
        f.Scene.Find("bob")!.GetComponent<Rigidbody>()!.AddForce(new Vector3(30f, 0f, 0f), ForceMode.Impulse);
        float widest = 0f;
        f.Run(100, () =>
        {
            Vector3 down = Vector3.Transform(-Vector3.UnitY, f.Scene.Find("bob")!.Transform.Rotation);
            // -down.Y is the cosine of the tilt: 1 gives 0°, 0.866 gives 30°. Rounding can carry
            // it just past 1, where Acos would return NaN, hence the clamp.
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(-down.Y, -1f, 1f)) * 180f / MathF.PI);
        });
        Assert.InRange(widest, 25f, 37f); // a soft limit: a hard knock overshoots by a few degrees, an unlimited one swings past 90°
    }
}
