/*
 * Drives a GateRunner along small courses from CourseFixture and checks what CheckpointManager
 * does on the way: gates shown, minimap marks, the chime, the countdown, failure, extra time, free
 * ride, vehicle spawning and trailer coupling. CourseFixture.Harness loads the scene and runs one
 * frame, so the course is set up before the first assertion. The tests then step frames until the
 * manager reaches a state and read the outcome from the manager, the screens and the stored
 * preferences. Setting HoldAt on the runner parks it short of a gate, which is how the clock is
 * made to run out there.
 */
using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests.levels;

public class CheckpointCourseTests
{
    [Fact]
    public void A_one_checkpoint_course_finishes_on_the_first_pass()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, gates: 1));
        CheckpointManager m = h.Course();
        Assert.Equal(new[] { 0 }, m.Shown());
        h.Until(() => m.isFinised, 1000);
        // currentCheckpoint is the index of the target gate, so after the last pass it equals the
        // number of gates (1 here) and no longer indexes checkpoints.
        Assert.Equal(1, m.currentCheckpoint);
        Assert.Empty(m.Shown());
        Assert.True(h.Screens().FinishMenu.ActiveSelf);
        Assert.Equal(0f, h.Engine.Clock.TimeScale);
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.TotalPassed));
    }

    [Fact]
    public void The_minimap_mark_moves_on_leaving_a_checkpoint_and_none_is_placed_at_the_start()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, gates: 3));
        CheckpointManager m = h.Course();
        RecordingMinimap map = h.Minimap();
        // With the default 0.02 s frame this is 0.4 s, about 5 m at 12 m/s, so the runner is still
        // far from the first gate at 40 m.
        h.Frames(20);
        Assert.Empty(map.Marks);
        Assert.Equal(new[] { 0 }, m.Shown());
        h.Until(() => m.currentCheckpoint == 1, 1000);
        Assert.Equal(new[] { m.checkpoints[1].Transform.Position }, map.Marks);
        Assert.Equal(new[] { 1 }, m.Shown());
        h.Until(() => m.isFinised, 1000);
        // The finish places no mark of its own: the last one went to the last gate.
        Assert.Equal(new[] { m.checkpoints[1].Transform.Position, m.checkpoints[2].Transform.Position }, map.Marks);
    }

    [Fact]
    public void The_scene_minimap_keeps_a_single_mark_that_follows_the_course()
    {
        // Assigned by the before callback while the scene is built, ahead of the courses and of
        // the RecordingMinimap that Build adds, so the marks read below are the real map's own.
        Platform.Widgets.Minimap? map = null;
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, gates: 3),
            before: s => map = scenes.MinimapHud.Build(s, Platform.UI.UiBuild.HudCanvas(s, "Canvas_new").Transform).Map);
        CheckpointManager m = h.Course();
        Assert.Empty(map!.Marks);
        h.Until(() => m.currentCheckpoint == 1, 1000);
        Assert.Equal(new[] { m.checkpoints[1].Transform.Position }, map.Marks);
        h.Until(() => m.currentCheckpoint == 2, 1000);
        // A single entry again: the mark for gate 1 has been replaced. The RecordingMinimap, which
        // only appends, would hold two here.
        Assert.Equal(new[] { m.checkpoints[2].Transform.Position }, map.Marks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_pass_restarts_the_chime_whether_its_source_plays_on_being_enabled_or_not(bool playOnAwake)
    {
        // The scene's own chime, as a scene builder may set it up; the course's screens then add none.
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, gates: 2), more: null, prefs: null,
            before: s => s.CreateObject(Checkpoint.ChimeName).AddComponent(new Platform.Audio.AudioSource
            {
                clip = Platform.Audio.ClipLibrary.Shared[Platform.Audio.ClipSynth.CheckpointChime],
                playOnAwake = playOnAwake,
            }));
        Assert.Single(h.Scene.FindObjectsOfType<Platform.Audio.AudioSource>(), a => a.GameObject.Name == Checkpoint.ChimeName);
        var chime = h.Scene.Find(Checkpoint.ChimeName)!.GetComponent<Platform.Audio.AudioSource>()!;
        // Taken as a baseline after the first frame, because a source that plays on being enabled
        // may already have counted a play. The passes are measured as differences from it.
        int atStart = chime.PlayCount;
        h.Until(() => h.Course().currentCheckpoint == 1, 1000);
        h.Frames(1);
        Assert.True(chime.isPlaying);
        Assert.Equal(atStart + 1, chime.PlayCount);
        h.Until(() => h.Course().isFinised, 1000);
        // The last gate chimes as well: two gates give two plays, the second on the pass that
        // finishes the course.
        Assert.Equal(atStart + 2, chime.PlayCount);
    }

    /// <summary>
    /// The cases cover the first, a middle and the last gate of three, and a lone gate that is
    /// first and last at once.
    /// </summary>
    public static TheoryData<int, int> ExtraTimeCases => new()
    {
        // gates, the gate the clock runs out in front of
        { 3, 0 }, { 3, 1 }, { 3, 2 }, { 1, 0 },
    };

    [Theory]
    [MemberData(nameof(ExtraTimeCases))]
    public void After_extra_time_the_checkpoint_that_was_the_target_must_still_be_passed(int gates, int stuckAt)
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, gates, levelSeconds: 20f), frameTime: 0.05f);
        CheckpointManager m = h.Course();
        GateRunner runner = h.Runner();
        // The runner stops 8 m short of the gate. The farthest case is gate 2 at 120 m: it waits
        // at 112 m after about 9.3 s, well inside the 20 s limit, so the clock runs out while it
        // stands there.
        runner.HoldAt = stuckAt;
        h.Until(() => m.failedMenuOpen, 1000);
        // Failing hides the gate but leaves the index alone; extra time relies on that to show the
        // same gate again.
        Assert.Equal(stuckAt, m.currentCheckpoint);
        Assert.Empty(m.Shown());
        Assert.True(h.Screens().FailedMenu.ActiveSelf);
        Assert.Equal(0f, h.Engine.Clock.TimeScale);
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.TotalFailed));

        h.Screens().ExtraTimeButton.Click();
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        Assert.False(h.Screens().FailedMenu.ActiveSelf);
        Assert.Equal(new[] { stuckAt }, m.Shown());
        h.Frames(1);
        // Reading 59 after one 0.05 s frame fits a clock refilled to 60 s and shown in whole
        // seconds rounded down: 59.95 gives 59.
        Assert.Equal("59", m.CountDownText!.text);

        // No gate has index -1, so the hold condition in GateRunner stops matching and the runner
        // drives on.
        runner.HoldAt = -1;
        h.Until(() => m.currentCheckpoint > stuckAt || m.isFinised, 1000);
        // Exactly one step on: extra time neither passes the gate for the player nor skips it.
        Assert.Equal(stuckAt + 1, m.currentCheckpoint);
        h.Until(() => m.isFinised, 2000);
        Assert.Equal(gates, m.currentCheckpoint);
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.TotalFailed));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_countdown_shows_zero_never_less_and_fails_once_whether_its_panel_shows_or_not(bool timeLimit)
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2, levelSeconds: 12f, timeLimit), frameTime: 0.05f);
        CheckpointManager m = h.Course();
        // Parks the runner at 32 m for the whole test, so no gate is passed and only the clock can
        // end the run.
        h.Runner().HoldAt = 0;
        h.Frames(1);
        Assert.Equal(timeLimit, h.Screens().TimeDownMenu.ActiveSelf);
        var shown = new List<int>();
        h.Until(() =>
        {
            // Sampled at each check of the condition, so the list follows the countdown as it is
            // displayed.
            shown.Add(int.Parse(m.CountDownText!.text!));
            return m.failedMenuOpen;
        }, 1000);
        // Distinct keeps the order of first appearance, so this demands 11, 10 and so on down to 0
        // with no second missed and no negative value. 12 is absent because frames have already
        // run before the first sample.
        Assert.Equal(Enumerable.Range(0, 12).Reverse(), shown.Distinct());
        Assert.Equal("0", m.CountDownText!.text);
        Assert.Equal("00:00", m._text!.text);
        Assert.False(m.CountDownText.GameObject.ActiveSelf);
        Assert.False(h.Screens().TimerCountMen.ActiveSelf);
        // Even with time running again (no extra time taken) the open failure screen is not opened twice.
        h.Engine.Clock.TimeScale = 1f;
        // Five seconds of game time with the clock already at zero, enough for a repeated failure
        // to show up in the count.
        h.Frames(100);
        Assert.Equal("0", m.CountDownText.text);
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.TotalFailed));
    }

    [Fact]
    public void Each_failure_counts_also_one_after_extra_time()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2, levelSeconds: 10f), frameTime: 0.1f,
            prefs: p => p.SetInt(Keys.TotalFailed, 4));
        CheckpointManager m = h.Course();
        // The runner passes gate 0 and waits at 72 m after about 6 s, within the 10 s limit.
        // HoldAt is not reset, so the clock runs out at the same gate again after extra time.
        h.Runner().HoldAt = 1;
        h.Until(() => m.failedMenuOpen, 1000);
        // Starting from a stored 4 shows that a failure adds to the count and does not merely set
        // it to 1.
        Assert.Equal(5, h.Engine.Prefs.GetInt(Keys.TotalFailed));
        h.Screens().Success.ExtraTime();
        h.Until(() => m.failedMenuOpen, 1000);
        Assert.Equal(6, h.Engine.Prefs.GetInt(Keys.TotalFailed));
        Assert.Equal(1, m.currentCheckpoint);
    }

    [Fact]
    public void In_free_ride_a_course_spawns_nothing_shows_no_gate_and_never_fails()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2, levelSeconds: 5f), frameTime: 0.1f,
            prefs: p => p.SetInt(Keys.freeRide, 1));
        // 10 s in all, twice the 5 s limit, so a countdown running in free ride would have failed
        // the course by now.
        h.Frames(100);
        CheckpointManager m = h.Course();
        Assert.Empty(m.Shown());
        Assert.Null(h.Scene.FindWithTag("Vehicle"));
        Assert.False(m.failedMenuOpen);
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.TotalFailed));
    }

    [Fact]
    public void The_course_spawns_the_stored_vehicle_at_its_spawn_point_and_keeps_one_already_there()
    {
        // CarID selects from the two runner templates the fixture installs; the template's id is
        // part of the spawned object's name.
        using (SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2), prefs: p => p.SetInt(Keys.CarID, 1)))
        {
            GameObject v = h.Scene.FindWithTag("Vehicle")!;
            Assert.Equal("runner_1", v.Name);
            // One frame after the spawn: it has just set off from the spawn point.
            Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), v.Transform.Position) < 0.5f, $"{v.Transform.Position}");
        }
        // The more callback runs during scene building, before the course's first frame, so the
        // vehicle is there when the course looks for one. Standing 5 m to the side tells it apart
        // from one spawned at the course's own point.
        using (SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2),
                   more: s => s.Instantiate(GateRunner.Template(0), new Vector3(5f, 1f, 0f), Quaternion.Identity)))
        {
            Assert.Single(h.Scene.FindObjectsWithTag("Vehicle"));
            Assert.True(Vector3.Distance(new Vector3(5f, 1f, 0f), h.Scene.FindWithTag("Vehicle")!.Transform.Position) < 0.5f);
        }
    }

    [Fact]
    public void A_coupling_advances_the_course_it_belongs_to_at_its_place_in_the_chain()
    {
        using SceneHarness h = CourseFixture.Harness(i => CourseFixture.Straight(i, 2) with
        {
            Trailer = new TrailerSpot(new Vector3(20f, 0f, 60f), 90f),
            TrailerAfter = 1,
        }, courses: 2);
        CheckpointManager m = h.Course();
        // TrailerAfter = 1 puts the trailer's place at index 1, between the two gates: gate,
        // trailer, gate.
        Assert.Equal(3, m.checkpoints.Length);
        GameObject mark = m.checkpoints[1];
        // With neither a Checkpoint nor a collider, this entry cannot be passed by driving through
        // it; something has to call NextCheckpoint.
        Assert.Null(mark.GetComponent<Checkpoint>());
        Assert.Null(mark.GetComponent<Platform.Physics.Collider>());
        Assert.Equal(new Vector3(20f, 0f, 60f), mark.Transform.Position);

        GameObject spot = m.Transform.Find(CourseObject.TrailerSpotName)!.GameObject;
        GameObject hitch = spot.GetComponentInChildren<Trailmark.Game.vehicle.Trailer>()!.GameObject;
        Assert.Same(m, Trailmark.Game.vehicle.TrailerConnection.CourseOf(hitch));
        // The trailer below the course finds it; the towing vehicle at the scene's root finds the course driven.
        Assert.Same(m, CheckpointManager.Of(hitch));
        Assert.Same(m, CheckpointManager.Of(h.Scene.FindWithTag("Vehicle")!));

        h.Until(() => m.currentCheckpoint == 1, 1000);
        h.Seconds(6f);
        // The runner aims 10 m beyond the mark and 1 m above it, so it comes to rest about 10.05 m
        // away, inside the 12 m bound. The way there is about 30 m, which takes under 3 s of the
        // 6.
        Assert.True(Vector3.Distance(h.Runner().Transform.Position, mark.Transform.Position) < 12f);
        Assert.Equal(new[] { 1 }, m.Shown()); // driving past the trailer passes nothing: the coupling does
        // Does the coupling's part by hand: it finds the course through the hitch and advances it
        // by one.
        CheckpointManager.Of(hitch)!.NextCheckpoint();
        Assert.Equal(new[] { 2 }, m.Shown());
        Assert.Equal(m.checkpoints[2].Transform.Position, h.Minimap().Marks[^1]);
        h.Until(() => m.isFinised, 1000);
    }
}
