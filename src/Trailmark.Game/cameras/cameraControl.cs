/*
 * Adds mouse movement to a yaw and pitch, eases a second pair of angles after them and places the
 * object tagged as main camera at a distance from the target. This component's own transform only
 * supplies the starting angles. Input is ignored unless the car is controlled and the target is
 * alive.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.cameras;

/// <summary>Mouse orbit of the main camera round the player's car, with smoothed angles.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class cameraControl : Component
{
    public IPlayerCar? car1;
    public Transform? target;
    public float xSpeed;
    public float ySpeed;
    public float zoomSpeed = 0.1f;
    public float minValueY = -20f;
    public float maxValueY = 80f;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    public float distance = 5f;
    public float x;
    public float y;
    public float tempX;
    public float tempY;
    public float smoothTime = 0.1f;
    public float xSmooth;
    public float ySmooth;

    public override void OnCreate()
    {
        Vector3 e = Transform.EulerAngles;
        x = e.Y;
        y = e.X;
    }

    public override void OnFrame()
    {
        if (car1 == null || !car1.controlled || target == null || target.GameObject.IsDestroyed) return;
        float dt = Clock.DeltaTime;
        // Yaw is never wrapped, so the plain smoother takes no jump at a full turn: 350 to 370 is
        // a 20 degree move.
        x += Input.GetAxis("Mouse X") * xSpeed;
        y -= Input.GetAxis("Mouse Y") * ySpeed;
        tempX = MathX.SmoothDamp(tempX, x, ref xSmooth, smoothTime, dt);
        tempY = MathX.SmoothDamp(tempY, y, ref ySmooth, smoothTime, dt);
        distance -= Input.GetAxis("Mouse ScrollWheel") * zoomSpeed;
        y = CameraAngles.ClampAngle(y, minValueY, maxValueY);
        rotation = MathX.Euler(tempY, tempX, 0f);
        position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position;

        // Looked up after the angles advance, so they keep following the mouse while no main
        // camera is found.
        Transform? main = Scene.FindWithTag(Camera.MainCameraTag)?.Transform;
        if (main == null) return;
        main.Rotation = rotation;
        main.Position = position;
    }
}
