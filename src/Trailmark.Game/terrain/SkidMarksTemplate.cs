using Trailmark.Platform;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.terrain;

/// <summary>
/// Spawns a ready-made mark template at a wheel when it starts to slide, keeps it at the wheel while the slide
/// lasts and lets go of it when the slide ends; plays the skid sound meanwhile, and on "Road" adds a road effect.
/// </summary>
public sealed class SkidMarks : Component
{
    public const string RoadTag = "Road";

    public WheelCollider? CorrespondingCollider;
    public Prefab? skidMarkTemplate;
    public float onSlip = 0.07f;
    public float offSlip = 0.01f;
    public AudioSource? skidSound;
    public bool debug;
    public bool skiding;
    public GameObject? skid;
    public GameObject? road;
    public Prefab? roadFX;

    public override void OnFrame()
    {
        try
        {
            Step();
        }
        catch (Exception)
        {
            // A failed step is dropped; the next frame tries again.
        }
    }

    private void Step()
    {
        CorrespondingCollider!.GetGroundHit(out WheelHit hit);
        if (debug) Log.Debug(hit.sidewaysSlip.ToString(System.Globalization.CultureInfo.InvariantCulture));
        float slip = MathF.Abs(hit.sidewaysSlip);
        if (slip > onSlip)
        {
            if (skiding)
            {
                Follow(skid);
                Follow(road);
                return;
            }
            if (skidSound != null && !skidSound.isPlaying) skidSound.Play();
            skid = Scene.Instantiate(skidMarkTemplate!, Transform.Position, Transform.Rotation, Transform);
            skid.Name = "skid";
            if (hit.collider != null && hit.collider.GameObject.CompareTag(RoadTag) && roadFX != null)
                road = Scene.Instantiate(roadFX, Transform.Position, Transform.Rotation, Transform);
        }
        else
        {
            if (slip <= offSlip)
            {
                skiding = false;
                if (skidSound != null && skidSound.isPlaying) skidSound.Stop();
            }
            return;
        }
        skiding = true;
    }

    private void Follow(GameObject? go)
    {
        if (go == null) return;
        go.Transform.SetParent(null);
        go.Transform.Position = Transform.Position;
    }
}
