using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using TerrainTile = Trailmark.Platform.Terrain.Terrain;

namespace Trailmark.Platform.Tests.Gpu;

[Collection(GpuCollection.Name)]
public sealed class TerrainGpuTests(XvfbFixture gpu) : IDisposable
{
    private const int R = 257, AlphaRes = 128, Mud = 2;
    private static readonly Vector3 TileSize = new(40f, 8f, 40f);
    private readonly string _dir = Directory.CreateTempSubdirectory("tm-gpu-terrain-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    private (Engine e, TerrainTile tile, RenderTexture rt) Setup()
    {
        Engine e = gpu.NewEngine(_dir);
        var data = new TerrainData(R, TileSize, AlphaRes, AlphaRes, 4);
        data.SetLayers(new TerrainLayer("grass", 3f), new TerrainLayer("dirt", 2.5f), new TerrainLayer("mud", 2f), new TerrainLayer("rock", 4f));
        data.FillHeights((_, _) => 0.5f);
        var rt = new RenderTexture(256, 256, 24);
        TerrainTile? tile = null;
        e.Scenes.Register("s", s =>
        {
            RenderWorld.Of(s).Settings.Fog = false;
            s.CreateObject("sun", Vector3.Zero, MathX.Euler(new Vector3(60, 30, 0))).AddComponent(new Light());
            GameObject go = s.CreateObject("tile", Vector3.Zero, Quaternion.Identity);
            go.LayerName = "Ground";
            tile = go.AddComponent(new TerrainTile(data));
            // Straight down over the middle of the tile; +z is up in the picture, +x to the right.
            GameObject cam = s.CreateObject("cam", new Vector3(20f, 34f, 20f), MathX.Euler(new Vector3(90, 0, 0)));
            cam.AddComponent(new Camera { TargetTexture = rt, FieldOfView = 60f, ClearFlags = CameraClear.SolidColor });
        });
        e.Scenes.LoadNow("s");
        return (e, tile!, rt);
    }

    /// <summary>A wheel's crater: a disc lowered by <paramref name="depth"/> metres and painted with one layer.</summary>
    private static void Crater(TerrainData d, Vector2 at, float radius, float depth, int layer)
    {
        float sx = d.Size.X / d.HeightmapResolution;
        int cx = (int)(at.X / sx), cz = (int)(at.Y / sx), n = (int)MathF.Ceiling(radius / sx);
        float[,] h = d.GetHeights(cx - n, cz - n, 2 * n + 1, 2 * n + 1);
        for (int i = 0; i <= 2 * n; i++)
        {
            for (int j = 0; j <= 2 * n; j++)
                if (MathF.Sqrt((i - n) * (i - n) + (j - n) * (j - n)) * sx < radius) h[i, j] = MathF.Max(0f, h[i, j] - depth / d.Size.Y);
        }

        d.SetHeightsDelayLOD(cx - n, cz - n, h);
        float ax = d.Size.X / d.AlphamapWidth;
        int px = (int)(at.X / ax), pz = (int)(at.Y / ax), m = (int)MathF.Ceiling(radius / ax);
        var a = new float[2 * m + 1, 2 * m + 1, d.AlphamapLayers];
        for (int i = 0; i <= 2 * m; i++)
            for (int j = 0; j <= 2 * m; j++) a[i, j, layer] = 1f;
        d.SetAlphamaps(px - m, pz - m, a);
    }

    private static Vector2 OnCurve(float t) => new(8f + 24f * t, 20f + 9f * MathF.Sin(t * MathF.PI));

    private static Vector2 ToPixel(Vector2 p) // world x, z of the tile to picture pixels (y from the top)
    {
        float half = (34f - 4f) * MathF.Tan(30f * MathF.PI / 180f); // the ground stands 4 m up (0.5 × 8 m)
        return new Vector2((p.X - 20f) / half * 128f + 128f, 128f - (p.Y - 20f) / half * 128f);
    }

    [Fact]
    public void Ruts_along_a_curve_show_lower_and_painted_with_mud_while_the_grass_around_stays()
    {
        (Engine e, TerrainTile tile, RenderTexture rt) = Setup();
        using Engine _ = e;
        e.Frame(0.02f);
        Vector4[] before = gpu.Window.Scene3D.ReadPixels(rt);
        gpu.Save(rt, "terrain-before-ruts.png");
        for (int k = 0; k <= 40; k++) Crater(tile.terrainData!, OnCurve(k / 40f), 0.7f, 0.25f, Mud);
        e.Frame(0.02f);
        Vector4[] after = gpu.Window.Scene3D.ReadPixels(rt);
        gpu.Save(rt, "terrain-ruts.png");

        Vector4 Px(Vector4[] px, Vector2 p) => px[(255 - (int)p.Y) * 256 + (int)p.X];
        int changed = 0, muddy = 0, samples = 0;
        var seen = new List<string>();
        for (int k = 2; k <= 38; k += 4)
        {
            Vector2 p = ToPixel(OnCurve(k / 40f));
            Vector4 b = Px(before, p), a = Px(after, p);
            samples++;
            if (Vector4.Distance(a, b) > 0.05f) changed++;
            if (a.X > a.Y && a.Y > a.Z && a.X + a.Y + a.Z < b.X + b.Y + b.Z) muddy++; // brown and darker than grass
            seen.Add($"{p}: {b} -> {a}");
        }
        Assert.True(changed == samples, $"{changed} of {samples} rut samples changed");
        Assert.True(muddy == samples, $"{muddy} of {samples} rut samples show the mud layer: {string.Join("; ", seen)}");
        // Away from the curve the grass is as it was.
        foreach (Vector2 far in new[] { new Vector2(12f, 8f), new Vector2(30f, 34f) })
        {
            Vector4 b = Px(before, ToPixel(far)), a = Px(after, ToPixel(far));
            Assert.True(Vector4.Distance(a, b) < 0.01f, $"untouched ground at {far} changed from {b} to {a}");
            Assert.True(a.Y > a.X, $"ground at {far} is not grass-green: {a}");
        }
    }

    [Fact]
    public void The_cheaper_terrain_drawing_shows_the_same_ground_as_before_with_no_cracks_between_levels()
    {
        (Engine e, TerrainTile tile, RenderTexture rt) = Setup();
        using Engine _ = e;
        // Bumpy ground with ruts, seen low and sideways across several levels of detail and quarter edges, against a
        // magenta clear colour that any crack would let through. Every other sample stands 3 cm higher: the coarser
        // levels skip those, so wherever two levels meet without a skirt a crack opens (the normals, taken over two
        // samples or more of the same parity, do not see it).
        TerrainData d = tile.terrainData!;
        d.FillHeights((x, z) => 0.5f + 0.02f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.27f) + 0.05f * MathF.Sin(x * 0.05f + z * 0.03f) + 0.004f * ((x + z) & 1));
        for (int k = 0; k <= 40; k++) Crater(d, OnCurve(k / 40f), 0.7f, 0.25f, Mud);
        GameObject camObject = e.Scenes.Active!.Find("cam")!;
        camObject.Transform.SetPositionAndRotation(new Vector3(6f, 6.5f, 3f), MathX.Euler(new Vector3(18f, 35f, 0f)));
        Camera cam = camObject.GetComponent<Camera>()!;
        cam.BackgroundColor = new Vector4(1f, 0f, 1f, 1f);
        RenderOptions options = gpu.Window.Scene3D.Options;
        try
        {
            options.AllOff();
            e.Frame(0.02f);
            e.Frame(0.02f);
            Vector4[] before = gpu.Window.Scene3D.ReadPixels(rt);
            gpu.Save(rt, "terrain-cuts-off.png");
            options.AllOn();
            e.Frame(0.02f);
            Vector4[] after = gpu.Window.Scene3D.ReadPixels(rt);
            gpu.Save(rt, "terrain-cuts-on.png");

            static bool Magenta(Vector4 c) => c.X > 0.9f && c.Y < 0.1f && c.Z > 0.9f;
            int ground = before.Count(c => !Magenta(c));
            Assert.True(ground > before.Length / 2, $"the ground fills only {ground} of {before.Length} pixels");
            // Cracks: pixels where the ground was and the clear colour shows now.
            int cracks = Enumerable.Range(0, before.Length).Count(i => !Magenta(before[i]) && Magenta(after[i]));
            // (Without the skirts this view shows a dozen such pixels; a hill's outline moving by a pixel may show one or two.)
            Assert.True(cracks <= 2, $"{cracks} pixels of background show through the ground");
            var diffs = Enumerable.Range(0, before.Length).Select(i => MathF.Max(MathF.Abs(after[i].X - before[i].X),
                MathF.Max(MathF.Abs(after[i].Y - before[i].Y), MathF.Abs(after[i].Z - before[i].Z)))).Order().ToArray();
            float mean = diffs.Average(), p99 = diffs[(int)(diffs.Length * 0.99)];
            Assert.True(mean < 0.01f && p99 < 0.06f, $"the ground changed: mean difference {mean:0.0000}, 99th percentile {p99:0.000}");
        }
        finally
        {
            options.AllOn();
        }
    }

