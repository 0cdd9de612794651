using System.Numerics;

namespace Trailmark.Platform.Physics;

/// <summary>
/// What the ground gives a tyre at one point: <see cref="Grip"/> multiplies the tyre's friction (1 = firm ground),
/// <see cref="RollingResistance"/> is the rolling resistance coefficient (resisting force over load) and
/// <see cref="Softness"/> is how deep, in metres, a tyre spinning in one place digs itself in (0: hard ground).
/// </summary>
public readonly record struct GroundSurface(float Grip, float RollingResistance, float Softness = 0f)
{
    /// <summary>Firm ground: full grip and a tyre's own rolling resistance.</summary>
    public static readonly GroundSurface Firm = new(1f, 0.015f);

    /// <summary>Packed snow over firm ground: little grip, and a tyre ploughs a little.</summary>
    public static readonly GroundSurface Snow = new(0.5f, 0.04f);

    /// <summary>A flat of damp sand: fair grip, but it drags at the tyres.</summary>
    public static readonly GroundSurface Sand = new(0.7f, 0.08f);

    /// <summary>The weighted mean of <paramref name="table"/> by <paramref name="weights"/> (one weight a row);
    /// weights that sum to nothing give <paramref name="fallback"/>.</summary>
    public static GroundSurface Blend(ReadOnlySpan<float> weights, ReadOnlySpan<GroundSurface> table, GroundSurface fallback)
    {
        float sum = 0f, grip = 0f, rolling = 0f, softness = 0f;
        int n = Math.Min(weights.Length, table.Length);
        for (int i = 0; i < n; i++)
        {
            float w = weights[i];
            if (!(w > 0f)) continue;
            sum += w;
            grip += w * table[i].Grip;
            rolling += w * table[i].RollingResistance;
            softness += w * table[i].Softness;
        }
        return sum > 1e-6f ? new GroundSurface(grip / sum, rolling / sum, softness / sum) : fallback;
    }
}

/// <summary>
/// A collider whose ground is not the same everywhere (a terrain painted with mud and grass): a wheel that rests
/// on it asks it for the surface at its contact point instead of reading the collider's material. Called once per
/// wheel per physics step, so an answer must be cheap and must not allocate.
/// </summary>
public interface IGroundSurfaceSource
{
    /// <summary>The surface at a world point on this collider; false leaves the collider's material to decide.</summary>
    bool TryGetSurface(Vector3 worldPoint, out GroundSurface surface);
}
