/*
 * Checks the round trip through the stored preferences: a course starts from the values HandOver
 * writes, stores its results at the finish, and the buttons of the end screens lead on from there.
 * HandOver has to run in the harness's prefs callback, before the scene loads, because the fixture
 * picks the course to show from LevelID while building. A reload does not happen within the click,
 * so the tests keep the old scene, step until the active one differs, and run one more frame to
 * let the new course set itself up.
 */
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.Tests.levels;

public class CourseHandOverTests
{
    /// <summary>
    /// Coins, experience and the pass counts start above zero, so that a result added to them can
    /// be told from one that overwrites them.
    /// </summary>
    private static void HandOver(Prefs p)
    {
        // What the course list writes before it loads the drive scene, over a player with one course finished.
        p.SetInt(Keys.LevelNum, 2);
        p.SetInt(Keys.LevelXP, 31);
        p.SetInt(Keys.Coins, 120);
        p.SetInt(Keys.PassedLevels, 1);
        p.SetInt(Keys.TotalPassed, 1);
        // Counts from zero: 1 selects the second course, level_1. LevelNum runs one ahead of it,
        // which is why finishing this course moves LevelNum from 2 to 3.
        p.SetInt(Keys.LevelID, 1);
        p.SetInt(Keys.freeRide, 0);
        p.SetInt(Keys.isMain, 0);
        p.SetInt(Keys.CarID, 1);
    }

