using System.Numerics;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.menus;

/// <summary>Turns a driveable vehicle template into a model on a stand: held in place, brakes on, its own cameras off.</summary>
public static class Showroom
{
    public const string VehicleTag = "Vehicle";
    public const string PlayerTag = "Player";

    /// <summary>
    /// The garage shows the same templates the drives spawn. On the stand the body follows the stand's turn
    /// instead of falling or rolling, the keys that work the menu do not drive it, and its chase, driver and orbit
    /// cameras stay off (each gets a <see cref="MenuCamera"/>) so the garage camera is the one seen.
    /// </summary>
    public static void Park(GameObject vehicle)
    {
        Rigidbody? main = vehicle.GetComponent<Rigidbody>();
        foreach (Rigidbody body in vehicle.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            body.IsKinematic = true;
            // Shown as simulated: a blended (one step behind) pose would be what the next turn starts from.
            body.Interpolation = RigidbodyInterpolation.None;
        }
        // Its wheels rest on the floor it was placed on: lift the body by how far they reach below it at rest.
        WheelCollider[] wheels = vehicle.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        if (wheels.Length > 0)
        {
            float perWheel = (main?.Mass ?? 1500f) / wheels.Length * 9.81f;
            float lowest = float.MaxValue;
            foreach (WheelCollider w in wheels)
            {
                float sag = w.suspensionSpring > 0f ? Math.Clamp(perWheel / w.suspensionSpring, 0f, w.suspensionDistance) : w.suspensionDistance;
                Vector3 mount = vehicle.Transform.InverseTransformPoint(w.MountPoint);
                lowest = MathF.Min(lowest, mount.Y - (w.suspensionDistance - sag) - w.radius);
            }
            vehicle.Transform.Position += vehicle.Transform.Up * -lowest;
        }
        // The stand's turn, 0.3° a frame; the body is kinematic, so it follows its transform.
        if (vehicle.GetComponent<myRotateCar>() == null) vehicle.AddComponent(new myRotateCar());
        foreach (Vehicle v in vehicle.GetComponentsInChildren<Vehicle>(includeInactive: true))
            v.SetCommands(0f, 0f, 0f, true);
        // Turning on the stand slides the tyres over it: no skid marks, spray or squeal for that.
        foreach (skidMarks m in vehicle.GetComponentsInChildren<skidMarks>(includeInactive: true)) m.Enabled = false;
        foreach (SkidMarks m in vehicle.GetComponentsInChildren<SkidMarks>(includeInactive: true)) m.Enabled = false;
        foreach (ParticleEmitter e in vehicle.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.Emission.Enabled = false;
        foreach (CameraSwitcher s in vehicle.GetComponentsInChildren<CameraSwitcher>(includeInactive: true))
            s.switchingAllowed = false;
        foreach (Camera cam in vehicle.GetComponentsInChildren<Camera>(includeInactive: true))
            if (cam.GameObject.GetComponent<MenuCamera>() == null) cam.GameObject.AddComponent(new MenuCamera());
    }

    /// <summary>
    /// Takes the shown vehicle off the stand: the objects tagged "Player" and "Vehicle" (and a second "Vehicle"
    /// if one is still found). Objects already on their way out this frame do not count. What goes is hidden at
    /// once: until the end of the frame it would stand in the same place as the next vehicle, and its wheels
    /// would find that one's body under them.
    /// </summary>
    public static void RemoveShown(Scene scene)
    {
        if (FindLive(scene, PlayerTag) is { } player) Remove(scene, player);
        if (FindLive(scene, VehicleTag) is { } vehicle) Remove(scene, vehicle);
        if (FindLive(scene, VehicleTag) is { } another) Remove(scene, another);
    }

    /// <summary>Switches a shown vehicle's own cameras off for good, where the scene's camera is the one seen.</summary>
    public static void CamerasOff(GameObject vehicle)
    {
        foreach (CameraSwitcher s in vehicle.GetComponentsInChildren<CameraSwitcher>(includeInactive: true)) s.Enabled = false;
        foreach (Camera cam in vehicle.GetComponentsInChildren<Camera>(includeInactive: true))
        {
            cam.Enabled = false;
            cam.GameObject.SetActive(false);
        }
    }

    private static void Remove(Scene scene, GameObject go)
    {
        go.SetActive(false);
        scene.Destroy(go);
    }

    private static GameObject? FindLive(Scene scene, string tag)
    {
        foreach (GameObject go in scene.FindObjectsWithTag(tag))
            if (!go.IsMarkedForDestroy) return go;
        return null;
    }
}
