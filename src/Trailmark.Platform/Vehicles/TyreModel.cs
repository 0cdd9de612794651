using System.Numerics;

namespace Trailmark.Platform.Vehicles;

/// <summary>
/// Slip-based tyre forces with a friction circle. Forward slip is the slip ratio (wheel surface speed minus
/// ground speed, over the ground speed with a floor), sideways slip the slip angle in radians. Both are scaled by
/// their peak slips and combined into one slip magnitude, so a spinning or locked wheel loses side grip too.
/// </summary>
public sealed class TyreModel
{
    /// <summary>Peak friction coefficient (firm ground about 1.0, mud 0.5).</summary>
    public float PeakFriction = 1.0f;

    /// <summary>Slip ratio at which the forward force peaks.</summary>
    public float PeakForwardSlip = 0.12f;

    /// <summary>Slip angle (radians) at which the sideways force peaks.</summary>
    public float PeakSidewaysSlip = 0.14f;

    /// <summary>Shape of the curve past the peak; 1.4 keeps 80 % of the peak when sliding.</summary>
    public float Shape = 1.4f;

    /// <summary>Ground speed (m/s) below which slips are measured against this floor instead.</summary>
    public float LowSpeedFloor = 1.0f;

    private float _b;
    private float _shapeFor = float.NaN;

    /// <summary>Friction coefficient as a fraction of the peak, for a slip normalised by its peak (peak at 1).</summary>
    public float Curve(float normalisedSlip)
    {
        if (_shapeFor != Shape)
        {
            _b = MathF.Tan(MathF.PI / (2f * Shape));
            _shapeFor = Shape;
        }
        return MathF.Sin(Shape * MathF.Atan(_b * normalisedSlip));
    }

    /// <summary>Slip ratio of a wheel whose surface moves at <paramref name="surfaceSpeed"/> over ground moving at <paramref name="groundSpeed"/>.</summary>
    public float ForwardSlip(float surfaceSpeed, float groundSpeed) =>
        (surfaceSpeed - groundSpeed) / MathF.Max(MathF.Abs(groundSpeed), LowSpeedFloor);

    /// <summary>Slip angle in radians; positive when the contact patch slides to the wheel's right.</summary>
    public float SidewaysSlip(float lateralSpeed, float groundSpeed) =>
        MathF.Atan2(lateralSpeed, MathF.Max(MathF.Abs(groundSpeed), LowSpeedFloor));

    /// <summary>
    /// Forces on the ground contact in the wheel's frame (x forward, y sideways, both opposing the slide) for a
    /// normal load in newtons and a grip factor of the surface (1 = firm ground).
    /// </summary>
    public Vector2 Force(float forwardSlip, float sidewaysSlip, float load, float grip = 1f)
    {
        if (load <= 0f) return Vector2.Zero;
        float sx = forwardSlip / PeakForwardSlip;
        float sy = sidewaysSlip / PeakSidewaysSlip;
        float s = MathF.Sqrt(sx * sx + sy * sy);
        if (s < 1e-6f) return Vector2.Zero;
        float f = PeakFriction * grip * load * Curve(s);
        // Forward force pushes the way the surface slips; sideways force opposes the slide.
        return new Vector2(f * sx / s, -f * sy / s);
    }

    /// <summary>Derivative of the forward force with respect to the forward slip, at the given slips (never negative).</summary>
    public float ForwardStiffness(float forwardSlip, float sidewaysSlip, float load, float grip = 1f)
    {
        const float h = 1e-3f;
        float a = Force(forwardSlip - h, sidewaysSlip, load, grip).X;
        float b = Force(forwardSlip + h, sidewaysSlip, load, grip).X;
        return MathF.Max(0f, (b - a) / (2f * h));
    }
}
