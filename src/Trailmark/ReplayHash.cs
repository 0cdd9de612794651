using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;

namespace Trailmark;

/// <summary>
/// The SHA-256 of a drive's end state, taken from the exact bits (never printed numbers, so no culture or rounding
/// plays a part): the scene and its clock, every rigid body's pose and speeds, every wheel's spin, travel, steering
/// and torques, every vehicle's engine speed and gear, every terrain tile's heights and paint (the ruts), and the
/// store. Two runs that print the same hash ended in the same drive.
/// </summary>
public static class ReplayHash
{
    public static string Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var bytes = new MemoryStream();
        using var w = new BinaryWriter(bytes);
        void Flush()
        {
            w.Flush();
            hash.AppendData(bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
            bytes.SetLength(0);
        }

        Scene? scene = engine.Scenes.Active;
        w.Write(scene?.Name ?? "");
        w.Write(engine.Clock.TimeExact);
        w.Write(engine.Clock.FixedTime);
        if (scene != null)
        {
            foreach (Rigidbody rb in scene.FindObjectsOfType<Rigidbody>())
            {
                w.Write(rb.GameObject.Name);
                Write(w, rb.Position);
                w.Write(rb.Rotation.X); w.Write(rb.Rotation.Y); w.Write(rb.Rotation.Z); w.Write(rb.Rotation.W);
                Write(w, rb.Velocity);
                Write(w, rb.AngularVelocity);
            }
            foreach (WheelCollider wheel in scene.FindObjectsOfType<WheelCollider>())
            {
                WheelPhysics p = wheel.Physics;
                w.Write(p.AngularVelocity); w.Write(p.SpinAngle); w.Write(p.Compression); w.Write(p.IsGrounded);
                w.Write(wheel.steerAngle); w.Write(wheel.motorTorque); w.Write(wheel.brakeTorque);
            }
            foreach (Vehicle v in scene.FindObjectsOfType<Vehicle>())
            {
                w.Write(v.Drivetrain.EngineRpm);
                w.Write(v.Gearbox.Gear);
            }
            Flush();
            foreach (Terrain t in scene.FindObjectsOfType<Terrain>())
            {
                if (t.terrainData is not { } data) continue;
                hash.AppendData(MemoryMarshal.AsBytes(data.Heights));
                hash.AppendData(MemoryMarshal.AsBytes(data.Alphamap));
            }
        }
        foreach (var (key, value) in engine.Prefs.Snapshot())
        {
            w.Write(key);
            switch (value)
            {
                case int i: w.Write((byte)1); w.Write(i); break;
                case float f: w.Write((byte)2); w.Write(f); break;
                default: w.Write((byte)3); w.Write(value?.ToString() ?? ""); break;
            }
        }
        Flush();
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static void Write(BinaryWriter w, System.Numerics.Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }
}
