using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using static Trailmark.Platform.Rendering.TerrainDrawer;
using TerrainTile = Trailmark.Platform.Terrain.Terrain;

namespace Trailmark.Platform.Tests.Rendering;

/// <summary>What the terrain draws for a camera, worked out without a GPU: levels, culling, order and skirts.</summary>
public sealed class TerrainSelectionTests
{
    // 160 m at 257 samples: chunks of 40 m, quarters of 20 m; flat ground 4 m up.
    private const int R = 257;
    private const float Side = 160f;

    private static (SceneHarness h, TerrainDrawer drawer, Camera cam) Setup(Vector3 eye, float yaw, float pitch = 10f)
    {
        var h = new SceneHarness();
        var data = new TerrainData(R, new Vector3(Side, 8f, Side), 64, 64, 4);
        data.FillHeights((_, _) => 0.5f);
        TerrainTile? tile = null;
        Camera? cam = null;
        h.Load(s =>
        {
            tile = s.CreateObject("tile").AddComponent(new TerrainTile(data));
            cam = s.CreateObject("cam", eye, MathX.Euler(new Vector3(pitch, yaw, 0f))).AddComponent(new Camera { Aspect = 16f / 9f, FarClip = 1000f });
        });
        var drawer = new TerrainDrawer(tile!, new Dictionary<string, Texture2D>());
        drawer.LayOut(data);
        return (h, drawer, cam!);
    }

    private static List<TerrainPiece> Select(TerrainDrawer drawer, Camera cam, RenderOptions options)
    {
        var frustum = new Vector4[6];
        cam.FrustumPlanes(frustum);
        return [.. drawer.Select(cam.Transform.Position, frustum, 1f, options)];
    }

    private static RenderOptions Off()
    {
        var o = new RenderOptions();
        o.AllOff();
        return o;
    }

    [Fact]
    public void Pieces_come_nearest_first_and_nothing_behind_the_camera_is_drawn()
    {
        // In the middle of the tile looking along −x: the chunks wholly on the +x side are behind.
        (SceneHarness h, TerrainDrawer drawer, Camera cam) = Setup(new Vector3(98f, 6f, 90f), -90f);
        using SceneHarness _ = h;
        Assert.True(cam.Transform.Forward.X < -0.9f);
        foreach (RenderOptions options in new[] { new RenderOptions(), Off() })
        {
            List<TerrainPiece> pieces = Select(drawer, cam, options);
            Assert.NotEmpty(pieces);
            Assert.Equal(pieces.Select(p => p.Distance).Order(), pieces.Select(p => p.Distance));
            Assert.DoesNotContain(pieces, p => !p.IsBlock && p.Chunk.Cx >= 3);   // from 119.5 m on, behind the eye
            Assert.Contains(pieces, p => !p.IsBlock && p.Chunk.Cx == 0);         // ahead, far off
            // Levels coarsen with distance: no part of a chunk is finer than its nearest point asks for, and the far
            // chunks are coarser than the near ones.
            Assert.All(pieces.Where(p => !p.IsBlock), p => Assert.True(p.Lod >= LodLevelAt(p.Distance), $"{p.Lod} at {p.Distance} m"));
            Assert.True(pieces[^1].Lod > pieces[0].Lod);
        }
    }

    private static int LodLevelAt(float distance)
    {
        int l = 0;
        while (l < LodDistances.Length && distance > LodDistances[l]) l++;
        return l;
    }