    [Fact]
    public void A_write_refreshes_only_the_chunks_it_touches_once_per_frame_with_only_its_texels()
    {
        (Engine e, TerrainTile tile, RenderTexture rt) = Setup();
        using Engine _ = e;
        e.Frame(0.02f);
        TerrainUploadStats up = gpu.Window.Scene3D.TerrainUploads(tile)!;
        Assert.True(up.ChunkBuilds > 0);
        Assert.True(gpu.Window.Scene3D.TerrainLods(tile).Count(l => l >= 0) >= 9);
        float cell = TileSize.X / R;
        float chunk = TerrainDrawer.ChunkCells * cell;

        // Two craters well inside chunk (1, 1) in the same frame: one refresh of that chunk only, no rebuilds.
        up.Clear();
        Crater(tile.terrainData!, new Vector2(1.3f * chunk, 1.4f * chunk), 0.5f, 0.2f, Mud);
        Crater(tile.terrainData!, new Vector2(1.7f * chunk, 1.6f * chunk), 0.5f, 0.2f, Mud);
        e.Frame(0.02f);
        Assert.Equal(new[] { (1, 1) }, up.UpdatedChunks.ToArray());
        Assert.Equal(1, up.ChunkUpdates);
        Assert.Equal(0, up.ChunkBuilds);
        Assert.InRange(up.AlphaTexels, 1, 2 * 9 * 9); // the two painted discs' squares, not the map
        long vertexBytes = up.VertexBytes;
        Assert.InRange(vertexBytes, 1, (TerrainDrawer.ChunkCells + 1) * (TerrainDrawer.ChunkCells + 1) * 36 / 4);

        // A crater on the corner of four chunks refreshes all four (their normals share the samples).
        up.Clear();
        Crater(tile.terrainData!, new Vector2(2f * chunk, 2f * chunk), 0.5f, 0.2f, Mud);
        e.Frame(0.02f);
        Assert.Equal(new[] { (1, 1), (1, 2), (2, 1), (2, 2) }, up.UpdatedChunks.OrderBy(c => c).ToArray());

        // Nothing written: nothing sent.
        up.Clear();
        e.Frame(0.02f);
        Assert.Equal(0, up.ChunkUpdates + up.ChunkBuilds + up.AlphaUploads);
    }

