/*
 * Checks where plants and grass are placed and which meshes get drawn, by loading real scenes in a
 * headless harness and measuring the result against the map's own data. Plants come from the items
 * of the scene's SceneryLod components, trunks from capsule colliders under a parent called
 * "Trunks", and grass from GrassTufts after an Update at a chosen eye point. The first two classes
 * test Level 1 and the test drive on coarse ground; the last drives whole box tours at the default
 * resolution. Distances are mostly measured in the ground plane, and paint is read straight from
 * the terrain's alphamap.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.Tests.content;

// The coarse ground (129 samples a side) is shared by the tests of this class; each load clones it.
public class SceneryTests(Level1Scene.Ground ground) : IClassFixture<Level1Scene.Ground>
{
    private const int Resolution = 129;

    /// <summary>
    /// Loads Level 1 in free ride on map 0. The scene has to be registered before LoadNow can find
    /// it, and the preferences are written before the load so that the scene starts with them. The
    /// caller owns the harness and disposes it.
    /// </summary>
    private static SceneHarness Level1(Level1Scene.Ground tiles)
    {
        var h = GameSetup.Harness();
        Level1Scene.Register(h.Engine, Resolution, tiles);
        h.Engine.Prefs.SetInt(Keys.freeRide, 1);
        h.Engine.Prefs.SetInt(Keys.freeRideID, 0);
        h.Engine.Scenes.LoadNow(Level1Scene.Name);
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// A null root gathers the items of every SceneryLod in the scene; otherwise only those on
    /// objects of exactly that name count, and an unknown name gives an empty list.
    /// </summary>
    private static List<SceneryItem> Plants(Scene s, string? root = null) =>
        [.. s.FindObjectsOfType<SceneryLod>().Where(l => root == null || l.GameObject.Name == root).SelectMany(l => l.Items)];

    /// <summary>
    /// Distance from p to the nearest segment of an open polyline. Squared distances are compared
    /// and the root is taken once at the end. A line of fewer than two points has no segment, so
    /// the result is about 1.8e19 and any clearance check on it passes.
    /// </summary>
    private static float ToLine(IReadOnlyList<Vector2> line, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++) best = MathF.Min(best, KeepOut.DistanceSquaredToSegment(p, line[i], line[i + 1]));
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// The result's Y holds the world Z, which is why map bounds are compared as Min.Y and Max.Y
    /// against a foot's Z.
    /// </summary>
    private static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void Two_builds_of_the_same_map_place_the_same_plants_and_grow_the_same_grass()
    {
        // The second build generates its own ground: nothing is shared but the seeds.
        var eye = new Vector3(-200f, 0f, -60f);
        // Declared outside the using blocks because the results are copied out before each
        // harness, and its scene with it, is disposed.
        List<SceneryItem> first, second;
        List<Vector3> trunks1, trunks2, grass1, grass2;
        using (SceneHarness h = Level1(ground))
        {
            first = Plants(h.Scene);
            trunks1 = [.. h.Scene.FindObjectsOfType<CapsuleCollider>().Where(c => c.Transform.Parent?.GameObject.Name == "Trunks").Select(c => c.Transform.Position)];
            GrassTufts g = h.Scene.FindObjectOfType<GrassTufts>()!;
            // Which tufts are shown depends on the eye, so both builds are updated at the same
            // point before they are read.
            g.Update(eye);
            grass1 = [.. g.ShownTufts()];
        }
        using (SceneHarness h = Level1(new Level1Scene.Ground()))
        {
            second = Plants(h.Scene);
            trunks2 = [.. h.Scene.FindObjectsOfType<CapsuleCollider>().Where(c => c.Transform.Parent?.GameObject.Name == "Trunks").Select(c => c.Transform.Position)];
            GrassTufts g = h.Scene.FindObjectOfType<GrassTufts>()!;
            g.Update(eye);
            grass2 = [.. g.ShownTufts()];
        }
        // Lists compare element by element, so the order of planting must repeat as well as the
        // places.
        Assert.Equal(first, second);
        Assert.Equal(trunks1, trunks2);
        Assert.Equal(grass1, grass2);
        // A real wood, of every kind, and real grass.
        Assert.True(first.Count > 600, $"{first.Count} plants");
        // Walks the enum itself: a kind added there must also be planted in Level 1, or this
        // fails.
        foreach (SceneryKind k in Enum.GetValues<SceneryKind>()) Assert.Contains(first, p => p.Kind == k);
        Assert.True(grass1.Count > 100, $"{grass1.Count} tufts");
    }

    [Fact]
    public void No_plant_stands_on_a_course_a_box_hunt_a_box_a_spawn_point_or_the_road_and_every_tree_in_reach_has_a_trunk()
    {
        using SceneHarness h = Level1(ground);
        List<SceneryItem> woods = Plants(h.Scene, Level1Scenery.Name), forest = Plants(h.Scene, Level1Scene.ForestName);
        // Without these two checks an empty list would pass the clearance loops below untested.
        Assert.NotEmpty(woods);
        Assert.NotEmpty(forest);
        // The forest's own trees keep less room (they stood beside its track before), the rest the full way's width.
        foreach (var (plants, way) in new[] { (woods, Level1Scenery.WayClearance), (forest, Level1Scene.ForestWayClearance) })
        {
            foreach (SceneryItem p in plants)
            {
                Vector2 at = Xz(p.Foot);
                foreach (Level1Courses.Route r in Level1Courses.Routes)
                    Assert.True(ToLine(r.Points, at) >= way, $"a {p.Kind} at {at} stands on a course's way");
                for (int map = 0; map < Level1Scene.FreeRideMaps; map++)
                {
                    var tour = new List<Vector2> { Level1Scene.FreeRideSpawns[map].At };
                    // Box ids count from one, so id 1 is Placements[0]. The tour starts at the
                    // map's spawn point and joins its boxes in the order IdsOf gives them, as
                    // straight legs.
                    tour.AddRange(Level1Boxes.IdsOf(map).Select(id => Level1Boxes.Placements[id - 1].At));
                    Assert.True(ToLine(tour, at) >= way, $"a {p.Kind} at {at} stands on map {map}'s way to its boxes");
                }
                Assert.All(Level1Boxes.Placements, b => Assert.True(Vector2.Distance(b.At, at) >= 12f, $"a {p.Kind} at {at} stands by box {b.At}"));
                Assert.True(ToLine(Level1Map.Road, at) >= 9f, $"a {p.Kind} at {at} stands on the road");
            }
        }
        // Only the woods are held to the spawn points and the tracks; the forest is left out here
        // because its trees may stand nearer to its track.
        foreach (SceneryItem p in woods)
        {
            Assert.All(Level1Scene.FreeRideSpawns, s => Assert.True(Vector2.Distance(s.At, Xz(p.Foot)) >= 15f));
            Assert.All(Level1Map.Tracks, t => Assert.True(ToLine(t, Xz(p.Foot)) >= 6.5f));
        }
        // Every tree inside the fence has a trunk where it stands; bushes and the tree line beyond the fence none.
        var trunks = h.Scene.FindObjectsOfType<CapsuleCollider>().Where(c => c.Transform.Parent?.GameObject.Name == "Trunks").ToList();
        List<SceneryItem> trees = [.. woods.Concat(forest).Where(p => p.IsTree)];
        // The count catches a missing or surplus trunk, and the loop after it catches one that
        // stands more than a centimetre from its tree.
        Assert.Equal(trees.Count, trunks.Count);
        foreach (SceneryItem t in trees)
            Assert.Contains(trunks, c => Vector2.Distance(Xz(c.Transform.Position), Xz(t.Foot)) < 0.01f);
        // The comparisons are strict, so a plant exactly on the map's border counts as outside.
        Assert.All(Plants(h.Scene, WorldEdge.TreeLineName), p =>
            Assert.False(p.Foot.X > Level1Map.Min.X && p.Foot.X < Level1Map.Max.X && p.Foot.Z > Level1Map.Min.Y && p.Foot.Z < Level1Map.Max.Y));
    }

    [Fact]
    public void The_blocks_draw_near_meshes_by_the_camera_coarse_ones_further_out_and_none_past_the_coarse_distance()
    {
        using SceneHarness h = Level1(ground);
        h.Engine.Quality.SetQualityLevel(2);   // High: a draw distance of 900 m
        SceneryLod woods = h.Scene.FindObjectsOfType<SceneryLod>().Single(l => l.GameObject.Name == Level1Scenery.Name);
        var cam = h.Scene.CreateObject("eye", new Vector3(-200f, 20f, -60f), Quaternion.Identity).AddComponent(new Camera());
        // Showing reports what the last Update chose, so each move of the camera needs an Update
        // before it is read.
        woods.Update(cam);
        (int near, int far) = woods.Showing();
        Assert.InRange(near, 1, 9);
        Assert.True(far > 0);
        // Far above the map: out of every block's near distance, and past the coarse distance of all.
        cam.Transform.Position = new Vector3(0f, 2000f, 0f);
        woods.Update(cam);
        Assert.Equal((0, 0), woods.Showing());
        // Update has to accept a missing camera, and nothing may be drawn then.
        woods.Update(null);
        Assert.Equal((0, 0), woods.Showing());
    }
}

/// <summary>The grass round the camera in "test_drive", and its bushes.</summary>
public class GrassTuftsTests
{
    [Fact]
    public void Grass_grows_only_on_grass_within_its_radius_follows_the_camera_and_goes_where_a_rut_is_painted()
    {
        using SceneHarness h = GameSetup.Harness().LoadTestDrive(129);
        h.Frames(2);
        h.Engine.Quality.SetQualityLevel(2);   // High: a draw distance of 900 m
        GrassTufts grass = h.Scene.FindObjectOfType<GrassTufts>()!;
        // The 900 must match the draw distance of the quality level set above, since the radius is
        // worked out from it.
        float radius = GrassTufts.Radius(900f);
        Terrain[] tiles = h.Scene.FindObjectsOfType<Terrain>();

        // Moves the grass to the eye, then tests every shown tuft against the radius, the paint
        // and the height of the ground under it.
        void Check(Vector3 eye)
        {
            grass.Update(eye);
            List<Vector3> tufts = [.. grass.ShownTufts()];
            Assert.True(tufts.Count > 50, $"{tufts.Count} tufts round {eye}");
            foreach (Vector3 t in tufts)
            {
                Assert.True(Vector2.Distance(new Vector2(t.X, t.Z), new Vector2(eye.X, eye.Z)) < radius, $"a tuft at {t}, {radius} m from {eye}");
                Terrain tile = tiles.First(x => x.Covers(t));
                TerrainData d = tile.terrainData!;
                // AlphaTexelAt takes metres from the tile's own corner and returns the index of
                // the texel's first weight in the flat alphamap; the slice then holds one weight
                // per layer, indexed by the TerrainTiles constants.
                ReadOnlySpan<float> w = d.Alphamap.Slice(d.AlphaTexelAt(t.X - tile.Origin.X, t.Z - tile.Origin.Z), d.AlphamapLayers);
                Assert.True(w[TerrainTiles.Grass] > 0.6f, $"a tuft at {t} off the grass ({w[TerrainTiles.Grass]:0.00} grass)");
                foreach (int other in new[] { TerrainTiles.Dirt, TerrainTiles.Mud, TerrainTiles.Rock, TerrainTiles.Rut })
                    Assert.True(w[other] < 0.3f, $"a tuft at {t} on layer {other} ({w[other]:0.00})");
                Assert.Equal(tile.SampleHeight(t), t.Y, 0.01f);
            }
            // Towards the radius the tufts thin out: fewer in the outer ring than its area would hold.
            int inner = tufts.Count(t => Vector2.Distance(new Vector2(t.X, t.Z), new Vector2(eye.X, eye.Z)) < radius * 0.5f);
            int outer = tufts.Count - inner;
            // Half the radius encloses a quarter of the area, so an even cover would put three
            // times as many tufts in the outer ring. With 100 inside, even cover gives 300 outside
            // and the limit is 240.
            Assert.True(outer < inner * 3f * 0.8f, $"{inner} tufts within half the radius, {outer} beyond");
        }

        // Beside the road (the road and the mud basin grow none), then 80 m on: the cells there fill in, the old ones go.
        Check(new Vector3(10f, 5f, 10f));
        int near = grass.CellCount;
        List<Vector3> before = [.. grass.ShownTufts()];
        Check(new Vector3(-80f, 5f, 90f));
        // The two eye points lie about 120 m apart (90 m in x, 80 m in z). The check relies on a
        // radius under about 60 m, as wider circles would overlap and share tufts.
        Assert.DoesNotContain(grass.ShownTufts(), t => Vector2.Distance(new Vector2(t.X, t.Z), new Vector2(10f, 10f)) < radius);
        // The cell count must stay of the same order after the move, which it would not if old
        // cells piled up behind the camera.
        Assert.InRange(grass.CellCount, near / 2, near * 2);
        // Back again: the same grass as before.
        grass.Update(new Vector3(10f, 5f, 10f));
        // Both sides are sorted because cells may fill in another order on the way back; only the
        // places have to agree.
        Assert.Equal(before.OrderBy(v => v.X).ThenBy(v => v.Z), grass.ShownTufts().OrderBy(v => v.X).ThenBy(v => v.Z));

        // None on the road: every texel under the road's line is dirt.
        Assert.DoesNotContain(grass.ShownTufts(), t => ToRoad(new Vector2(t.X, t.Z)) < 2.5f);

        // A rut painted over a tuft takes it away at the next look.
        Vector3 victim = before[0];
        Terrain under = tiles.First(x => x.Covers(victim));
        TerrainData data = under.terrainData!;
        // Dividing by the layer count turns the weight index into a texel number, which the call
        // below splits into column and row. With 5 layers and a width of 128, index 1500 is texel
        // 300: column 44, row 2.
        int texel = data.AlphaTexelAt(victim.X - under.Origin.X, victim.Z - under.Origin.Z) / data.AlphamapLayers;
        var rut = new float[1, 1, data.AlphamapLayers];
        rut[0, 0, TerrainTiles.Rut] = 1f;
        data.SetAlphamaps(texel % data.AlphamapWidth, texel / data.AlphamapWidth, rut);
        // The eye has not moved since the last Update, so the change of paint alone must make the
        // grass look again.
        grass.Update(new Vector3(10f, 5f, 10f));
        Assert.DoesNotContain(victim, grass.ShownTufts());
        // Exactly one fewer: the tufts around the painted texel must stay.
        Assert.Equal(before.Count - 1, grass.ShownTufts().Count());
    }

    [Fact]
    public void A_pickup_driven_over_the_grass_leaves_no_tuft_standing_in_its_ruts()
    {
        using SceneHarness h = GameSetup.Harness().LoadTestDrive(257);
        h.Frames(2);
        // Across open grass west of the start, away from the road and the basins.
        h.RespawnPickup(new Vector2(-20f, 60f), 270f);
        GrassTufts grass = h.Scene.FindObjectOfType<GrassTufts>()!;
        Terrain[] tiles = h.Scene.FindObjectsOfType<Terrain>();
        // W is held for four seconds of driving, then released for one more. Update is not called
        // here, so the running scene itself must keep the grass in step with the ruts.
        h.Engine.Input.SetKey(Platform.Input.Key.W, true);
        h.Seconds(4f);
        h.Engine.Input.SetKey(Platform.Input.Key.W, false);
        h.Seconds(1f);
        int ruts = 0;
        foreach (Terrain t in tiles)
        {
            ReadOnlySpan<float> a = t.terrainData!.Alphamap;
            // Starts at the rut weight of the first texel and steps by the layer count, so only
            // rut weights are read. A texel counts once its weight passes one half.
            for (int i = TerrainTiles.Rut; i < a.Length; i += t.terrainData.AlphamapLayers) ruts += a[i] > 0.5f ? 1 : 0;
        }
        Assert.True(ruts > 20, $"the pickup painted {ruts} rut texels");
        // Guards the loop below, which would pass on no tufts at all.
        Assert.True(grass.TuftsShown > 50, $"{grass.TuftsShown} tufts round the pickup");
        foreach (Vector3 tuft in grass.ShownTufts())
        {
            Terrain tile = tiles.First(x => x.Covers(tuft));
            TerrainData d = tile.terrainData!;
            float rut = d.Alphamap[d.AlphaTexelAt(tuft.X - tile.Origin.X, tuft.Z - tile.Origin.Z) + TerrainTiles.Rut];
            Assert.True(rut <= GrassTufts.MaxRut, $"a tuft at {tuft} stands in a rut ({rut:0.00})");
        }
    }

    /// <summary>
    /// Distance in the ground plane to the nearest segment of the test drive's road, rooted only
    /// once the least square is known.
    /// </summary>
    private static float ToRoad(Vector2 p)
    {
        float best = float.MaxValue;
        var line = TestDriveScene.RoadLine;
        for (int i = 0; i + 1 < line.Length; i++) best = MathF.Min(best, KeepOut.DistanceSquaredToSegment(p, line[i], line[i + 1]));
        return MathF.Sqrt(best);
    }

    [Fact]
    public void The_test_drive_grows_bushes_clear_of_its_road_start_boxes_and_rocks_and_no_trunk_inside_the_fence()
    {
        using SceneHarness h = GameSetup.Harness().LoadTestDrive(129);
        h.Frames(2);
        List<SceneryItem> bushes = [.. h.Scene.FindObjectsOfType<SceneryLod>().Single(l => l.GameObject.Name == TestDriveScenery.Name).Items];
        Assert.True(bushes.Count > 100, $"{bushes.Count} bushes");
        Assert.All(bushes, b => Assert.Equal(SceneryKind.Bush, b.Kind));
        foreach (SceneryItem b in bushes)
        {
            var at = new Vector2(b.Foot.X, b.Foot.Z);
            Assert.True(ToRoad(at) >= 9f, $"a bush on the road at {at}");
            Assert.True(Vector2.Distance(at, new Vector2(TestDriveScene.SpawnPosition.X, TestDriveScene.SpawnPosition.Z)) >= 25f);
            // Boxes without a fixed place have a null At and are skipped, which makes the Value
            // inside the check valid.
            Assert.All(ExtremeRide.Boxes.Where(x => x.At.HasValue), x => Assert.True(Vector2.Distance(at, x.At!.Value) >= 12f));
            Assert.All(TestDriveScene.RockSpots, r => Assert.True(Vector2.Distance(at, r) >= 6f));
        }
        // Trunk colliders belong to trees, and this scene plants only bushes.
        Assert.DoesNotContain(h.Scene.FindObjectsOfType<CapsuleCollider>(), c => c.Transform.Parent?.GameObject.Name == "Trunks");
        Assert.Equal(0, h.Engine.FailureCount);
    }
}

/// <summary>Free ride on the full-size map with its woods: the autopilot still finds every box of a map (the bench
/// "box-hunt" hunts all thirteen).</summary>
public class FreeRideSceneryTests(Level1Scene.Ground ground) : IClassFixture<Level1Scene.Ground>
{
    [Theory]
    [InlineData(4)]    // the foothills: conifers and scrub on the high country's flank
    [InlineData(8)]    // the high moor, the longest tour
    [InlineData(11)]   // the east junction, by the bog
    public void The_autopilot_finds_every_box_of_the_map_among_the_trees(int map)
    {
        using SceneHarness h = GameSetup.Harness();
        // Uses the default resolution instead of the coarse one, with a ground the fixture shares
        // among this class's maps; each map still gets a harness of its own.
        Level1Scene.Register(h.Engine, Level1Scene.DefaultResolution, ground);
        IReadOnlyList<BoxHuntRun.Box> boxes = BoxHuntRun.Drive(h, map, 0);
        // Shows that the drive really ran among plants, since a bare map would let the autopilot
        // through trivially.
        Assert.NotEmpty(Plants(h.Scene));
        foreach (BoxHuntRun.Box b in boxes)
            Assert.True(b.Collected, $"map {map} box {b.Id} not found in {b.Seconds:0} s; the pickup ended at {b.End}");
        Assert.Equal(0, h.Engine.FailureCount);
    }

    private static List<SceneryItem> Plants(Scene s) => [.. s.FindObjectsOfType<SceneryLod>().SelectMany(l => l.Items)];
}
