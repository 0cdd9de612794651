using Trailmark.Game.terrain;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>
/// What the tyres, the springs and the air say while driving: the skid squeal of each wheel only as loud as its
/// ground is hard (full on rock and road, faint on grass and dirt, none in mud), a wet squelch while tyres churn or
/// roll through mud, a thump when a wheel lands or its spring is hit hard, and the rush of air growing with speed.
/// Every level here stays well under full scale: the loudest landing plays at <see cref="thumpVolume"/>.
/// </summary>
public sealed class VehicleSounds : Component
{
    /// <summary>Ground at least this soft (metres a spinning tyre digs) is wet mud.</summary>
    public const float MudSoftness = 0.1f;

    /// <summary>Ground at most this soft is hard: the squeal plays in full.</summary>
    public const float HardSoftness = 0.01f;

    public Vehicle? vehicle;
    public AudioSource? squelch;
    public AudioSource? thump;
    public AudioSource? wind;

    /// <summary>Volume of each wheel's skid sound on hard ground.</summary>
    public float skidVolume = 0.35f;
    public float squelchVolume = 0.7f;

    /// <summary>The thump of the hardest landing; softer landings scale down from it.</summary>
    public float thumpVolume = 0.75f;

    /// <summary>Spring compression speed, m/s, that is heard as a faint thump; <see cref="hardHit"/> is the loudest.</summary>
    public float softHit = 1.5f, hardHit = 5f;

    /// <summary>Speed, m/s, at which the wind reaches <see cref="windVolume"/>.</summary>
    public float windSpeed = 30f;
    public float windVolume = 0.5f;

    /// <summary>Seconds after a thump before the next one.</summary>
    public float thumpGap = 0.25f;

    /// <summary>Seconds after the vehicle appears in which it settles onto its springs unheard: the drop from its
    /// spawn point is no landing. A righted vehicle falls longer than this, so its landing is heard.</summary>
    public float settleSeconds = 0.6f;

    private float _age;

    private SkidMarks?[] _skids = [];
    private float[] _lastCompression = [];
    private bool[] _wasGrounded = [];
    private float _strongestHit;
    private float _sinceThump = 10f;

    /// <summary>Share of the wheels in mud, weighted by how fast they turn (0..1), as last heard.</summary>
    public float Wetness { get; private set; }

    /// <summary>The last thump's volume (0 before the first).</summary>
    public float LastThump { get; private set; }
    public int Thumps { get; private set; }

    public override void OnCreate() => Init();

    private void Init()
    {
        if (vehicle == null) return;
        WheelCollider[] wheels = vehicle.Wheels;
        _skids = wheels.Select(w => w.GetComponent<SkidMarks>()).ToArray();
        _lastCompression = new float[wheels.Length];
        _wasGrounded = new bool[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            _lastCompression[i] = wheels[i].Physics.Compression;
            _wasGrounded[i] = wheels[i].isGrounded;
        }
    }

    public override void OnPhysicsStep()
    {
        if (vehicle == null) return;
        float dt = Clock.FixedDeltaTime;
        WheelCollider[] wheels = vehicle.Wheels;
        if (wheels.Length != _lastCompression.Length) Init();
        if (dt <= 0f) return;
        for (int i = 0; i < wheels.Length; i++)
        {
            WheelPhysics p = wheels[i].Physics;
            float rate = (p.Compression - _lastCompression[i]) / dt;
            bool landed = p.IsGrounded && !_wasGrounded[i];
            // A landing hits the spring at once: count what it took in this one step.
            if (p.IsGrounded && (landed || rate > softHit)) _strongestHit = MathF.Max(_strongestHit, rate);
            _lastCompression[i] = p.Compression;
            _wasGrounded[i] = p.IsGrounded;
        }
    }

    public override void OnFrame()
    {
        if (vehicle == null) return;
        WheelCollider[] wheels = vehicle.Wheels;
        if (wheels.Length != _skids.Length) Init();
        float wet = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            WheelPhysics p = wheels[i].Physics;
            float softness = p.IsGrounded ? p.Contact.Softness : 0f;
            if (i < _skids.Length && _skids[i]?.skidSound is { } skid)
                skid.volume = skidVolume * Hardness(softness);
            if (p.IsGrounded && softness >= MudSoftness)
            {
                float rolling = MathF.Abs(p.AngularVelocity * p.Radius);
                wet += Math.Clamp(rolling / 6f, 0f, 1f);
            }
        }
        Wetness = wheels.Length == 0 ? 0f : wet / wheels.Length;
        Loop(squelch, squelchVolume * MathF.Sqrt(Wetness), 1f);

        float speed = (vehicle.Body?.Velocity.Length() ?? 0f) / MathF.Max(windSpeed, 1f);
        float s = Math.Clamp(speed, 0f, 1.3f);
        Loop(wind, windVolume * MathF.Min(1f, s * s), 0.8f + 0.35f * s);

        _sinceThump += Clock.DeltaTime;
        _age += Clock.DeltaTime;
        if (_age < settleSeconds) _strongestHit = 0f;
        if (_strongestHit > softHit && _sinceThump >= thumpGap && thump != null)
        {
            float strength = Math.Clamp((_strongestHit - softHit) / MathF.Max(hardHit - softHit, 1e-3f), 0f, 1f);
            LastThump = thumpVolume * (0.2f + 0.8f * strength);
            thump.volume = LastThump;
            thump.pitch = 1.1f - 0.25f * strength; // a hard landing is deeper
            thump.Play();
            Thumps++;
            _sinceThump = 0f;
        }
        _strongestHit = 0f;
    }

    /// <summary>How much of the squeal a ground of this softness lets through: all on hard ground, none in mud.</summary>
    public static float Hardness(float softness) =>
        softness <= HardSoftness ? 1f : softness >= MudSoftness ? 0f : 0.3f * (MudSoftness - softness) / (MudSoftness - HardSoftness);

    // Keeps a loop running while it is heard and stops it once it fades out, so a quiet loop costs no mixing.
    private static void Loop(AudioSource? source, float volume, float pitch)
    {
        if (source == null || !source.IsActiveAndEnabled) return;
        source.volume = volume;
        source.pitch = pitch;
        if (volume > 0.003f)
        {
            if (!source.isPlaying) source.Play();
        }
        else if (source.isPlaying)
        {
            source.Stop();
        }
    }
}
