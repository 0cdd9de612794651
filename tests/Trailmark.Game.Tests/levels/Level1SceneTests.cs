/*
 * Loads the Level1 scene through a SceneHarness and checks what the stored choices turn it into:
 * which tiles stand, which course or free-ride spot gets the vehicle, and what the minimap marks.
 * Harness registers the scene and writes the choices to Prefs, and Loaded then loads it and runs
 * two frames. That order matters, because the scene is built from the choices, so a test with
 * further Prefs to set puts them between the two calls. The course-plan test needs no scene and
 * works on the plans alone. The ground comes from the class fixture, so a test must not rely on
 * changing it.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.Tests.levels;

// The generated ground (coarse, 129 samples a side) is shared by the tests of this class; each load clones it.
public class Level1SceneTests(Level1Scene.Ground ground) : IClassFixture<Level1Scene.Ground>
{
    /// <summary>
    /// The seam test relies on samples lying TileSize / Resolution apart: index 129 counted from
    /// one tile's corner is index 0 of its neighbour.
    /// </summary>
    private const int Resolution = 129;

    /// <summary>
    /// Only prepares the engine and loads nothing, so the caller can still write Prefs such as
    /// freeRideID. The defaults stand for the first course, driven as a course and not as a free
    /// ride.
    /// </summary>
    private SceneHarness Harness(int levelId = 0, int freeRide = 0, int carId = 0)
    {
        var h = GameSetup.Harness();
        Level1Scene.Register(h.Engine, Resolution, ground);
        h.Engine.Prefs.SetInt(Keys.LevelID, levelId);
        h.Engine.Prefs.SetInt(Keys.freeRide, freeRide);
        h.Engine.Prefs.SetInt(Keys.CarID, carId);
        return h;
    }

    /// <summary>
    /// Returns the harness it was given, so the caller's using still disposes it. The two frames
    /// let the loaded objects take their first steps before a test looks at them.
    /// </summary>
    private static SceneHarness Loaded(SceneHarness h)
    {
        h.Engine.Scenes.LoadNow(Level1Scene.Name);
        h.Frames(2);
        return h;
    }

    [Fact]
    public void The_map_has_six_tagged_tiles_that_meet_and_region_boxes_that_bring_in_the_far_two()
    {
        using SceneHarness h = Loaded(Harness());
        // Tiles 1 to 6 are looked up by tag; 7 and 8 are looked up by name below, since a tile
        // brought in by its region box is untagged.
        for (int tile = 1; tile <= 6; tile++)
        {
            GameObject? t = h.Scene.FindWithTag(TerrainTiles.TagFor(tile));
            Assert.NotNull(t);
            Assert.Equal(Level1Map.Plan(tile).Origin, t!.Transform.Position);
        }
        Assert.Null(h.Scene.Find(Level1Scene.TileName(7)));
        Assert.Null(h.Scene.Find(Level1Scene.TileName(8)));

        // Neighbours meet: a tile cut across the seams from the same plan (whole samples off) has the very heights
        // of the tiles on either side, so no feature is lost where a tile stops looking for it.
        float step = Level1Map.TileSize / Resolution;
        // The heights come from the plans and not from the scene, which is why tile 8 can take
        // part although it is not loaded. Pairs along X share a side edge, and pairs along Z meet
        // front to back.
        foreach ((int first, int second, Vector3 along) in new[] { (1, 2, Vector3.UnitX), (2, 3, Vector3.UnitX), (3, 4, Vector3.UnitX), (2, 6, Vector3.UnitZ), (4, 8, Vector3.UnitZ) })
        {
            // (Without the random rock spots, which each tile places inside itself from its own corner.)
            TerrainTilePlan a = Level1Map.Plan(first, Resolution) with { RandomRockSpots = 0 }, b = Level1Map.Plan(second, Resolution) with { RandomRockSpots = 0 };
            // Moved 64 whole samples along, so sample k of this tile lies exactly on sample k + 64
            // of the first one. A shift by part of a sample would compare heights at different
            // places.
            TerrainData across = TerrainTiles.Generate(a with { Origin = a.Origin + along * (64 * step) });
            TerrainData da = TerrainTiles.Generate(a), db = TerrainTiles.Generate(b);
            // i runs along the seam and k across it. The strides of 5 and 3 thin out the samples
            // but still reach both sides of the seam.
            for (int i = 0; i < Resolution; i += 5)
            {
                for (int k = 0; k < Resolution; k += 3)
                {
                    // j counts from the first tile's corner. For k = 63, j = 127 is still in the
                    // first tile; for k = 66, j = 130 is sample 1 of the second.
                    int j = k + 64;
                    (int x, int y) At(int n) => along == Vector3.UnitX ? (n, i) : (i, n);
                    float want = j < Resolution ? da.GetHeight(At(j).x, At(j).y) : db.GetHeight(At(j - Resolution).x, At(j - Resolution).y);
                    // Both heights are multiplied by HeightRange, so the tolerance of 0.002 is in
                    // world units and not a share of the range. Both plans of a pair are thus
                    // taken to have the same range.
                    Assert.Equal(want * a.HeightRange, across.GetHeight(At(k).x, At(k).y) * a.HeightRange, 0.002f);
                }
            }
        }

        // A body driven into tile 7's region brings the tile in; out of it again, the tile goes.
        terraninHideShow box = h.Scene.Find($"{Level1Scene.RegionsName}/TileRegion7")!.GetComponent<terraninHideShow>()!;
        // Starts well to the side of the region. Being kinematic and free of gravity, the probe
        // stays where the test puts it, so only the two moves below can change whether the tile is
        // there.
        GameObject probe = h.Scene.CreateObject("probe", new Vector3(-200f, 60f, 120f), Quaternion.Identity);
        probe.Layer = Layers.Vehicle;
        probe.AddComponent(new BoxCollider { Size = Vector3.One });
        probe.AddComponent(new Rigidbody { UseGravity = false, IsKinematic = true });
        // Shows that a body outside the region brings nothing in; without this the later wait
        // could succeed for the wrong reason.
        h.Frames(3);
        Assert.Null(h.Scene.Find(Level1Scene.TileName(7)));
        probe.Transform.Position = new Vector3(60f, 60f, 120f);
        h.Until(() => h.Scene.Find(Level1Scene.TileName(7)) != null, 20);
        // This reference is kept so that the end of the test can ask this very object whether it
        // was destroyed, and not merely whether the name is gone.
        GameObject seven = h.Scene.Find(Level1Scene.TileName(7))!;
        Assert.Equal(Level1Map.Plan(7).Origin, seven.Transform.Position);
        Assert.Equal(GameObject.Untagged, seven.Tag);
        Assert.True(box.terrain_one);
        probe.Transform.Position = new Vector3(-200f, 60f, 120f);
        // Leaving is noticed over some frames and not at the moment of the move, hence the wait
        // with its limit of 20.
        h.Until(() => seven.IsDestroyed, 20);
        Assert.True(seven.IsDestroyed);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_and_the_first_frame_shows_the_course()
    {
        using SceneHarness h = Harness(levelId: 2);
        var before = ground.Generated;
        // An empty scene named "menu" goes first, so the asynchronous load replaces a running
        // scene, as it would in play.
        h.Load(_ => { }, "menu");
        SceneLoad load = h.Engine.Scenes.LoadAsync(Level1Scene.Name);
        var seen = new List<float>();
        // The condition notes the progress before it tests IsDone, so the list also holds the
        // value seen when the load finished.
        int frames = h.Until(() => { seen.Add(load.Progress); return load.IsDone; }, 2000);
        Assert.True(load.IsDone, "the load never finished");
        // A load done in one go would show only a value or two; eight different ones need work
        // spread over several frames.
        Assert.True(seen.Distinct().Count() >= 8, $"the bar took only {seen.Distinct().Count()} values: not built step by step");
        // Equal neighbours are allowed, since a frame may pass without the bar moving; only a fall
        // is an error.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "the progress went back");
        Assert.Equal(Level1Scene.Name, h.Engine.Scenes.ActiveName);
        Assert.Equal(1f, load.Progress);
        h.Frames(2);
        Assert.NotNull(h.Scene.FindWithTag(TruckContent.VehicleTag));
    }

    /// <summary>
    /// The last column is the index of the course expected to show, or -1 for none. Valid indices
    /// run from 0 to 25, so 26 and -1 lie just outside on either side.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(7, 0, 7)]
    [InlineData(25, 0, 25)]
    [InlineData(26, 0, -1)]    // continued past the last course: no course shows
    [InlineData(-1, 0, -1)]
    public void The_loader_shows_only_the_chosen_course_and_it_spawns_the_vehicle_at_its_start(int levelId, int freeRide, int shown)
    {
        using SceneHarness h = Loaded(Harness(levelId, freeRide));
        LevelLoader loader = h.Scene.FindObjectOfType<LevelLoader>(includeInactive: true)!;
        Assert.Equal(Level1Courses.Routes.Length, loader.Levels.Length);
        Assert.Equal(26, loader.Levels.Length);
        // With shown at -1 the comparison is false for each index, so the same line also checks
        // that no course is active.
        for (int i = 0; i < loader.Levels.Length; i++) Assert.Equal(i == shown, loader.Levels[i].ActiveSelf);
        GameObject? vehicle = h.Scene.FindWithTag(TruckContent.VehicleTag);
        // The vehicle is spawned by the active course, so without a course there is none, and the
        // checks below would have nothing to look at.
        if (shown < 0)
        {
            Assert.Null(vehicle);
            return;
        }
        Assert.NotNull(vehicle);
        Vector2 start = Level1Courses.Routes[shown].Points[0];
        // Route points are map positions whose Y is the world's Z. Height is left out, as it
        // depends on the ground under the start.
        Assert.True(Vector2.Distance(start, new Vector2(vehicle!.Transform.Position.X, vehicle.Transform.Position.Z)) < 1f);
        CheckpointManager course = loader.Levels[shown].GetComponent<CheckpointManager>()!;
        // Only the first gate is open at the start; the others wait until the course reaches them.
        Assert.True(course.checkpoints[0].ActiveSelf);
        Assert.All(course.checkpoints.Skip(1), c => Assert.False(c.ActiveSelf));
        Assert.True(course.TimeDownMenu!.ActiveInHierarchy && course.TimerCountMen!.ActiveInHierarchy); // a course shows its clock
        Assert.Equal(0, h.Engine.FailureCount);
    }

    /// <summary>
    /// LevelID is set to 4 in these cases on purpose: free ride has to win over a stored course.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(12)]
    public void Free_ride_shows_no_course_and_puts_the_vehicle_at_the_chosen_maps_spot(int map)
    {
        using SceneHarness h = Harness(levelId: 4, freeRide: 1);
        // Must be written before Loaded, because the spawn spot is chosen while the scene starts.
        h.Engine.Prefs.SetInt(Keys.freeRideID, map);
        Loaded(h);
        Assert.Null(h.Scene.FindObjectOfType<LevelLoader>(includeInactive: true)!.Active);
        GameObject[] vehicles = h.Scene.FindObjectsWithTag(TruckContent.VehicleTag);
        // Exactly one vehicle may carry the tag; a second would mean that a course or another spot
        // had spawned one too.
        GameObject vehicle = Assert.Single(vehicles);
        Vector2 spot = Level1Scene.FreeRideSpawns[map].At;
        Assert.True(Vector2.Distance(spot, new Vector2(vehicle.Transform.Position.X, vehicle.Transform.Position.Z)) < 1f);
        // One spawn point stands for each map, whichever of them was chosen.
        Assert.Equal(Level1Scene.FreeRideMaps, h.Scene.Find(Level1Scene.FreeRidePointsName)!.Transform.Children.Count);
        // No clock in free ride: neither the countdown nor the stopwatch shows.
        CourseScreens screens = h.Scene.FindObjectOfType<CourseScreens>()!;
        Assert.False(screens.TimeDownMenu!.ActiveInHierarchy);
        Assert.False(screens.TimerCountMen!.ActiveInHierarchy);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void The_minimap_draws_all_eight_tiles_and_its_mark_follows_the_course()
    {
        using SceneHarness h = Loaded(Harness(levelId: 3));
        var map = h.Scene.FindObjectOfType<Trailmark.Platform.Widgets.Minimap>()!;
        // The minimap knows eight tiles even though only six stand in the scene at this point, so
        // it cannot depend on the far two being loaded.
        Assert.Equal(8, map.terrains.Length);
        CheckpointManager course = h.Scene.FindObjectOfType<LevelLoader>(includeInactive: true)!.Active!.GetComponent<CheckpointManager>()!;
        Assert.Same(h.Scene.FindObjectOfType<MiniMapTarget>(), course.MiniMap);
        Assert.Empty(map.Marks);     // none at the start
        // Moves the course from gate 0 to gate 1. The mark is then expected on the new current
        // gate, and the next call has to replace it rather than add a second.
        course.NextCheckpoint();
        h.Frames(1);
        Assert.Equal(course.checkpoints[1].Transform.Position, Assert.Single(map.Marks));
        course.NextCheckpoint();
        h.Frames(1);
        Assert.Equal(course.checkpoints[2].Transform.Position, Assert.Single(map.Marks));   // a course keeps one mark
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void Every_course_stays_on_the_map_inside_the_fence_and_four_or_more_have_a_trailer()
    {
        // A flat ground of height 0 is enough here, because the test looks only at X, Z and the
        // lengths of the routes.
        var plans = Level1Courses.Plans(_ => 0f);
        Assert.Equal(26, plans.Length);
        Assert.True(plans.Count(p => p.Trailer != null) >= 4);
        foreach (CoursePlan p in plans)
        {
            // A plan's Index must equal its place in the array, since LevelID picks a course by
            // position.
            Assert.Equal(Array.IndexOf(plans.ToArray(), p), p.Index);
            foreach (Vector3 q in p.Checkpoints.Append(p.Spawn))
            {
                // Min and Max are map corners, so their Y is compared with the world's Z. The
                // spawn point is held to the same 8-unit margin as the gates.
                Assert.InRange(q.X, Level1Map.Min.X + 8f, Level1Map.Max.X - 8f);
                Assert.InRange(q.Z, Level1Map.Min.Y + 8f, Level1Map.Max.Y - 8f);
            }
        }
        // Longer as they go: the last five are each longer than any of the first five.
        float[] len = Level1Courses.Routes.Select(Level1Courses.Length).ToArray();
        // Compares the shortest of the last five with the longest of the first five, so the order
        // within each group is free.
        Assert.True(len[^5..].Min() > len[..5].Max());
    }

    [Fact]
    public void Free_ride_hides_three_or_more_boxes_a_map_marks_every_unfound_one_and_the_river_sands_take_tracks()
    {
        using SceneHarness h = Harness(freeRide: 1);
        // Chooses the map with the sand flat, so that the vehicle spawns where the track checks at
        // the end need it.
        h.Engine.Prefs.SetInt(Keys.freeRideID, Level1Landmarks.SandFlatMap);
        h.Engine.Prefs.SetInt(Keys.BoxId(2), 1);   // found on an earlier visit
        Loaded(h);
        hiddenBoxMiniMap list = h.Scene.FindObjectOfType<hiddenBoxMiniMap>()!;
        Assert.Equal(Level1Boxes.Placements.Length, list.hiddenBoxes.Length);
        // Counts the boxes of each map by their ids, giving one entry per free-ride map.
        int[] perMap = Enumerable.Range(0, Level1Scene.FreeRideMaps).Select(m => Level1Boxes.IdsOf(m).Count()).ToArray();
        Assert.All(perMap, n => Assert.True(n >= 3));
        // The poorest of the last five maps must still beat the richest of the first four; the
        // maps between are only held to the minimum of three.
        Assert.True(perMap[^5..].Min() > perMap[..4].Max(), "the later maps hide more boxes");
        for (int i = 0; i < list.hiddenBoxes.Length; i++)
        {
            // Element i is box i + 1, inside a hidden group that its zone (the same id) shows.
            GameObject box = list.hiddenBoxes[i];
            string id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(id, box.GetComponent<rotateBox>()!.box_id);
            Vector2 at = Level1Boxes.Placements[i].At;
            Assert.True(Vector2.Distance(at, new Vector2(box.Transform.Position.X, box.Transform.Position.Z)) < 0.01f);
            hidden_box_hide_show zone = h.Scene.Find($"{Level1Boxes.RootName}/{Level1Boxes.ZonePrefix}{id}")!.GetComponent<hidden_box_hide_show>()!;
            Assert.Equal(id, zone.box_id);
            // The zone must switch the parent of the box and not the box itself, so that the group
            // is hidden and shown as one.
            Assert.Same(box.Transform.Parent!.GameObject, zone.boxGroup);
            Assert.InRange(at.X, Level1Map.Min.X + 12f, Level1Map.Max.X - 12f);
            Assert.InRange(at.Y, Level1Map.Min.Y + 12f, Level1Map.Max.Y - 12f);
        }
        // Nothing of a box shows from the start, more than 28 m from the nearest.
        Assert.All(list.hiddenBoxes, b => Assert.False(b.Transform.Parent!.GameObject.ActiveSelf));
        var map = h.Scene.FindObjectOfType<Trailmark.Platform.Widgets.Minimap>(includeInactive: true)!;
        // Box 2 was stored as found and sits at index 1, so that index is left out. The comparison
        // also holds the marks to the order of the list.
        Assert.Equal(list.hiddenBoxes.Where((_, i) => i != 1).Select(b => b.Transform.Position), map.Marks);

        // The sand flat lies on "Ground", reads "_Splat", and the spawned vehicle presses tracks into it.
        GameObject flat = h.Scene.Find($"{Level1Landmarks.RootName}/{Level1Landmarks.SandFlatName}")!;
        Assert.Equal(Layers.Ground, flat.Layer);
        Assert.True(flat.GetComponent<Trailmark.Platform.Rendering.MeshRenderer>()!.SharedMaterial!.Shader.HasProperty("_Splat"));
        GameObject vehicle = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        // The vehicle may carry several WheelTracks, so one that points at this flat and has four
        // wheels is enough.
        Assert.Contains(vehicle.GetComponents<WheelTracks>(), w => w._terrain == flat && w._wheel.Length == 4);
        Assert.Equal(0, h.Engine.FailureCount);
    }
}
