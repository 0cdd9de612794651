using System.Globalization;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.levels;

/// <summary>
/// Records the run of its course (the vehicle's pose at a fixed rate, and the time of every checkpoint) and keeps it
/// as the course's ghost when the finish sets a new best time. At the start it loads the course's ghost, when there
/// is one and ghosts are switched on, and lets it drive alongside, with the split against it at every checkpoint.
/// </summary>
public sealed class GhostRecorder : Component
{
    /// <summary>The store's table of ghosts: one record per course, keyed by scene and course index.</summary>
    public const string Table = "ghosts";

    public CheckpointManager manager = null!;
    /// <summary>Seconds a split stays on the countdown panel.</summary>
    public float splitSeconds = 4f;

    private readonly List<GhostPose> _poses = new(4096);
    private readonly List<float> _splits = new();
    private bool _started, _kept;
    private string _key = "";
    private int _course;
    private uint _layout;
    private Transform? _vehicle;
    private Vehicle? _drive;
    private GhostPose _previous;
    private float _previousTime, _nextSample, _splitUntil = -1f;

    /// <summary>The ghost loaded at the start (null without one, or with ghosts switched off).</summary>
    public GhostRun? Ghost { get; private set; }
    public GhostCar? Car { get; private set; }
    /// <summary>The label of the split on the countdown panel, made when a ghost drives.</summary>
    public Text? SplitText { get; private set; }
    /// <summary>The last split: seconds behind the ghost (negative: ahead), at the last checkpoint passed.</summary>
    public float? LastSplit { get; private set; }

    /// <summary>The store key of a course's ghost: the scene's name and the course index.</summary>
    public static string KeyOf(string scene, int course) => scene + "/" + course.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether ghosts are shown: the player's switch, on unless turned off.</summary>
    public static bool GhostsOn(Platform.Storage.Prefs prefs) => prefs.GetInt(Keys.Ghosts, Codes.On) == Codes.On;

    public override void OnCreate()
    {
        manager.Passed += OnPassed;
        manager.Finished += OnFinished;
    }

    public override void OnDestroyed()
    {
        manager.Passed -= OnPassed;
        manager.Finished -= OnFinished;
    }

    private float RunTime => manager.RunTime;

    public override void OnLateFrame()
    {
        if (!manager.Armed) return;
        if (!_started) Begin();
        if (!manager.isFinised) Record();
        if (SplitText != null && _splitUntil >= 0f && RunTime > _splitUntil)
        {
            SplitText.Transform.Parent!.GameObject.SetActive(false);
            _splitUntil = -1f;
        }
    }

    private void Begin()
    {
        _started = true;
        _course = Prefs.GetInt(Keys.LevelID);
        _key = KeyOf(Scene.Name, _course);
        _layout = LayoutOf(manager);
        Ghost = Load(Prefs, _key, _course, _layout);
        if (Ghost != null && GhostsOn(Prefs))
        {
            Car = GhostCar.Build(Scene, Ghost, manager);
            SplitText = BuildSplitLabel();
        }
    }

    /// <summary>The course's ghost from the store; a record that is damaged, of another version or of another course
    /// is ignored with a log line.</summary>
    public static GhostRun? Load(Platform.Storage.Prefs prefs, string key, int course, uint layout)
    {
        byte[]? data = prefs.GetRecord(Table, key);
        if (data == null) return null;
        GhostRun? run = GhostRun.Decode(data, out string why);
        if (run == null)
        {
            Log.Warn($"the ghost of {key} is ignored: {why}");
            return null;
        }
        if (run.Course != course || run.Layout != layout || (uint)run.VehicleId >= VehicleCatalogue.Count)
        {
            Log.Warn($"the ghost of {key} is ignored: it was recorded on another course (course {run.Course}, layout {run.Layout:x8}, vehicle {run.VehicleId})");
            return null;
        }
        return run;
    }

