using System.Numerics;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

#pragma warning disable CS8981, IDE1006 // the behaviour keeps the game's own name

namespace Trailmark.Game.vehicle;

/// <summary>
/// Crash sounds of a vehicle body: collects the impact velocity of every collision that is not a wheel contact,
/// samples it about every 0.1 s (jittered), and plays a medium crash with a volume growing with the impact speed,
/// or a heavy one at full volume.
/// </summary>
public sealed class collisionSound : Component
{
    public const string CollisionsGroup = "collisions";

    public AudioMixer? masterMixer;
    public AudioClip[] middleSound = Array.Empty<AudioClip>();
    public AudioClip[] greatSound = Array.Empty<AudioClip>();
    public AudioSource? colAudio;
    public float middleDamage = 20f;
    public float greatDamage = 100f;
    public float lastTime;
    public float interval = 0.1f;
    public float intervalRand = 0.4f;
    public float impactSpeed;
    public Vector3 sumImpactVelocity;
    public Vector3 localImpactVelocity;

    /// <summary>Random numbers for the jitter and the clip choice; seeded by the scene builder for repeatable runs, and seeded
    /// when it is not, so a drive never depends on the system's chance.</summary>
    public Random random = new(1);

    public override void OnCreate()
    {
        colAudio = GameObject.AddComponent(new AudioSource { playOnAwake = false });
        colAudio.loop = false;
        colAudio.clip = Pick(middleSound);
        colAudio.volume = 1f;
        colAudio.spatialBlend = 0.8f;
    }

    public override void OnCollisionBegin(Collision collision) => ProcessContact(collision);

    public void ProcessContact(Collision col)
    {
        Rigidbody? own = GetComponentInParent<Rigidbody>();
        Vector3 r = Vector3.Zero;
        foreach (ContactPoint c in col.Contacts)
        {
            Collider? other = c.OtherCollider;
            if (other == null || (own != null && other.AttachedRigidbody == own)) continue;
            if (other is WheelCollider || c.ThisCollider is WheelCollider) continue;
            r += col.RelativeVelocity;
            sumImpactVelocity += Transform.InverseTransformDirection(r);
        }
    }

    public override void OnFrame()
    {
        if (colAudio == null) return;
        AudioMixerGroup? group = masterMixer?.Find(CollisionsGroup);
        if (group != null) colAudio.outputAudioMixerGroup = group;

        float time = Clock.Time;
        if (time - lastTime >= interval)
        {
            localImpactVelocity = sumImpactVelocity;
            sumImpactVelocity = Vector3.Zero;
            lastTime = time + interval * Uniform(-intervalRand, intervalRand);
        }
        else
        {
            localImpactVelocity = Vector3.Zero;
        }

        impactSpeed = localImpactVelocity.Length();
        if (middleDamage < impactSpeed && impactSpeed < greatDamage)
        {
            Play((impactSpeed - middleDamage) / (greatDamage - middleDamage) + 0.4f, middleSound);
        }
        else if (impactSpeed > greatDamage)
        {
            Play(1f, greatSound);
        }
    }

    private void Play(float volume, AudioClip[] set)
    {
        AudioClip? clip = Pick(set);
        if (clip == null || colAudio == null) return;
        colAudio.volume = Math.Clamp(volume, 0f, 1f);
        colAudio.clip = clip;
        colAudio.Play();
    }

    private AudioClip? Pick(AudioClip[] set) => set.Length == 0 ? null : set[random.Next(0, set.Length)];

    private float Uniform(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
