/*
 * Checks how a terrain deformer turns a world point, a crater size and an intensity into lowered
 * height samples and repainted alpha texels. Make loads one tile with its deformer and runs a
 * frame; the tests then call DestroyTerrain, or its digging and painting halves, and count the
 * samples and texels that differ from the starting state. Later tests cover paint that crosses
 * from one tile to the next, and the backup that restores a tile on quit or on a trigger exit.
 * Numbered deformers are compared with the unnumbered one where they behave differently.
 */
using System.Numerics;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;
using static Trailmark.Game.Tests.terrain.TerrainFixtures;

namespace Trailmark.Game.Tests.terrain;

public sealed class TerrainDeformerTests : IDisposable
{
    private readonly SceneHarness _h = GameSetup.Harness();
    /// <summary>
    /// Away from the world origin on purpose: a deformer that forgot to subtract the tile's
    /// position would miss the expected samples. Samples lie 0.25 m apart, so 8 m into the tile is
    /// sample 32.
    /// </summary>
    private static readonly Vector3 Origin = new(100f, 5f, -40f);
    private static readonly Vector3 Centre = Origin + new Vector3(8f, 0f, 8f);   // sample (32, 32)

    public void Dispose() => _h.Dispose();

    private T Make<T>(float height = 0.5f, string tag = "deformable_terrain") where T : TerrainDeformerBase, new()
    {
        T d = null!;
        _h.Load(s => d = Tile<T>(s, Origin, tag, height).Deformer);
        _h.Frames(1);
        return d;
    }

    private static TerrainData DataOf(TerrainDeformerBase d) => d.terr!.terrainData!;

    [Fact]
    public void A_crater_is_a_flat_disc_that_deepens_in_equal_steps_down_to_zero()
    {
        var d = Make<TerrainDeformer>();
        // A crater of 1 m at intensity 1 sinks by a third of a metre; dividing by Size.Y turns
        // that into the 0 to 1 scale in which heights are stored.
        float depth = 1f / 3f / Size.Y;   // c = 1 m, intensity 1
        d.DestroyTerrain(Centre, 1f, 1f, false);
        d.DestroyTerrain(Centre, 1f, 1f, false);
        TerrainData t = DataOf(d);
        Assert.Equal(0.5f - 2 * depth, t.GetHeight(32, 32), 5);
        Assert.Equal(0.5f - 2 * depth, t.GetHeight(31, 33), 5);   // the floor is flat inside the disc
        Assert.Equal(0.5f, t.GetHeight(30, 32));                  // exactly r = 0.5 m away: not lowered
        Assert.Equal(0.5f, t.GetHeight(34, 32));
        // The block covers samples 30 to 33 both ways. Sample 30 is 0.5 m from the centre and
        // drops out, while 31 to 33 are at most 0.35 m away even on the diagonal, which leaves 3 ×
        // 3 = 9.
        Assert.Equal(9, Changed(t, 0.5f));                         // 4 × 4 block, the samples with d < r

        // The first of these calls already takes the floor from about 0.42 past zero; the others
        // show that it stays at 0 and does not go negative.
        for (int i = 0; i < 3; i++) d.DestroyTerrain(Centre, 1f, 12f, false);   // 0.5 normalised a call
        Assert.Equal(0f, t.GetHeight(32, 32));
    }

    [Theory]
    [InlineData(0.2f, 8f)]    // block would start at column −1
    [InlineData(8f, 0.2f)]    // row −1
    [InlineData(15.8f, 8f)]   // past column 63
    [InlineData(8f, 15.8f)]
    public void A_crater_whose_block_overhangs_an_edge_leaves_the_field_unchanged(float x, float z)
    {
        var d = Make<TerrainDeformer>();
        int version = DataOf(d).Version;
        // A block that does not fit is dropped whole, not clipped. At 15.8 m it would run from
        // 15.3 m, column 61, to column 64, one past the last.
        d.DestroyTerrain(Origin + new Vector3(x, 0f, z), 1f, 1f, false);
        Assert.Equal(version, DataOf(d).Version);
        Assert.Equal(0, Changed(DataOf(d), 0.5f));
    }

    [Fact]
    public void The_height_of_the_point_plays_no_part()
    {
        var d = Make<TerrainDeformer>();
        // The offset puts the point between samples, so rounding is exercised too. The second tile
        // gets the same x and z from 250 m higher and must match in both heights and paint, value
        // for value.
        d.DestroyTerrain(Centre + new Vector3(0.3f, 0f, -0.7f), 1.3f, 2f, true);
        float[] low = DataOf(d).Heights.ToArray(), lowAlpha = DataOf(d).Alphamap.ToArray();

        var high = Make<TerrainDeformer>();
        high.DestroyTerrain(Centre + new Vector3(0.3f, 250f, -0.7f), 1.3f, 2f, true);
        Assert.Equal(low, DataOf(high).Heights.ToArray());
        Assert.Equal(lowAlpha, DataOf(high).Alphamap.ToArray());
    }

