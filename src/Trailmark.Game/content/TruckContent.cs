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

/// <summary>
/// The engine's voice: two loops of its class's engine, one on load and one off load, both played at the pitch of
/// the engine's speed (pitch 1 at <see cref="referenceRpm"/>) and cross-faded by the load. The load is the throttle
/// while the clutch carries it, and nothing while the gearbox shifts, so each gear change is heard as the revs
/// and the roar drop together and come back in the next gear.
/// </summary>
public sealed class EngineSound : Component
{
    public Vehicle? vehicle;

    /// <summary>The on-load loop.</summary>
    public AudioSource? source;

    /// <summary>The off-load loop (coasting, idling, shifting).</summary>
    public AudioSource? offLoad;

    /// <summary>Engine speed at which both loops play at their own pitch.</summary>
    public float referenceRpm = 2000f;

    /// <summary>The pitch at idle: the idle speed over <see cref="referenceRpm"/>.</summary>
    public float idlePitch = 0.4f;

    /// <summary>The fundamental of the loops at pitch 1, Hz.</summary>
    public float clipHz = ClipSynth.EngineLightHz;

    /// <summary>The fundamental heard at idle, Hz.</summary>
    public float IdleHz => idlePitch * clipHz;

    /// <summary>Loudness of the whole engine at full load and full revs, 0..1.</summary>
    public float level = 0.9f;

    /// <summary>Seconds the load takes to follow the pedal (so a shift is a dip, not a click).</summary>
    public float loadLag = 0.06f;

    public float Load { get; private set; }

    public override void OnFrame()
    {
        if (vehicle == null || source == null) return;
        VehicleEngine motor = vehicle.Motor;
        float rpm = MathF.Max(vehicle.Drivetrain.EngineRpm, motor.IdleRpm);
        float pitch = rpm / MathF.Max(1f, referenceRpm);
        bool reversing = vehicle.Gearbox.Gear < 0;
        float pedal = reversing ? vehicle.BrakeInput : vehicle.Throttle;
        float target = vehicle.Gearbox.Shifting ? 0f : Math.Clamp(pedal, 0f, 1f);
        float dt = Clock.DeltaTime;
        Load += (target - Load) * (dt <= 0f ? 0f : 1f - MathF.Exp(-dt / MathF.Max(loadLag, 1e-3f)));
        float revs = Math.Clamp((rpm - motor.IdleRpm) / MathF.Max(1f, motor.MaxRpm - motor.IdleRpm), 0f, 1f);

        source.pitch = pitch;
        source.volume = level * Load * (0.55f + 0.45f * revs);
        if (offLoad != null)
        {
            offLoad.pitch = pitch;
            offLoad.volume = level * (1f - Load) * (0.4f + 0.3f * revs);
        }
    }
}
