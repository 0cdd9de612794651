using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.content;

/// <summary>
/// The cab of a vehicle driven by the vehicle physics: turns the steering-wheel model with the front wheels,
/// lights the brake lights while braking, cycles the cameras (C key, the pad's Y, or the on-screen button), sounds the
/// horn (H or the pad's X, held) and
/// shows the driver's arms only in the driver's view. It is what the hands, skid marks and chase camera read.
/// </summary>
public sealed class VehicleCab : Component, IPlayerCar, IVelocitySource
{
    public const string TintColor = "_TintColor";
    public const int DriverView = 1;

    public Vehicle? vehicle;
    public Transform? steerWheel;
    /// <summary>Steering-wheel turns per degree of front-wheel lock.</summary>
    public float steeringRatio = 10f;
    public GameObject[] backLights = Array.Empty<GameObject>();
    /// <summary>White lamps lit while the gearbox is in reverse.</summary>
    public GameObject[] reverseLights = Array.Empty<GameObject>();
    public Vector4 reverseColor = new(1f, 1f, 0.95f, 1f);
    public Vector4 brakeColor = new(1f, 0.08f, 0.05f, 1f);
    public CameraSwitcher? cameras;
    public GameObject? handsObject;
    public bool isControlled = true;
    public VehicleHorn? horn;

    private Quaternion _wheelRest = Quaternion.Identity;
    private float _wheelAngle;

    public bool controlled => isControlled;
    public float steerWheelAngle => _wheelAngle;
    public Vector3 Velocity => vehicle?.Body?.Velocity ?? Vector3.Zero;

    /// <summary>Whether the brake lights are lit this frame.</summary>
    public bool Braking { get; private set; }

    /// <summary>Whether the reverse lights are lit this frame.</summary>
    public bool Reversing { get; private set; }

    public override void OnCreate()
    {
        vehicle ??= GetComponent<Vehicle>();
        if (steerWheel != null) _wheelRest = steerWheel.LocalRotation;
        if (cameras != null) cameras.Switched += OnCameraSwitched;
        ShowHandsFor(cameras?.CurrentIndex ?? 0);
    }

    public override void OnDestroyed()
    {
        if (cameras != null) cameras.Switched -= OnCameraSwitched;
    }

    private void OnCameraSwitched(int cameraIndex)
    {
        ShowHandsFor(cameraIndex);
        AlignOrbit(cameraIndex);
    }

    // By the camera, not its place: a trailer's hitch view joins the list in front of the driver's view.
    private void ShowHandsFor(int cameraIndex) => handsObject?.SetActive(cameras == null
        ? cameraIndex == DriverView
        : cameraIndex >= 0 && cameraIndex < cameras.cameras.Length && cameras.cameras[cameraIndex]?.Name == TruckContent.DriverCameraName);

    /// <summary>The orbit view opens from behind the vehicle, where the chase camera was, whichever way it faces.</summary>
    private void AlignOrbit(int cameraIndex)
    {
        if (cameras == null || cameraIndex < 0 || cameraIndex >= cameras.cameras.Length) return;
        CameraMove? orbit = cameras.cameras[cameraIndex]?.GetComponent<CameraMove>();
        if (orbit == null || orbit.isGarage) return;
        float heading = Transform.EulerAngles.Y;
        orbit.x = heading;
        if (!orbit.StartedUp) orbit.newXValue = heading;
    }

    public void NextCamera() => cameras?.NextCamera();

    public override void OnFrame()
    {
        // The camera key rests while something is open over the drive (the pause screen, an advert, a list).
        bool free = UiSystem.Of(Scene).TopModalObject == null;
        if (isControlled && Input.GetActionDown(DriveAction.Camera) && free)
            NextCamera();
        // The horn sounds while its key or button (H or the pad's X unless rebound) is held, and stops with a screen over the drive.
        horn ??= GetComponent<VehicleHorn>();
        if (horn != null)
        {
            if (isControlled && free && Input.GetAction(DriveAction.Horn)) horn.HornOn();
            else horn.HornOff();
        }
        if (vehicle == null) return;

        float lockAngle = vehicle.frontLeft?.steerAngle ?? 0f;
        _wheelAngle = lockAngle * steeringRatio;
        if (steerWheel != null) steerWheel.LocalRotation = _wheelRest * MathX.AngleAxis(_wheelAngle, Vector3.UnitY);

        Braking = vehicle.BrakeInput > 0.05f || vehicle.HandbrakeInput;
        Vector4 c = brakeColor with { W = Braking ? 1f : 0.35f };
        foreach (GameObject light in backLights)
            light?.GetComponent<MeshRenderer>()?.Material?.SetColor(TintColor, c);
        Reversing = vehicle.Gearbox.Gear < 0;
        Vector4 rc = reverseColor with { W = Reversing ? 1f : 0f };
        foreach (GameObject light in reverseLights)
            light?.GetComponent<MeshRenderer>()?.Material?.SetColor(TintColor, rc);
    }
}