    [Fact]
    public void Painting_only_with_zero_intensity_raising_with_a_negative_one()
    {
        var d = Make<TerrainDeformer>(height: 0.9f);
        d.DestroyTerrain(Centre, 1f, 1f, false);
        Assert.Equal(0, Painted(DataOf(d), 1));   // no painting unless asked

        var paintOnly = Make<TerrainDeformer>(height: 0.9f);
        // Intensity scales the digging but not the painting, so zero leaves the heights alone and
        // still paints.
        paintOnly.DestroyTerrain(Centre, 1f, 0f, true);
        Assert.Equal(0, Changed(DataOf(paintOnly), 0.9f));
        Assert.True(Painted(DataOf(paintOnly), 1) > 0);

        var raise = Make<TerrainDeformer>(height: 0.9f);
        // Intensity -12 lifts the ground by 0.5 on the stored scale, so 0.9 would become 1.4 and
        // has to stop at the upper limit of 1.
        raise.DestroyTerrain(Centre, 1f, -12f, false);
        Assert.Equal(1f, DataOf(raise).GetHeight(32, 32));
    }

    [Fact]
    public void Tile_one_paints_the_whole_square_where_a_numbered_copy_paints_the_disc()
    {
        // c = 2 m: painted block 3 m square = 6 × 6 texels, centred on texel (16, 16).
        var one = Make<TerrainDeformer>();
        one.DestroyTerrain(Centre, 2f, 0f, true);
        var two = Make<TerrainDeformer2>();
        two.DestroyTerrain(Centre, 2f, 0f, true);

        Assert.Equal(36, Painted(DataOf(one), 1));
        // The block starts three texels before the centre, 16 - 3 = 13, so element [0, 0] is its
        // corner; finding paint there shows a square and not a disc. The last index is the layer.
        float[,,] square = DataOf(one).GetAlphamaps(13, 13, 6, 6);
        Assert.Equal(1f, square[0, 0, 1]);
        Assert.Equal(0f, square[0, 0, 0]);   // every other layer goes to 0

        int disc = Painted(DataOf(two), 1);
        // The range allows for where a texel's distance is measured from: whole-texel offsets of
        // -3 to 2 give 25 texels nearer than 1.5 m, half-texel offsets give 32.
        Assert.InRange(disc, 20, 32);        // texels nearer than 1.5 m: the corners stay
        Assert.Equal(0f, DataOf(two).GetAlphamaps(13, 13, 1, 1)[0, 0, 1]);
        Assert.Equal(1f, DataOf(two).GetAlphamaps(16, 16, 1, 1)[0, 0, 1]);
    }

    [Fact]
    public void Paint_past_the_edge_goes_on_what_lies_on_a_tile_and_only_a_crater_off_every_tile_is_refused()
    {
        // Tile 1 at the origin and tile 2 along +x; c = 2 m paints a block of 3 m = 6 texels, from 1.5 m left of the point.
        TerrainDeformer one = null!;
        TerrainDeformer2 two = null!;
        _h.Load(s =>
        {
            one = Tile<TerrainDeformer>(s, Origin).Deformer;
            two = Tile<TerrainDeformer2>(s, Origin + new Vector3(Size.X, 0f, 0f), "deformable_terrain2").Deformer;
        });
        _h.Frames(1);

        // 1 m inside tile 1's x = 0 edge, with no tile beyond it: the five texel columns on the tile are painted.
        one.DestroyTerrain(Origin + new Vector3(1f, 0f, 8f), 2f, 1f, true);
        // The crater has a radius of 1 m and so just fits at the edge, while the wider paint block
        // begins 0.5 m, one texel column, off the tile.
        Assert.True(Changed(DataOf(one), 0.5f) > 0);
        Assert.Equal(5 * 6, Painted(DataOf(one), 1));
        Assert.Equal(1f, DataOf(one).GetAlphamaps(0, 16, 1, 1)[0, 0, 1]);

        // 0.5 m short of the border: texels 28 … 33 of one grid, four columns on tile 1 and two on tile 2, painted
        // through the deformer of tile 1 in its own whole squares.
        int before = Painted(DataOf(one), 1);
        one.DestroyTerrain(Origin + new Vector3(Size.X - 0.5f, 0f, 8f), 2f, 0f, true);
        // Paint from the first call is still there, at the far side of the tile, so the new texels
        // are counted as an increase.
        Assert.Equal(before + 4 * 6, Painted(DataOf(one), 1));
        Assert.Equal(0f, DataOf(one).GetAlphamaps(27, 16, 1, 1)[0, 0, 1]);
        Assert.Equal(2 * 6, Painted(DataOf(two), 1));
        // Columns 32 and 33 of the common grid are columns 0 and 1 of tile 2, so column 1 is the
        // last one painted and column 2 stays bare.
        Assert.Equal(1f, DataOf(two).GetAlphamaps(1, 18, 1, 1)[0, 0, 1]);
        Assert.Equal(0f, DataOf(two).GetAlphamaps(2, 16, 1, 1)[0, 0, 1]);

        // Off every tile: refused, as a block the alpha map cannot hold always was.
        Assert.Throws<ArgumentOutOfRangeException>(() => one.DestroyTerrain(Origin + new Vector3(-5f, 0f, 8f), 2f, 1f, true));
        // Tile 2 ends at twice Size.X, so this point lies 5 m beyond it and the 1.5 m reach of the
        // paint touches neither tile.
        Assert.Throws<ArgumentOutOfRangeException>(() => one.DestroyTerrain(Origin + new Vector3(2f * Size.X + 5f, 0f, 8f), 2f, 1f, true));
        // Here the point is on the tile; it is the negative size that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => one.TextureDeformation(Origin + new Vector3(4f, 0f, 8f), -1f));
    }

