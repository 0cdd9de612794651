using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.Tests.levels;

/// <summary>A few courses of the full-size map driven by the autopilot, from the stored hand-over to the stored results
/// (the bench "course-autopilot" drives all of them).</summary>
public class CourseAutopilotTests(Level1Scene.Ground ground) : IClassFixture<Level1Scene.Ground>
{
    [Theory]
    [InlineData(0, 0)]     // the gravel road
    [InlineData(16, 13)]   // through the bog: the locks go on
    [InlineData(14, 13)]   // the high country, on the streamed tiles, in the first large vehicle
    public void The_autopilot_finishes_the_course_in_time_and_the_results_are_stored(int course, int car)
    {
        using SceneHarness h = GameSetup.Harness();
        Level1Scene.Register(h.Engine, Level1Scene.DefaultResolution, ground);
        h.Engine.Prefs.SetInt(Keys.LevelNum, course + 1);
        int coins = h.Engine.Prefs.GetInt(Keys.Coins);
        AutopilotRun.Result r = AutopilotRun.Drive(h, course, car);
        Assert.True(r.Finished, $"course {course} stopped at gate {r.Gate}/{r.Gates} at {r.End} after {r.Elapsed:0} s");
        Assert.True(r.Elapsed < r.LevelSeconds);
        Assert.InRange(r.Stars, 1, 3);
        Prefs p = h.Engine.Prefs;
        Assert.Equal(r.Stars, p.GetInt(Keys.Star(course)));
        Assert.InRange(p.GetInt(Keys.LapTime(course)), 1, r.LevelSeconds);
        Assert.Equal(course + 2, p.GetInt(Keys.LevelNum));
        Assert.True(p.GetInt(Keys.Coins) > coins);
        if (course == 16) Assert.True(r.Locked, "the bog did not make the autopilot lock up");
        Assert.Equal(0, h.Engine.FailureCount);
    }
}
