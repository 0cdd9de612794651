using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>
/// Mud on a vehicle: an amount (0 clean … 1 caked) on each wheel and one on the body's lower panels. A wheel in soft
/// ground gathers mud the faster the softer the ground (its <c>Softness</c>, as the tyre feels it), the deeper it sits
/// in its rut (its sinkage) and the faster it turns; spinning wheels fling it onto the body. On firm ground the mud
/// wears off slowly, in water faster. It lives with the vehicle only: every drive starts clean. Each frame the
/// amounts go to the vehicle program's mud uniforms on <see cref="materials"/>.
/// </summary>
public sealed class VehicleDirt : Component
{
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    /// <summary>The vehicle-program materials that show the mud (body, wheels, windows).</summary>
    public Material[] materials = Array.Empty<Material>();

    /// <summary>Softness (metres a spinning tyre digs in) below which ground counts as firm: grass, dirt, rock, road.</summary>
    public float firmSoftness = 0.05f;
    /// <summary>Softness of ground that dirties a wheel at the full rate: the game's mud.</summary>
    public float mudSoftness = 0.2f;
    /// <summary>Share of the clean part of a wheel that mud covers per second, rolling at <see cref="churnSpeed"/> in mud.</summary>
    public float wheelGrowth = 0.35f;
    /// <summary>Share of the clean part of the lower panels covered per second by mud flung from wheels at full rate.</summary>
    public float bodyGrowth = 0.08f;
    /// <summary>Tread speed, m/s, at which a wheel churns mud at the full rate; slower gathers less, a spinning wheel more.</summary>
    public float churnSpeed = 4f;
    /// <summary>Mud lost per second on firm ground: a wheel rolling at <see cref="churnSpeed"/> (a quarter of it
    /// standing), and the body (slower, nothing rubs it).</summary>
    public float wheelWear = 0.012f, bodyWear = 0.004f;
    /// <summary>Mud washed off per second by water over a wheel's centre or the panels.</summary>
    public float waterWash = 0.06f;

    /// <summary>The vehicle program's mud line, over the origin in the vehicle's frame: the sills, and how high the
    /// mud reaches up the panels when the body is caked (it climbs from the sills with the amount).</summary>
    public float sillHeight = -0.1f, mudLineHeight = 0.6f;
    /// <summary>Reach of a wheel's splash round its centre, metres.</summary>
    public float splashReach = 0.9f;

    /// <summary>Mud on each wheel of <see cref="wheels"/>, 0 … 1 (made at creation).</summary>
    public float[] Wheel { get; private set; } = Array.Empty<float>();
    /// <summary>Mud on the lower panels, 0 … 1; a tool or a test may set it, the drive changes it from there.</summary>
    public float Body { get; set; }

    public override void OnCreate()
    {
        Wheel = new float[wheels.Length];
        Push();
    }

