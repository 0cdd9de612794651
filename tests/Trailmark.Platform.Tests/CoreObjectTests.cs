/*
 * Pins down the rules of the scene core: when component hooks run, how hidden objects behave, how
 * lookups, destruction, prefabs and scene loads work, and how rotations, transforms and sequences
 * compute. Each scene test makes its own SceneHarness, builds objects in Load and steps frames by
 * hand, so a count of hook calls can be compared with an exact number of frames. The small
 * components at the top serve as probes for those counts. The rotation tests need no scene and
 * call MathX directly.
 */
using System.Collections;
using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Tests;

public class CoreObjectTests
{
    private sealed class Thrower : Component
    {
        public int Frames;
        public override void OnFrame()
        {
            // Counted before the throw, so the number shows that the hook was called again after
            // it had failed.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Tick : Component
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    private sealed class Marker : Component { }

    private sealed class Shower : Component
    {
        public GameObject? Target;
        /// <summary>
        /// Activates another object from inside a creation hook, while the scene is still going
        /// through its new components.
        /// </summary>
        public override void OnCreate() => Target?.SetActive(true);
    }

    [Fact]
    public void A_failing_hook_ends_that_call_only_and_is_logged_once()
    {
        using var h = new SceneHarness();
        var logged = new List<string>();
        // The log is the process's: other tests' throwers log too, so only this object's lines count.
        void OnLog(LogLevel l, string m) { if (m.StartsWith("Thrower.") && m.Contains(" on 't'")) logged.Add(m); }
        // Log.Written outlives this test, so the handler is taken off again in the finally block
        // even when an assertion fails.
        Log.Written += OnLog;
        try
        {
            Thrower? t = null; Tick? k = null;
            h.Load(s =>
            {
                t = s.CreateObject("t").AddComponent<Thrower>();
                k = s.CreateObject("k").AddComponent<Tick>();
            });
            h.Frames(10);
            Assert.Equal(10, t!.Frames);
            // The healthy neighbour is registered after the thrower, so a failure that ended the
            // whole pass would leave its count short.
            Assert.Equal(10, k!.Frames);
            Assert.Single(logged);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void Components_waiting_while_hidden_are_created_by_each_way_of_becoming_active_after_idle_frames()
    {
        using var h = new SceneHarness();
        Tick? shown = null, enabled = null, moved = null, byHook = null;
        GameObject? hidden = null, holder = null;
        h.Load(s =>
        {
            // Shown by a hook of a component registered after it, in the same pass.
            GameObject early = s.CreateObject("early");
            // Hidden before the component is added, so the Tick has to wait for its creation.
            early.SetActive(false);
            byHook = early.AddComponent<Tick>();
            s.CreateObject("shower").AddComponent(new Shower { Target = early });

            hidden = s.CreateObject("hidden");
            hidden.SetActive(false);
            shown = hidden.AddComponent<Tick>();
            // Here the object is active and the component itself is switched off, unlike the two
            // cases around it.
            enabled = s.CreateObject("enabled").AddComponent<Tick>();
            enabled.Enabled = false;
            holder = s.CreateObject("holder");
            holder.SetActive(false);
            // This object is not hidden itself; it is inactive through its parent, and leaving
            // that parent is what wakes it.
            moved = s.CreateObject("moved", holder.Transform).AddComponent<Tick>();
        });
        h.Frames(5);
        // Asks for some frames and not for all five, so it leaves open whether the Tick already
        // runs in the frame that shows it.
        Assert.True(byHook!.Frames > 0);
        // Counts cannot be negative, so a sum of zero means that all three are zero.
        Assert.Equal(0, shown!.Frames + enabled!.Frames + moved!.Frames);

        hidden!.SetActive(true);
        h.Frames(1);
        // One frame after the change the count is exactly 1: creation and the first OnFrame both
        // fit into that frame, and the hidden frames are not made up for.
        Assert.Equal(1, shown.Frames);
        enabled.Enabled = true;
        h.Frames(1);
        Assert.Equal(1, enabled.Frames);
        moved.Transform.SetParent(null);
        h.Frames(1);
        Assert.Equal(1, moved.Frames);
    }

    [Fact]
    public void Hidden_objects_skip_hooks_keep_state_and_lose_their_sequences()
    {
        using var h = new SceneHarness();
        Tick? k = null;
        h.Load(s => k = s.CreateObject("k").AddComponent<Tick>());
        h.Frames(3);
        int ticks = 0;
        k!.StartSequence(Forever(() => ticks++));
        k.GameObject.SetActive(false);
        h.Frames(5);
        // Three frames before hiding and none of the five hidden ones. Two more after showing make
        // 5 below, so the counter carried on from its old value.
        Assert.Equal(3, k.Frames);
        Assert.Equal(0, ticks);
        k.GameObject.SetActive(true);
        h.Frames(2);
        Assert.Equal(5, k.Frames);
        Assert.Equal(0, ticks); // deactivation stopped the sequence for good
    }

    private static IEnumerator Forever(Action a)
    {
        // Yields before calling the action, so starting the sequence does not count as a tick by
        // itself.
        while (true) { yield return null; a(); }
    }

    [Fact]
    public void Finding_by_tag_name_and_type_sees_active_objects_unless_asked_for_inactive_ones()
    {
        using var h = new SceneHarness();
        h.Load(s =>
        {
            GameObject car = s.CreateObject("car");
            car.Tag = "Vehicle";
            GameObject wheel = s.CreateObject("wheel", car.Transform);
            wheel.AddComponent<Marker>();
            GameObject hidden = s.CreateObject("hidden");
            hidden.AddComponent<Marker>();
            hidden.Tag = "Vehicle";
            hidden.SetActive(false);
        });
        Scene sc = h.Scene;
        // Two objects carry the tag, but the other one is inactive, so the car is the one found.
        Assert.Equal("car", sc.FindWithTag("Vehicle")!.Name);
        Assert.Single(sc.FindObjectsWithTag("Vehicle"));
        Assert.Equal(2, sc.FindObjectsWithTag("Vehicle", includeInactive: true).Length);
        Assert.Null(sc.Find("hidden"));
        Assert.NotNull(sc.Find("hidden", includeInactive: true));
        Assert.NotNull(sc.Find("car/wheel"));
        Assert.Single(sc.FindObjectsOfType<Marker>());
        Assert.Equal(2, sc.FindObjectsOfType<Marker>(includeInactive: true).Length);
        GameObject car2 = sc.Find("car")!;
        Assert.NotNull(car2.GetComponentInChildren<Marker>());
        // The marker sits on the wheel and the car has none, so the search must begin at the
        // object itself.
        Assert.NotNull(sc.Find("wheel")!.GetComponentInParent<Marker>());
        car2.SetActive(false);
        // The wheel was never switched off; it drops out of the search because its parent is
        // inactive.
        Assert.Null(car2.GetComponentInChildren<Marker>());
        Assert.NotNull(car2.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void Deferred_destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        using var h = new SceneHarness();
        h.Load(s => { s.CreateObject("a"); s.CreateObject("b"); });
        GameObject a = h.Scene.Find("a")!, b = h.Scene.Find("b")!;
        h.Scene.Destroy(a);
        // Still found, because Destroy only marks it until the frame ends, so code later in the
        // same frame can still meet a destroyed object.
        Assert.NotNull(h.Scene.Find("a"));
        h.Scene.DestroyImmediate(b);
        Assert.Null(h.Scene.Find("b"));
        h.Frames(1);
        Assert.Null(h.Scene.Find("a"));
    }

    [Fact]
    public void Prefabs_make_fresh_trees_at_a_pose_and_their_components_start_next_frame()
    {
        using var h = new SceneHarness();
        h.Load(_ => { });
        var prefab = new Prefab("crate", s =>
        {
            GameObject root = s.CreateObject("crate");
            s.CreateObject("lid", root.Transform).Transform.LocalPosition = new Vector3(0, 1, 0);
            root.AddComponent<Tick>();
            return root;
        });
        GameObject one = h.Scene.Instantiate(prefab, new Vector3(5, 0, 0), MathX.Euler(0, 90, 0));
        GameObject two = h.Scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(one, two);
        // The lid sits 1 above the root on the axis the root is turned about, so the 90° heading
        // does not move it: (5, 0, 0) + (0, 1, 0).
        AssertNear(new Vector3(5, 1, 0), one.Transform.Find("lid")!.Position);
        Assert.Equal(0, one.GetComponent<Tick>()!.Frames);
        h.Frames(1);
        Assert.Equal(1, one.GetComponent<Tick>()!.Frames);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_takes_effect_at_the_end_of_a_frame()
    {
        using var h = new SceneHarness();
        h.Load(_ => { }, "first");
        h.Engine.Scenes.RegisterStepwise("big", s => Steps(s));
        SceneLoad load = h.Engine.Scenes.LoadAsync("big");
        var progress = new List<float>();
        while (!load.IsDone)
        {
            // IsDone was false when the loop was entered, so this expects "first" on each pass:
            // the half-built scene must not show as active.
            Assert.Equal(load.IsDone ? "big" : "first", h.Engine.Scenes.ActiveName);
            h.Frames(1);
            progress.Add(load.Progress);
            // Stops the test with a failure if the load never finishes.
            Assert.True(progress.Count < 20);
        }
        Assert.Equal("big", h.Engine.Scenes.ActiveName);
        Assert.Equal(4, h.Scene.Objects.Count);
        Assert.True(progress.Count >= 4);
        // Equal to its own sorted copy, so progress never goes backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);

        // Makes one object per step and reports 0.25, 0.5, 0.75 and 1, which gives the four
        // objects counted above.
        static IEnumerable<float> Steps(Scene s)
        {
            for (int i = 0; i < 4; i++)
            {
                s.CreateObject($"o{i}");
                yield return (i + 1) / 4f;
            }
        }
    }

    [Fact]
    public void A_plain_load_replaces_the_scene_at_the_end_of_the_frame_and_destroys_the_old_one()
    {
        using var h = new SceneHarness();
        var log = new List<string>();
        h.Load(s => s.CreateObject("a").AddComponent(new Journal { Log = log, Id = "a" }), "one");
        h.Engine.Scenes.Register("two", s => s.CreateObject("b"));
        h.Frames(1);
        h.Engine.Scenes.Load("two");
        // Load has only queued the change, so the rest of the current frame still sees the old
        // scene.
        Assert.Equal("one", h.Engine.Scenes.ActiveName);
        h.Frames(1);
        Assert.Equal("two", h.Engine.Scenes.ActiveName);
        Assert.Contains("a:destroyed", log);
        // An unknown name fails at the call itself, not at the end of the frame.
        Assert.Throws<ArgumentException>(() => h.Engine.Scenes.Load("nowhere"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(-80f, 170f, -120f)]
    [InlineData(89f, -90f, 0f)]
    [InlineData(10f, 180f, 180f)]
    public void Euler_angles_round_trip_with_pitch_in_minus_90_to_90(float x, float y, float z)
    {
        Quaternion q = MathX.Euler(x, y, z);
        Vector3 e = MathX.ToEuler(q);
        Assert.InRange(e.X, -90f, 90f);
        // Compares the rotations and not the angles, since different angles can describe one
        // rotation: (170, 0, 0) and (10, 180, 180) are the same turn, and only the second has its
        // pitch in range.
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.05f, $"{e} does not give back the rotation");
    }

    [Fact]
    public void The_world_is_left_handed_and_euler_applies_roll_then_pitch_then_heading()
    {
        // Heading +90 turns forward (+z) to the right (+x).
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        // Pitch +90 turns forward down (-y), as a nose-down pitch in a left-handed world.
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
        // z first, then x, then y.
        Quaternion composed = MathX.Euler(0, 30, 0) * MathX.Euler(20, 0, 0) * MathX.Euler(0, 0, 10);
        Assert.True(MathX.Angle(composed, MathX.Euler(20, 30, 10)) < 0.01f);
    }

    [Fact]
    public void Transforms_compose_through_parents_and_reparenting_keeps_the_world_pose()
    {
        using var h = new SceneHarness();
        h.Load(_ => { });
        GameObject parent = h.Scene.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        GameObject child = h.Scene.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's heading of 90 turns the child's local +z to world +x, so 2 along z becomes
        // 10 + 2 = 12 along x.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        child.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.SetParent(parent.Transform);
        // Back under the same parent the local offset is worked out anew from the world pose, and
        // gives the 2 along z it began with.
        AssertNear(new Vector3(0, 0, 2), child.Transform.LocalPosition);
        parent.Transform.Position = Vector3.Zero;
        AssertNear(new Vector3(2, 0, 0), child.Transform.Position);
        // The child hangs under this parent at this point, so the call would close a loop in the
        // tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Sequences_wait_in_game_time_nest_and_stop_with_their_owner()
    {
        using var h = new SceneHarness(0.02f);
        Tick? k = null;
        h.Load(s => k = s.CreateObject("k").AddComponent<Tick>());
        h.Frames(1);
        var log = new List<string>();
        bool flag = false;
        k!.StartSequence(Outer(log, () => flag));
        // At 0.02 s a frame this is 0.2 s, less than the 0.5 s wait. The 16 frames below bring it
        // to 0.52 s, just past the 25 frames needed.
        h.Frames(10);
        Assert.Equal(new[] { "start" }, log);
        h.Frames(16); // 0.5 s of waiting has passed
        // The inner sequence has ended, yet the outer one is held at its second wait because the
        // flag is still false.
        Assert.Equal(new[] { "start", "inner" }, log);
        flag = true;
        h.Frames(1);
        Assert.Equal(new[] { "start", "inner", "after-until" }, log);
        k.StopAllSequences();
        // The outer sequence was one frame from logging "never", so five frames are enough to show
        // that it was stopped.
        h.Frames(5);
        Assert.Equal(3, log.Count);

        static IEnumerator Outer(List<string> log, Func<bool> flag)
        {
            log.Add("start");
            // Yielding another sequence holds this one until that has run to its end, so "inner"
            // comes before the flag is looked at.
            yield return Inner(log);
            yield return Wait.Until(flag);
            log.Add("after-until");
            yield return null;
            log.Add("never");
        }

        static IEnumerator Inner(List<string> log)
        {
            yield return Wait.Seconds(0.5f);
            log.Add("inner");
        }
    }

    /// <summary>
    /// Compares by distance, as rotated positions carry rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
