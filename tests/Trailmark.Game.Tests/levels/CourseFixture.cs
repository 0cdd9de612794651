using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.Tests.levels;

/// <summary>Records the target marks a course places (with a single mark, the last one is the one shown).</summary>
public sealed class RecordingMinimap : Component, IMinimap
{
    public readonly List<Vector3> Marks = new();
    public void SetTarget(Vector3 world) => Marks.Add(world);
}

/// <summary>
/// A stand-in vehicle for course tests: a box on a rigid body without gravity that drives at a fixed speed
/// through the gates of the course being driven, and can be told to wait short of one gate.
/// </summary>
public sealed class GateRunner : Component
{
    public float Speed = 12f;

    /// <summary>Stop 8 m short of the gate with this index while it is the target; -1 drives on.</summary>
    public int HoldAt = -1;

    public override void OnPhysicsStep()
    {
        var rb = GetComponent<Rigidbody>()!;
        CheckpointManager? course = CheckpointManager.Active(Scene);
        if (course == null || course.isFinised || course.currentCheckpoint >= course.checkpoints.Length)
        {
            rb.Velocity = Vector3.Zero;
            return;
        }
        Transform gate = course.checkpoints[course.currentCheckpoint].Transform;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, gate.Rotation);
        bool hold = HoldAt == course.currentCheckpoint;
        Vector3 aim = gate.Position + forward * (hold ? -8f : 10f) + new Vector3(0f, 1f, 0f);
        Vector3 d = aim - Transform.Position;
        rb.Velocity = d.Length() < 0.3f ? Vector3.Zero : Vector3.Normalize(d) * MathF.Min(Speed, d.Length() / Clock.FixedDeltaTime);
    }

    public static Prefab Template(int id) => new($"runner_{id}", s =>
    {
        GameObject v = s.CreateObject($"runner_{id}");
        v.Tag = TruckContent.VehicleTag;
        v.AddComponent(new Rigidbody { Mass = 1000f, UseGravity = false, Drag = 0f, AngularDrag = 0f, FreezeRotation = true });
        v.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.5f, 4f) });
        v.AddComponent<GateRunner>();
        return v;
    });
}

/// <summary>A small flat test scene: a field, a vehicle table of runners, and the courses of <see cref="Plans"/>,
/// of which the one at the stored "LevelID" is shown.</summary>
public static class CourseFixture
{
    public const string SceneName = "course_test";

    /// <summary>A straight course along +z from the origin with gates every 40 m.</summary>
    public static CoursePlan Straight(int index, int gates, float levelSeconds = 90f, bool timeLimit = true) =>
        new(index, new Vector3(0f, 1f, 0f), 0f,
            Enumerable.Range(1, gates).Select(i => new Vector3(0f, 0f, 40f * i)).ToImmutableArray(),
            levelSeconds, 100 + index, 200 + index, 300 + index, timeLimit);

    public static SceneHarness Harness(Func<int, CoursePlan> plan, int courses = 1, float frameTime = 0.02f, Action<Prefs>? prefs = null,
        Action<Scene>? more = null, Action<Scene>? before = null)
    {
        SceneHarness h = GameSetup.Harness(frameTime);
        prefs?.Invoke(h.Engine.Prefs);
        h.Engine.Scenes.Register(SceneName, s =>
        {
            before?.Invoke(s);
            Build(s, plan, courses, more);
        });
        h.Engine.Scenes.LoadNow(SceneName);
        h.Frames(1); // the course is set up (and its vehicle spawned) in the first frame
        return h;
    }

    public static void Build(Scene s, Func<int, CoursePlan> plan, int courses, Action<Scene>? more)
    {
        VehicleTestGrounds.BuildFlat(s);
        CourseVehicles.Install(s, [GateRunner.Template(0), GateRunner.Template(1)]);
        s.CreateObject("Minimap").AddComponent<RecordingMinimap>();
        GameObject levels = s.CreateObject("Levels");
        var built = new GameObject[courses];
        for (int i = 0; i < courses; i++) built[i] = CourseObject.Build(s, plan(i), levels.Transform);
        int id = s.Engine.Prefs.GetInt(Keys.LevelID);
        if (id >= 0 && id < courses) built[id].SetActive(true);
        more?.Invoke(s);
    }

    public static CheckpointManager Course(this SceneHarness h) => CheckpointManager.Active(h.Scene)!;
    public static CourseScreens Screens(this SceneHarness h) => h.Scene.FindObjectOfType<CourseScreens>(includeInactive: true)!;
    public static RecordingMinimap Minimap(this SceneHarness h) => h.Scene.FindObjectOfType<RecordingMinimap>()!;
    public static GateRunner Runner(this SceneHarness h) => h.Scene.FindObjectOfType<GateRunner>()!;

    /// <summary>The indexes of the checkpoints shown.</summary>
    public static int[] Shown(this CheckpointManager m) =>
        Enumerable.Range(0, m.checkpoints.Length).Where(i => m.checkpoints[i].ActiveSelf).ToArray();
}
