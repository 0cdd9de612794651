using System.Collections.Immutable;
using System.Numerics;

namespace Trailmark.Game.terrain;

/// <summary>The geometry of one skid-mark quad: four world-space corners, their texture coordinates and two triangles.</summary>
public static class SkidStrip
{
    /// <summary>Two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public static ReadOnlySpan<int> Triangles => [0, 1, 2, 2, 3, 0];

    /// <summary>u runs across the mark from the −x side (0) to the +x side (1); v from the previous edge (0) to the current one (1).</summary>
    public static readonly ImmutableArray<Vector2> Uv = [new(1, 0), new(0, 0), new(0, 1), new(1, 1)];

    /// <summary>The current edge of the mark: the contact point widened by <paramref name="halfWidth"/> to either side of the wheel and lifted 1 cm.</summary>
    public static (Vector3 left, Vector3 right) Edge(Vector3 contact, Quaternion wheelRotation, float halfWidth) =>
        (contact + Vector3.Transform(new Vector3(-halfWidth, 0.01f, 0f), wheelRotation),
         contact + Vector3.Transform(new Vector3(halfWidth, 0.01f, 0f), wheelRotation));

    /// <summary>
    /// The corners of the next quad. An open strip joins the last edge (v0 +x, v1 −x) to the new one (v2 −x, v3 +x);
    /// a fresh strip starts with a zero-area quad on the new edge.
    /// </summary>
    public static Vector3[] Quad(bool continuing, Vector3 lastLeft, Vector3 lastRight, Vector3 left, Vector3 right) =>
        continuing ? new[] { lastRight, lastLeft, left, right } : new[] { right, left, left, right };
}