    public override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f || wheels.Length == 0) return;
        float fling = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            WheelCollider w = wheels[i];
            if (w == null) continue;
            WheelPhysics p = w.Physics;
            w.GetWorldPose(out Vector3 centre, out _);
            float amount = Wheel[i];
            if (WaterDepth(centre) > 0f)
            {
                amount -= waterWash * dt;
            }
            else if (p.IsGrounded)
            {
                // How muddy the ground is: its softness, and deeper still for a tyre sat down in its own rut.
                float soft = (p.Contact.Softness - firmSoftness) / MathF.Max(mudSoftness - firmSoftness, 1e-3f);
                float mud = Math.Clamp(soft, 0f, 1.5f) + (soft > 0f ? 2f * p.Sinkage / MathF.Max(p.Radius, 0.1f) : 0f);
                float churn = Math.Clamp(MathF.Abs(w.rpm) * MathF.Tau / 60f * p.Radius / churnSpeed, 0f, 2f);
                if (mud > 0f)
                {
                    float rate = wheelGrowth * mud * (0.25f + churn);
                    amount += (1f - amount) * (1f - MathF.Exp(-rate * dt));
                    fling += mud * churn;
                }
                else
                {
                    // Dries and drops off; a rolling tyre sheds it faster than a standing one.
                    amount -= wheelWear * (0.25f + churn) * dt;
                }
            }
            Wheel[i] = Math.Clamp(amount, 0f, 1f);
        }
        float body = Body;
        if (fling > 0f)
        {
            float rate = bodyGrowth * fling / wheels.Length * 2f;
            body += (1f - body) * (1f - MathF.Exp(-rate * dt));
        }
        else
        {
            bool washed = WaterDepth(Transform.TransformPoint(new Vector3(0f, sillHeight, 0f))) > 0f;
            body -= (washed ? waterWash : AnyGrounded() ? bodyWear : 0f) * dt;
        }
        Body = Math.Clamp(body, 0f, 1f);
    }

    public override void OnLateFrame() => Push();

    private bool AnyGrounded()
    {
        foreach (WheelCollider w in wheels)
            if (w != null && w.isGrounded) return true;
        return false;
    }

    /// <summary>Depth of water over <paramref name="point"/>, metres; 0 or less where there is none.</summary>
    private float WaterDepth(Vector3 point)
    {
        float deepest = 0f;
        IReadOnlyList<WaterSurface> waters = WaterSurface.In(Scene);
        for (int i = 0; i < waters.Count; i++) deepest = MathF.Max(deepest, waters[i].DepthAt(point));
        return deepest;
    }

    /// <summary>Hands the amounts to the materials: the vehicle's up axis, the mud line, each wheel's centre.</summary>
    private void Push()
    {
        if (materials.Length == 0) return;
        Vector3 up = Transform.Up;
        var dirtUp = new Vector4(up, Vector3.Dot(Transform.Position, up));
        var dirtBody = new Vector4(Body, sillHeight + (mudLineHeight - sillHeight) * (0.35f + 0.65f * Body), sillHeight, splashReach);
        Span<Vector4> centres = stackalloc Vector4[Shader.DirtWheelNames.Length];
        for (int i = 0; i < wheels.Length && i < centres.Length; i++)
        {
            if (wheels[i] == null) continue;
            wheels[i].GetWorldPose(out Vector3 c, out _);
            centres[i] = new Vector4(c, Wheel[i]);
        }
        foreach (Material m in materials)
        {
            m.SetVector("_DirtUp", dirtUp);
            m.SetVector("_DirtBody", dirtBody);
            for (int i = 0; i < centres.Length; i++) m.SetVector(Shader.DirtWheelNames[i], centres[i]);
        }
    }
}

/// <summary>Water that washes vehicles: <see cref="Level"/> gives the water's height over a point of the map, or NaN
/// where there is no water.</summary>
public sealed class WaterSurface : Component
{
    public Func<Vector2, float>? Level;

    /// <summary>The enabled water of <paramref name="scene"/>.</summary>
    public static IReadOnlyList<WaterSurface> In(Scene scene) => Of(scene).List;

    private static Waters Of(Scene scene) => scene.GetSystem(_ => new Waters());

    public override void OnEnable() => Of(Scene).List.Add(this);
    public override void OnDisable() => Of(Scene).List.Remove(this);
    public override void OnDestroyed() => Of(Scene).List.Remove(this);

    /// <summary>How deep <paramref name="point"/> lies under the water, metres (negative above it, 0 where there is none).</summary>
    public float DepthAt(Vector3 point)
    {
        if (Level == null) return 0f;
        float level = Level(new Vector2(point.X, point.Z));
        return float.IsFinite(level) ? level - point.Y : 0f;
    }
}

/// <summary>The scene's list of enabled <see cref="WaterSurface"/>s, so a vehicle asks no scene-wide search each frame.</summary>
internal sealed class Waters : ISceneSystem
{
    public readonly List<WaterSurface> List = new();

    public void Dispose() => List.Clear();
}