    [Fact]
    public void Coarse_chunks_and_far_blocks_leave_out_only_their_quarters_outside_the_view()
    {
        // 1600 m at 1025 samples: chunks of 100 m, far blocks of 400 m. From a corner, looking across at an angle.
        using var h = new SceneHarness();
        var data = new TerrainData(1025, new Vector3(1600f, 8f, 1600f), 64, 64, 4);
        data.FillHeights((_, _) => 0.5f);
        TerrainTile? tile = null;
        Camera? cam = null;
        h.Load(s =>
        {
            tile = s.CreateObject("tile").AddComponent(new TerrainTile(data));
            cam = s.CreateObject("cam", new Vector3(150f, 8f, 150f), MathX.Euler(new Vector3(8f, 30f, 0f))).AddComponent(new Camera { Aspect = 16f / 9f, FarClip = 3000f });
        });
        var drawer = new TerrainDrawer(tile!, new Dictionary<string, Texture2D>());
        drawer.LayOut(data);
        var frustum = new Vector4[6];
        cam!.FrustumPlanes(frustum);
        List<TerrainPiece> on = Select(drawer, cam, new RenderOptions());
        var noCoarse = new RenderOptions { TerrainCoarseQuarterCulling = false };
        List<TerrainPiece> off = Select(drawer, cam, noCoarse);

        // The same chunks and blocks at the same levels; with the cut, fewer quarters of them, never one in the view.
        static (Chunk, int) Key(TerrainPiece p) => (p.Chunk, p.Lod);
        var offQuarters = off.GroupBy(Key).ToDictionary(g => g.Key, g => g.Aggregate(0, (m, p) => m | p.Quarters));
        int dropped = 0;
        foreach (var g in on.GroupBy(Key))
        {
            int quarters = g.Aggregate(0, (m, p) => m | p.Quarters);
            int all = offQuarters[g.Key];
            Assert.Equal(quarters, quarters & all);
            Chunk c = g.Key.Item1;
            for (int q = 0; q < 4; q++)
            {
                if ((all & ~quarters & (1 << q)) == 0) continue;
                int step = c.Block ? 1 << (LodLevels - 1) : 1;
                (int hx, int hz) = QuarterSplit((c.CellsX + step - 1) / step, (c.CellsZ + step - 1) / step);
                int xs = c.X0 + Math.Min(hx * step, c.CellsX), zs = c.Z0 + Math.Min(hz * step, c.CellsZ);
                int x0 = (q & 1) == 0 ? c.X0 : xs, x1 = (q & 1) == 0 ? xs : c.X0 + c.CellsX;
                int z0 = (q & 2) == 0 ? c.Z0 : zs, z1 = (q & 2) == 0 ? zs : c.Z0 + c.CellsZ;
                if (x1 <= x0 || z1 <= z0) continue; // an empty quarter of an edge block: nothing to leave out
                float cell = 1600f / data.HeightmapResolution; // as the drawer spaces its samples
                var box = Bounds.FromMinMax(new Vector3(x0 * cell, c.MinY - 2f, z0 * cell), new Vector3(x1 * cell, c.MaxY, z1 * cell));
                dropped++;
                Assert.False(Camera.Visible(frustum, box), $"quarter {q} of the piece at ({c.Cx}, {c.Cz}) level {g.Key.Item2} is in the view");
            }
        }
        Assert.True(dropped >= 4, $"only {dropped} quarters were left out");
        Assert.Contains(off, p => p.IsBlock && p.Quarters == AllQuarters);
        Assert.Contains(on, p => p.IsBlock && p.Quarters != AllQuarters);
        Assert.Equal(off.Where(p => !p.IsBlock && p.Lod < QuarterCullingLevels).Select(p => (p.Chunk, p.Lod, p.Quarters)),
                     on.Where(p => !p.IsBlock && p.Lod < QuarterCullingLevels).Select(p => (p.Chunk, p.Lod, p.Quarters)));
    }

    [Fact]
    public void A_near_chunk_leaves_out_its_quarters_behind_the_eye_and_draws_its_far_quarter_coarser()
    {
        // The eye stands over the south-west quarter of chunk (2, 2) (80…120 m), 2 m short of its east half, looking west.
        (SceneHarness h, TerrainDrawer drawer, Camera cam) = Setup(new Vector3(98f, 6f, 90f), -90f);
        using SceneHarness _ = h;
        static bool IsHome(TerrainPiece p) => !p.IsBlock && p.Chunk.Cx == 2 && p.Chunk.Cz == 2;

        List<TerrainPiece> on = Select(drawer, cam, new RenderOptions()).Where(IsHome).ToList();
        // The east quarters lie behind the eye; the south-west one, under it, at full detail; the north-west one, 10 m
        // off, one level coarser.
        Assert.Equal([(0, 1 << 0), (1, 1 << 2)], on.Select(p => (p.Lod, p.Quarters)).Order());
        // Where the two meet (z = 100 m), the coarser quarter's south skirt faces the eye and covers the crack; the
        // finer one's north skirt faces away.
        TerrainPiece coarse = on.Single(p => p.Lod == 1), fine = on.Single(p => p.Lod == 0);
        Assert.NotEqual(0, coarse.Skirts & (SkirtSouth << (2 * 4)));
        Assert.Equal(0, fine.Skirts & (SkirtNorth << (0 * 4)));

        // Switched off: the whole chunk at the level of its nearest point, every skirt on its edges.
        TerrainPiece off = Assert.Single(Select(drawer, cam, Off()), IsHome);
        Assert.Equal((0, AllQuarters), (off.Lod, off.Quarters));
        int outerEdges = 0;
        for (int q = 0; q < 4; q++)
        {
            outerEdges |= ((q & 2) == 0 ? SkirtSouth : SkirtNorth) << (q * 4);
            outerEdges |= ((q & 1) == 0 ? SkirtWest : SkirtEast) << (q * 4);
        }
        Assert.Equal(outerEdges, off.Skirts & outerEdges);
    }

