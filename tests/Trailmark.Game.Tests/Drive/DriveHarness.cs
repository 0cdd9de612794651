using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests.Drive;

/// <summary>A headless engine with one empty scene that a test fills in, stepped at a fixed frame time.</summary>
internal sealed class DriveHarness : IDisposable
{
    public readonly Engine Engine;
    public Scene Scene { get; private set; } = null!;

    public DriveHarness(Action<Scene>? build = null)
    {
        string dir = Directory.CreateTempSubdirectory("tm-drive-").FullName;
        Engine = GameSetup.CreateHeadless(dir);
        Engine.Scenes.Register("t", s => build?.Invoke(s));
        Scene = Engine.Scenes.LoadNow("t");
    }

    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    public void Dispose() => Engine.Dispose();

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    public static void Near(Quaternion expected, Quaternion actual, float tolDegrees = 0.05f)
    {
        float angle = MathX.Angle(expected, actual);
        Assert.True(angle <= tolDegrees, $"rotations differ by {angle}°");
    }
}
