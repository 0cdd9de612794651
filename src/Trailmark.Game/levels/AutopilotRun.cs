using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.levels;

/// <summary>One course of "level_1" driven by the <see cref="CourseAutopilot"/> from the stored hand-over to the result.</summary>
public static class AutopilotRun
{
    public sealed record Result(int Course, bool Finished, int LevelSeconds, float Elapsed, int Stars, int Gate, int Gates, bool Locked, int Reversals, int Rights, System.Numerics.Vector3 End);

    /// <summary>Stores the hand-over for <paramref name="course"/> in vehicle <paramref name="car"/>, loads the level and
    /// drives until the finish or the failure screen opens.</summary>
    public static Result Drive(SceneHarness h, int course, int car)
    {
        Prefs p = h.Engine.Prefs;
        p.SetInt(Keys.LevelID, course);
        p.SetInt(Keys.freeRide, 0);
        LoadLevel(h, car);
        CheckpointManager m = h.Scene.FindObjectOfType<LevelLoader>(includeInactive: true)!.Active!.GetComponent<CheckpointManager>()!;
        var pilot = h.Scene.CreateObject("Autopilot").AddComponent(new CourseAutopilot { course = m });
        double start = h.Engine.Clock.Time;
        int limit = (int)((m.LevelSeconds + 5) / h.FrameTime);
        h.Until(() => m.isFinised || m.failedMenuOpen, limit);
        float elapsed = (float)(h.Engine.Clock.Time - start);
        bool finished = m.isFinised;
        int stars = finished ? p.GetInt(Keys.Star(course)) : 0;
        System.Numerics.Vector3 end = h.Scene.FindWithTag(content.TruckContent.VehicleTag)?.Transform.Position ?? default;
        return new Result(course, finished, m.LevelSeconds, elapsed, stars, m.currentCheckpoint, m.checkpoints.Length, pilot.Locked, pilot.Reversals, pilot.Rights, end);
    }

    /// <summary>The rest of the hand-over a menu stores (an owned vehicle <paramref name="car"/>, every differential
    /// open), then "level_1" loaded and its first frame run.</summary>
    internal static void LoadLevel(SceneHarness h, int car)
    {
        Prefs p = h.Engine.Prefs;
        p.SetInt(Keys.isMain, 0);
        p.SetInt(Keys.CarID, car);
        p.SetInt(Keys.Car(car), Codes.Done);
        p.SetInt(Keys.front_differancial, 0);
        p.SetInt(Keys.center_differancial, 0);
        p.SetInt(Keys.rear_differancial, 0);
        h.Engine.Clock.TimeScale = 1f;
        h.Engine.Scenes.LoadNow(Level1Scene.Name);
        h.Frames(1);
    }
}