    [Theory]
    // eye (x, z) against the piece 0…10 × 0…10 at level 1; neighbours south, north, west, east; expected strips
    [InlineData(5f, -5f, 2, 1, 1, 1, SkirtSouth)]                 // only the south edge faces the eye
    [InlineData(5f, -5f, 1, 1, 1, 1, 0)]                          // ... and the ground beyond is at the same level
    [InlineData(5f, -5f, NeighbourNotDrawn, 2, 2, 2, 0)]           // ... or not drawn (out of view)
    [InlineData(5f, -5f, NeighbourUnknown, 1, 1, 1, SkirtSouth)]   // ... another tile: any level
    [InlineData(5f, -5f, BlockLevel, 1, 1, 1, SkirtSouth)]         // ... a far block
    [InlineData(-5f, 15f, 0, 0, 0, 0, SkirtNorth | SkirtWest)]     // two edges face an eye past a corner
    [InlineData(5f, 5f, 0, 0, 0, 0, 0)]                           // an eye above the piece sees no skirt from outside
    [InlineData(15f, 5f, 3, 3, 3, 3, SkirtEast)]
    public void Skirts_show_only_on_edges_that_face_the_eye_next_to_ground_at_another_level(float x, float z, int south, int north, int west, int east, int expected)
    {
        int mask = SkirtsToDraw(new Vector3(x, 3f, z), Vector2.Zero, new Vector2(10f, 10f), 1, south, north, west, east);
        Assert.Equal(expected, mask);
    }

    [Fact]
    public void Only_chunks_whose_ground_can_show_a_weight_of_the_upper_layers_read_them()
    {
        using var h = new SceneHarness();
        // 257 samples and 128 alpha texels a side: chunk 1 (samples 64…128) can sample texels 30…65 (one more round its own).
        var data = new TerrainData(R, new Vector3(Side, 8f, Side), 128, 128, 5);
        TerrainTile? tile = null;
        h.Load(s => tile = s.CreateObject("tile").AddComponent(new TerrainTile(data)));
        var drawer = new TerrainDrawer(tile!, new Dictionary<string, Texture2D>());
        drawer.LayOut(data);
        bool[] Flags() => drawer.Chunks.Take(3).Select(drawer.HasUpperLayers).ToArray();
        Assert.Equal([false, false, false], Flags());

        void Paint(int texel, float weight)
        {
            var a = new float[1, 1, 5];
            a[0, 0, 4] = weight;
            data.SetAlphamaps(texel, 0, a);
        }
        Paint(40, 0.4f / 255f);                // rounds to 0 in the splat texture: nothing to read
        Assert.Equal([false, false, false], Flags());
        Paint(40, 0.6f / 255f);
        Assert.Equal([false, true, false], Flags());
        Paint(40, 0f);
        Paint(32, 1f);                          // on chunk 0's edge: both can filter it in
        Assert.Equal([true, true, false], Flags());
    }

    [Theory]
    [InlineData(BlendMode.Opaque, true, 2000, 5f, true)]     // the vehicle beside the camera
    [InlineData(BlendMode.Opaque, true, 2000, 40f, false)]   // the tree line: after the ground that hides most of it
    [InlineData(BlendMode.Alpha, false, 3000, 5f, false)]    // transparent: after everything opaque, as always
    [InlineData(BlendMode.Opaque, false, 2000, 5f, false)]   // writes no depth: hides nothing
    public void Near_opaque_meshes_draw_before_the_terrain(BlendMode blend, bool depthWrite, int queue, float distance, bool first)
    {
        var shader = new Shader("test", "", "", blend: blend, depthWrite: depthWrite, renderQueue: queue);
        Assert.Equal(first, SceneRenderer.DrawsBeforeTerrain(shader, distance, new RenderOptions().NearMeshDistance));
    }
}
