using System.Collections;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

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

    public override void OnCreate() => StartSequence(StartUp());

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
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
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
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(cameraSpeed, 0, 1));
        Transform.Rotation = rotation;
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
