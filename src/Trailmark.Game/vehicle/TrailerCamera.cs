using Trailmark.Game.content;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>
/// The zone in front of a waiting trailer: while the player's vehicle is inside, the view of the hitch is forced
/// (it joins the camera list at <see cref="cameraIndex"/>) and the course's checkpoints are shown; leaving it goes
/// back to the chase camera. The guiding arrow goes at the first arrival.
/// </summary>
public sealed class TrailerCamera : Component
{
    public CameraSwitcher? manager;
    public int cameraIndex = HitchCameras.Index;
    public GameObject? helpArrow;
    public GameObject? checkPoints;
    /// <summary>The trailer this zone belongs to (its hitch view); found up the hierarchy when not set.</summary>
    public Trailer? trailer;

    // The vehicle's colliders (body, cab, wheels) come and go one by one; the vehicle is inside while any is.
    private readonly HashSet<Collider> _inside = new();

    /// <summary>Whether the player's vehicle is in the zone.</summary>
    public bool PlayerInside => _inside.Count > 0;

    public override void OnCreate()
    {
        checkPoints?.SetActive(false);
        trailer ??= GetComponentInParent<Trailer>();
        manager ??= Scene.FindObjectOfType<CameraSwitcher>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || !_inside.Add(other) || _inside.Count != 1) return;
        CameraSwitcher? switcher = Switcher();
        if (switcher != null)
        {
            if (trailer?.hitchCamera != null) HitchCameras.Insert(switcher, trailer.hitchCamera, cameraIndex);
            HitchCameras.Force(switcher, cameraIndex, allowAfter: false);
        }
        checkPoints?.SetActive(true);
        if (helpArrow != null)
        {
            Scene.Destroy(helpArrow);
            helpArrow = null;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other) || _inside.Count != 0) return;
        CameraSwitcher? switcher = Switcher();
        if (switcher == null) return;
        HitchCameras.Force(switcher, 0, allowAfter: true);
        // The hitch view stays in the list only while the trailer is coupled.
        if (trailer is { isActive: false, hitchCamera: { } cam }) HitchCameras.Remove(switcher, cam);
    }

    public override void OnFrame()
    {
        // A vehicle put back on its wheels is a new object: what it left inside never says goodbye.
        if (_inside.Count > 0) _inside.RemoveWhere(c => c.IsDestroyed || !c.IsActiveAndEnabled);
    }

    private CameraSwitcher? Switcher()
    {
        if (manager == null || manager.IsDestroyed)
        {
            manager = Scene.FindWithTag(TruckContent.VehicleTag)?.GetComponent<CameraSwitcher>()
                                                             ?? Scene.FindObjectOfType<CameraSwitcher>();
        }

        return manager;
    }

    /// <summary>A collider of the player's vehicle: its own object or one above it is tagged "Player", or it moves
    /// with the body of the object tagged "Player" (the vehicle's orbit pivot).</summary>
    private bool IsPlayer(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.Tag == TruckContent.PlayerTag) return true;
        Rigidbody? body = c.AttachedRigidbody;
        if (body == null) return false;
        GameObject? player = Scene.FindWithTag(TruckContent.PlayerTag);
        return player != null && player.GetComponentInParent<Rigidbody>() == body;
    }
}
