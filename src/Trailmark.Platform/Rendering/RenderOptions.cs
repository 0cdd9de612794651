namespace Trailmark.Platform.Rendering;

/// <summary>
/// The renderer's cheaper ways of drawing the same picture, all on by default. Each can be switched off on its own, so a
/// measurement or a test can draw the same frame both ways in one process (see the render-frame benchmark).
/// </summary>
public sealed class RenderOptions
{
    /// <summary>The terrain's sun, sky light and fog are worked out per vertex instead of per pixel.</summary>
    public bool TerrainVertexLighting { get; set; } = true;

    /// <summary>Terrain chunks whose ground has no weight of layers 4-7 (the ruts the wheels paint, on most of the map)
    /// draw with a program that does not read those weights.</summary>
    public bool TerrainLayerSkipping { get; set; } = true;

    /// <summary>Terrain chunks draw only the skirts that can show a crack: on edges facing the eye, next to ground drawn at
    /// another level.</summary>
    public bool TerrainSkirtSelection { get; set; } = true;

    /// <summary>Full-detail terrain chunks leave out their quarters outside the view.</summary>
    public bool TerrainQuarterCulling { get; set; } = true;

    /// <summary>Coarser terrain chunks (levels 2-4) and the far blocks leave out their quarters outside the view too: at
    /// the view's sides a chunk or block is often half out of it, and its triangles there were set up only to be clipped.</summary>
    public bool TerrainCoarseQuarterCulling { get; set; } = true;

    /// <summary>Each quarter of a full-detail terrain chunk takes the level of its own distance, so that the far side of a
    /// chunk the eye is close to is not drawn at full detail.</summary>
    public bool TerrainQuarterLevels { get; set; } = true;

    /// <summary>Opaque meshes near the eye (the vehicle, rocks beside it) draw before the terrain, so the ground they hide
    /// is never shaded.</summary>
    public bool NearMeshesFirst { get; set; } = true;

    /// <summary>The ground is handed to the GPU as soon as it is drawn, and the rest of each camera's picture when it is
    /// done. A software rasteriser (llvmpipe) only starts shading what it is handed, so this lets its threads shade the
    /// ground while this thread goes on with the meshes, the sky and the interface, instead of all of it after the
    /// frame ends.</summary>
    public bool FlushAfterTerrain { get; set; } = true;

    /// <summary>How near (metres from the eye to a mesh's bounds) an opaque mesh must be to draw before the terrain.</summary>
    public float NearMeshDistance { get; set; } = 25f;

    /// <summary>Everything off: the renderer as it drew before these cuts.</summary>
    public void AllOff() => Set(false);

    public void AllOn() => Set(true);

    private void Set(bool on)
    {
        TerrainVertexLighting = on;
        TerrainLayerSkipping = on;
        TerrainSkirtSelection = on;
        TerrainQuarterCulling = on;
        TerrainCoarseQuarterCulling = on;
        TerrainQuarterLevels = on;
        NearMeshesFirst = on;
        FlushAfterTerrain = on;
    }
}
