using System.Numerics;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.Drive;

// The coarse ground of the tests (129 samples a tile side) is shared by the drives of this class; each digs its own copy.
public class OpenGrassTests(ITestOutputHelper output, TestDriveScene.Ground ground) : IClassFixture<TestDriveScene.Ground>
{
    // (0, 120): astride the seam between tiles 1 and 2, where the ground had a gap one cell wide (1.3 m here) that
    // the left wheels fell into. The rest were picked at random among spots of open grass. At (60, 120) and
    // (88, -75) the ground twists about a quarter of a metre under the pickup: on its old, stiffer springs (42 kN/m,
    // resting at 29 % of their travel) one wheel stood with no load there and the open differentials spun it away.
    [Theory]
    [InlineData(60f, 120f, 0f)]
    [InlineData(88f, -75f, 0f)]
    [InlineData(0f, 120f, 0f)]
    [InlineData(-60f, 120f, 0f)]
    [InlineData(-45f, -66f, 0f)]
    [InlineData(-120f, -122f, 0f)]
    [InlineData(-131f, 60f, 0f)]
    [InlineData(-129f, -1f, 90f)]
    public void From_rest_on_open_grass_open_differentials_drive_away(float x, float z, float heading)
    {
        using SceneHarness h = GameSetup.Harness();
        h.LoadTestDrive(129, ground);
        h.Frames(2);
        GameObject truck = h.RespawnPickup(new Vector2(x, z), heading);
        var v = truck.GetComponent<Vehicle>()!;

        // Standing on grass (some dirt in it), all four wheels down, the differentials open as every drive starts.
        string under = string.Join(", ", v.Wheels.Select(w => $"{w.Physics.Contact.Grip:F2}/{w.Physics.SuspensionForce:F0} N"));
        Assert.All(v.Wheels, w => Assert.True(w.isGrounded, $"{w.Name} is in the air: {under}"));
        Assert.All(v.Wheels, w => Assert.InRange(w.Physics.Contact.Grip, 0.65f, 0.92f));
        Assert.All(v.Drivetrain.Differentials, d => Assert.Equal(DifferentialType.Open, d.Type));

        Vector3 start = truck.Transform.Position;
        v.SetCommands(1f, 0f, 0f, false);
        h.Seconds(5f);
        float moved = Vector3.Distance(start, truck.Transform.Position);
        output.WriteLine($"({x}, {z}) heading {heading}: grip/load {under}; {moved:F1} m in 5 s, wheels at " +
                         string.Join(", ", v.Wheels.Select(w => $"{w.rpm:F0}")) + " rpm");
        Assert.True(moved > 5f, $"open differentials moved it only {moved} m in 5 s");
        Assert.Equal(0, h.Engine.FailureCount);
    }
}
