using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Game.rendering;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.content;

/// <summary>Where the vehicle finds the on-screen controls it is driven by (they live on the level's canvas).</summary>
public sealed record DrivingControls(IHoldable? Throttle, IHoldable? Brake, IHoldable? Left, IHoldable? Right, SteeringWheelControl? Wheel);

/// <summary>
/// What every vehicle of the fleet shares: its tags, the names of its cameras, the dirt and dust its wheels throw.
/// The vehicles themselves come from <see cref="VehicleCatalogue"/>.
/// </summary>
public static class TruckContent
{
    public const string VehicleTag = "Vehicle";
    public const string PlayerTag = "Player";
    public const string ChaseCameraName = "Camera-1-Chase";
    public const string DriverCameraName = "Camera-2-Driver";
    public const string OrbitCameraName = DragCamera.OrbitCameraName;

    /// <summary>Half the distance between the left and right wheels of the first pickup (vehicle 0), metres.</summary>
    public static float Track => VehicleDesigns.All[0].Track / 2f;

    /// <summary>Half the wheelbase of the first pickup, metres.</summary>
    public static float HalfBase => VehicleDesigns.All[0].Wheelbase / 2f;

    public static float WheelRadius => VehicleDesigns.All[0].WheelRadius;

    /// <summary>The first pickup (vehicle 0) in <paramref name="paint"/>, at the origin facing +z.</summary>
    public static GameObject Build(Scene scene, Vector4 paint, DrivingControls? controls)
    {
        VehicleDesign d = VehicleDesigns.All[0];
        GameObject root = VehicleBuilder.Build(scene, d with { Paints = [paint, .. d.Paints[1..]] }, controls);
        return root;
    }

    /// <summary>A vehicle table of <paramref name="count"/> templates indexed by vehicle id, from the fleet's catalogue.</summary>
    public static Prefab[] Table(Func<Scene, DrivingControls?> controls, int count = VehicleCatalogue.Count) =>
        Enumerable.Range(0, count).Select(id => Prefab(id, controls)).ToArray();

    /// <summary>The catalogue's template of vehicle <paramref name="id"/>.</summary>
    public static Prefab Prefab(int id, Func<Scene, DrivingControls?> controls) => VehicleCatalogue.Template(id, controls);

    /// <summary>The skid template: a spray of dirt that rides with a sliding wheel and fades away afterwards.</summary>
    public static readonly Prefab DirtSpray = Effect("dirt spray", "DirtSpray", 25f, () => new ParticleEmitter
    {
        StartColor = new Vector4(0.35f, 0.27f, 0.18f, 0.7f),
        EndColor = new Vector4(0.4f, 0.32f, 0.22f, 0f),
        Lifetime = 0.9f,
        StartSpeed = 2f,
        StartSize = 0.15f,
        EndSize = 0.45f,
        Gravity = new Vector3(0, -6f, 0),
        MaxParticles = 40,
    });

    /// <summary>The road effect: pale dust kicked off the gravel.</summary>
    public static readonly Prefab RoadDust = Effect("road dust", "RoadDust", 20f, () => new ParticleEmitter
    {
        StartColor = new Vector4(0.78f, 0.74f, 0.66f, 0.5f),
        EndColor = new Vector4(0.8f, 0.78f, 0.72f, 0f),
        Lifetime = 1.6f,
        StartSize = 0.4f,
        EndSize = 2f,
        MaxParticles = 50,
    });

    /// <summary>A wheel effect: an object with a fresh emitter from <paramref name="emitter"/> sending out
    /// <paramref name="rate"/> particles a second, gone six seconds after it is made.</summary>
    private static Prefab Effect(string name, string objectName, float rate, Func<ParticleEmitter> emitter) => new(name, scene =>
    {
        GameObject go = scene.CreateObject(objectName);
        var e = go.AddComponent(emitter());
        e.Emission.RateOverTime = rate;
        go.AddComponent(new destroyAfter { destroyTime = 6f });
        return go;
    });

}

/// <summary>Puts each visible wheel onto its collider's pose every frame.</summary>
public sealed class WheelModels : Component
{
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public GameObject[] models = Array.Empty<GameObject>();

    public override void OnLateFrame()
    {
        for (int i = 0; i < wheels.Length && i < models.Length; i++)
        {
            wheels[i].GetWorldPose(out Vector3 p, out Quaternion q);
            models[i].Transform.SetPositionAndRotation(p, q);
        }
    }
}

/// <summary>Pitches the engine hum with the revs: from <see cref="idlePitch"/> at a standstill up by <see cref="pitchRange"/> at the rev limit.</summary>
public sealed class EngineSound : Component
{
    public Vehicle? vehicle;
    public AudioSource? source;
    public float idlePitch = 0.6f;
    public float pitchRange = 1.2f;

    public override void OnFrame()
    {
        if (vehicle == null || source == null) return;
        float rpm = vehicle.Drivetrain.EngineRpm;
        source.pitch = idlePitch + Math.Clamp(rpm / Math.Max(1f, vehicle.Motor.MaxRpm), 0f, 1f) * pitchRange;
        source.volume = 0.25f + 0.3f * vehicle.Throttle;
    }
}
