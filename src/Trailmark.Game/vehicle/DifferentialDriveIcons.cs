using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>What one side of a differential does with the drive it gets.</summary>
public enum DriveState { Idle, Pulling, Spinning }

/// <summary>
/// Live drive on a differential-lock button: one tyre mark for each of the differential's two sides (left and right
/// wheels, or front and rear axles for the centre), green while that side pulls, red while it spins without pulling,
/// dim while it does neither. When the differential is open and one side spins while the other does not, the
/// open-lock icon turns red as well: the spinning side takes the drive, and locking it would help.
/// </summary>
public sealed class DifferentialDriveIcons : Component
{
    /// <summary>The differential shown ("Front Differential", "Center Differential", "Rear Differential").</summary>
    public string differential = Differential.FrontName;
    public Image? sideA, sideB;
    /// <summary>The open-lock icon, tinted red while the open differential loses its drive to a spinning side.</summary>
    public Image? openIcon;

    /// <summary>Seconds a new state must hold before it is shown, so a mark does not flicker over a bump.</summary>
    public float holdSeconds = 0.25f;

    public static readonly Vector4 PullingColour = UiTheme.Success;
    public static readonly Vector4 SpinningColour = UiTheme.Danger;
    public static readonly Vector4 IdleColour = new(0.66f, 0.7f, 0.75f, 0.35f);

    public DriveState ShownA { get; private set; }
    public DriveState ShownB { get; private set; }

    private DriveState _pendingA, _pendingB;
    private float _sinceA, _sinceB;
    private Vector4 _openColour;
    private bool _openColourKept;
    private Vehicle? _vehicle;

    public override void OnCreate() => Paint();

    public override void OnFrame()
    {
        if (_vehicle == null || _vehicle.IsDestroyed || _vehicle.GameObject.IsMarkedForDestroy)
            _vehicle = Scene.FindWithTag(TruckContent.VehicleTag)?.GetComponent<Vehicle>();
        Differential? d = _vehicle?.Drivetrain.Find(differential);
        float speed = _vehicle?.ForwardSpeed ?? 0f;
        // A vehicle wholly in the air (over a crest) drives nothing: no side is shown spinning then.
        bool onGround = false;
        if (_vehicle != null)
            foreach (WheelCollider w in _vehicle.Wheels) onGround |= w.isGrounded;
        DriveState a = d == null || !onGround ? DriveState.Idle : Classify(d.OutputA, speed);
        DriveState b = d == null || !onGround ? DriveState.Idle : Classify(d.OutputB, speed);
        float dt = Clock.UnscaledDeltaTime;
        ShownA = Hold(a, ref _pendingA, ref _sinceA, ShownA, dt);
        ShownB = Hold(b, ref _pendingB, ref _sinceB, ShownB, dt);
        Paint();
        if (openIcon != null)
        {
            if (!_openColourKept) { _openColour = openIcon.Color; _openColourKept = true; }
            bool losing = d is { Type: DifferentialType.Open } && (ShownA == DriveState.Spinning) != (ShownB == DriveState.Spinning);
            openIcon.Color = losing ? SpinningColour : _openColour;
        }
    }

    private DriveState Hold(DriveState now, ref DriveState pending, ref float since, DriveState shown, float dt)
    {
        if (now == shown) { pending = now; since = 0f; return shown; }
        if (now != pending) { pending = now; since = 0f; }
        since += dt;
        return since >= holdSeconds ? now : shown;
    }

    private void Paint()
    {
        if (sideA != null) sideA.Color = ColourOf(ShownA);
        if (sideB != null) sideB.Color = ColourOf(ShownB);
    }

    public static Vector4 ColourOf(DriveState s) => s switch
    {
        DriveState.Pulling => PullingColour,
        DriveState.Spinning => SpinningColour,
        _ => IdleColour,
    };

    /// <summary>
    /// A side pulls when one of its wheels puts drive into the ground without spinning; it spins when a wheel's
    /// tread runs well ahead of the ground (in the air, or slipping in mud) and none pulls.
    /// </summary>
    public static DriveState Classify(IDriveShaft side, float vehicleSpeed)
    {
        bool pulls = false, spins = false;
        Visit(side, vehicleSpeed, ref pulls, ref spins);
        return pulls ? DriveState.Pulling : spins ? DriveState.Spinning : DriveState.Idle;
    }

    private static void Visit(IDriveShaft shaft, float speed, ref bool pulls, ref bool spins)
    {
        switch (shaft)
        {
            case Differential d:
                Visit(d.OutputA, speed, ref pulls, ref spins);
                Visit(d.OutputB, speed, ref pulls, ref spins);
                break;
            case WheelPhysics w:
                float tread = w.AngularVelocity * w.Radius;
                bool spinning = w.IsGrounded ? w.ForwardSlip > 0.5f : MathF.Abs(tread - speed) > 2f;
                if (spinning) spins = true;
                else if (w.IsGrounded && MathF.Abs(w.LastForwardForce) > 300f && tread * w.LastForwardForce >= 0f) pulls = true;
                break;
        }
    }
}
