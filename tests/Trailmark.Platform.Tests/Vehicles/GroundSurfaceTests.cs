using System.Numerics;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Platform.Tests.Vehicles;

public class GroundSurfaceTests
{
    /// <summary>One step of a lone wheel moving forward at <paramref name="speed"/> with its tread at <paramref name="tread"/> m/s.</summary>
    private static WheelPhysics Step(float rolling, float speed, float tread)
    {
        var w = new WheelPhysics();
        var contact = new WheelContact { Grounded = true, Normal = Vector3.UnitY, Distance = 0.58f, Grip = 1f, RollingResistance = rolling };
        w.AngularVelocity = tread / w.Radius;
        w.BeginStep(contact, Vector3.UnitY, Vector3.UnitZ, new Vector3(0f, 0f, speed), 0.02f, 375f);
        w.StepAlone(10);
        return w;
    }

    [Theory]
    // rolling resistance, speed, tread: soft ground drags the body by what it adds to the tyre's own 0.015
    [InlineData(0.2f, 2f, 2f, 0.185f)]
    [InlineData(0.2f, 2f, 9f, 0.185f)]     // however fast the wheel spins
    [InlineData(0.2f, -2f, -2f, -0.185f)]  // against the motion, backing up too
    [InlineData(0.2f, 0.15f, 0.15f, 0.0925f)] // building up from rest
    [InlineData(0.2f, 0f, 5f, 0f)]         // a wheel spinning at a standstill pushes nothing back
    [InlineData(0f, 2f, 2f, 0f)]           // no surface value: the tyre's own, no drag
    [InlineData(0.01f, 2f, 2f, 0f)]        // firmer than the tyre: no drag either
    public void Soft_ground_drags_the_body_against_its_motion(float rolling, float speed, float tread, float dragOverLoad)
    {
        WheelPhysics w = Step(rolling, speed, tread);
        float load = w.SuspensionForce;
        Assert.True(load > 1000f);
        Assert.Equal(-dragOverLoad * load, w.GroundDrag, load * 1e-3f);
        // The drag is in the force on the body, on top of the tyre's own force.
        Assert.Equal(w.LastForwardForce + w.GroundDrag, Vector3.Dot(w.Force, w.ForwardDir), 1f);
    }

    /// <summary>Steps of a wheel held at <paramref name="tread"/> m/s while its contact moves forward at <paramref name="speed"/>.</summary>
    private static void Run(WheelPhysics w, float softness, float speed, float tread, int steps)
    {
        var contact = new WheelContact { Grounded = true, Normal = Vector3.UnitY, Distance = 0.45f, Grip = 0.45f, RollingResistance = 0.1f, Softness = softness };
        for (int i = 0; i < steps; i++)
        {
            w.AngularVelocity = tread / w.Radius;
            w.BeginStep(contact, Vector3.UnitY, Vector3.UnitZ, new Vector3(0f, 0f, speed), 0.02f, 375f);
            w.StepAlone(10);
        }
    }

    /// <summary>The ground's drag over the load on a wheel rolling on at 1 m/s for one step.</summary>
    private static float DragAfter(WheelPhysics w, float softness)
    {
        Run(w, softness, 1f, 1f, 1);
        return -w.GroundDrag / w.SuspensionForce;
    }

    [Theory]
    [InlineData(0.2f)]   // mud
    [InlineData(0.02f)]  // grass: the same rule, a shallower hole
    public void A_tyre_spinning_in_one_place_digs_in_on_soft_ground_and_rolling_on_brings_it_out(float softness)
    {
        float fresh = DragAfter(new WheelPhysics(), softness);
        Assert.Equal(0.085f, fresh, 3);   // the ground's own drag over the tyre's rolling resistance

        // Spinning at 10 m/s without moving: it digs in towards the ground's softness, and sits that much lower.
        var w = new WheelPhysics();
        Run(w, softness, 0f, 0f, 5);
        float restingLoad = w.SuspensionForce;
        Run(w, softness, 0f, 10f, 600);
        Assert.InRange(w.Sinkage, 0.85f * softness, softness);
        Assert.True(w.SuspensionForce < restingLoad - 0.5f * w.Spring * softness, $"load {w.SuspensionForce} N against {restingLoad} N");
        float dug = DragAfter(w, softness);
        Assert.True(dug > fresh + 0.8f * w.SinkageResistance * softness / w.Radius, $"dug in {dug} against {fresh}");

        // Rolling on at low slip climbs back out: a few metres bring it all back.
        Run(w, softness, 2f, 2.2f, 100);
        Assert.True(w.Sinkage < 0.02f * softness, $"still {w.Sinkage} m deep");
        Assert.Equal(fresh, DragAfter(w, softness), 3);
    }

    [Fact]
    public void Turning_with_the_ground_digs_little_and_hard_ground_holds_no_hole()
    {
        // A wheel spinning at 8 m/s while the vehicle crawls on at 0.7 m/s (all four driven, locked) digs a small
        // part of what one spinning in place does.
        var crawl = new WheelPhysics();
        Run(crawl, 0.2f, 0.7f, 8f, 500);
        Assert.InRange(crawl.Sinkage, 0.005f, 0.2f * 0.2f);

        // Hard ground: spinning in one place changes nothing.
        var hard = new WheelPhysics();
        float before = DragAfter(new WheelPhysics(), 0f);
        Run(hard, 0f, 0f, 10f, 600);
        Assert.Equal(0f, hard.Sinkage);
        Assert.Equal(before, DragAfter(hard, 0f));

        // Dug in on mud, then onto hard ground: no hole there.
        var mud = new WheelPhysics();
        Run(mud, 0.2f, 0f, 10f, 600);
        Assert.True(mud.Sinkage > 0.1f);
        Run(mud, 0f, 0f, 10f, 1);
        Assert.Equal(0f, mud.Sinkage);
    }

    [Fact]
    public void Blend_weighs_the_table_rows_and_falls_back_on_no_weight()
    {
        GroundSurface[] table = [new(1f, 0.02f), new(0.4f, 0.2f, 0.2f)];
        Assert.Equal(new GroundSurface(0.7f, 0.11f, 0.1f), GroundSurface.Blend([0.5f, 0.5f], table, GroundSurface.Firm));
        Assert.Equal(table[1], GroundSurface.Blend([0f, 2f, 7f], table, GroundSurface.Firm));   // weights past the table are ignored
        Assert.Equal(GroundSurface.Firm, GroundSurface.Blend([0f, 0f], table, GroundSurface.Firm));
    }
}
