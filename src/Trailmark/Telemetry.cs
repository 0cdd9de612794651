using System.Globalization;
using System.Numerics;
using System.Text;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark;

/// <summary>
/// --telemetry FILE (a development aid): after every frame one JSON line is appended to the file, with the frame
/// number, the active scene, the player's vehicle (position, heading in degrees from +Z toward +X, speed in km/h)
/// and the next place to drive to where there is one: the course's next gate, or in free ride the nearest box not
/// yet found; the traction coach's hint and the split against the ghost while they show, and where the ghost is; the coins; and the names of the topmost open dialog and of the focused control. A play tool tails
/// the file to steer the game with real keys. Nothing is written, or even looked at, when the option is not given.
/// </summary>
public sealed class Telemetry : IDisposable
{
    private readonly StreamWriter _out;
    private readonly StringBuilder _line = new();

    private Telemetry(StreamWriter output) => _out = output;

    /// <summary>Chains the telemetry after the loop's own after-frame step; returns <paramref name="options"/>
    /// unchanged without a file.</summary>
    public static LoopOptions Wire(LoopOptions options, string? file)
    {
        if (file == null) return options;
        Telemetry t;
        try
        {
            t = new Telemetry(new StreamWriter(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--telemetry: {file} cannot be written: {e.Message}");
        }
        Action<Engine, long>? after = options.AfterFrame;
        Action<Engine>? end = options.AtEnd;
        return options with
        {
            AfterFrame = (e, f) =>
            {
                after?.Invoke(e, f);
                t.Write(e, f);
            },
            AtEnd = e =>
            {
                end?.Invoke(e);
                t.Dispose();
            },
        };
    }

    /// <summary>Appends the line for frame <paramref name="frame"/>.</summary>
    public void Write(Engine engine, long frame)
    {
        StringBuilder s = _line.Clear();
        Scene? scene = engine.Scenes.Active;
        s.Append("{\"frame\":").Append(frame.ToString(CultureInfo.InvariantCulture));
        s.Append(",\"scene\":\"").Append(Escaped(engine.Scenes.ActiveName)).Append('"');
        GameObject? car = scene?.FindWithTag(TruckContent.VehicleTag);
        if (car != null)
        {
            Vector3 at = car.Transform.Position, fwd = car.Transform.Forward;
            s.Append(",\"pos\":");
            Point(s, at);
            s.Append(",\"heading\":").Append(Number(MathF.Atan2(fwd.X, fwd.Z) * (180f / MathF.PI)));
            s.Append(",\"up\":").Append(Number(car.Transform.Up.Y));
            if (car.GetComponent<Vehicle>() is { } v)
                s.Append(",\"speed\":").Append(Number(v.Speed)).Append(",\"forward\":").Append(Number(v.ForwardSpeed * 3.6f));
        }
        if (scene != null)
        {
            Target(s, engine, scene, car);
            Coaching(s, scene);
        }
        s.Append(",\"coins\":").Append(engine.Prefs.GetInt(Keys.Coins).ToString(CultureInfo.InvariantCulture));
        if (scene?.FindSystem<UiSystem>() is { } ui)
        {
            if (ui.TopModalObject is { } modal) s.Append(",\"modal\":\"").Append(Escaped(modal.Name)).Append('"');
            if (ui.Focused is { } focus) s.Append(",\"focus\":\"").Append(Escaped(focus.GameObject.Name)).Append('"');
        }
        s.Append('}');
        _out.WriteLine(s.ToString());
    }

    // The course's next gate, or the nearest unfound box of the free-ride map.
    private static void Target(StringBuilder s, Engine engine, Scene scene, GameObject? car)
    {
        CheckpointManager? course = scene.FindObjectOfType<LevelLoader>(includeInactive: true)?.Active?.GetComponent<CheckpointManager>();
        if (course != null)
        {
            s.Append(",\"gate\":").Append(course.currentCheckpoint.ToString(CultureInfo.InvariantCulture))
             .Append(",\"gates\":").Append(course.checkpoints.Length.ToString(CultureInfo.InvariantCulture));
            if (course.isFinised) s.Append(",\"finished\":true");
            if (course.failedMenuOpen) s.Append(",\"failed\":true");
            if (course.currentCheckpoint < course.checkpoints.Length && !course.isFinised)
            {
                s.Append(",\"target\":");
                Point(s, course.checkpoints[course.currentCheckpoint].Transform.Position);
            }
            return;
        }
        if (engine.Prefs.GetInt(Keys.freeRide) != 1 || car == null) return;
        if (scene.FindObjectOfType<hiddenBoxMiniMap>(includeInactive: true) is not { } list) return;
        Vector3 at = car.Transform.Position;
        int best = -1;
        float bestDistance = float.MaxValue;
        foreach (int id in Level1Boxes.IdsOf(engine.Prefs.GetInt(Keys.freeRideID)))
        {
            if (id - 1 >= list.hiddenBoxes.Length || list.hiddenBoxes[id - 1] == null || engine.Prefs.GetInt(Keys.BoxId(id)) == 1) continue;
            float d = Vector3.Distance(at, list.hiddenBoxes[id - 1].Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (id, d);
        }
        if (best < 0) return;
        s.Append(",\"box\":").Append(best.ToString(CultureInfo.InvariantCulture)).Append(",\"target\":");
        Point(s, list.hiddenBoxes[best - 1].Transform.Position);
    }

    // What the drive's display says to the player: the traction coach's hint and the split against the ghost, while shown.
    private static void Coaching(StringBuilder s, Scene scene)
    {
        if (scene.FindObjectOfType<TractionCoach>() is { Shown.Any: true } coach)
            s.Append(",\"hint\":\"").Append(Escaped(coach.hintText.text ?? "")).Append('"');
        foreach (GhostRecorder ghost in scene.FindObjectsOfType<GhostRecorder>())
        {
            if (ghost.SplitText is { } split && split.GameObject.ActiveInHierarchy && ghost.LastSplit is { } ahead)
            {
                s.Append(",\"split\":\"").Append(Escaped(split.text ?? "")).Append("\",\"ahead\":").Append(ahead <= 0f ? "true" : "false");
                break;
            }
        }
        if (scene.FindObjectOfType<GhostCar>() is { GameObject.ActiveInHierarchy: true } car)
        {
            s.Append(",\"ghost\":");
            Point(s, car.Transform.Position);
        }
    }

    private static void Point(StringBuilder s, Vector3 p) =>
        s.Append('[').Append(Number(p.X)).Append(',').Append(Number(p.Y)).Append(',').Append(Number(p.Z)).Append(']');

    private static string Number(float f) => float.IsFinite(f) ? f.ToString("0.###", CultureInfo.InvariantCulture) : "null";

    private static string Escaped(string text) => System.Text.Json.JsonEncodedText.Encode(text).ToString();

    public void Dispose() => _out.Dispose();
}
