using System.Collections;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.terrain;

/// <summary>A sample point of a wheel deformer: an origin and a unit direction (only the origin is used).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>
/// Digs ruts under a vehicle's wheel markers: every <see cref="updateDelay"/> seconds of game time, one physics
/// step asks the tile's deformer for a crater at each marker, as wide as the wheel plus an allowance and as deep
/// as the vehicle is fast. Shared by the wheel deformer of every tile and the eight-point variant.
/// </summary>
public abstract class WheelDeformerBase<TDeformer> : Component where TDeformer : TerrainDeformerBase
{
    /// <summary>The gate: true when the next physics step may dig.</summary>
    public bool canUpdate;
    /// <summary>Its world-space bounding box gives the crater size (its x extent).</summary>
    public MeshRenderer? WheelMesh;
    public float updateDelay = 0.1f;
    /// <summary>Metres added to the wheel's measured width.</summary>
    public float widthMultiplier;
    /// <summary>The speed in metres per second is divided by this to give the intensity.</summary>
    public float intensityDivide = 10f;
    public bool updateTexture;
    public Vector3 direction = new(0f, -1f, 0f);
    /// <summary>The vehicle body whose speed sets the depth: the nearest rigid body on this object or above it.</summary>
    public Rigidbody? rigid;

    // A body that is not a physics rigid body (a vehicle package body, a test body), used when there is no rigid body.
    private IVehicleBody? _body;

    // Where the rigid body was at the previous physics step, for its speed over the step (see Speed).
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private float _stepSpeed;

    protected GameObject? TileObject;
    protected TDeformer? TileDeformer;

    /// <summary>The tag of the tile this class digs into.</summary>
    protected abstract string TileTag { get; }

    /// <summary>The marker objects, in digging order.</summary>
    protected abstract GameObject?[] Markers { get; }

    /// <summary>The sample points' rays (origins refreshed each digging step; no ray is cast).</summary>
    protected abstract Ray[] Rays { get; }

    /// <summary>Crater size from the wheel mesh's world x extent.</summary>
    protected virtual float CraterSize(float wheelWidth) => wheelWidth + widthMultiplier;

    /// <summary>Whether to look the tile up again while its deformer is missing (only the tile-2 class does).</summary>
    protected virtual bool FollowsReplacedTile => false;

    public override void OnCreate()
    {
        TileObject = Scene.FindWithTag(TileTag);
        TileDeformer = TileObject?.GetComponent<TDeformer>();
        if (TileObject == null) return;
        GameObject?[] markers = Markers;
        Ray[] rays = Rays;
        for (int i = 0; i < markers.Length; i++)
            rays[i] = new Ray(markers[i]!.Transform.Position, direction);
        canUpdate = true;
        rigid = GetComponentInParent<Rigidbody>();
        _body = rigid == null ? GetComponentInParent<IVehicleBody>() : null;
    }

    public override void OnPhysicsStep()
    {
        TrackBody();
        if (FollowsReplacedTile && (TileDeformer == null || TileDeformer.IsDestroyed))
        {
            TileObject = Scene.FindWithTag(TileTag);
            if (TileObject == null) return;
            TileDeformer = TileObject.GetComponent<TDeformer>();
        }
        if (!canUpdate) return;
        canUpdate = false;
        StartSequence(UpdateTerrain());
        float v = Speed();
        if (!(v > 0f)) return;
        GameObject?[] markers = Markers;
        Ray[] rays = Rays;
        RefreshRays(markers, rays);
        for (int i = 0; i < rays.Length; i++)
        {
            float size = CraterSize(WheelMesh!.Bounds.Size.X);
            float intensity = Speed() / intensityDivide;
            TileDeformer!.DestroyTerrain(rays[i].Origin, size, intensity, updateTexture);
        }
    }

    // A missing body ends the step here, after the gate has been shut.
    private float Speed() => rigid != null ? _stepSpeed : _body!.Velocity.Length();

    /// <summary>
    /// A rigid body's speed is the smaller of its velocity and how far it moved over the last step. The velocity the
    /// solver leaves on a body resting on its springs carries a few cm/s of the step's gravity, and read alone it
    /// would keep a parked vehicle digging itself in (about half a metre a minute); the distance alone would read
    /// a teleport (a respawn, righting the vehicle) as a huge speed and dig a pit where it lands.
    /// </summary>
    private void TrackBody()
    {
        if (rigid == null || rigid.IsDestroyed) return;
        Vector3 p = rigid.Position;
        float solver = rigid.Velocity.Length();
        _stepSpeed = _hasLastPosition ? MathF.Min(solver, Vector3.Distance(p, _lastPosition) / Clock.FixedDeltaTime) : solver;
        _lastPosition = p;
        _hasLastPosition = true;
    }

    /// <summary>Moves the sample points to the markers' current world positions.</summary>
    protected virtual void RefreshRays(GameObject?[] markers, Ray[] rays)
    {
        for (int i = 0; i < rays.Length; i++) rays[i] = new Ray(markers[i]!.Transform.Position, rays[i].Direction);
    }

    /// <summary>Re-opens the gate after <see cref="updateDelay"/> seconds of game time.</summary>
    public IEnumerator UpdateTerrain()
    {
        yield return Wait.Seconds(updateDelay);
        canUpdate = true;
    }
}

/// <summary>The four-marker wheel deformer; the numbered classes differ only in the tile they dig.</summary>
public abstract class FourPointWheelDeformer<TDeformer> : WheelDeformerBase<TDeformer> where TDeformer : TerrainDeformerBase
{
    public GameObject? rtTest;
    public GameObject? rtTest1;
    public GameObject? rtTest2;
    public GameObject? rtTest3;
    public Ray ray;
    public Ray ray1;
    public Ray ray2;
    public Ray ray3;

