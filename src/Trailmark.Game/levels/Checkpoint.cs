using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Game.levels;

/// <summary>Reports the pass of its checkpoint to the course it lies in when anything leaves its trigger volume.</summary>
public sealed class Checkpoint : Component
{
    public const string ChimeName = "banner_sound";

    public CheckpointManager? man;

    public override void OnCreate() => man = GetComponentInParent<CheckpointManager>();

    public override void OnTriggerExit(Collider other)
    {
        // Several colliders of one vehicle leave in the same step; the first pass hides the gate, and a hidden
        // gate has been passed already.
        if (!GameObject.ActiveInHierarchy) return;
        RestartChime(Scene);
        man?.NextCheckpoint();
        GameObject.SetActive(false);
    }

    /// <summary>Disables and enables every "banner_sound" source, which starts its chime from the beginning (also
    /// a source that does not play on being enabled).</summary>
    internal static void RestartChime(Scene scene)
    {
        foreach (AudioSource s in AudioSource.AllIn(scene))
        {
            if (s.GameObject.Name != ChimeName) continue;
            s.Enabled = false;
            s.Enabled = true;
            CheckpointManager.StartClip(s);
        }
    }
}
