/*
 * Drives a physics vehicle on flat ground and judges the motion of its body. One test throws it
 * into a full-lock turn twice through the same helper, with the tyre forces applied at two
 * different heights, and compares the worst roll. The other drops it with interpolated drawing and
 * expects the same landing limits at a short and a long frame time. Each run builds its own
 * harness, so no state passes between them.
 */
using System.Numerics;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.vehicle;

public class RollTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The worst body roll, degrees, of the 1.5 t vehicle thrown into a full-lock turn at speed on flat ground.</summary>
    private static float WorstRoll(float tyreForceHeight)
    {
        using var h = GameSetup.Harness();
        Vehicle v = null!;
        h.Load(s =>
        {
            VehicleTestGrounds.BuildFlat(s);
            v = VehicleFactory.BuildPhysicsVehicle(s, new Vector3(0f, 0.75f, -300f), Quaternion.Identity);
            foreach (WheelCollider w in v.Wheels) w.forceAppPointDistance = tyreForceHeight;
        });
        v.SetCommands(1f, 0f, 0f, false);
        // Full throttle up to 60 km/h, with at most 1000 frames to get there; the turn is measured
        // only from that speed on.
        h.Until(() => v.Speed >= 60f, 50 * 20);
        float worst = 0f;
        // The clamp below matters: rounding can take Right.Y just past 1, and Asin would then give
        // NaN.
        for (int i = 0; i < 150; i++)
        {
            v.SetCommands(1f, 0f, 1f, false);
            h.Frames(1);
            // Roll: how far the body's right axis has tipped out of the horizontal.
            worst = MathF.Max(worst, MathF.Abs(MathF.Asin(Math.Clamp(v.Transform.Right.Y, -1f, 1f))) * MathX.Rad2Deg);
        }
        return worst;
    }

    [Fact]
    public void Tyre_forces_acting_above_the_contact_patch_roll_the_body_less_in_a_hard_turn()
    {
        float atContact = WorstRoll(0f), raised = WorstRoll(0.3f);
        output.WriteLine($"worst roll {atContact:F1}° with forces at the contact, {raised:F1}° with them 0.3 m up");
        // The roll has to drop by more than a fifth: 20° at the contact would demand less than 16°
        // when raised.
        Assert.True(raised < atContact * 0.8f, $"roll {raised:F1}° with raised forces against {atContact:F1}° at the contact");
        Assert.True(raised < 20f, $"a 60 km/h full-lock turn still rolls the body {raised:F1}°");
    }
}

public class InterpolatedWheelTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]   // a stalled frame: a dozen physics steps before the drawn pose moves again
    public void A_vehicle_drawn_interpolated_lands_the_same_whatever_the_frame_time(float frameTime)
    {
        using var h = GameSetup.Harness(frameTime);
        Vehicle v = null!;
        h.Load(s =>
        {
            VehicleTestGrounds.BuildFlat(s);
            v = VehicleFactory.BuildPhysicsVehicle(s, new Vector3(0f, 1.4f, 0f), Quaternion.Identity);
            v.GetComponent<Trailmark.Platform.Physics.Rigidbody>()!.Interpolation = Trailmark.Platform.Physics.RigidbodyInterpolation.Interpolate;
        });
        var rb = v.GetComponent<Trailmark.Platform.Physics.Rigidbody>()!;
        float worstRise = 0f;
        // Four simulated seconds either way: 16 frames of 0.25 s, or about 240 of 1/60 s.
        for (int i = 0; i < (int)(4f / frameTime); i++)
        {
            h.Frames(1);
            // Starting from zero leaves out the fall, whose vertical speed is negative; only an
            // upward rebound counts.
            worstRise = MathF.Max(worstRise, rb.Velocity.Y);
        }
        Assert.True(worstRise < 1.5f, $"the landing threw the body up at {worstRise:F1} m/s");
        Assert.InRange(rb.Position.Y, 0.55f, 0.8f);
        Assert.True(rb.Transform.Up.Y > 0.99f);
    }
}
