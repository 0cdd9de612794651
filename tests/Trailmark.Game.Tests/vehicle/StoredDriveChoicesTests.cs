/*
 * Checks that driving choices kept in the preferences take effect when they are asked for. The
 * first test stores one differential's flag at a time and queries all the positions, so a mixed-up
 * key shows. The second keeps one input component alive and changes the stored steering type
 * between calls to GetSteering, which must follow the change without a reload.
 */
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Storage;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.Tests.vehicle;

public class StoredDriveChoicesTests
{
    private sealed class Held : IHoldable
    {
        public bool IsHeld { get; set; }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)] // only 1 locks
    public void Each_flag_locks_its_own_differential(int? stored, bool locked)
    {
        foreach (DifferentialPosition p in Enum.GetValues<DifferentialPosition>())
        {
            // Fresh preferences for each position keep a flag from an earlier round from locking a
            // second differential.
            using var prefs = Prefs.InMemory();
            var choices = new StoredDriveChoices(prefs);
            // A null case writes nothing, which tests an absent key separately from a stored 0.
            if (stored is int v) prefs.SetInt(StoredDriveChoices.KeyOf(p), v);
            foreach (DifferentialPosition q in Enum.GetValues<DifferentialPosition>())
                Assert.Equal(q == p && locked, choices.IsLocked(q));
        }
        Assert.Equal(Keys.center_differancial, StoredDriveChoices.KeyOf(DifferentialPosition.Center));
    }

    [Fact]
    public void The_on_screen_input_steers_by_the_stored_key_at_every_query()
    {
        using var h = GameSetup.Harness();
        MobileVehicleInput input = null!;
        SteeringWheelControl wheel = null!;
        var left = new Held();
        var right = new Held();
        h.Load(s =>
        {
            wheel = s.CreateObject("wheel").AddComponent(new SteeringWheelControl { MaximumSteeringAngle = 200f });
            input = s.CreateObject("car").AddComponent(new MobileVehicleInput
            {
                steerLeftButton = left,
                steerRightButton = right,
                steeringWheel = wheel,
                steeringMode = SteeringMode.Accelerometer,
                steeringChoice = new StoredDriveChoices(s.Engine.Prefs),
            });
        });
        h.Frames(1);
        // Half of the 200 degree maximum, so steering by the wheel reads 0.5, while the held
        // buttons read -1. The two sources cannot be confused.
        wheel.SetTurnAngle(100f);
        left.IsHeld = right.IsHeld = true;

        Assert.Equal(-1f, input.GetSteering());                       // absent: the buttons, left wins
        // The query itself updates the mode: it started as Accelerometer and nothing else has
        // changed it.
        Assert.Equal(SteeringMode.Button, input.steeringMode);
        h.Engine.Prefs.SetInt(Keys.steeringInputType, Codes.SteeringWheel);
        Assert.Equal(0.5f, input.GetSteering(), 4);                   // changed while driving
        h.Engine.Prefs.SetInt(Keys.steeringInputType, 5);
        // Falling back to the buttons would give -1 here, so 0.5 shows that the wheel is still in
        // use.
        Assert.Equal(0.5f, input.GetSteering(), 4);                   // unknown: the mode set last stays
        Assert.Equal(SteeringMode.SteeringWheel, input.steeringMode);
        h.Engine.Prefs.SetInt(Keys.steeringInputType, Codes.SteeringButtons);
        Assert.Equal(-1f, input.GetSteering());
        h.Engine.Prefs.SetInt(Keys.steeringInputType, Codes.SteeringWheel);
        h.Engine.Prefs.SetInt(Keys.steeringInputType, 0);
        Assert.Equal(-1f, input.GetSteering());                       // 0 counts as the buttons
    }
}
