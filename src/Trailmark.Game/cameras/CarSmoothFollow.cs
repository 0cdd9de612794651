/*
 * Each late frame eases the camera's yaw and height towards the target's and places it behind on
 * the eased yaw, facing the target. Yaw and height are read back from the transform, so moving the
 * camera elsewhere changes where the easing resumes; distance and the smoothing velocities persist
 * in fields. Without a live target the camera stays where it is.
 */
using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.cameras;

/// <summary>The chase camera: swings round behind the vehicle's heading, follows its height with a lag and pulls back with speed.</summary>
public sealed class CarSmoothFollow : Component
{
    public Transform? target;
    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float lookAtHeight;
    public IVelocitySource? parentRigidbody;
    public float rotationSnapTime = 0.3f;
    public float distanceSnapTime;
    public float distanceMultiplier;
    public Vector3 lookAtVector;
    public float usedDistance;
    public float wantedRotationAngle;
    public float currentRotationAngle;
    public float wantedHeight;
    public float currentHeight;
    public Vector3 wantedPosition;
    /// <summary>
    /// Smoothing state passed by ref and carried between frames: this one belongs to the yaw,
    /// zVelocity to the distance.
    /// </summary>
    public float yVelocity;
    public float zVelocity;

    public override void OnCreate() => lookAtVector = new Vector3(0f, lookAtHeight, 0f);

    public override void OnLateFrame()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        float dt = Clock.DeltaTime;
        Vector3 targetPos = target.Position;

        wantedHeight = targetPos.Y + height;
        currentHeight = Transform.Position.Y;
        wantedRotationAngle = target.EulerAngles.Y;
        currentRotationAngle = Transform.EulerAngles.Y;

        currentRotationAngle = MathX.SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, dt);
        // The clamp stops a long frame overshooting: damping 2 closes 1/30 of the gap in 1/60 s,
        // and all of it from 0.5 s.
        currentHeight += (wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f);

        wantedPosition = new Vector3(targetPos.X, currentHeight, targetPos.Z);
        float speed = parentRigidbody?.Velocity.Length() ?? 0f;
        // The distance goes through the angle smoother as well; at these distances the wrap never comes into play.
        usedDistance = MathX.SmoothDampAngle(usedDistance, distance + speed * distanceMultiplier, ref zVelocity, distanceSnapTime, dt);
        // Yaw-only rotation keeps the offset horizontal, so the eased height survives.
        wantedPosition += Vector3.Transform(new Vector3(0f, 0f, -usedDistance), MathX.Euler(0f, currentRotationAngle, 0f));

        Transform.Position = wantedPosition;
        Transform.LookAt(targetPos + lookAtVector, Vector3.UnitY);
    }
}
