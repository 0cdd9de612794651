using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.vehicle;

/// <summary>
/// Proving grounds for vehicles, built from static boxes on the "Ground" layer: a large flat field, a 15° slope,
/// a 0.4 m step and a cross-axle course of two offset blocks with ramps that lift diagonal wheels in turn; and, on
/// a terrain tile of its own, a mud pit of a given depth.
/// Used by the headless vehicle tests, the physics benches and anyone who needs a place to drive.
/// </summary>
public static class VehicleTestGrounds
{
    /// <summary>Half the side of the flat field, metres; its top is at y = 0.</summary>
    public const float FieldHalfSize = 1000f;

    public static readonly Vector3 SlopeOrigin = new(-60f, 0f, 60f);
    public const float SlopeDegrees = 15f;
    public static readonly Vector3 StepOrigin = new(60f, 0f, 40f);
    public const float StepHeight = 0.4f;
    /// <summary>Centre of the cross-axle course: a vehicle facing +z here has its front left and rear right wheels up.</summary>
    public static readonly Vector3 CrossAxleCenter = new(120f, 0f, 0f);
    public const float CrossAxleBlockHeight = 0.8f;

    /// <summary>The rotation of the slope: its surface rises towards +z.</summary>
    public static Quaternion SlopeRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -SlopeDegrees * MathF.PI / 180f);

    public static void BuildFlat(Scene scene)
    {
        Box(scene, "field", new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(2f * FieldHalfSize, 1f, 2f * FieldHalfSize));
    }

    public static void BuildAll(Scene scene)
    {
        BuildFlat(scene);
        // Slope: a 60 m long slab whose top surface passes through the origin point.
        Quaternion q = SlopeRotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Box(scene, "slope", SlopeOrigin - up * 0.5f, q, new Vector3(20f, 1f, 60f));
        Box(scene, "step", StepOrigin + new Vector3(0f, StepHeight / 2f, 10f), Quaternion.Identity, new Vector3(20f, StepHeight, 20f));
        BuildCrossAxle(scene, CrossAxleCenter, CrossAxleBlockHeight);
    }

    /// <summary>Two blocks 1.2 m wide under the left wheels ahead of the centre and under the right wheels behind it, each with ramps.</summary>
    public static void BuildCrossAxle(Scene scene, Vector3 center, float h)
    {
        const float halfTrack = 0.8f, width = 1.2f, top = 2f, ramp = 2f;
        Block(scene, "cross_left", center + new Vector3(-halfTrack, 0f, 1.4f), h, width, top, ramp);
        Block(scene, "cross_right", center + new Vector3(halfTrack, 0f, -1.4f), h, width, top, ramp);
        // A low lip on each block in front of the wheel resting there: leaving the lifted position means climbing.
        Ramp(scene, "cross_left_lip", center + new Vector3(-halfTrack, h, 2.4f), Lip, width, 0.6f, rising: true);
        Ramp(scene, "cross_right_lip", center + new Vector3(halfTrack, h, -0.4f), Lip, width, 0.6f, rising: true);
    }

    /// <summary>Height of the lips in front of the lifted wheels.</summary>
    public const float Lip = 0.12f;

    private static void Block(Scene scene, string name, Vector3 mid, float h, float width, float top, float ramp)
    {
        Box(scene, name, mid + new Vector3(0f, h / 2f, 0f), Quaternion.Identity, new Vector3(width, h, top));
        // A steep way up (35°) and a long way down, so a wheel has to climb onto each block.
        Ramp(scene, name + "_in", mid + new Vector3(0f, 0f, -top / 2f), h, width, h / MathF.Tan(35f * MathF.PI / 180f), rising: true);
        Ramp(scene, name + "_out", mid + new Vector3(0f, 0f, top / 2f), h, width, ramp, rising: false);
    }

    /// <summary>A slab from the ground to height <paramref name="h"/> at <paramref name="edge"/> (the block's end), running <paramref name="run"/> metres away from it.</summary>
    private static void Ramp(Scene scene, string name, Vector3 edge, float h, float width, float run, bool rising)
    {
        const float thick = 0.2f;
        float angle = MathF.Atan2(h, run);
        float length = MathF.Sqrt(h * h + run * run);
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rising ? -angle : angle);
        Vector3 mid = edge + new Vector3(0f, h / 2f, rising ? -run / 2f : run / 2f);
        Box(scene, name, mid - Vector3.Transform(Vector3.UnitY, q) * thick / 2f, q, new Vector3(width, thick, length));
    }

    // ---- the mud pit ----

    /// <summary>Side of the mud pit's square tile, metres; its corner is at the origin and its flat top at y = <see cref="MudPitSurface"/>.</summary>
    public const float MudPitTileSize = 80f;
    public const float MudPitSurface = 1f;
    /// <summary>Where the mud starts and ends along z; it spans the tile's whole width.</summary>
    public const float MudPitStartZ = 20f, MudPitEndZ = 40f;
    /// <summary>The pit's mud is the game's mud, as deep as asked: its softness (how deep a tyre spinning in one place
    /// digs in) is the depth; its grip and rolling resistance are the game's mud's.</summary>
    public static GroundSurface MudOfDepth(float depth)
    {
        GroundSurface mud = TerrainTiles.GroundSurfaces[TerrainTiles.Mud];
        return mud with { Softness = depth, RollingResistance = mud.RollingResistance * depth / mud.Softness };
    }

    /// <summary>
    /// A flat terrain tile of grass (the game's table) with a strip of mud <paramref name="depth"/> metres deep across
    /// it, from <see cref="MudPitStartZ"/> to <see cref="MudPitEndZ"/>: a wheel spinning in one place sinks up to the
    /// depth into it (and no deeper than the wheels allow, 0.9 of their radius). The tile digs and paints ruts like
    /// any tile of a level.
    /// </summary>
    public static GameObject BuildMudPit(Scene scene, float depth)
    {
        const int resolution = 257, alpha = 80;
        const float range = 4f;
        var data = new TerrainData(resolution, new Vector3(MudPitTileSize, range, MudPitTileSize), alpha, alpha, TerrainTiles.GroundLayers.Length);
        data.SetLayers([.. TerrainTiles.GroundLayers]);
        data.FillHeights((_, _) => MudPitSurface / range);
        data.FillAlphamaps((_, y, w) =>
        {
            float z = (y + 0.5f) * MudPitTileSize / alpha;
            w.Clear();
            w[z >= MudPitStartZ && z < MudPitEndZ ? TerrainTiles.Mud : TerrainTiles.Grass] = 1f;
        });
        ImmutableArray<GroundSurface> table = TerrainTiles.GroundSurfaces
            .SetItem(TerrainTiles.Mud, MudOfDepth(depth))
            .SetItem(TerrainTiles.Rut, TileGround.RutIn(MudOfDepth(depth)));
        GameObject tile = TerrainTiles.CreateTile(scene, "mud_pit", data.Clone(), 1, Vector3.Zero, generated: data);
        Terrain terrain = tile.GetComponent<Terrain>()!;
        tile.GetComponent<TerrainCollider>()!.SurfaceSource = new TileGround(terrain, data, table);
        return tile;
    }

    private static GameObject Box(Scene scene, string name, Vector3 position, Quaternion rotation, Vector3 size)
    {
        GameObject go = scene.CreateObject(name, position, rotation);
        go.LayerName = "Ground";
        go.AddComponent(new BoxCollider { Size = size });
        return go;
    }
}
