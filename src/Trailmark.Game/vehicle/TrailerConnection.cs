using Trailmark.Game.cameras;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>
/// The coupling trigger at the towing vehicle's tow ball: when the trailer's "Connect_Trigger" touches it, it joins
/// the trailer to the vehicle, advances the course the trailer belongs to, and removes itself, so it couples once.
/// </summary>
public sealed class TrailerConnection : Component
{
    public const string DefaultConnectionName = "Connect_Trigger";

    /// <summary>The trailer's joint object, carrying its <see cref="Platform.Physics.Joint"/> and <see cref="Trailer"/>.</summary>
    public GameObject? cJoint;
    public string connectionName = DefaultConnectionName;
    public AudioSource? connectionSound;
    /// <summary>The towing vehicle's body, found at creation.</summary>
    public Rigidbody? player;
    public GameObject?[] brakeLights = new GameObject?[2];
    public GameObject?[] reverseLights = new GameObject?[2];
    public GameObject?[] flashLights = new GameObject?[2];

    /// <summary>Added to the chase camera's distance and height while towing (m).</summary>
    public float chaseDistance = 5f, chaseHeight = 1f;

    private bool _coupled;

    public override void OnCreate()
    {
        // The body this hitch is mounted on is the one that tows; the "Player" object is only asked when there is none.
        player = GetComponentInParent<Rigidbody>() ?? Scene.FindWithTag(TruckContent.PlayerTag)?.GetComponentInParent<Rigidbody>();
        connectionSound ??= GetComponent<AudioSource>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (_coupled || other.GameObject.Name != connectionName) return;
        Trailer? trailer = cJoint?.GetComponent<Trailer>();
        // Only the trailer this hitch was fitted for: another trailer's eye brushing past is not coupled.
        if (trailer == null || other.GetComponentInParent<Trailer>() != trailer || player == null) return;
        if (trailer.isActive) return;
        _coupled = true;

        if (!trailer.WasCoupled) CourseOf(cJoint!)?.NextCheckpoint();

        // The trailer stays a scene object of its own: under the vehicle, a respawn of the vehicle would take it
        // along, and its wheels would share out the vehicle's weight with the vehicle's.
        if (cJoint!.GetComponent<Joint>() is { } joint)
        {
            joint.ConnectedBody = player;
            // The eye goes onto the ball, wherever in the ball's reach it touched.
            joint.ConnectedAnchor = player.Transform.InverseTransformPoint(Transform.Position);
            joint.Enabled = true;
        }
        connectionSound?.Play();
        trailer.SetActive(true);

        CameraSwitcher? switcher = GetComponentInParent<CameraSwitcher>() ?? Scene.FindObjectOfType<CameraSwitcher>();
        if (switcher != null)
        {
            if (trailer.hitchCamera != null) HitchCameras.Insert(switcher, trailer.hitchCamera);
            HitchCameras.Force(switcher, 0, allowAfter: true);
        }

        // The trailer's lamps join the vehicle's: they light with its brakes and reverse gear, and the vehicle's own
        // lamps keep working.
        if (GetComponentInParent<VehicleCab>() is { } cab)
        {
            cab.backLights = Join(cab.backLights, brakeLights);
            cab.reverseLights = Join(cab.reverseLights, reverseLights);
        }
        other.GetComponentInParent<FlashingLights>()?.SetLights(flashLights.Take(2).ToArray());

        // The chase camera stands back far enough to see the trailer behind the vehicle, not from inside it.
        foreach (CarSmoothFollow chase in player.GetComponentsInChildren<CarSmoothFollow>(true))
        {
            chase.distance += chaseDistance;
            chase.height += chaseHeight;
        }

        Scene.Destroy(GameObject);
    }

    /// <summary>The course a trailer belongs to: the one it was placed under, else the course being driven.</summary>
    public static CheckpointManager? CourseOf(GameObject trailer) => CheckpointManager.Of(trailer);

    private static GameObject[] Join(GameObject[] own, GameObject?[] added) =>
        own.Concat(added.Take(2).Where(l => l != null && !own.Contains(l)).Select(l => l!)).ToArray();
}
