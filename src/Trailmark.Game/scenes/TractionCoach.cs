using System.Globalization;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.scenes;

/// <summary>Which wheels spin while the others hold.</summary>
public enum SpinPattern { None, Front, Rear, Left, Right, Diagonal }

/// <summary>The coach's advice: which wheels spin, and the differentials that would give their drive to the wheels
/// that hold (none: nothing to lock would help).</summary>
public readonly record struct TractionAdvice(SpinPattern Spinning, bool LockFront, bool LockCenter, bool LockRear)
{
    public static readonly TractionAdvice None;
    public bool Any => LockFront || LockCenter || LockRear;
}

/// <summary>
/// The traction coach: a small panel on the drive's display with each wheel's slip and how deep it has dug itself
/// in, and when one axle or one side spins while the others hold, a hint naming the differential to lock and its
/// key. It only reads what the vehicle already knows (its wheels and its differentials). A wheel's state and the
/// hint each have to hold for a moment before they show, and the hint stays a while after, so neither flickers
/// over a bump.
/// </summary>
public sealed class TractionCoach : Component
{
    /// <summary>With the store's switch unset, the coach is shown on the courses below this index only.</summary>
    public const int FirstCourses = 4;

    public GameObject panel = null!;
    public Image[] marks = [];
    public Text[] slipTexts = [], depthTexts = [];
    public Text hintText = null!;

    /// <summary>Slip ratio above which a wheel on the ground counts as spinning, and below which it holds again.</summary>
    public float spinOn = 0.5f, spinOff = 0.25f;
    /// <summary>How far (m/s) a spinning wheel's tread must run ahead of the vehicle on the ground, and below which it holds again.</summary>
    public float slipSpeedOn = 1.5f, slipSpeedOff = 0.75f;
    /// <summary>A wheel in the air spins when its tread runs this far (m/s) off the vehicle's speed; holds below the second.</summary>
    public float airSpinOn = 2f, airSpinOff = 1f;
    /// <summary>Above this speed (m/s, about 14 km/h) the vehicle is not held, and the coach gives no hint.</summary>
    public float hintSpeed = 4f;
    /// <summary>Seconds a wheel's new state must last before it counts.</summary>
    public float wheelHoldSeconds = 0.25f;
    /// <summary>Seconds the same advice must last before it shows, and seconds a shown hint stays after it ends.</summary>
    public float hintHoldSeconds = 0.5f, hintLingerSeconds = 2f;

    private readonly bool[] _spinning = new bool[4];
    private readonly float[] _pendingFor = new float[4];
    private Vehicle? _vehicle;
    private TractionAdvice _pending, _shown;
    private float _pendingTime, _sinceAdvice;

    /// <summary>The hint on show (None without one).</summary>
    public TractionAdvice Shown => _shown;
    public bool Spinning(int wheel) => _spinning[wheel];

    /// <summary>Whether the panel is shown now: the player's switch, or with it unset, a course among the first ones.</summary>
    public bool Wanted()
    {
        int mode = Prefs.GetInt(Keys.TractionCoach, -1);
        if (mode == Codes.On) return true;
        if (mode == Codes.Off) return false;
        // The stored keys first: the course is a search of the scene, needed only on one of the first courses.
        return Prefs.GetInt(Keys.freeRide) == 0 && Prefs.GetInt(Keys.LevelID) < FirstCourses && CheckpointManager.Active(Scene) is { Armed: true };
    }

