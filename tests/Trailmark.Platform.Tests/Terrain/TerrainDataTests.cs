/*
 * Checks how TerrainData stores heights and alpha weights in rectangular blocks, reports what
 * changed, and samples the surface between stored heights. The cases build small tiles, through
 * Tile or directly, and write and read them back through the data's own calls, with no scene.
 * Block origins are given as x then y, while the arrays are indexed row first. Taking the dirty
 * rectangles empties the list, so cases that inspect it drain it first and then see only their own
 * writes.
 */
using System.Numerics;
using Trailmark.Platform.Terrain;

namespace Trailmark.Platform.Tests.Terrain;

public class TerrainDataTests
{
    /// <summary>
    /// The defaults differ on purpose: 9 height samples a side but 8 × 6 alpha texels, so swapped
    /// axes or mixed-up grids show in the results.
    /// </summary>
    private static TerrainData Tile(int r = 9, int w = 8, int h = 6, int l = 3) => new(r, new Vector3(18f, 10f, 18f), w, h, l);

    [Fact]
    public void Height_blocks_come_back_as_rows_along_z_and_columns_along_x()
    {
        var t = Tile();
        // Each sample encodes its own position: (3, 4) holds (3 + 40) / 100 = 0.43. The largest
        // value is 0.88, so clamping to one never hides a mismatch.
        t.FillHeights((x, y) => (x + 10 * y) / 100f);
        float[,] b = t.GetHeights(2, 3, 4, 2);
        Assert.Equal(2, b.GetLength(0));
        Assert.Equal(4, b.GetLength(1));
        Assert.Equal((2 + 1 + 10 * (3 + 1)) / 100f, b[1, 1], 6);   // [i, j] is sample (x + j, y + i)

        b[1, 1] = 0.9f;
        t.SetHeightsDelayLOD(2, 3, b);
        Assert.Equal(0.9f, t.GetHeight(3, 4), 6);
        Assert.Equal((2 + 10 * 3) / 100f, t.GetHeight(2, 3), 6);
    }

    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(0, -1, 2, 2)]
    [InlineData(8, 0, 2, 2)]   // x0 + w > R
    [InlineData(0, 8, 2, 2)]   // y0 + h > R
    [InlineData(0, 0, -1, 2)]
    public void Height_blocks_outside_the_field_are_refused_for_reads_and_writes(int x, int y, int w, int h)
    {
        var t = Tile();
        int v = t.Version;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetHeights(x, y, w, h));
        // An array cannot have a negative length, so the case with width -1 can only be tried as a
        // read.
        if (w >= 0) Assert.Throws<ArgumentOutOfRangeException>(() => t.SetHeightsDelayLOD(x, y, new float[h, w]));
        // A refused write must not count as a change, so the version has to stand still.
        Assert.Equal(v, t.Version);
        // The block spans x 1 to 7 and y 1 to 8, ending exactly on the last row of 9 samples. It
        // holds 7 × 8 = 56 values, and the added 7 makes 63.
        Assert.Equal(7 * 9, t.GetHeights(1, 1, 7, 8).Length + 7);   // a block that just fits is fine
    }

    [Fact]
    public void Written_heights_are_kept_in_zero_to_one()
    {
        var t = Tile();
        t.SetHeightsDelayLOD(0, 0, new float[,] { { -0.5f, 1.5f, float.NaN } });
        Assert.Equal([0f, 1f, 0f], new[] { t.GetHeight(0, 0), t.GetHeight(1, 0), t.GetHeight(2, 0) });
    }

    [Fact]
    public void Alpha_blocks_keep_layers_last_and_refuse_a_negative_origin_or_size()
    {
        var t = Tile();
        var block = new float[2, 3, 3];
        // With the block's origin at (1, 2), entry [1, 2, 2] lands on texel x = 1 + 2, y = 2 + 1,
        // which is why it is read back at [3, 3, 2]. The 0.7 returns as written: weights are not
        // scaled to sum to one.
        block[1, 2, 2] = 0.7f;
        t.SetAlphamaps(1, 2, block);
        float[,,] back = t.GetAlphamaps(0, 0, 8, 6);
        Assert.Equal(0.7f, back[3, 3, 2]);
        Assert.Equal(0f, back[2, 1, 0]);   // overwritten
        Assert.Equal(1f, back[0, 0, 0]);   // untouched: a fresh tile is all layer 0

        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetAlphamaps(-1, 0, 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetAlphamaps(0, -1, 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetAlphamaps(0, 0, 2, -2));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetAlphamaps(-1, 0, new float[1, 1, 3]));
        // A wrong layer count raises ArgumentException itself, since Assert.Throws does not accept
        // a derived type such as the range exception above.
        Assert.Throws<ArgumentException>(() => t.SetAlphamaps(0, 0, new float[1, 1, 2]));
    }

    [Fact]
    public void An_alpha_block_past_the_far_edge_reads_zero_there_and_writes_only_the_part_inside()
    {
        var t = Tile();   // 8 × 6 texels
        // Asks for columns 6 to 9 and rows 4 to 7 of an 8 × 6 tile. Unlike height blocks, alpha
        // blocks may overhang the far edge.
        float[,,] read = t.GetAlphamaps(6, 4, 4, 4);
        Assert.Equal(1f, read[1, 1, 0]);   // texel (7, 5) is inside
        Assert.Equal(0f, read[1, 2, 0]);   // column 8 is past the edge
        Assert.Equal(0f, read[2, 0, 0]);   // row 6 is past the edge

        var paint = new float[4, 4, 3];
        for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) paint[i, j, 1] = 1f;
        t.TakeDirtyAlpha();
        t.SetAlphamaps(6, 4, paint);
        Assert.Equal(1f, t.GetAlphamaps(7, 5, 1, 1)[0, 0, 1]);
        // The reported rectangle is clipped to what was written: 8 - 6 = 2 columns and 6 - 4 = 2
        // rows.
        Assert.Equal([new TerrainRect(6, 4, 2, 2)], t.TakeDirtyAlpha());
        t.SetAlphamaps(20, 20, paint);   // wholly past the edge: nothing to write
        Assert.Empty(t.TakeDirtyAlpha());
    }

    [Fact]
    public void Dirty_rectangles_coalesce_until_taken_and_versions_move()
    {
        var t = Tile(r: 64);
        t.TakeDirtyHeights();
        int v = t.Version, lod = t.LodVersion;
        t.SetHeightsDelayLOD(10, 10, new float[3, 3]);
        t.SetHeightsDelayLOD(12, 12, new float[3, 3]);   // overlaps the first
        t.SetHeightsDelayLOD(40, 40, new float[2, 2]);   // far away
        // Each write moves the version by one, even where rectangles merge.
        Assert.Equal(v + 3, t.Version);
        Assert.Equal(lod, t.LodVersion);
        // The pending LOD area is one bounding box, from 10 up to and including 41, hence 32 a
        // side, although the dirty list keeps the distant write separate.
        Assert.Equal(new TerrainRect(10, 10, 32, 32), t.PendingLodRect);

        TerrainRect[] dirty = t.TakeDirtyHeights();
        Assert.Equal(2, dirty.Length);
        // The first two writes cover 10 to 12 and 12 to 14 on both axes. They share sample (12,
        // 12) and merge into 10 to 14, five samples a side.
        Assert.Contains(new TerrainRect(10, 10, 5, 5), dirty);
        Assert.Contains(new TerrainRect(40, 40, 2, 2), dirty);
        Assert.Empty(t.TakeDirtyHeights());

        t.ApplyDelayedHeightmapModification();
        Assert.Equal(lod + 1, t.LodVersion);
        Assert.True(t.PendingLodRect.IsEmpty);
        t.SetHeights(0, 0, new float[1, 1]);   // the immediate write rebuilds at once
        Assert.Equal(lod + 2, t.LodVersion);

        t.TakeDirtyHeights();
        // Single samples three apart never touch, so each needs its own rectangle until one too
        // many collapses the list into a bounding box. The last sits at x = 3 × MaxDirtyRects,
        // which must stay below 64 or the write is refused.
        for (int i = 0; i < TerrainData.MaxDirtyRects + 1; i++) t.SetHeightsDelayLOD(i * 3, 50, new float[1, 1]);
        Assert.Equal([new TerrainRect(0, 50, 3 * TerrainData.MaxDirtyRects + 1, 1)], t.TakeDirtyHeights());
    }

    [Fact]
    public void Sampling_interpolates_between_samples_spaced_size_over_r()
    {
        var t = new TerrainData(5, new Vector3(10f, 4f, 10f), 1, 1, 1);   // spacing 2 m
        t.FillHeights((x, y) => x == 2 && y == 2 ? 0.5f : 0f);
        Assert.Equal(2f, t.SampleHeight(4f, 4f), 5);
        // Only the corner at (4, 4) m is raised, to 2 m. Halfway along the diagonal between two
        // triangles that gives 1 m, where bilinear blending would give 0.5 m.
        Assert.Equal(1f, t.SampleHeight(3f, 3f), 5);   // on the cell diagonal, half way
        Assert.Equal(0f, t.SampleHeight(9.9f, 9.9f), 5);
        // The cell from (2,2) to (4,4) m is split along its diagonal: each half rises along one axis only.
        Vector3 below = t.SampleNormal(3.5f, 3f), above = t.SampleNormal(3f, 3.5f);
        // At (3.5, 3) the triangle has corners (2, 2), (4, 2) and (4, 4) with heights 0, 0 and 2.
        // It climbs only along z, so its normal leans towards negative z.
        Assert.True(below.Z < 0 && below.X == 0, $"{below}");
        Assert.True(above.X < 0 && above.Z == 0, $"{above}");
    }
}