    [Fact]
    public void Chunk_meshes_no_camera_draws_for_ten_seconds_are_freed_and_come_back_the_same_when_seen_again()
    {
        (Engine e, TerrainTile tile, RenderTexture rt) = Setup();
        using Engine _ = e;
        SceneRenderer r = gpu.Window.Scene3D;
        e.Frame(0.02f);
        Vector4[] first = r.ReadPixels(rt);
        int meshes = r.TerrainChunkMeshes(tile), builds = r.TerrainUploads(tile)!.ChunkBuilds;
        Assert.True(meshes > 0);
        // Seen every frame, nothing is freed or built again.
        for (int i = 0; i < 750; i++) e.Frame(0.02f);
        Assert.Equal(meshes, r.TerrainChunkMeshes(tile));
        Assert.Equal(builds, r.TerrainUploads(tile)!.ChunkBuilds);

        // Looking up at the sky, the tile draws nothing: 600 frames later its meshes go, and their buffers with them.
        GameObject cam = e.Scenes.Active!.Find("cam")!;
        Quaternion down = cam.Transform.Rotation;
        cam.Transform.Rotation = MathX.Euler(new Vector3(-90, 0, 0));
        e.Frame(0.02f);
        long held = Gl.MeshBytesAlive;
        for (int i = 0; i < 750; i++) e.Frame(0.02f);
        Assert.Equal(0, r.TerrainChunkMeshes(tile));
        Assert.Equal(meshes, r.TerrainUploads(tile)!.ChunkFrees);
        Assert.True(Gl.MeshBytesAlive < held, $"mesh buffers {Gl.MeshBytesAlive} bytes after the frees, {held} before");

        cam.Transform.Rotation = down;
        e.Frame(0.02f);
        Assert.Equal(meshes, r.TerrainChunkMeshes(tile));
        Assert.Equal(first, r.ReadPixels(rt));
    }

