using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Game.Tests.app;

public class DeterminismTests
{
    /// <summary>A seeded, scripted drive on the proving grounds; returns a hash of every body's state and the store.</summary>
    private static string Drive(int seed)
    {
        using var h = GameSetup.Harness(0.02f);
        h.Load(s =>
        {
            VehicleTestGrounds.BuildAll(s);
            VehicleFactory.BuildPhysicsVehicle(s, new Vector3(0, 1.2f, 0), Quaternion.Identity);
        });
        var rng = new Random(seed);
        for (int second = 0; second < 20; second++)
        {
            h.Engine.Input.SetAxis("Vertical", (float)(rng.NextDouble() * 1.6 - 0.4));
            h.Engine.Input.SetAxis("Horizontal", (float)(rng.NextDouble() * 2 - 1));
            h.Engine.Prefs.SetInt("center_differancial", rng.Next(2));
            h.Frames(50);
        }
        var sb = new StringBuilder();
        foreach (Rigidbody rb in h.Scene.FindObjectsOfType<Rigidbody>())
            sb.Append(rb.Position).Append(rb.Rotation).Append(rb.Velocity).Append(rb.AngularVelocity).Append('|');
        foreach (var (k, v) in h.Engine.Prefs.Snapshot()) sb.Append(k).Append('=').Append(v).Append(';');
        Vector3 p = h.Scene.FindWithTag("Vehicle")!.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    [Fact]
    public void Two_independent_runs_of_the_same_scripted_drive_end_in_the_same_state()
    {
        string a = Drive(7), b = Drive(7);
        Assert.Equal(a, b);
        // A different script must give a different state, or the hash proves nothing.
        Assert.NotEqual(a, Drive(8));
    }
}
