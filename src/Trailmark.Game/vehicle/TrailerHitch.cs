using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Game.vehicle;

/// <summary>
/// Fits the player's vehicle with a tow ball and the coupling trigger for this trailer. The vehicle is spawned by
/// the course (or put back on its wheels by the pause menu) after the trailer was placed, so the fitting is done
/// whenever an uncoupled trailer finds a vehicle without one.
/// </summary>
public sealed class TrailerHitch : Component
{
    public const string TowBallName = "TowBall";
    public const string CouplingName = "TrailerCoupling";

    public Trailer? trailer;
    public string vehicleTag = TruckContent.VehicleTag;
    public GameObject?[] brakeLights = new GameObject?[2];
    public GameObject?[] reverseLights = new GameObject?[2];
    public GameObject?[] flashLights = new GameObject?[2];
    public AudioClip? connectionClip;
    /// <summary>Radius of the coupling trigger at the ball (m).</summary>
    public float reach = 0.2f;

    private GameObject? _fitted;

    /// <summary>The vehicle last fitted.</summary>
    public GameObject? Vehicle => _fitted;

    public override void OnCreate() => trailer ??= GetComponent<Trailer>();

    public override void OnFrame()
    {
        if (trailer == null || trailer.isActive) return;
        if (_fitted != null && !_fitted.IsDestroyed) return;
        GameObject? vehicle = Scene.FindWithTag(vehicleTag);
        if (vehicle == null) return;
        Fit(vehicle);
    }

    /// <summary>Where a vehicle's tow ball sits in its own frame: just behind the middle of its body's rear face,
    /// a little below the body's centre.</summary>
    public static Vector3 BallPosition(GameObject vehicle)
    {
        BoxCollider? hull = vehicle.GetComponent<BoxCollider>();
        Vector3 size = hull?.Size ?? new Vector3(1.8f, 0.7f, 4.5f), centre = hull?.Center ?? Vector3.Zero;
        return new Vector3(0f, centre.Y - 0.25f, centre.Z - size.Z / 2f - 0.15f);
    }

    private void Fit(GameObject vehicle)
    {
        _fitted = vehicle;
        Transform t = vehicle.Transform;
        Vector3 at = BallPosition(vehicle);
        if (t.Find(TowBallName) == null)
        {
            GameObject ball = Scene.CreateObject(TowBallName, t);
            ball.Transform.LocalPosition = at;
            var shape = new MeshBuilder();
            shape.Sphere(Vector3.Zero, 0.06f, 8, 10);
            shape.Box(new Vector3(0f, -0.07f, 0.1f), new Vector3(0.07f, 0.07f, 0.26f));
            TrailerContent.AddMesh(ball, shape, TrailerContent.Steel());
        }
        if (vehicle.GetComponentInChildren<TrailerConnection>(true) != null) return;
        GameObject hitch = Scene.CreateObject(CouplingName, t);
        hitch.Transform.LocalPosition = at;
        hitch.AddComponent(new SphereCollider { Radius = reach, IsTrigger = true });
        if (connectionClip != null) hitch.AddComponent(new AudioSource { clip = connectionClip, playOnAwake = false, volume = 0.8f });
        hitch.AddComponent(new TrailerConnection
        {
            cJoint = trailer!.GameObject,
            brakeLights = brakeLights,
            reverseLights = reverseLights,
            flashLights = flashLights,
        });
    }
}

/// <summary>The view of the hitch: straight above the tow ball, looking back and down past it, so the player sees
/// the ball at the bottom of the picture and the trailer's eye coming in from the top while backing.</summary>
public sealed class HitchView : Component
{
    public string vehicleTag = TruckContent.VehicleTag;
    /// <summary>Height of the view above the ball (m).</summary>
    public float height = 2.2f;
    /// <summary>How far behind the ball the view is aimed (m).</summary>
    public float aimBehind = 1.2f;

    private Transform? _ball;

    public override void OnEnable() => Place();
    public override void OnLateFrame() => Place();

    private void Place()
    {
        if (_ball == null || _ball.GameObject.IsDestroyed)
            _ball = Scene.FindWithTag(vehicleTag)?.Transform.Find(TrailerHitch.TowBallName);
        if (_ball == null) return;
        Vector3 back = _ball.Parent!.Forward;
        back = new Vector3(-back.X, 0f, -back.Z);
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        Vector3 ball = _ball.Position;
        Transform.Position = ball + new Vector3(0f, height, 0f);
        Transform.LookAt(ball + back * aimBehind);
    }
}
