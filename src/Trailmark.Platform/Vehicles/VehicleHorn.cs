using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Vehicles;

/// <summary>The vehicle's horn: on starts the horn sound unless it is already sounding, off stops it.</summary>
public sealed class VehicleHorn : Component
{
    /// <summary>The looping horn sound; made on the same object at creation when not set.</summary>
    public AudioSource? hornSound;
    public AudioClip? clip;

    public bool IsSounding => hornSound?.isPlaying ?? false;

    public override void OnCreate()
    {
        if (hornSound == null)
        {
            hornSound = GameObject.AddComponent(new AudioSource { playOnAwake = false, loop = true, spatialBlend = 0.5f });
            hornSound.clip = clip ?? ClipSynth.Make(ClipSynth.Horn);
        }
    }

    public void HornOn()
    {
        if (hornSound == null || hornSound.isPlaying) return;
        hornSound.Play();
    }

    public void HornOff()
    {
        if (hornSound != null && hornSound.isPlaying) hornSound.Stop();
    }

    public override void OnDisable() => HornOff();
}