    private readonly Ray[] _rays = new Ray[4];

    protected override GameObject?[] Markers => [rtTest, rtTest1, rtTest2, rtTest3];

    protected override Ray[] Rays
    {
        get
        {
            // Kept in step with the named fields, which a scene or a test may read.
            _rays[0] = ray; _rays[1] = ray1; _rays[2] = ray2; _rays[3] = ray3;
            return _rays;
        }
    }

    public override void OnCreate()
    {
        base.OnCreate();
        SyncFields();
    }

    protected override void RefreshRays(GameObject?[] markers, Ray[] rays)
    {
        base.RefreshRays(markers, rays);
        SyncFields();
    }

    private void SyncFields()
    {
        ray = _rays[0]; ray1 = _rays[1]; ray2 = _rays[2]; ray3 = _rays[3];
    }
}

/// <summary>Digs tile 1 ("deformable_terrain") through <see cref="TerrainDeformer"/>.</summary>
public class LB_Wheel_Deformer : FourPointWheelDeformer<TerrainDeformer>
{
    protected override string TileTag => "deformable_terrain";
    public GameObject? deformable_terrain { get => TileObject; set => TileObject = value; }
    public TerrainDeformer? _TerrainDeformer { get => TileDeformer; set => TileDeformer = value; }
}

/// <summary>Digs tile 2; when its tile is gone it finds the next object tagged "deformable_terrain2".</summary>
public class LB_Wheel_Deformer2 : FourPointWheelDeformer<TerrainDeformer2>
{
    protected override string TileTag => "deformable_terrain2";
    protected override bool FollowsReplacedTile => true;
    public GameObject? deformable_terrain2 { get => TileObject; set => TileObject = value; }
    public TerrainDeformer2? _TerrainDeformer2 { get => TileDeformer; set => TileDeformer = value; }
}

public class LB_Wheel_Deformer3 : FourPointWheelDeformer<TerrainDeformer3>
{
    protected override string TileTag => "deformable_terrain3";
    public GameObject? deformable_terrain3 { get => TileObject; set => TileObject = value; }
    public TerrainDeformer3? _TerrainDeformer3 { get => TileDeformer; set => TileDeformer = value; }
}

public class LB_Wheel_Deformer4 : FourPointWheelDeformer<TerrainDeformer4>
{
    protected override string TileTag => "deformable_terrain4";
    public GameObject? deformable_terrain4 { get => TileObject; set => TileObject = value; }
    public TerrainDeformer4? _TerrainDeformer4 { get => TileDeformer; set => TileDeformer = value; }
}

public class LB_Wheel_Deformer5 : FourPointWheelDeformer<TerrainDeformer5>
{
    protected override string TileTag => "deformable_terrain5";
    public GameObject? deformable_terrain5 { get => TileObject; set => TileObject = value; }
    public TerrainDeformer5? _TerrainDeformer5 { get => TileDeformer; set => TileDeformer = value; }
}

public class LB_Wheel_Deformer6 : FourPointWheelDeformer<TerrainDeformer6>
{
    protected override string TileTag => "deformable_terrain6";
    public GameObject? deformable_terrain6 { get => TileObject; set => TileObject = value; }
    public TerrainDeformer6? _TerrainDeformer6 { get => TileDeformer; set => TileDeformer = value; }
}

/// <summary>Tile 7 is never dug by a wheel: an empty component kept so vehicles can carry the full set.</summary>
public class LB_Wheel_Deformer7 : Component { }

/// <summary>Tile 8 is never dug by a wheel: an empty component.</summary>
public class LB_Wheel_Deformer8 : Component { }

/// <summary>
/// The eight-marker wheel deformer on tile 1: craters half the wheel's width plus the allowance.
/// </summary>
public class Deformer_8x8 : WheelDeformerBase<TerrainDeformer>
{
    public GameObject? rtTest, rtTest1, rtTest2, rtTest3, rtTest4, rtTest5, rtTest6, rtTest7;
    public Ray ray, ray1, ray2, ray3, ray4, ray5, ray6, ray7;

    private readonly Ray[] _rays = new Ray[8];

    protected override string TileTag => "deformable_terrain";
    public GameObject? deformable_terrain { get => TileObject; set => TileObject = value; }
    public TerrainDeformer? _TerrainDeformer { get => TileDeformer; set => TileDeformer = value; }

    protected override GameObject?[] Markers => [rtTest, rtTest1, rtTest2, rtTest3, rtTest4, rtTest5, rtTest6, rtTest7];

    protected override Ray[] Rays
    {
        get
        {
            _rays[0] = ray; _rays[1] = ray1; _rays[2] = ray2; _rays[3] = ray3;
            _rays[4] = ray4; _rays[5] = ray5; _rays[6] = ray6; _rays[7] = ray7;
            return _rays;
        }
    }

    protected override float CraterSize(float wheelWidth) => widthMultiplier + 0.5f * wheelWidth;

    public override void OnCreate()
    {
        base.OnCreate();
        SyncFields();
    }

    protected override void RefreshRays(GameObject?[] markers, Ray[] rays)
    {
        // The first four points move their origins; the last four are rebuilt along the configured direction.
        for (int i = 0; i < 4; i++) rays[i] = new Ray(markers[i]!.Transform.Position, rays[i].Direction);
        for (int i = 4; i < 8; i++) rays[i] = new Ray(markers[i]!.Transform.Position, direction);
        SyncFields();
    }

    private void SyncFields()
    {
        ray = _rays[0]; ray1 = _rays[1]; ray2 = _rays[2]; ray3 = _rays[3];
        ray4 = _rays[4]; ray5 = _rays[5]; ray6 = _rays[6]; ray7 = _rays[7];
    }
}
