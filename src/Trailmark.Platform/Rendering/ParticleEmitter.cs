using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>The on/off switch and rate of an emitter (kept as its own object so behaviours can hold on to it).</summary>
public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles per second of game time while enabled.</summary>
    public float RateOverTime = 30f;
}

/// <summary>
/// Camera-facing particles simulated in world space on the game clock (smoke, dust, spray). Emission can be
/// switched off while the live particles finish their lives. Simulation runs headless too; only drawing needs a GPU.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Spin;
    }

    public EmissionModule Emission { get; } = new();
    public float Lifetime = 1.6f;
    public float StartSpeed = 1.2f;
    /// <summary>Random spread of the start direction (0 = straight along the object's up, 1 = any upper direction).</summary>
    public float Spread = 0.5f;
    public float StartSize = 0.4f;
    public float EndSize = 1.6f;
    public Vector4 StartColor = new(0.75f, 0.72f, 0.68f, 0.55f);
    public Vector4 EndColor = new(0.8f, 0.78f, 0.75f, 0f);
    /// <summary>Acceleration in m/s² (smoke rises a little: positive y).</summary>
    public Vector3 Gravity = new(0f, 0.4f, 0f);
    /// <summary>Velocity kept per second (air drag): 1 keeps all, 0 stops at once.</summary>
    public float Damping = 0.5f;
    public int MaxParticles = 200;
    public int Seed = 1;
    /// <summary>Drawn with this material (the particles shader by default).</summary>
    public Material? Material;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitDebt;
    private Random? _rng;

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame does this itself).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float keep = MathF.Pow(Math.Clamp(Damping, 0f, 1f), dt);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = p.Velocity * keep + Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (!Emission.Enabled) { _emitDebt = 0f; return; }
        _emitDebt += Emission.RateOverTime * dt;
        int due = (int)_emitDebt;
        _emitDebt -= due;
        for (int i = 0; i < due; i++) Spawn();
    }

    private void Spawn()
    {
        if (MaxParticles <= 0) return;
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        if (_count >= MaxParticles) return;
        _rng ??= new Random(Seed);
        var random = new Vector3((float)_rng.NextDouble() * 2f - 1f, (float)_rng.NextDouble(), (float)_rng.NextDouble() * 2f - 1f);
        Vector3 dir = Vector3.Normalize(Vector3.UnitY + random * Spread * 2f);
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = Transform.TransformDirection(dir) * StartSpeed,
            Lifetime = Lifetime * (0.75f + 0.5f * (float)_rng.NextDouble()),
            Spin = (float)_rng.NextDouble() * MathF.Tau,
        };
    }

    internal Vector4 ColorAt(float t) => Vector4.Lerp(StartColor, EndColor, t);
    internal float SizeAt(float t) => StartSize + (EndSize - StartSize) * t;

    public override void OnFrame() => Simulate(Clock.DeltaTime);

    public override void OnEnable() => RenderWorld.Of(Scene).Add(this);
    public override void OnDisable() => RenderWorld.Of(Scene).Remove(this);
    public override void OnDestroyed() => RenderWorld.Of(Scene).Remove(this);
}