    public override void OnFrame()
    {
        if (_vehicle == null || _vehicle.IsDestroyed || _vehicle.GameObject.IsMarkedForDestroy)
            _vehicle = Scene.FindWithTag(TruckContent.VehicleTag)?.GetComponent<Vehicle>();
        bool show = _vehicle != null && _vehicle.Wheels.Length >= 4 && Wanted();
        if (panel.ActiveSelf != show) panel.SetActive(show);
        if (!show) return;
        Vehicle v = _vehicle!;
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;

        Span<bool> grounded = stackalloc bool[4];
        for (int i = 0; i < 4; i++)
        {
            WheelPhysics w = v.Wheels[i].Physics;
            grounded[i] = w.IsGrounded;
            bool now = Classify(w, v.ForwardSpeed, _spinning[i]);
            if (now == _spinning[i])
            {
                _pendingFor[i] = 0f;
            }
            else if ((_pendingFor[i] += dt) >= wheelHoldSeconds)
            {
                _spinning[i] = now;
                _pendingFor[i] = 0f;
            }
            slipTexts[i].text = (Math.Clamp(MathF.Abs(w.ForwardSlip), 0f, 9.99f) * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
            depthTexts[i].text = (w.Sinkage * 100f).ToString("0", CultureInfo.InvariantCulture) + " cm";
            marks[i].Color = _spinning[i] ? UiTheme.Danger : grounded[i] ? UiTheme.Success : DifferentialDriveIcons.IdleColour;
        }

        Drivetrain d = v.Drivetrain;
        DifferentialType front = TypeOf(d, Differential.FrontName), centre = TypeOf(d, Differential.CenterName), rear = TypeOf(d, Differential.RearName);
        TractionAdvice advice = Advise(_spinning, grounded, front, centre, rear);
        // A wheel that spins up as the vehicle pulls away, or over a bump at speed, is no reason to lock anything:
        // the hint is for a vehicle that is held where it is. Going well, an old hint goes at once.
        float speed = MathF.Abs(v.ForwardSpeed);
        if (speed > hintSpeed) advice = TractionAdvice.None;
        if (speed > 2f * hintSpeed && _shown.Any) Show(TractionAdvice.None);
        if (advice != _pending)
        {
            _pending = advice;
            _pendingTime = 0f;
        }
        _pendingTime += dt;
        // A hint followed goes at once: the differentials it named are locked now.
        if (_shown.Any && (!_shown.LockFront || front == DifferentialType.Locked)
            && (!_shown.LockCenter || centre == DifferentialType.Locked)
            && (!_shown.LockRear || rear == DifferentialType.Locked))
        {
            Show(TractionAdvice.None);
        }
        if (advice.Any)
        {
            _sinceAdvice = 0f;
            if (_pendingTime >= hintHoldSeconds && advice != _shown) Show(advice);
        }
        else if (_shown.Any && (_sinceAdvice += dt) >= hintLingerSeconds)
        {
            Show(TractionAdvice.None);
        }
    }

    private static DifferentialType TypeOf(Drivetrain d, string name) => d.Find(name)?.Type ?? DifferentialType.Locked;

    /// <summary>A wheel spins when its tread runs well ahead of the ground, or in the air well off the vehicle's
    /// speed; once spinning it counts as such until it has come well back (so a wheel near the line does not flicker).</summary>
    public bool Classify(WheelPhysics w, float vehicleSpeed, bool wasSpinning)
    {
        float ahead = w.AngularVelocity * w.Radius - vehicleSpeed;
        // At walking pace a small difference is a large slip ratio: a wheel also has to run well ahead of the ground.
        if (w.IsGrounded) return wasSpinning ? w.ForwardSlip > spinOff && ahead > slipSpeedOff : w.ForwardSlip > spinOn && ahead > slipSpeedOn;
        // A wheel off the ground at speed is a bump or a jump, not lost traction: only a held vehicle's lifted wheel
        // spins the drive away (without this every wheel showed red over the bumps of a fast road).
        if (MathF.Abs(vehicleSpeed) > 2f * hintSpeed) return false;
        float off = MathF.Abs(ahead);
        return off > (wasSpinning ? airSpinOff : airSpinOn);
    }

    /// <summary>
    /// The advice for four wheels (front left, front right, rear left, rear right) spinning or not, on the ground or
    /// not, with the three differentials as they are. An open axle differential with one wheel spinning and the
    /// other not gives the drive to the spinning one: lock it. With the axles' differentials no help (both wheels
    /// of an axle spin, or it is locked), an open centre gives the drive to the spinning axle while the other holds:
    /// lock the centre. Nothing when no wheel spins, when none holds, or when nothing open is to blame.
    /// </summary>
    public static TractionAdvice Advise(ReadOnlySpan<bool> spinning, ReadOnlySpan<bool> grounded, DifferentialType front, DifferentialType center, DifferentialType rear)
    {
        bool fl = spinning[0], fr = spinning[1], rl = spinning[2], rr = spinning[3];
        bool any = fl || fr || rl || rr;
        bool holds = false;
        for (int i = 0; i < 4; i++) holds |= grounded[i] && !spinning[i];
        if (!any || !holds) return TractionAdvice.None;

        bool lockFront = front == DifferentialType.Open && fl != fr;
        bool lockRear = rear == DifferentialType.Open && rl != rr;
        bool lockCenter = false;
        if (!lockFront && !lockRear && center == DifferentialType.Open)
        {
            bool frontSpins = fl || fr, rearSpins = rl || rr;
            bool frontHolds = (grounded[0] && !fl) || (grounded[1] && !fr);
            bool rearHolds = (grounded[2] && !rl) || (grounded[3] && !rr);
            lockCenter = (frontSpins && !rearSpins && rearHolds) || (rearSpins && !frontSpins && frontHolds);
        }
        if (!lockFront && !lockRear && !lockCenter) return TractionAdvice.None;

        // The hint names where the lock it asks for helps: the axle of a single lock, the spinning axle for the
        // centre, the side (or the diagonal) for both axles' locks.
        SpinPattern pattern = lockCenter ? (fl || fr ? SpinPattern.Front : SpinPattern.Rear)
            : lockFront && lockRear ? (!fr && !rr ? SpinPattern.Left : !fl && !rl ? SpinPattern.Right : SpinPattern.Diagonal)
            : lockFront ? SpinPattern.Front
            : SpinPattern.Rear;
        return new TractionAdvice(pattern, lockFront, lockCenter, lockRear);
    }

    private void Show(TractionAdvice advice)
    {
        _shown = advice;
        hintText.text = advice.Any ? HintFor(advice, Input.GamepadConnected) : "";
        hintText.GameObject.SetActive(advice.Any);
    }

    /// <summary>The hint in the player's language, e.g. "Rear wheels spinning: lock the rear differential [3]".</summary>
    public static string HintFor(TractionAdvice a, bool gamepad)
    {
        string what = Localised(a.Spinning switch
        {
            SpinPattern.Front => LocalisationKeys.coach_front_spinning,
            SpinPattern.Rear => LocalisationKeys.coach_rear_spinning,
            SpinPattern.Left => LocalisationKeys.coach_left_spinning,
            SpinPattern.Right => LocalisationKeys.coach_right_spinning,
            _ => LocalisationKeys.coach_diagonal_spinning,
        });
        string action = a.LockFront && a.LockRear
            ? Format(LocalisationKeys.coach_lock_front_rear, KeyName(1, gamepad), KeyName(3, gamepad))
            : a.LockFront ? Format(LocalisationKeys.coach_lock_front, KeyName(1, gamepad))
            : a.LockRear ? Format(LocalisationKeys.coach_lock_rear, KeyName(3, gamepad))
            : Format(LocalisationKeys.coach_lock_center, KeyName(2, gamepad));
        return what + ": " + action;
    }

    /// <summary>The key of a differential's lock (1 front, 2 centre, 3 rear), with the pad's button when a pad is in:
    /// the player's own bindings (those of the engine running the lookup), "[3]" and "[D-pad →]" by default.</summary>
    public static string KeyName(int key, bool gamepad)
    {
        DriveAction diff = key switch { 1 => DriveAction.FrontDifferential, 2 => DriveAction.CentreDifferential, _ => DriveAction.RearDifferential };
        Binding b = Engine.Current?.Input.Bindings[diff] ?? InputBindings.Defaults[diff];
        Key k = b.Key != Key.None ? b.Key : b.AltKey;
        string keyText = "[" + InputBindings.KeyName(k) + "]";
        if (!gamepad || b.Pad == PadButton.Unknown) return keyText;
        string pad = b.Pad switch
        {
            PadButton.DPadLeft => Localised(LocalisationKeys.dpad_text) + " \u2190",
            PadButton.DPadUp => Localised(LocalisationKeys.dpad_text) + " \u2191",
            PadButton.DPadRight => Localised(LocalisationKeys.dpad_text) + " \u2192",
            PadButton.DPadDown => Localised(LocalisationKeys.dpad_text) + " \u2193",
            _ => InputBindings.PadName(b.Pad),
        };
        return $"{keyText} [{pad}]";
    }

    private static string Localised(string key) => LocalisationSystem.GetLocalisedValue(key) ?? "";

    private static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Localised(key), args);

