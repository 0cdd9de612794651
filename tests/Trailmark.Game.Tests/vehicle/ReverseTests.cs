using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.vehicle;

/// <summary>The pickup backing up on the flat field, with its own chase camera.</summary>
public class ReverseTests(ITestOutputHelper output)
{
    [Fact]
    public void Reverse_pulls_like_a_low_gear_tops_out_below_twenty_and_the_chase_camera_stays_behind()
    {
        using var h = new SceneHarness();
        GameObject truck = null!;
        h.Load(s =>
        {
            VehicleTestGrounds.BuildFlat(s);
            truck = VehicleCatalogue.Template(0, _ => null).Build(s);
            truck.Transform.Position = new Vector3(0f, 0.8f, 0f);
        });
        var vehicle = truck.GetComponent<Vehicle>()!;
        Transform chase = truck.Transform.Find(TruckContent.ChaseCameraName)!;
        h.Seconds(1f);

        // Hold the brake at a standstill: the box goes into reverse and the brake pedal drives it.
        vehicle.SetCommands(0f, 1f, 0f, false);
        h.Until(() => vehicle.Gearbox.Gear < 0 && !vehicle.Gearbox.Shifting, 100);
        float at1 = 0f, at2 = 0f, fastest = 0f, worstCamera = 0f;
        for (int i = 1; i <= 400; i++)
        {
            // Straight back for two seconds, then a long curve.
            if (i == 100) vehicle.SetCommands(0f, 1f, 0.6f, false);
            h.Frames(1);
            float kmh = -vehicle.ForwardSpeed * 3.6f;
            if (i == 50) at1 = kmh;
            if (i == 100) at2 = kmh;
            fastest = MathF.Max(fastest, kmh);
            if (i > 100)
            {
                // The camera looks the way the pickup faces: its front never comes into view.
                Vector3 look = chase.Forward with { Y = 0f }, faces = truck.Transform.Forward with { Y = 0f };
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(look), Vector3.Normalize(faces)), -1f, 1f)) * MathX.Rad2Deg;
                worstCamera = MathF.Max(worstCamera, angle);
            }
        }
        output.WriteLine($"backing up: {at1:F1} km/h after 1 s, {at2:F1} after 2 s, at most {fastest:F1}; camera at most {worstCamera:F0}° off the heading");
        Assert.Equal(-1, vehicle.Gearbox.Gear);
        Assert.InRange(at1, 8f, 20f);    // a low gear pulls hard ...
        Assert.InRange(fastest, 14f, 20f); // ... and runs out at jogging pace
        Assert.True(worstCamera < 35f, $"the chase camera swung {worstCamera:F0}° round");
    }
}
