using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>
/// A trailer on unpowered wheels: keeps its wheel models on the wheel colliders and, once coupled, gives every
/// wheel on the ground a tiny motor torque so that it rolls freely behind the towing vehicle.
/// </summary>
public sealed class Trailer : Component
{
    /// <summary>Motor torque of a coupled trailer's wheel on the ground (N m): just enough to free the bearings.</summary>
    public const float RollingTorque = 0.5f;

    public WheelCollider[] Wheel_Colliders = Array.Empty<WheelCollider>();
    public Transform[] Wheel_Transforms = Array.Empty<Transform>();
    public Rigidbody? rigid;
    public Vector3 centerOfMass;
    public bool isActive;

    /// <summary>The blinkers, switched with <see cref="isActive"/>; found on the trailer when not set.</summary>
    public FlashingLights? flashingLights;

    /// <summary>The hitch view that joins the vehicle's camera list while the trailer is near or coupled.</summary>
    public GameObject? hitchCamera;

    /// <summary>Whether this trailer has been coupled in this drive (a second coupling, after the vehicle was put
    /// back on its wheels, must not advance the course again).</summary>
    public bool WasCoupled { get; private set; }

    private Joint? _joint;

    /// <summary>The trailer's joint (on this object).</summary>
    public Joint? Joint => _joint ??= GetComponent<Joint>();

    public override void OnCreate()
    {
        if (Wheel_Colliders.Length > 0 && Wheel_Colliders[0]?.AttachedRigidbody is { } body) body.CenterOfMass = centerOfMass;
        rigid = GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();
        if (rigid != null) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
        flashingLights ??= GetComponentInChildren<FlashingLights>(true);
        if (flashingLights != null) flashingLights.Enabled = isActive;
        if (Joint is { } joint) joint.Broken += _ => Release();
    }

    /// <summary>Lets go of the vehicle: the joint is switched off (with no body to hold it would pin the trailer
    /// to the world) and the trailer waits to be coupled again.</summary>
    private void Release()
    {
        SetActive(false);
        if (Joint is { } joint) joint.Enabled = false;
        // The hitch view leaves the camera list it was in (the chase camera takes over if it was showing); with the
        // vehicle gone there is no list, and the view must not stay on beside the new vehicle's cameras.
        if (hitchCamera == null) return;
        foreach (CameraSwitcher switcher in Scene.FindObjectsOfType<CameraSwitcher>())
        {
            if (Array.IndexOf(switcher.cameras, hitchCamera) >= 0) HitchCameras.Remove(switcher, hitchCamera);
        }
        hitchCamera.SetActive(false);
    }

    public override void OnFrame()
    {
        // The vehicle it was coupled to is gone (put back on its wheels as a fresh copy): wait for the new one.
        if (isActive && Joint is { Enabled: true } j && (j.ConnectedBody == null || j.ConnectedBody.IsDestroyed)) Release();
        int n = Math.Min(Wheel_Colliders.Length, Wheel_Transforms.Length);
        for (int i = 0; i < n; i++)
        {
            if (Wheel_Colliders[i] == null || Wheel_Transforms[i] == null) continue;
            Wheel_Colliders[i].GetWorldPose(out Vector3 p, out Quaternion q);
            Wheel_Transforms[i].Position = p;
            Wheel_Transforms[i].Rotation = q;
        }
        if (Wheel_Colliders.Length == 0) return;
        // An uncoupled trailer gets nothing, so a trailer let go of does not keep its last torque.
        foreach (WheelCollider w in Wheel_Colliders)
            if (w != null) w.motorTorque = isActive && w.isGrounded ? RollingTorque : 0f;
    }

    /// <summary>Couples (true) or uncouples (false): the blinkers follow, and the two joined bodies collide only
    /// while coupled.</summary>
    public void SetActive(bool state)
    {
        isActive = state;
        if (state) WasCoupled = true;
        if (flashingLights != null) flashingLights.Enabled = state;
        if (Joint is { } joint) joint.EnableCollision = state;
    }
}
