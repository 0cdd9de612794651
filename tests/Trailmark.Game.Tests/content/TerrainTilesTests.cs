using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.Tests.content;

public class TerrainTilesTests
{
    // 32 m at R = 64: samples every 0.5 m.
    private static TerrainTilePlan Small(int seed = 4, Vector3 origin = default) => new()
    {
        Seed = seed,
        Origin = origin,
        SizeMetres = 32f,
        Resolution = 64,
        AlphaResolution = 32,
        HeightRange = 20f,
        MudBasins = [new MudBasin(new Vector2(8f, 8f), 5f, 1.5f)],
        Road = [new Vector2(0f, 24f), new Vector2(64f, 24f)],
        Rocks = [new RockSpot(new Vector2(24f, 8f), 3f, 1f)],
        RandomRockSpots = 0,
    };

    private static int Dominant(TerrainData d, float x, float z)
    {
        float[,,] w = d.GetAlphamaps((int)(x / d.Size.X * d.AlphamapWidth), (int)(z / d.Size.Z * d.AlphamapHeight), 1, 1);
        int best = 0;
        for (int l = 1; l < d.AlphamapLayers; l++) if (w[0, 0, l] > w[0, 0, best]) best = l;
        return best;
    }

    [Fact]
    public void The_seed_decides_the_ground_and_neighbouring_tiles_meet_without_a_seam()
    {
        TerrainData a = TerrainTiles.Generate(Small());
        Assert.Equal(a.Heights.ToArray(), TerrainTiles.Generate(Small()).Heights.ToArray());
        Assert.NotEqual(a.Heights.ToArray(), TerrainTiles.Generate(Small(seed: 5)).Heights.ToArray());

        // A tile 16 m further along x shares the samples of the overlap exactly.
        TerrainData b = TerrainTiles.Generate(Small(origin: new Vector3(16f, 0f, 0f)));
        for (int y = 0; y < 64; y += 7)
            Assert.Equal(a.GetHeight(40, y), b.GetHeight(8, y));
    }

    [Fact]
    public void Basins_sink_and_show_mud_the_road_is_smooth_dirt_and_rocks_stand_up()
    {
        TerrainData d = TerrainTiles.Generate(Small());
        Assert.Equal(["grass", "dirt", "mud", "rock", "rut"], d.Layers.Select(l => l.Name));
        Assert.True(d.SampleHeight(8f, 8f) < d.SampleHeight(8f, 14f) - 1f);
        Assert.Equal(TerrainTiles.Mud, Dominant(d, 8f, 8f));
        Assert.Equal(TerrainTiles.Dirt, Dominant(d, 16f, 24f));
        Assert.True(d.SampleHeight(24f, 8f) > d.SampleHeight(24f, 12f) + 0.5f);
        Assert.Equal(TerrainTiles.Rock, Dominant(d, 24f, 8f));

        // Across the road, sample to sample, the surface changes by less than the bumps do off it.
        float across = 0f;
        for (float z = 22f; z < 26f; z += 0.5f) across = MathF.Max(across, MathF.Abs(d.SampleHeight(16f, z + 0.5f) - d.SampleHeight(16f, z)));
        Assert.True(across < 0.05f, $"road varies by {across} m per sample");

        ReadOnlySpan<float> alpha = d.Alphamap;
        // The weights sum to one, and no ground starts as rut: only the wheels paint it.
        for (int i = 0; i < alpha.Length; i += 5)
        {
            Assert.Equal(1f, alpha[i] + alpha[i + 1] + alpha[i + 2] + alpha[i + 3], 4);
            Assert.Equal(0f, alpha[i + TerrainTiles.Rut]);
        }
        Assert.True(d.GetHeight(32, 32) > 0.05f);   // room to dig
    }

    [Fact]
    public void A_tile_prefab_gives_each_copy_its_own_data_tag_layer_and_deformer()
    {
        using var h = GameSetup.Harness();
        GameObject a = null!, b = null!;
        h.Load(s =>
        {
            Prefab p = TerrainTiles.TilePrefab("tile2", Small(), 2);
            a = s.Instantiate(p);
            b = s.Instantiate(p);
        });
        Assert.Equal("deformable_terrain2", a.Tag);
        Assert.Equal("Ground", a.LayerName);
        Assert.NotNull(a.GetComponent<TerrainDeformer2>());
        TerrainData da = a.GetComponent<Terrain>()!.terrainData!, db = b.GetComponent<Terrain>()!.terrainData!;
        Assert.NotSame(da, db);
        da.SetHeights(0, 0, new float[1, 1]);
        Assert.NotEqual(da.GetHeight(0, 0), db.GetHeight(0, 0));
        Assert.Equal(GameObject.Untagged, TerrainTiles.TagFor(7));
    }

