/*
 * Drives the real pickup through the trial course by holding the throttle key, with no steering
 * input, and checks the finish, the stored lap time and the stars.
 */
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;

namespace Trailmark.Game.Tests.levels;

public class CourseTrialSceneTests
{
    [Fact]
    public void The_pickup_on_full_throttle_drives_the_trial_course_through_its_gates_and_finishes()
    {
        using SceneHarness h = GameSetup.Harness();
        h.Engine.Scenes.LoadNow(CourseTrialScene.Name);
        h.Frames(1);
        CheckpointManager m = CheckpointManager.Active(h.Scene)!;
        Assert.Single(h.Scene.FindObjectsWithTag("Vehicle"));
        h.Engine.Input.SetKey(Key.W, true);
        // Stopping on failure too lets a lost run end at the assertion below without using up the
        // frame budget.
        h.Until(() => m.isFinised || m.failedMenuOpen, 60 * 50);
        Assert.True(m.isFinised);
        // 240 m from a standing start on full throttle, through every gate in turn.
        int lap = h.Engine.Prefs.GetInt(Keys.LapTime(0));
        Assert.InRange(lap, 8, 20);
        // The stars are worked out again from the stored lap, so the two stored values must agree.
        Assert.Equal(CheckpointManager.StarsFor(lap, 45), h.Engine.Prefs.GetInt(Keys.Star(0)));
        Assert.Equal(3, m.currentCheckpoint);
    }
}
