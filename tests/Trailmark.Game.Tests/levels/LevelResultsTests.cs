/*
 * Finishes small courses at chosen times and checks what the finish stores and shows: stars,
 * coins, best time, opened courses, sound and statistics. FinishAfter sets the countdown directly
 * instead of driving for that long, then passes the last gate. Again reloads the scene on the same
 * harness, so Prefs carry over from one finish to the next. The extra-time and stopwatch tests let
 * the clock run instead, because the time that passes is what they measure.
 */
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Storage;
using Timer = Trailmark.Game.levels.Timer;

namespace Trailmark.Game.Tests.levels;

public class LevelResultsTests
{
    /// <summary>Holds the runner short of the last gate, sets the clock to show <paramref name="elapsed"/>, and passes it.</summary>
    private static CheckpointManager FinishAfter(SceneHarness h, int elapsed)
    {
        // The runner is held at the last gate so that it cannot finish on its own before the clock
        // is set.
        CheckpointManager m = h.Course();
        h.Runner().HoldAt = m.checkpoints.Length - 1;
        while (m.currentCheckpoint < m.checkpoints.Length - 1) m.NextCheckpoint();
        // The extra half second keeps the displayed whole second steady over the next frame. For
        // 90 seconds with 29 elapsed, 61.5 remain and the label reads 61. With 90 elapsed, half a
        // second is left, so the course has not run out yet.
        m.endTime = h.Engine.Clock.Time + (m.LevelSeconds - elapsed) + 0.5f;
        h.Frames(1);
        Assert.Equal((m.LevelSeconds - elapsed).ToString(), m.CountDownText!.text);
        // This last step past the final gate is what finishes the course and stores the results.
        m.NextCheckpoint();
        Assert.True(m.isFinised);
        return m;
    }

    /// <summary>Drives the stored "LevelID" course again in a fresh load of the scene.</summary>
    private static void Again(SceneHarness h)
    {
        // The time scale belongs to the engine's clock and not to the scene, so it is set back to
        // 1 here for the new run.
        h.Engine.Clock.TimeScale = 1f;
        h.Engine.Scenes.LoadNow(CourseFixture.SceneName);
        h.Frames(1);
    }

