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

    /// <summary>Starts the chime from its beginning (see <see cref="AudioCues.CheckpointPassed"/>).</summary>
    internal static void RestartChime(Scene scene) => AudioCues.CheckpointPassed(scene);
}
