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

    [Fact]
    public void Blend_weighs_the_table_rows_and_falls_back_on_no_weight()
    {
        GroundSurface[] table = [new(1f, 0.02f), new(0.4f, 0.2f)];
        Assert.Equal(new GroundSurface(0.7f, 0.11f), GroundSurface.Blend([0.5f, 0.5f], table, GroundSurface.Firm));
        Assert.Equal(table[1], GroundSurface.Blend([0f, 2f, 7f], table, GroundSurface.Firm));   // weights past the table are ignored
        Assert.Equal(GroundSurface.Firm, GroundSurface.Blend([0f, 0f], table, GroundSurface.Firm));
    }
}
