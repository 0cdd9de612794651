using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Vehicles;

/// <summary>
/// Blinks a vehicle's indicator lamps while enabled: each lamp's glow ("_TintColor" of its renderer's material,
/// and its point light when it has one) goes on and off every <see cref="interval"/> seconds of game time, so a
/// paused game holds them. Disabled, the lamps are dark.
/// </summary>
public sealed class FlashingLights : Component
{
    public const string TintColor = "_TintColor";

    /// <summary>The lamp objects; a lamp list may have empty entries.</summary>
    public GameObject?[] lights = Array.Empty<GameObject?>();

    public Vector4 color = new(1f, 0.55f, 0.05f, 1f);

    /// <summary>Seconds lit, then seconds dark.</summary>
    public float interval = 0.4f;

    private double _since;

    /// <summary>Whether the lamps are lit this frame.</summary>
    public bool Lit { get; private set; }

    public override void OnEnable()
    {
        _since = Clock.Time;
        Apply(true);
    }

    public override void OnDisable() => Apply(false);

    public override void OnFrame()
    {
        float half = MathF.Max(0.05f, interval);
        bool lit = (long)Math.Floor((Clock.Time - _since) / half) % 2 == 0;
        if (lit != Lit) Apply(lit);
    }

    /// <summary>Puts lamps into the first free or first entries of the list (a coupled trailer brings its own).</summary>
    public void SetLights(params GameObject?[] lamps)
    {
        Apply(false);
        if (lights.Length < lamps.Length) Array.Resize(ref lights, lamps.Length);
        for (int i = 0; i < lamps.Length; i++) lights[i] = lamps[i];
        if (IsActiveAndEnabled) Apply(Lit);
    }

    private void Apply(bool lit)
    {
        Lit = lit;
        foreach (GameObject? lamp in lights)
        {
            if (lamp == null || lamp.IsDestroyed) continue;
            lamp.GetComponent<MeshRenderer>()?.Material?.SetColor(TintColor, color with { W = lit ? 1f : 0f });
            if (lamp.GetComponent<Light>() is { } l) l.Enabled = lit;
        }
    }
}