    [Fact]
    public void A_deformer_without_a_terrain_digs_nothing_and_cannot_paint()
    {
        GameObject bare = null!;
        _h.Load(s => { bare = s.CreateObject("bare"); bare.AddComponent<TerrainDeformer2>(); });
        _h.Frames(1);
        var d = bare.GetComponent<TerrainDeformer2>()!;
        // Digging without a terrain returns quietly, and the test would fail if it threw; painting
        // reports the same state with an exception.
        d.DeformTerrain(Vector3.Zero, 1f, 1f);
        Assert.Throws<InvalidOperationException>(() => d.TextureDeformation(Vector3.Zero, 1f));
    }

    /// <summary>
    /// Adds nothing to Collider: the exit handler is tested through the tag of the object that the
    /// probe sits on.
    /// </summary>
    private sealed class Probe : Collider { }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Restores_the_tile_on_quit_in_development_builds_only(bool development, bool restored)
    {
        // Has to be set before Make, because the height backup is already taken, or left empty, by
        // the time Make returns.
        _h.Engine.Device.IsDevelopment = development;
        var d = Make<TerrainDeformer>();
        Assert.Equal(development ? R : 0, d.heightMapBackup.GetLength(0));
        d.DestroyTerrain(Centre, 1f, 1f, true);
        int lod = DataOf(d).LodVersion;
        _h.Engine.NotifyQuit();
        // Heights and paint must both be back for a restore; outside development builds the crater
        // stays, so the comparison yields false as expected.
        Assert.Equal(restored, Changed(DataOf(d), 0.5f) == 0 && Painted(DataOf(d), 1) == 0);
        if (restored) Assert.True(DataOf(d).LodVersion > lod);   // the restore rebuilds at once
    }

    [Fact]
    public void Numbered_copies_restore_when_a_tile_collider_leaves_their_volume()
    {
        _h.Engine.Device.IsDevelopment = true;
        TerrainDeformer one = null!;
        TerrainDeformer3 three = null!;
        Probe tileCollider = null!, other = null!;
        _h.Load(s =>
        {
            one = Tile<TerrainDeformer>(s, Origin).Deformer;
            three = Tile<TerrainDeformer3>(s, Origin + new Vector3(16f, 0f, 0f), "deformable_terrain3").Deformer;
            // The probe carries the tag of the first tile, not that of tile 3, and its exit still
            // makes tile 3 restore itself; the untagged probe does not.
            GameObject a = s.CreateObject("a"); a.Tag = "deformable_terrain"; tileCollider = a.AddComponent<Probe>();
            other = s.CreateObject("b").AddComponent<Probe>();
        });
        _h.Frames(1);
        one.DestroyTerrain(Centre, 1f, 1f, false);
        three.DestroyTerrain(Centre + new Vector3(16f, 0f, 0f), 1f, 1f, false);

        _h.Engine.SendTriggerExit(three.GameObject, other);
        Assert.True(Changed(DataOf(three), 0.5f) > 0);
        _h.Engine.SendTriggerExit(three.GameObject, tileCollider);
        Assert.Equal(0, Changed(DataOf(three), 0.5f));

        _h.Engine.SendTriggerExit(one.GameObject, tileCollider);   // tile 1 has no such handler
        Assert.True(Changed(DataOf(one), 0.5f) > 0);
    }
}
