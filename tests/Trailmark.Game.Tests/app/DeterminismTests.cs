using System.Numerics;
using System.Security.Cryptography;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.app;

public class DeterminismTests
{
    /// <summary>
    /// The end state of <c>Drive(GoldenSeed)</c>. A change of the simulation (physics, vehicle, input, the
    /// proving grounds, the frame loop) changes it, so every such change is a decision: when the new behaviour is
    /// intended, run this test, take the hash its failure message prints and put it here in the same commit.
    /// </summary>
    private const string Golden = "FF09F48B7F87841D88E47EC552608A3FEA4E141167F374972ABB89659AAC66D4";

    private const int GoldenSeed = 7;

    /// <summary>
    /// A seeded, scripted drive on the proving grounds: every second a new throttle or brake key, a steering value
    /// and a centre-differential flag, 20 s at 50 frames a second. Returns a hash of the exact bits of every body's
    /// state, the wheels' and engine's speeds and the store.
    /// </summary>
    private static string Drive(int seed)
    {
        using var h = GameSetup.Harness(0.02f);
        Vehicle vehicle = null!;
        h.Load(s =>
        {
            VehicleTestGrounds.BuildAll(s);
            vehicle = VehicleFactory.BuildPhysicsVehicle(s, new Vector3(0, 1.2f, 0), Quaternion.Identity);
        });
        var rng = new Random(seed);
        InputState input = h.Engine.Input;
        for (int second = 0; second < 20; second++)
        {
            double pedal = rng.NextDouble();
            input.SetKey(Key.W, pedal < 0.7);
            input.SetKey(Key.S, pedal >= 0.85);
            input.SetAxis("Horizontal", (float)(rng.NextDouble() * 2 - 1));
            h.Engine.Prefs.SetInt(Keys.center_differancial, rng.Next(2));
            h.Frames(50);
        }
        Vector3 p = vehicle.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.True(Vector3.Distance(new Vector3(0, 1.2f, 0), p) > 10f, $"the scripted drive went nowhere ({p})");

        // Bits, not text: the hash must not depend on the machine's culture or on how numbers are printed.
        using var bytes = new MemoryStream();
        using var w = new BinaryWriter(bytes);
        void V(Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (Rigidbody rb in h.Scene.FindObjectsOfType<Rigidbody>())
        {
            V(rb.Position);
            Quaternion q = rb.Rotation;
            w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W);
            V(rb.Velocity);
            V(rb.AngularVelocity);
        }
        foreach (WheelCollider wheel in vehicle.Wheels) w.Write(wheel.Physics.AngularVelocity);
        w.Write(vehicle.Drivetrain.EngineRpm);
        w.Write(vehicle.Gearbox.Gear);
        foreach (var (k, v) in h.Engine.Prefs.Snapshot().OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            w.Write(k);
            w.Write(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }
        w.Flush();
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()));
    }

    [Fact]
    public void Two_independent_runs_of_the_same_scripted_drive_end_in_the_same_state()
    {
        string a = Drive(GoldenSeed), b = Drive(GoldenSeed);
        Assert.Equal(a, b);
        // A different script must give a different state, or the hash proves nothing.
        Assert.NotEqual(a, Drive(8));
    }

    [Fact]
    public void The_scripted_drive_ends_in_the_pinned_state()
    {
        string actual = Drive(GoldenSeed);
        Assert.True(actual == Golden,
            $"The scripted drive ended in a different state than the pinned one. If the change of behaviour is intended, " +
            $"set {nameof(DeterminismTests)}.{nameof(Golden)} to \"{actual}\".");
    }
}