    [Fact]
    public void A_course_driven_from_the_stored_hand_over_ends_in_the_stored_results_and_continue_opens_the_next()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 3, 90f), courses: 3, prefs: HandOver);
        CheckpointManager m = h.Course();
        Assert.Equal("level_1", m.GameObject.Name);
        Assert.Equal("runner_1", h.Scene.FindWithTag("Vehicle")!.Name);
        h.Until(() => m.isFinised, 2000);

        // Three gates 40 m apart at 12 m/s: about 12 s of a 90 s clock, three stars.
        Prefs p = h.Engine.Prefs;
        int elapsed = p.GetInt(Keys.LapTime(1));
        Assert.InRange(elapsed, 9, 13);
        Assert.Equal(3, p.GetInt(Keys.Star(1)));
        // The fixture gives course i the awards 100 + i, 200 + i and 300 + i. Three stars on
        // course 1 therefore earn 301, making 421 with the 120 already held.
        Assert.Equal(120 + 301, p.GetInt(Keys.Coins));
        Assert.Equal(3, p.GetInt(Keys.LevelNum));
        Assert.Equal(2, p.GetInt(Keys.PassedLevels));
        Assert.Equal(2, p.GetInt(Keys.TotalPassed));
        Assert.Equal(31 + 3 * CheckpointManager.XpPerStar, p.GetInt(Keys.LevelXP));
        Assert.Equal(0, p.GetInt(Keys.TotalFailed));
        // The lap time goes under the key of the course driven; course 0 stays without one.
        Assert.Equal(0, p.GetInt(Keys.LapTime(0)));

        // The file holds them at once: a second store opened over it reads what the finish wrote.
        using (Prefs disk = Prefs.Open(h.DataDir))
            Assert.Equal((3, elapsed, 3), (disk.GetInt(Keys.LevelNum), disk.GetInt(Keys.LapTime(1)), disk.GetInt(Keys.Star(1))));

        h.Screens().ContinueButton.Click();
        // Continue stores the next index at once, before the scene is replaced, and the reload
        // then builds its course from that value.
        Assert.Equal(2, p.GetInt(Keys.LevelID));
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        Assert.True(h.Screens().Loading.ActiveSelf);
        Scene before = h.Scene;
        h.Until(() => h.Engine.Scenes.Active != before, 200);
        h.Frames(1);
        Assert.Equal("level_2", h.Course().GameObject.Name);
        Assert.False(h.Course().isFinised);
        Assert.Equal(new[] { 0 }, h.Course().Shown());
    }

    [Fact]
    public void A_run_out_of_time_adds_one_failure_and_retry_drives_the_same_course_again()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 3, 10f), courses: 3, frameTime: 0.1f, prefs: p =>
        {
            // Comes first so that the failure count is set on top of the ordinary hand-over; one
            // run-out must then turn 2 into 3.
            HandOver(p);
            p.SetInt(Keys.TotalFailed, 2);
        });
        // Gate 0 is passed, and the runner waits 8 m before gate 1 from about 6 s on, until the 10
        // s are over.
        h.Runner().HoldAt = 1;
        h.Until(() => h.Course().failedMenuOpen, 1000);
        Prefs p = h.Engine.Prefs;
        Assert.Equal(3, p.GetInt(Keys.TotalFailed));
        // A failure unlocks nothing and stores no lap time.
        Assert.Equal(2, p.GetInt(Keys.LevelNum));
        Assert.Equal(0, p.GetInt(Keys.LapTime(1)));

        Scene before = h.Scene;
        h.Screens().FailRetryButton.Click();
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        h.Until(() => h.Engine.Scenes.Active != before, 200);
        h.Frames(1);
        Assert.Equal("level_1", h.Course().GameObject.Name);
        Assert.Equal(1, p.GetInt(Keys.LevelID));
        // Retrying is not a failure of its own: the count stays where the run-out left it.
        Assert.Equal(3, p.GetInt(Keys.TotalFailed));
    }

    [Fact]
    public void Exit_goes_to_the_menu_scene_with_time_running()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 1, 90f), prefs: HandOver, courses: 2);
        h.Until(() => h.Course().isFinised, 1000);
        h.Screens().ExitButton.Click();
        h.Frames(2);
        Assert.Equal(Success.MenuScene, h.Engine.Scenes.ActiveName);
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
    }

    [Fact]
    public void A_watched_video_on_the_finish_screen_doubles_the_award_once()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 1, 90f), prefs: HandOver, courses: 2);
        h.Until(() => h.Course().isFinised, 1000);
        Prefs p = h.Engine.Prefs;
        // Read after the finish, so the ordinary award is already included and the video must add
        // the same sum once more.
        int coins = p.GetInt(Keys.Coins);
        int award = p.GetInt(Keys.DoubleRewardedCoins);
        Assert.True(award > 0);
        CourseScreens s = h.Screens();
        h.Until(() => s.WatchVideoButton.GameObject.ActiveSelf, 500);
        s.WatchVideoButton.Click();
        // Coins are compared only after the stored value reaches 3, since the video takes a number
        // of frames to run through.
        h.Until(() => p.GetInt(Keys.failContunie) == 3, 2000);
        Assert.Equal(coins + award, p.GetInt(Keys.Coins));
        Assert.False(s.WatchVideoButton.GameObject.ActiveSelf);
        // Leaves time for the button to come back or the award to be paid again; neither may
        // happen.
        h.Frames(200);
        Assert.False(s.WatchVideoButton.GameObject.ActiveSelf);
        Assert.Equal(coins + award, p.GetInt(Keys.Coins));
    }

    [Fact]
    public void Enter_takes_extra_time_on_the_failure_screen_and_continues_on_the_finish_screen()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2, 10f), courses: 3, frameTime: 0.05f, prefs: HandOver);
        CheckpointManager m = h.Course();
        h.Runner().HoldAt = 0;
        h.Until(() => m.failedMenuOpen, 1000);
        h.Frames(2);
        h.Tap(Key.Enter);
        Assert.False(m.failedMenuOpen);
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        // Lets the runner go, so that the same drive can reach the finish screen, where Enter has
        // to mean Continue.
        h.Runner().HoldAt = -1;
        h.Until(() => m.isFinised, 1000);
        h.Frames(2);
        h.Tap(Key.Enter);
        // LevelID moving from 1 to 2 is the trace Continue leaves, as in the click on its button.
        Assert.Equal(2, h.Engine.Prefs.GetInt(Keys.LevelID));
    }

    [Fact]
    public void The_stars_come_in_one_by_one_while_the_game_clock_stands_still()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 1, 300f), prefs: HandOver, courses: 2);
        h.Until(() => h.Course().isFinised, 1000);
        // One gate at 40 m takes about 3 s of the 300 s limit, which earns three stars, so star3
        // is the object shown.
        GameObject shown = h.Screens().star3;
        Assert.True(shown.ActiveSelf);
        StarReveal reveal = shown.GetComponent<StarReveal>()!;
        // A local function and not a stored array, so each call reads the scales as they are at
        // that frame.
        float[] Scales() => reveal.stars.Select(r => r.AnimatedScale).ToArray();
        h.Frames(1);
        Assert.All(Scales(), s => Assert.True(s < 0.5f));
        h.Frames(20); // 0.4 s: the first star is in, the last not yet
        float[] mid = Scales();
        Assert.True(mid[0] > mid[2], string.Join(", ", mid));
        h.Until(() => reveal.Done, 200);
        h.Frames(1);
        Assert.All(Scales(), s => Assert.Equal(1f, s));
        // The reveal has completed with the time scale still at 0, so it cannot depend on scaled
        // game time.
        Assert.Equal(0f, h.Engine.Clock.TimeScale);
    }
}
