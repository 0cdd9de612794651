/*
 * Measures positions by straight-line distance and rotations by the angle in degrees between them,
 * so a failure message gives both positions or the size of the turn that separates them.
 */
using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests;

/// <summary>Assertions on vectors and rotations within a tolerance.</summary>
internal static class Approx
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float tolDegrees = 0.05f)
    {
        float angle = MathX.Angle(expected, actual);
        Assert.True(angle <= tolDegrees, $"rotations differ by {angle}°");
    }
}
