using System.Numerics;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// The colour grade of the picture: a little contrast (a blend towards an S curve), the dark end lifted towards blue and
/// the bright end's gain towards warm, and a little more saturation. The composite pass does the same sums on the GPU
/// with these numbers; <see cref="Apply"/> is the curve for anyone who needs to know what a colour becomes.
/// </summary>
public static class ColorGrade
{
    /// <summary>How far each channel goes from itself towards the S curve 3c² − 2c³.</summary>
    public const float Contrast = 0.22f;

    /// <summary>Added where a channel is dark (weighted by 1 − c): cooler shadows.</summary>
    public static readonly Vector3 Lift = new(-0.01f, 0f, 0.022f);

    /// <summary>Multiplies each channel (fully where it is bright): warmer highlights.</summary>
    public static readonly Vector3 Gain = new(1.04f, 1.01f, 0.96f);

    /// <summary>Distance from grey of each colour, times this.</summary>
    public const float Saturation = 1.12f;

    /// <summary>What the grade makes of a colour (channels 0..1).</summary>
    public static Vector3 Apply(Vector3 c)
    {
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
        Vector3 s = c * c * (new Vector3(3f) - 2f * c);
        c = Vector3.Lerp(c, s, Contrast);
        c = c * Gain + Lift * (Vector3.One - c);
        float luma = Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
        c = new Vector3(luma) + (c - new Vector3(luma)) * Saturation;
        return Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }
}