    /// <summary>A fingerprint of a course's spawn point and gates, to the decimetre.</summary>
    public static uint LayoutOf(CheckpointManager m)
    {
        uint h = 2166136261;
        void Add(Vector3 p)
        {
            foreach (float f in new[] { p.X, p.Y, p.Z })
            {
                int v = (int)MathF.Round(f * 10f);
                for (int i = 0; i < 4; i++, v >>= 8) h = (h ^ (uint)(v & 0xff)) * 16777619;
            }
        }
        Add((m.point ?? m.Transform).Position);
        foreach (GameObject c in m.checkpoints) Add(c.Transform.Position);
        return h;
    }

    private void Record()
    {
        if (_vehicle == null || _vehicle.GameObject.IsDestroyed || _vehicle.GameObject.IsMarkedForDestroy)
        {
            GameObject? car = Scene.FindWithTag(TruckContent.VehicleTag);
            _drive = car?.GetComponent<Vehicle>();
            _vehicle = car?.Transform;
            if (_vehicle == null) return;
        }
        float t = RunTime;
        var now = new GhostPose(_vehicle.Position, _vehicle.Rotation, _drive?.frontLeft?.steerAngle ?? 0f);
        if (_poses.Count == 0)
        {
            _poses.Add(now);
            _nextSample = GhostRun.SampleInterval;
        }
        // Poses on the fixed grid, each between the last frame's pose and this one's.
        while (_nextSample <= t && _poses.Count < GhostRun.MaxPoses)
        {
            float k = t > _previousTime ? (_nextSample - _previousTime) / (t - _previousTime) : 1f;
            k = Math.Clamp(k, 0f, 1f);
            _poses.Add(new GhostPose(Vector3.Lerp(_previous.Position, now.Position, k), Quaternion.Slerp(_previous.Rotation, now.Rotation, k),
                _previous.Steer + (now.Steer - _previous.Steer) * k));
            _nextSample = _poses.Count * GhostRun.SampleInterval;
        }
        _previous = now;
        _previousTime = t;
    }

    private void OnPassed(int index)
    {
        float t = RunTime;
        _splits.Add(t);
        if (Ghost == null || index >= Ghost.Splits.Count) return;
        float split = t - Ghost.Splits[index];
        LastSplit = split;
        if (SplitText == null) return;
        SplitText.text = FormatSplit(split);
        SplitText.Color = split <= 0f ? UiTheme.Success : UiTheme.Danger;
        SplitText.Transform.Parent!.GameObject.SetActive(true);
        _splitUntil = t + splitSeconds;
    }

    /// <summary>"–1.4 s" ahead of the ghost, "+0.8 s" behind it, to a tenth of a second.</summary>
    public static string FormatSplit(float seconds)
    {
        float tenths = MathF.Round(seconds * 10f) / 10f;
        string digits = MathF.Abs(tenths).ToString("0.0", CultureInfo.InvariantCulture);
        return (tenths < 0f ? "\u2013" : "+") + digits + " s";
    }

    private void OnFinished()
    {
        if (_kept || !manager.NewBest || _poses.Count == 0 || _poses.Count >= GhostRun.MaxPoses) return;
        Record();
        var run = new GhostRun
        {
            Course = _course,
            VehicleId = manager.ID,
            Layout = _layout,
            Time = MathF.Max(RunTime, GhostRun.SampleInterval),
            Splits = _splits.ToArray(),
            Poses = _poses.ToArray(),
        };
        try
        {
            Prefs.SetRecord(Table, _key, run.Encode());
            _kept = true;
        }
        catch (IOException e)
        {
            Log.Warn($"the ghost of {_key} could not be kept: {e.Message}");
        }
    }

    private Text? BuildSplitLabel()
    {
        GameObject? panel = CourseScreens.Of(Scene).TimeDownMenu;
        if (panel == null) return null;
        // A tab on the countdown panel's right-hand side: it comes and goes with the panel.
        GameObject tab = UiBuild.Panel(panel.Transform, "GhostSplit", new Vector4(0.06f, 0.07f, 0.09f, 0.66f));
        tab.Rect().SetAnchored(new Vector2(1f, 0.5f), new Vector2(230f, 0f), new Vector2(220f, 78f));
        Text label = UiBuild.Label(tab.Transform, "Split", "", 46, TextAlign.MiddleCenter, bold: true);
        label.GameObject.Rect().SetFill(8, 2, 8, 2);
        label.Shadow = true;
        tab.SetActive(false);
        return label;
    }
}
