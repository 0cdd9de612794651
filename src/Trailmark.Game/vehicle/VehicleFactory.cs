using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>Size and tuning of a built vehicle; the defaults are a 1.5 t four-wheel-drive pick-up.</summary>
public sealed record VehiclePlan
{
    public float Mass { get; init; } = 1500f;
    public Vector3 BodySize { get; init; } = new(1.8f, 0.8f, 4.2f);
    /// <summary>Centre of mass in the body's local axes (low, as a loaded truck's).</summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, -0.25f, 0.05f);
    public float Track { get; init; } = 1.6f;
    public float Wheelbase { get; init; } = 2.8f;
    /// <summary>Height of the wheel mounts below the body's centre.</summary>
    public float MountHeight { get; init; } = -0.1f;
    public float WheelRadius { get; init; } = 0.38f;
    public float SuspensionTravel { get; init; } = 0.3f;
    public float Spring { get; init; } = 40000f;
    public float Damper { get; init; } = 4500f;
    public float Horsepower { get; init; } = 120f;
    public float TopSpeed { get; init; } = 140f;
    public float BrakePower { get; init; } = 9000f;
}

/// <summary>
/// Builds a drivable vehicle: a rigid body with a box body, four wheel colliders ("WheelFL", "WheelFR", "WheelRL",
/// "WheelRR") and either the vehicle physics package (<see cref="BuildPhysicsVehicle"/>, with keyboard and gamepad
/// input and its differentials bound to the stored lock flags) or plain wheels for the simple controllers (<see cref="BuildChassis"/>). The root is tagged "Vehicle".
/// </summary>
public static class VehicleFactory
{
    public static readonly ImmutableArray<string> WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>The body and its four wheels, nothing driving them.</summary>
    public static GameObject BuildChassis(Scene scene, Vector3 position, Quaternion rotation, VehiclePlan? plan = null, string name = "vehicle")
    {
        plan ??= new VehiclePlan();
        GameObject root = scene.CreateObject(name, position, rotation);
        root.Tag = "Vehicle";
        var rb = root.AddComponent(new Rigidbody { Mass = plan.Mass });
        rb.CenterOfMass = plan.CenterOfMass;
        root.AddComponent(new BoxCollider { Size = plan.BodySize });
        var body = new RigidbodyVehicleBody(rb);
        float x = plan.Track / 2f, z = plan.Wheelbase / 2f;
        Vector3[] mounts = { new(-x, plan.MountHeight, z), new(x, plan.MountHeight, z), new(-x, plan.MountHeight, -z), new(x, plan.MountHeight, -z) };
        for (int i = 0; i < 4; i++)
        {
            GameObject w = scene.CreateObject(WheelNames[i], root.Transform);
            w.Transform.LocalPosition = mounts[i];
            var wc = w.AddComponent(new WheelCollider { Body = body });
            wc.radius = plan.WheelRadius;
            wc.suspensionDistance = plan.SuspensionTravel;
            wc.suspensionSpring = plan.Spring;
            wc.suspensionDamper = plan.Damper;
        }
        return root;
    }

    public static WheelCollider Wheel(GameObject root, int index) =>
        root.Transform.Find(WheelNames[index])!.GameObject.GetComponent<WheelCollider>()!;

    /// <summary>A vehicle driven by the vehicle physics package, with keyboard and gamepad input on it.</summary>
    public static Vehicle BuildPhysicsVehicle(Scene scene, Vector3 position, Quaternion rotation, VehiclePlan? plan = null, string name = "vehicle")
    {
        plan ??= new VehiclePlan();
        GameObject root = BuildChassis(scene, position, rotation, plan, name);
        var v = root.AddComponent(new Vehicle
        {
            frontLeft = Wheel(root, 0),
            frontRight = Wheel(root, 1),
            rearLeft = Wheel(root, 2),
            rearRight = Wheel(root, 3),
            differentialLocks = new StoredDriveChoices(scene.Engine.Prefs),
        });
        v.Setup();
        v.Horsepower = plan.Horsepower;
        v.TopSpeed = plan.TopSpeed;
        v.BrakePower = plan.BrakePower;
        root.AddComponent<KeyboardVehicleInput>();
        return v;
    }
}