    /// <summary>
    /// The rows sit on both sides of each limit. For 100 seconds a third is 33: 32 gives three
    /// stars, 33 and 65 give two, and 66, twice a third, gives one. For 2 seconds a third is 0, so
    /// even a finish at 0 gets only two.
    /// </summary>
    public static TheoryData<int, int, int> StarCases => new()
    {
        // LevelSeconds, elapsed, stars: a third is LevelSeconds / 3 in whole seconds
        { 90, 0, 3 }, { 90, 29, 3 }, { 90, 30, 2 }, { 90, 59, 2 }, { 90, 60, 1 }, { 90, 90, 1 },
        { 100, 32, 3 }, { 100, 33, 2 }, { 100, 65, 2 }, { 100, 66, 1 },
        { 150, 49, 3 }, { 150, 50, 2 }, { 150, 99, 2 }, { 150, 100, 1 },
        { 200, 65, 3 }, { 200, 66, 2 }, { 200, 131, 2 }, { 200, 132, 1 },
        { 61, 19, 3 }, { 61, 20, 2 }, { 61, 39, 2 }, { 61, 40, 1 },
        { 2, 0, 2 }, { 2, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void Stars_coins_and_lines_follow_the_thirds_of_the_countdown(int levelSeconds, int elapsed, int stars)
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 1, levelSeconds), prefs: p => p.SetInt(Keys.Coins, 1000));
        CheckpointManager m = FinishAfter(h, elapsed);
        Prefs p = h.Engine.Prefs;
        int award = stars == 3 ? m.levelCoin3 : stars == 2 ? m.levelCoin2 : m.levelCoin1;
        Assert.Equal(stars, p.GetInt(Keys.Star(0)));
        Assert.Equal(1000 + award, p.GetInt(Keys.Coins));
        Assert.Equal(award, p.GetInt(Keys.DoubleRewardedCoins));
        // This is the first finish of the course, so its time is also the best time, and both
        // labels below show the same number.
        Assert.Equal(elapsed, p.GetInt(Keys.LapTime(0)));
        CourseScreens s = h.Screens();
        // Only the object for the number earned is active; star3 stands for all three stars and
        // does not join the other two.
        Assert.Equal(new[] { stars == 1, stars == 2, stars == 3 }, new[] { s.star1.ActiveSelf, s.star2.ActiveSelf, s.star3.ActiveSelf });
        Assert.Equal($"Coins Earned : {award}", s.FinishScoreText.text);
        Assert.Equal($"Best Time : {elapsed} s", s.bestTime.text);
        Assert.Equal($"Your Time : {elapsed} s", s.currentTime.text);
    }

    [Fact]
    public void The_best_time_stays_on_a_slower_finish_while_the_star_entry_follows_the_latest()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2, 90f));
        Prefs p = h.Engine.Prefs;
        FinishAfter(h, 25);
        Assert.Equal((25, 3), (p.GetInt(Keys.LapTime(0)), p.GetInt(Keys.Star(0))));
        Again(h);
        FinishAfter(h, 70);
        // 70 is past two thirds of 90, so the star entry falls to 1, while the stored time keeps
        // the better 25.
        Assert.Equal((25, 1), (p.GetInt(Keys.LapTime(0)), p.GetInt(Keys.Star(0))));
        Assert.Equal("Best Time : 25 s", h.Screens().bestTime.text);
        Assert.Equal("Your Time : 70 s", h.Screens().currentTime.text);
        Again(h);
        // Brings back a finish equal to the best before the next run beats it by a single second.
        FinishAfter(h, 25);
        Again(h);
        FinishAfter(h, 24);
        Assert.Equal((24, 3), (p.GetInt(Keys.LapTime(0)), p.GetInt(Keys.Star(0))));
        // Four finishes count four times, whether or not they improved anything.
        Assert.Equal(4, p.GetInt(Keys.TotalPassed));
    }

    /// <summary>
    /// The next course opens only when LevelNum equals the finished index plus 1, and never past
    /// 26. Course 4 with LevelNum 5 gives 6; course 3 with LevelNum 3 changes nothing, as 4 is not
    /// 3.
    /// </summary>
    public static TheoryData<int, int, int, int> UnlockCases => new()
    {
        // course finished, LevelNum before, LevelNum after, PassedLevels added
        { 0, 1, 2, 1 },   // the first course of a new player
        { 4, 5, 6, 1 },   // the newest open course opens the next
        { 2, 5, 5, 0 },   // an older course pays again but opens nothing
        { 24, 25, 26, 1 },
        { 25, 26, 26, 0 }, // the last course: 26 stays 26
        { 3, 3, 3, 0 },   // a course beyond the open ones (a jump by the command line) opens nothing
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void A_finish_opens_the_next_course_only_from_the_newest_one(int course, int levelNum, int levelNumAfter, int passedAdded)
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 1, 90f), courses: course + 1, prefs: p =>
        {
            // The counters start at different non-zero values, so an entry that was overwritten or
            // mixed up with another would show.
            p.SetInt(Keys.LevelID, course);
            p.SetInt(Keys.LevelNum, levelNum);
            p.SetInt(Keys.PassedLevels, 7);
            p.SetInt(Keys.TotalPassed, 9);
            p.SetInt(Keys.Coins, 50);
            p.SetInt(Keys.LevelXP, 1);
        });
        // 40 of 90 seconds lies between one and two thirds, so each row earns two stars; the coin
        // and XP sums below rest on that.
        CheckpointManager m = FinishAfter(h, 40);
        Prefs p = h.Engine.Prefs;
        Assert.Equal(levelNumAfter, p.GetInt(Keys.LevelNum));
        Assert.Equal(7 + passedAdded, p.GetInt(Keys.PassedLevels));
        // Goes from 9 to 10 in each row, since a repeated course is also a pass, unlike in
        // PassedLevels.
        Assert.Equal(10, p.GetInt(Keys.TotalPassed));
        Assert.Equal(50 + m.levelCoin2, p.GetInt(Keys.Coins));
        Assert.Equal(1 + 2 * CheckpointManager.XpPerStar, p.GetInt(Keys.LevelXP));
        // Continue is not offered after the last course: there is no course after it to go to.
        Assert.Equal(course != CourseObject.LastCourse, h.Screens().ContinueButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Only the value 2 silences the jingle; both 0, which is also what an unset entry would read
    /// as, and 1 let it play.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_jingle_plays_unless_music_is_off(int musicStatus, bool plays)
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 1, 90f), prefs: p => p.SetInt(Keys.musicStatus, musicStatus),
            more: s => s.CreateObject("ambient_sound").AddComponent(new AudioSource { loop = true }));
        AudioSource jingle = h.Scene.Find(CheckpointManager.SuccessSoundName)!.GetComponent<AudioSource>()!;
        AudioSource wind = h.Scene.Find("ambient_sound")!.GetComponent<AudioSource>()!;
        FinishAfter(h, 40);
        h.Frames(1);
        Assert.Equal(plays, jingle.isPlaying);
        // A count of one also rules out a jingle that is started again on the frame after the
        // finish.
        Assert.Equal(plays ? 1 : 0, jingle.PlayCount);
        // The ambient sound is switched off by the finish in each case, even when no jingle plays.
        Assert.False(wind.Enabled);
    }

    [Fact]
    public void A_run_saved_by_extra_time_counts_the_extra_seconds_it_drove()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2, levelSeconds: 30f), frameTime: 0.05f);
        CheckpointManager m = h.Course();
        // Held at gate 1, the runner cannot finish, so the 30 seconds run out and the failed menu
        // opens.
        h.Runner().HoldAt = 1;
        h.Until(() => m.failedMenuOpen, 2000);
        h.Screens().Success.ExtraTime();
        // Holds the runner for five more seconds, so that part of the extra time is surely used
        // before it may go on.
        h.Seconds(5f);
        h.Runner().HoldAt = -1;
        h.Until(() => m.isFinised, 2000);
        Prefs p = h.Engine.Prefs;
        // 30 s of the course and what it took of the 60 more: never a time shorter than the drive.
        int remaining = int.Parse(m.CountDownText!.text!);
        Assert.InRange(remaining, 40, 56);
        // The drive took the 30 seconds plus the used part of the 60. With 50 left on the clock
        // that is 40 seconds, which is beyond two thirds of 30 and so earns one star.
        Assert.Equal(30 + 60 - remaining, p.GetInt(Keys.LapTime(0)));
        Assert.Equal(1, p.GetInt(Keys.Star(0)));
    }

    /// <summary>
    /// Hundredths are cut and not rounded up into the next second, and minutes run on past 59:
    /// 6000.25 seconds read as 100 minutes, not as an hour and 40.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "01 : 15 : 50")]
    [InlineData(0f, "00 : 00 : 00")]
    [InlineData(59.99f, "00 : 59 : 99")]
    [InlineData(6000.25f, "100 : 00 : 25")]
    public void The_stopwatch_reads_minutes_seconds_and_hundredths(float seconds, string label) =>
        Assert.Equal(label, Timer.Format(seconds, out _, out _, out _));

    [Fact]
    public void The_stopwatch_of_a_course_reads_01_15_50_after_75_5_seconds()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 1, 200f), frameTime: 0.25f);
        h.Runner().HoldAt = 0;
        Timer t = h.Screens().Timer;
        float start = t.starttime;
        // The small tolerance takes up float error in the clock; without it the wait could run one
        // frame of 0.25 seconds too far and read 75.75.
        h.Until(() => h.Engine.Clock.Time - start >= 75.5f - 1e-4f, 1000);
        h.Frames(0);
        Assert.Equal("01 : 15 : 50", h.Screens().TimerText.text);
        Assert.Equal((1, 15, 50), (t.minutes, t.seconds, t.fraction));
    }

    [Fact]
    public void The_statistics_screen_shows_the_stored_counters_and_a_clamped_bar()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 1, 90f), prefs: p =>
        {
            p.SetInt(Keys.TotalPassed, 12);
            p.SetInt(Keys.TotalFailed, 3);
            p.SetInt(Keys.PassedLevels, 5);
            p.SetInt(Keys.TotalCollisions, 41);
            p.SetInt(Keys.Coins, 2500);
            p.SetInt(Keys.LevelXP, 99999);
        });
        // 10 of 90 seconds earns three stars. TotalPassed goes from 12 to 13, and the coins grow
        // from 2500 to the 2,800 shown.
        FinishAfter(h, 10);
        CourseScreens s = h.Screens();
        s.StatisticsButton.Click();
        h.Frames(1);
        Assert.True(s.StatisticsMenu.ActiveSelf);
        Statistics st = s.Statistics;
        Assert.Equal(new[] { "13", "3", "5", "41" }, new[] { st.TotalPassed!.text, st.TotalFailed!.text, st.PassedLevels!.text, st.TotalCollisions!.text });
        Assert.Equal("2,800 $", st.TotalScores!.text);
        // The stored XP is far above the bar's maximum, so the label must show the maximum
        // instead.
        Assert.Equal(CourseScreens.XpBarMaximum.ToString(), st.levelXpTXT!.text);
        // Closing the statistics has to lead back to the finish menu, where the player still has
        // to choose how to go on.
        s.StatisticsClose.Click();
        Assert.False(s.StatisticsMenu.ActiveSelf);
        Assert.True(s.FinishMenu.ActiveSelf);
    }
}
