using System.Collections;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.cameras;

/// <summary>Orbit camera turned by dragging (one finger or the mouse), pinched or wheeled to zoom.</summary>
public sealed class CameraMove : Component
{
    public Transform? target;
    public float distance = 1.5f;
    public int cameraSpeed = 5;
    public float xSpeed = 175f;
    public float ySpeed = 75f;
    public float pinchSpeed;
    public float lastDist;
    public float curDist;
    public int yMinLimit = 10;
    public int yMaxLimit = 80;
    public float minDistance = 0.5f;
    public float maxDistance = 1.5f;
    public float x;
    public float y;
    public Touch touch;
    public bool canDrag;
    public bool isGarage;
    public float newXValue = -15f;
    public float yOffset;
    /// <summary>Least height of the camera above the ground under it, metres.</summary>
    public float groundClearance = 0.6f;

    private static readonly int GroundMask = 1 << Layers.Ground;
    private bool _startedUp, _startRunning;
    private bool _dragFromUi;

    /// <summary>Whether the start sequence has run to its end (it runs again if the camera was hidden before that).</summary>
    public bool StartedUp => _startedUp;

    public override void OnEnable()
    {
        // A camera switched off at once by the camera switcher loses its start sequence with it: run it when shown.
        if (_startedUp || _startRunning) return;
        _startRunning = true;
        StartSequence(StartUp());
    }

    public override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) _startRunning = false; // hiding the object stopped the sequence
    }

    private IEnumerator StartUp()
    {
        Vector3 e = Transform.EulerAngles;
        x = e.Y;
        y = e.X;
        // The orbit sets the rotation itself; a body on the camera must not tumble it between frames.
        if (GetComponent<Rigidbody>() is Rigidbody body) body.FreezeRotation = true;
        yield return Wait.Seconds(0.3f);
        if (!isGarage) target = Scene.FindWithTag("Player")?.Transform;
        x = newXValue;
        _startedUp = true;
        _startRunning = false;
    }

    public override void OnFrame()
    {
        if (!canDrag || GetComponent<Camera>() == null) return;
        // A level's vehicle is replaced when it is righted; pick up the new one rather than orbit a removed object.
        if (target != null && target.GameObject.IsDestroyed && !isGarage) target = Scene.FindWithTag("Player")?.Transform;
        if (target == null || target.GameObject.IsDestroyed) return;

        distance += Input.GetAxis("Mouse ScrollWheel") * distance;
        distance = Math.Clamp(distance, minDistance, maxDistance);

        IReadOnlyList<Touch> touches = Input.Touches;
        // A drag that began on an on-screen control (a pedal, a button) works that control, not the camera.
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Began) _dragFromUi = Scene.FindSystem<UiSystem>()?.PointerOverUi ?? false;
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved && !_dragFromUi)
        {
            touch = touches[0];
            x += touch.DeltaPosition.X * xSpeed * 0.02f;
            y -= touch.DeltaPosition.Y * ySpeed * 0.02f;
        }
        if (touches.Count > 1 && (touches[0].Phase == TouchPhase.Moved || touches[1].Phase == TouchPhase.Moved))
        {
            Touch t0 = touches[0], t1 = touches[1];
            curDist = Vector2.Distance(t0.Position, t1.Position);
            float d = Vector2.Distance(t0.DeltaPosition, t1.DeltaPosition);
            if (curDist > lastDist) distance += d * pinchSpeed / 10f;
            else distance -= d * pinchSpeed / 10f;
            lastDist = curDist;
        }
        if (touches.Count == 2)
        {
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }
        y = CameraAngles.ClampAngle(y, yMinLimit, yMaxLimit);

        Quaternion rotation = MathX.Euler(y, x, 0f);
        Vector3 t = target.Position;
        Vector3 wanted = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + new Vector3(t.X, t.Y + yOffset, t.Z);
        wanted = AboveGround(wanted, t.Y + yOffset);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(cameraSpeed, 0, 1));
        Transform.Rotation = rotation;
    }

    /// <summary>Lifts a camera position that would be in or just above the ground (a hill, a bank) to the clearance.</summary>
    private Vector3 AboveGround(Vector3 wanted, float pivotHeight)
    {
        if (groundClearance <= 0f) return wanted;
        float top = MathF.Max(wanted.Y, pivotHeight) + 50f;
        if (Scene.Physics().Raycast(new Vector3(wanted.X, top, wanted.Z), -Vector3.UnitY, out RaycastHit hit, top - wanted.Y + 200f, GroundMask)
            && wanted.Y < hit.Point.Y + groundClearance)
            wanted.Y = hit.Point.Y + groundClearance;
        return wanted;
    }
}

/// <summary>Lets on-screen controls switch the orbit camera's dragging on and off.</summary>
public sealed class DragCamera : Component
{
    public const string OrbitCameraName = "Camera-4-Orbit";

    public CameraMove? cm;

    public override void OnCreate() => StartSequence(FindOrbitCamera());

    private IEnumerator FindOrbitCamera()
    {
        yield return Wait.EndOfFrame;
        cm ??= Scene.Find(OrbitCameraName, includeInactive: true)?.GetComponent<CameraMove>();
        if (cm == null) Enabled = false;
    }

    public void EnableDrag(bool state)
    {
        if (cm != null) cm.canDrag = state;
    }
}
