/*
 * Drives whole frames through a SceneHarness and checks the order of component hooks, the physics
 * accumulator and how waits respond to the time scale. Journal turns the hooks it receives into
 * text lines in a list owned by the test, and SequenceStarter writes to the same list from a
 * sequence, so one list comparison covers the order across both components. Load builds the scene,
 * Frames advances it, and clearing the list between frames limits each assertion to the frames
 * that follow.
 */
using System.Collections;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Tests;

/// <summary>Records the hooks it receives into a shared journal.</summary>
internal sealed class Journal : Component
{
    public List<string> Log = new();
    public string Id = "";
    private void Note(string hook) => Log.Add($"{Id}:{hook}");
    public override void OnCreate() => Note("create");
    public override void OnEnable() => Note("enable");
    public override void OnDisable() => Note("disable");
    public override void OnFrame() => Note("frame");
    public override void OnPhysicsStep() => Note("physics");
    public override void OnLateFrame() => Note("late");
    public override void OnGui() => Note("gui");
    public override void OnDestroyed() => Note("destroyed");
}

public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_create_physics_frame_sequences_late_gui_then_destroys()
    {
        using var h = new SceneHarness(0.02f);
        var log = new List<string>();
        Journal? j = null;
        // The list and id are set in the initializer, before AddComponent sees the component, so
        // even the create hook lands in the shared list rather than in the default one.
        h.Load(s => j = s.CreateObject("a").AddComponent(new Journal { Log = log, Id = "a" }));
        j!.StartSequenceLater(log);
        h.Frames(1);
        Assert.Equal(new[] { "a:create", "a:enable", "a:physics", "a:frame", "a:late", "a:gui" }, log);
        log.Clear();
        h.Frames(1);
        Assert.Equal(new[] { "a:physics", "a:frame", "seq", "a:late", "a:gui", "eof" }, log);

        log.Clear();
        // Destroy is deferred: the object still gets its physics, frame, late and gui hooks in the
        // next frame, and only then is disabled, destroyed and dropped from Find.
        h.Scene.Destroy(j!.GameObject);
        h.Frames(1);
        Assert.Equal(new[] { "a:physics", "a:frame", "a:late", "a:gui", "a:disable", "a:destroyed" }, log);
        Assert.True(j.GameObject.IsDestroyed);
        Assert.Null(h.Scene.Find("a"));
    }

    [Theory]
    [InlineData(0.02f, 1)]   // one step a frame
    [InlineData(0.01f, 0)]   // every other frame
    [InlineData(0.05f, 2)]   // two steps, the rest carried over
    public void Physics_steps_follow_the_accumulator(float dt, int stepsInFirstFrame)
    {
        using var h = new SceneHarness(dt);
        var log = new List<string>();
        h.Load(s => s.CreateObject("a").AddComponent(new Journal { Log = log, Id = "a" }));
        h.Frames(1);
        Assert.Equal(stepsInFirstFrame, log.Count(l => l == "a:physics"));
        h.Frames(99);
        // At a step of 0.02, 100 frames of 0.05 make 250 steps. One fewer is accepted because
        // float rounding can leave the accumulator just short of the last step.
        int expected = (int)MathF.Round(100 * dt / 0.02f);
        Assert.InRange(log.Count(l => l == "a:physics"), expected - 1, expected);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_physics_and_game_time_waits_but_not_real_time_waits()
    {
        using var h = new SceneHarness(0.02f);
        var log = new List<string>();
        Journal? j = null;
        h.Load(s => j = s.CreateObject("a").AddComponent(new Journal { Log = log, Id = "a" }));
        h.Frames(1);
        h.Engine.Clock.TimeScale = 0f;
        bool gameWaitDone = false, realWaitDone = false;
        j!.StartSequence(WaitThen(Wait.Seconds(0.1f), () => gameWaitDone = true));
        j.StartSequence(WaitThen(Wait.RealSeconds(0.1f), () => realWaitDone = true));
        log.Clear();
        float t0 = h.Engine.Clock.Time;
        // Fifty frames of 0.02 pass 1 s of real time, ten times the 0.1 s wait, while game time
        // stands still.
        h.Frames(50);
        Assert.Equal(t0, h.Engine.Clock.Time);
        Assert.DoesNotContain("a:physics", log);
        Assert.Contains("a:frame", log);
        Assert.False(gameWaitDone);
        Assert.True(realWaitDone);
        h.Engine.Clock.TimeScale = 1f;
        // Six frames give 0.12 s of game time, just over the 0.1 s wait, which shows that the
        // frozen wait resumes rather than being lost.
        h.Frames(6);
        Assert.True(gameWaitDone);
    }

    private static IEnumerator WaitThen(Wait w, Action then)
    {
        yield return w;
        then();
    }
}

internal static class JournalExtensions
{
    public static void StartSequenceLater(this Journal j, List<string> log)
    {
        // Started from OnCreate-time code paths in real behaviours; here from the test before the first frame.
        j.GameObject.AddComponent(new SequenceStarter { Log = log });
    }
}

internal sealed class SequenceStarter : Component
{
    public List<string> Log = new();
    public override void OnCreate() => StartSequence(Run());
    /// <summary>
    /// The first yield puts the rest off to the next frame, so "seq" is missing from the first
    /// frame's log and then falls between the frame and late hooks. The second yield resumes after
    /// the gui hook of that same frame.
    /// </summary>
    private IEnumerator Run()
    {
        yield return null;
        Log.Add("seq");
        yield return Wait.EndOfFrame;
        Log.Add("eof");
    }
}
