using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.Drive;

// The generated ground is shared by the drives of this class (each digs its own copy).
public class MudBasinTests(ITestOutputHelper output, TestDriveScene.Ground ground) : IClassFixture<TestDriveScene.Ground>
{
    private SceneHarness Load()
    {
        var h = GameSetup.Harness();
        h.LoadTestDrive(513, ground);
        h.Frames(2);
        return h;
    }

    /// <summary>Puts the pickup at (x, z) on the ground, facing <paramref name="heading"/> degrees.</summary>
    private static Vehicle Place(SceneHarness h, Vector2 at, float heading)
    {
        GameObject truck = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        var p = new Vector3(at.X, 0f, at.Y);
        float y = Terrain.At(h.Scene, p)!.SampleHeight(p);
        truck.Transform.SetPositionAndRotation(new Vector3(at.X, y + 0.9f, at.Y), MathX.Euler(0f, heading, 0f));
        return truck.GetComponent<Vehicle>()!;
    }

    /// <summary>Full throttle straight ahead from the middle of a mud basin for 20 s; how far from its centre it ends.</summary>
    private float DriveOut(int which, float heading, bool locked)
    {
        using SceneHarness h = Load();
        MudBasin basin = TestDriveScene.MudBasins[which];
        Vehicle v = Place(h, basin.Centre, heading);
        h.Seconds(1.5f);
        // Settled in the mud: the ground under every wheel is the soft table's, not firm ground's.
        Assert.All(v.Wheels, w => Assert.InRange(w.Physics.Contact.Grip, 0.3f, 0.5f));
        int flag = locked ? 1 : 0;
        h.Engine.Prefs.SetInt(Keys.front_differancial, flag);
        h.Engine.Prefs.SetInt(Keys.center_differancial, flag);
        h.Engine.Prefs.SetInt(Keys.rear_differancial, flag);
        v.SetCommands(1f, 0f, 0f, false);
        // The lock buttons show it while it happens: open, one side of a differential spins and its open lock turns
        // red; locked, the front and rear axles both pull.
        var icons = h.Scene.FindObjectsOfType<DifferentialDriveIcons>().ToDictionary(i => i.differential);
        Assert.Equal(3, icons.Count);
        DifferentialDriveIcons centre = icons[Differential.CenterName];
        int shown = h.Until(() => locked
            ? centre.ShownA == DriveState.Pulling && centre.ShownB == DriveState.Pulling
            : icons.Values.Any(i => i.openIcon!.Color == DifferentialDriveIcons.SpinningColour), maxFrames: 250);
        h.Seconds(20f - shown * h.FrameTime);
        if (!locked)
        {
            // What holds it: the wheel the open differentials spin has dug itself into the mud.
            float dug = v.Wheels.Max(w => w.Physics.Sinkage);
            Assert.True(dug > 0.1f, $"the spinning wheel dug only {dug} m in");
        }
        Vector3 p = v.Transform.Position;
        float d = Vector2.Distance(new Vector2(p.X, p.Z), basin.Centre);
        output.WriteLine($"basin {which}, heading {heading}, locked {locked}: {d:F1} m from the centre, {v.Speed:F0} km/h, wheels at " +
                         string.Join(", ", v.Wheels.Select(w => $"{w.rpm:F0}")) + " rpm");
        Assert.Equal(0, h.Engine.FailureCount);
        return d;
    }

    // Three of the five basins, along directions that do not also climb a hill: from the middle of the other two
    // open differentials get out too, and heading up a hillside out of a basin a locked one can bog as well. Since
    // the wheels paint their ruts in every heading (heading along z they used to paint none), the pickup also bogs
    // in its own ruts in the mud, where they grip least, along 4 at 180°, 3 at 0° and 2 at 0° and 90°; these
    // directions still show both sides.
    [Theory]
    [InlineData(4, 0f)]
    [InlineData(4, 90f)]
    [InlineData(3, 90f)]
    [InlineData(3, 180f)]
    [InlineData(2, 270f)]
    public void In_a_mud_basin_open_differentials_bog_and_locked_ones_pull_out(int which, float heading)
    {
        float radius = TestDriveScene.MudBasins[which].Radius;
        float open = DriveOut(which, heading, locked: false);
        Assert.True(open < radius * 0.5f, $"open differentials got {open} m out of a {radius} m basin");
        float locked = DriveOut(which, heading, locked: true);
        Assert.True(locked > radius + 10f, $"locked differentials only got {locked} m out of a {radius} m basin");
    }
}
