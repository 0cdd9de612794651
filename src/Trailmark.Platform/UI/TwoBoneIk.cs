using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>
/// The two-bone limb solver (shoulder, elbow, hand): turns the upper bone and then the lower one so the end
/// reaches the goal (or points at it from full stretch when out of reach), with the middle joint bending toward
/// the hint. Weights blend between the pose as it was and the solved one.
/// </summary>
public static class TwoBoneIk
{
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 goal, float positionWeight,
        Quaternion goalRotation, float rotationWeight, Vector3 hint, float hintWeight)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        if (lab < 1e-6f || lbc < 1e-6f) return;

        Vector3 target = Vector3.Lerp(c, goal, Math.Clamp(positionWeight, 0f, 1f));
        Vector3 toTarget = target - a;
        float dist = toTarget.Length();
        if (positionWeight > 0 && dist > 1e-6f)
        {
            Vector3 dir = toTarget / dist;
            float reach = Math.Clamp(dist, MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);

            // the bend direction: the current elbow's offset from the shoulder-target line, pulled toward the hint
            Vector3 bend = Perp(b - a, dir);
            if (hintWeight > 0)
            {
                Vector3 hintBend = Perp(hint - a, dir);
                if (hintBend.LengthSquared() > 1e-10f)
                {
                    bend = bend.LengthSquared() > 1e-10f
                        ? Vector3.Normalize(Vector3.Lerp(Vector3.Normalize(bend), Vector3.Normalize(hintBend), Math.Clamp(hintWeight, 0f, 1f)) + 1e-6f * hintBend)
                        : hintBend;
                }
            }
            if (bend.LengthSquared() < 1e-10f) bend = Perp(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);
            bend = Vector3.Normalize(bend);

            // law of cosines: angle at the shoulder between the target line and the upper bone
            float cosA = Math.Clamp((lab * lab + reach * reach - lbc * lbc) / (2 * lab * reach), -1f, 1f);
            float sinA = MathF.Sqrt(1 - cosA * cosA);
            Vector3 elbow = a + lab * (cosA * dir + sinA * bend);

            upper.Rotation = Quaternion.Normalize(FromTo(b - a, elbow - a) * upper.Rotation);
            Vector3 newB = lower.Position, newC = end.Position;
            Vector3 handTarget = a + dir * reach;
            lower.Rotation = Quaternion.Normalize(FromTo(newC - newB, handTarget - newB) * lower.Rotation);
        }
        if (rotationWeight > 0)
            end.Rotation = Quaternion.Slerp(end.Rotation, goalRotation, Math.Clamp(rotationWeight, 0f, 1f));
    }

    private static Vector3 Perp(Vector3 v, Vector3 axis) => v - Vector3.Dot(v, axis) * axis;

    /// <summary>The smallest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        Vector3 f = from / lf, t = to / lt;
        float d = Vector3.Dot(f, t);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}