    [Fact]
    public void The_paint_under_a_point_sets_its_grip_and_rolling_resistance_and_the_wheels_paint_ruts()
    {
        // Road best, then grass, dirt, mud, and the rut the wheels leave least of all, in both.
        ImmutableArray<GroundSurface> t = TerrainTiles.GroundSurfaces;
        GroundSurface road = new(0.75f / PhysicMaterial.Default.Friction, 0.015f);
        GroundSurface[] order = [road, t[TerrainTiles.Grass], t[TerrainTiles.Dirt], t[TerrainTiles.Mud], t[TerrainTiles.Rut]];
        for (int i = 1; i < order.Length; i++)
        {
            Assert.True(order[i].Grip < order[i - 1].Grip, $"grip {i}");
            Assert.True(order[i].RollingResistance > order[i - 1].RollingResistance, $"rolling resistance {i}");
            Assert.True(order[i].Softness > order[i - 1].Softness, $"softness {i}");
        }
        // A spinning tyre digs in deep only in the mud and its ruts; rock holds no hole at all.
        Assert.Equal(0f, t[TerrainTiles.Rock].Softness);
        Assert.True(t[TerrainTiles.Mud].Softness > 4f * t[TerrainTiles.Dirt].Softness);

        using var h = GameSetup.Harness();
        GameObject tile = null!;
        h.Load(s => tile = TerrainTiles.CreateTile(s, "tile", TerrainTiles.Generate(Small()), 1));
        h.Frames(1);
        var collider = tile.GetComponent<TerrainCollider>()!;
        Assert.True(collider.TryGetSurface(new Vector3(8f, 0f, 8f), out GroundSurface basin));
        Assert.Equal(t[TerrainTiles.Mud], basin);
        Assert.True(collider.TryGetSurface(new Vector3(24f, 0f, 8f), out GroundSurface rock));
        Assert.True(rock.Grip > 0.9f);

        // A crater painted on the grass reads as a rut at once, a rut in grass: worse than the grass, better than
        // a rut in the mud, which is the least of all.
        var grass = new Vector3(4f, 0f, 28f);
        Assert.True(collider.TryGetSurface(grass, out GroundSurface before) && before.Grip > 0.75f);
        tile.GetComponent<TerrainDeformer>()!.DestroyTerrain(grass, 2f, 0f, true);
        tile.GetComponent<TerrainDeformer>()!.DestroyTerrain(new Vector3(8f, 0f, 8f), 2f, 0f, true);
        Assert.True(collider.TryGetSurface(grass, out GroundSurface after));
        Assert.Equal(TileGround.RutIn(before), after);
        Assert.True(after.Grip < before.Grip && after.RollingResistance > before.RollingResistance);
        Assert.True(collider.TryGetSurface(new Vector3(8f, 0f, 8f), out GroundSurface mudRut));
        Assert.Equal(t[TerrainTiles.Rut].Grip, mudRut.Grip, 4);
        Assert.True(mudRut.Grip < after.Grip);
    }

    [Fact]
    public void A_level_lays_out_up_to_eight_numbered_tiles_that_share_road_and_basins()
    {
        TerrainTilePlan[] plans = TerrainTiles.LevelPlans(9, 4, 2, tileSize: 32f, resolution: 64);
        Assert.Equal(8, plans.Length);
        Assert.Equal(new Vector3(96f, 0f, 32f), plans[7].Origin);
        Assert.All(plans, s => Assert.Same(plans[0].Road, s.Road));
        Assert.Throws<ArgumentOutOfRangeException>(() => TerrainTiles.LevelPlans(9, 3, 3));

        // Two neighbours along z meet on the same grid: tile 5's row 0 continues tile 1's rows.
        TerrainData a = TerrainTiles.Generate(plans[0] with { RandomRockSpots = 0 });
        TerrainData b = TerrainTiles.Generate(plans[4] with { RandomRockSpots = 0 });
        float step = 32f / 64;
        float edgeA = a.GetHeight(10, 63), edgeB = b.GetHeight(10, 0);
        Assert.True(MathF.Abs(edgeA - edgeB) * 20f < 0.3f, $"seam step {(edgeA - edgeB) * 20f} m over {step} m");
    }
}
