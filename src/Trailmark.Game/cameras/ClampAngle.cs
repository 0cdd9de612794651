namespace Trailmark.Game.cameras;

/// <summary>The angle clamp shared by the orbit cameras.</summary>
public static class CameraAngles
{
    /// <summary>Brings an angle just outside ±360 back by one turn, then clamps it to min..max.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
