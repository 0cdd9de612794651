/*
 * Prints driving figures for tuning: settling height, acceleration times, braking distance, and
 * drift when parked on the flat and on a slope. It asserts nothing, so only an exception fails it.
 * The first rig carries its state from settling through acceleration to braking, while the parking
 * runs each start with a new one.
 */
using System.Numerics;
using Xunit.Abstractions;
namespace Trailmark.Platform.Tests.Vehicles;
public class TuneScratch(ITestOutputHelper o)
{
    [Fact]
    public void Run()
    {
        var rig = new PlaneRig();
        // Two seconds for the suspension to settle, so the drop from the starting height stays out
        // of the acceleration times.
        for (int i = 0; i < 100; i++) rig.Step(0.02f);
        o.WriteLine($"settled y={rig.Position.Y:F3} v={rig.Speed:F4} comp={rig.Wheels[0].Compression:F3}");
        rig.Throttle = 1;
        float t = 0; float[] marks = { 50, 80, 100 };
        int mi = 0;
        while (t < 40 && mi < 3)
        {
            rig.Step(0.02f); t += 0.02f;
            if (rig.Speed * 3.6f >= marks[mi]) { o.WriteLine($"{marks[mi]} km/h at {t:F2}s gear {rig.Drivetrain.Gearbox.Gear} rpm {rig.Drivetrain.EngineRpm:F0}"); mi++; }
            // t × 50 is the step count, so this prints about once per simulated second.
            if (((int)(t*50)) % 50 == 0) o.WriteLine($" t={t:F1} v={rig.Speed*3.6f:F1} g={rig.Drivetrain.Gearbox.Gear} rpm={rig.Drivetrain.EngineRpm:F0} slip={rig.Wheels[0].ForwardSlip:F3}");
            rig.Drivetrain.Gearbox.Update(0.02f, rig.Drivetrain.EngineRpm, rig.Drivetrain.Engine.MaxRpm, rig.Throttle);
        }
        rig.Throttle = 0; rig.Brake = 1;
        Vector3 start = rig.Position; float v0 = rig.Speed;
        // t runs on from the acceleration phase, so the 80 s limit covers both.
        while (rig.Speed > 0.05f && t < 80) { rig.Step(0.02f); t += 0.02f; }
        o.WriteLine($"brake from {v0*3.6f:F1}: {Vector3.Distance(start, rig.Position):F1} m");
        for (int k = 0; k < 6; k++) {
        Vector3 p = rig.Position;
        for (int i = 0; i < 100; i++) rig.Step(0.02f);
        o.WriteLine($"drift after stop {Vector3.Distance(p, rig.Position)*100:F2} cm v={rig.Speed:F4}"); }
        foreach (float brake in new[]{0f,1f}) {
        var r2 = new PlaneRig(); r2.Brake = brake;
        // Three seconds of settling are left out; drift is measured over the ten seconds that
        // follow.
        for (int i = 0; i < 150; i++) r2.Step(0.02f);
        Vector3 q = r2.Position;
        for (int i = 0; i < 500; i++) r2.Step(0.02f);
        o.WriteLine($"parked brake={brake} drift {Vector3.Distance(q, r2.Position)*100:F3} cm");}
        float tan = MathF.Tan(15f*MathF.PI/180f);
        // Ground rises towards +Z, and turning -15° about X lifts the nose to match, so the box
        // starts parallel to the slope.
        var r3 = new PlaneRig(); r3.Brake = 1; r3.Height = (x, z) => z * tan; r3.Position = new Vector3(0, 0.8f, 0); r3.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f*MathF.PI/180f);
        for (int i = 0; i < 150; i++) r3.Step(0.02f);
        Vector3 q3 = r3.Position;
        for (int i = 0; i < 500; i++) r3.Step(0.02f);
        o.WriteLine($"slope drift {Vector3.Distance(q3, r3.Position)*100:F3} cm y={r3.Position.Y:F2}");
    }
}