    [Fact]
    public void Distant_chunks_draw_at_coarser_levels_of_detail()
    {
        (Engine e, TerrainTile tile, RenderTexture rt) = Setup();
        using Engine _ = e;
        var data = new TerrainData(R, new Vector3(400f, 8f, 400f), 64, 64, 4);
        tile.terrainData = data;
        GameObject cam = e.Scenes.Active!.Find("cam")!;
        cam.Transform.SetPositionAndRotation(new Vector3(10f, 3f, 10f), MathX.Euler(new Vector3(10, 45, 0)));
        cam.GetComponent<Camera>()!.FarClip = 2000f;
        e.Frame(0.02f);
        int[] lods = gpu.Window.Scene3D.TerrainLods(tile);
        int side = (int)Math.Sqrt(lods.Length);
        Assert.Equal(0, lods[0]);                        // the chunk under the camera
        Assert.Equal(TerrainDrawer.LodLevels - 1, lods[side * side - 1]); // the far corner
    }

    [Fact]
    public void Neighbouring_tiles_meet_at_the_seam_and_a_write_on_one_edge_refreshes_the_other_tile()
    {
        (Engine e, TerrainTile west, RenderTexture rt) = Setup();
        using Engine _ = e;
        var data = new TerrainData(R, TileSize, AlphaRes, AlphaRes, 4);
        data.FillHeights((x, _) => 0.6f + 0.001f * x);
        GameObject eastObject = e.Scenes.Active!.CreateObject("east", new Vector3(TileSize.X, 0, 0), Quaternion.Identity);
        TerrainTile east = eastObject.AddComponent(new TerrainTile(data));
        e.Frame(0.02f);
        e.Frame(0.02f);
        SceneRenderer gpu3d = gpu.Window.Scene3D;
        // The west tile's extra column stands on the east tile's first samples, not on a copy of its own edge.
        Assert.Equal(0.6f * TileSize.Y, gpu3d.TerrainMeshHeight(west, R, 100), 4);
        Assert.Equal(0.5f * TileSize.Y, gpu3d.TerrainMeshHeight(west, R - 1, 100), 4);
        Assert.Equal(gpu3d.TerrainMeshHeight(east, R - 1, 100), gpu3d.TerrainMeshHeight(east, R, 100), 4); // no tile further east: the edge repeats

        TerrainUploadStats up = gpu3d.TerrainUploads(west)!;
        up.Clear();
        data.SetHeightsDelayLOD(0, 90, new float[20, 2]); // a trench along the east tile's west edge
        e.Frame(0.02f);
        Assert.Equal(0f, gpu3d.TerrainMeshHeight(west, R, 95), 4);
        // The chunk in view that ends on the seam is patched (its edge normals lean on the east tile's samples).
        int seamChunk = (R - 2) / TerrainDrawer.ChunkCells;
        Assert.Contains(up.UpdatedChunks, c => c.X == seamChunk);
    }
}