    // ---- the panel ----

    public const float Width = 460, Height = 350;

    /// <summary>Builds the coach on a drive's display, at the top left under the differential locks' status line.</summary>
    public static TractionCoach Build(Transform canvas)
    {
        GameObject host = UiBuild.Object("TractionCoach", canvas);
        host.Rect().SetPinned(Anchors.TopLeft, 40, 320, Width, Height);
        GameObject panel = UiBuild.Panel(host.Transform, "Panel", new Vector4(0.06f, 0.07f, 0.09f, 0.62f), shadow: false);
        panel.Rect().SetFill();
        Transform p = panel.Transform;
        Label(p, "Title", LocalisationKeys.coach_title_text, 30, TextAlign.MiddleLeft, bold: true).GameObject.Rect().SetTopLeft(20, 8, 200, 44);
        Label(p, "Legend", LocalisationKeys.coach_legend_text, 24, TextAlign.MiddleRight, UiTheme.TextSecondary).GameObject.Rect().SetTopLeft(200, 8, Width - 220, 44);

        // The four wheels as seen from above: front row first, left column first.
        var marks = new Image[4];
        var slips = new Text[4];
        var depths = new Text[4];
        string[] names = ["FrontLeft", "FrontRight", "RearLeft", "RearRight"];
        for (int i = 0; i < 4; i++)
        {
            float x = 20 + (i % 2) * (Width / 2 - 10), y = 60 + (i / 2) * 92;
            GameObject cell = UiBuild.Object(names[i], p);
            cell.Rect().SetTopLeft(x, y, Width / 2 - 30, 84);
            GameObject mark = UiBuild.Object("Tyre", cell.Transform);
            // The tyre marks sit on the outside, as the wheels do.
            mark.Rect().SetTopLeft(i % 2 == 0 ? 0 : Width / 2 - 52, 8, 22, 68);
            marks[i] = mark.AddComponent(new Image { Sprite = Sprites.White, Color = DifferentialDriveIcons.IdleColour, RaycastTarget = false });
            float tx = i % 2 == 0 ? 34 : 0;
            slips[i] = UiBuild.Label(cell.Transform, "Slip", "0 %", 32, TextAlign.MiddleCenter, bold: true);
            slips[i].GameObject.Rect().SetTopLeft(tx, 0, Width / 2 - 64, 44);
            depths[i] = UiBuild.Label(cell.Transform, "Depth", "0 cm", 24, TextAlign.MiddleCenter, UiTheme.TextSecondary);
            depths[i].GameObject.Rect().SetTopLeft(tx, 44, Width / 2 - 64, 36);
        }
        Text hint = UiBuild.Label(p, "Hint", "", 27, TextAlign.MiddleLeft, UiTheme.AccentBright, bold: true);
        hint.MaxLines = 3;
        hint.GameObject.Rect().SetTopLeft(20, 250, Width - 40, 94);
        hint.GameObject.SetActive(false);
        panel.SetActive(false);
        return host.AddComponent(new TractionCoach { panel = panel, marks = marks, slipTexts = slips, depthTexts = depths, hintText = hint });
    }

    private static Text Label(Transform parent, string name, string key, float size, TextAlign align, Vector4? color = null, bool bold = false)
    {
        Text t = UiBuild.Label(parent, name, LocalisationSystem.GetLocalisedValue(key), size, align, color, bold);
        t.GameObject.AddComponent(new TextLocaliserUI { key = key, textField = t });
        return t;
    }
}
