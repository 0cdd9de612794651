using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.settings;
using Trailmark.Game.terrain;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.scenes;

/// <summary>
/// "level_1": the adventure map of <see cref="Level1Map"/> with every course as a level object (the level loader
/// shows the one "LevelID" names) and room for the free-ride spawn points. The scene is built step by step: the
/// eight tiles are generated on worker threads while the loading screen shows their progress, then the scene's
/// objects are made on the main thread a few at a time.
/// </summary>
public static class Level1Scene
{
    public const string Name = "level_1";
    public const string CoursesName = "Courses", FreeRidePointsName = "FreeRidePoints", RegionsName = "Regions";
    public const int DefaultResolution = 1025;

    /// <summary>How many free-ride maps the scene has room for (their spawn points, by map index).</summary>
    public const int FreeRideMaps = 13;

    /// <summary>
    /// The generated ground of the map, kept for the next load of the same registration (a retry generates
    /// nothing), and every load clones it. Generation runs on worker threads; a failed one is tried again next time.
    /// </summary>
    public sealed class Ground
    {
        private readonly Dictionary<(int Tile, int Resolution), Task<TerrainData>> _tiles = new();
        private readonly Dictionary<(int Tile, int Resolution), GenerationProgress> _progress = new();
        private readonly object _gate = new();
        private int _generated;

        /// <summary>Tiles generated so far (a reload generates none).</summary>
        public int Generated => Volatile.Read(ref _generated);

        /// <summary>How far a tile's generation has come, 0 to 1 (1 once it is done).</summary>
        public float Done(int tile, int resolution)
        {
            lock (_gate)
            {
                if (_tiles.TryGetValue((tile, resolution), out Task<TerrainData>? task) && task.IsCompletedSuccessfully) return 1f;
                if (!_progress.TryGetValue((tile, resolution), out GenerationProgress? p)) return 0f;
                return Math.Min(1f, p.Rows / (float)TerrainTiles.GenerationRows(Level1Map.Plan(tile, resolution)));
            }
        }

        /// <summary>The never dug ground of a tile, generated on a worker thread on first asking.</summary>
        public Task<TerrainData> Master(int tile, int resolution)
        {
            lock (_gate)
            {
                if (_tiles.TryGetValue((tile, resolution), out Task<TerrainData>? task) && !task.IsFaulted && !task.IsCanceled) return task;
                var progress = new GenerationProgress();
                _progress[(tile, resolution)] = progress;
                task = Task.Run(() =>
                {
                    TerrainData data = TerrainTiles.Generate(Level1Map.Plan(tile, resolution), progress);
                    Interlocked.Increment(ref _generated);
                    return data;
                });
                _tiles[(tile, resolution)] = task;
                return task;
            }
        }
    }

    public static void Register(Engine engine, int resolution = DefaultResolution, Ground? ground = null)
    {
        Ground tiles = ground ?? new Ground();
        engine.Scenes.RegisterStepwise(Name, scene => Build(scene, resolution, tiles));
    }

    /// <summary>The build, one step per frame of an asynchronous load; each step yields how far the build has come.</summary>
    public static IEnumerable<float> Build(Scene scene, int resolution, Ground ground)
    {
        scene.CreateObject("SoundSwitches").AddComponent<SoundSwitches>(); // first, so it switches every source before one plays
        menus.reklam.AddTo(scene); // the level shows interstitials
        var tasks = new Task<TerrainData>[Level1Map.TileCount];
        for (int i = 0; i < tasks.Length; i++) tasks[i] = ground.Master(i + 1, resolution);
        yield return 0.02f;
        // The tiles take most of a first load: the bar follows them while the workers run.
        while (true)
        {
            Task<TerrainData>[] pending = tasks.Where(t => !t.IsCompleted).ToArray();
            if (pending.Length == 0) break;
            Task.WaitAny(pending, 15);   // a short wait, so a loading screen keeps drawing between checks
            float done = 0f;
            for (int tile = 1; tile <= tasks.Length; tile++) done += ground.Done(tile, resolution);
            yield return 0.02f + 0.6f * done / tasks.Length;
        }
        TerrainData[] masters = tasks.Select(t => t.GetAwaiter().GetResult()).ToArray();
        float Ground(Vector2 p) => GroundHeight(masters, p);

        // The near tiles stay; the far ones are brought in by their region boxes.
        for (int tile = 1; tile <= Level1Map.TileCount; tile++)
        {
            if (Level1Map.StreamedTiles.Contains(tile)) continue;
            TerrainTilePlan plan = Level1Map.Plan(tile, resolution);
            TerrainTiles.CreateTile(scene, TileName(tile), masters[tile - 1].Clone(), tile, plan.Origin, generated: masters[tile - 1]);
            yield return 0.62f + 0.01f * tile;
        }

        TestDriveScene.BuildRoad(scene, Ground, Level1Map.Road);
        BuildRiver(scene, Ground);
        for (int i = 0; i < Level1Map.Pools.Length; i++)
            StillWater.Build(scene, $"Pool{i}", Level1Map.Pools[i].Centre, Level1Map.Pools[i].Radius, Ground);
        yield return 0.7f;

        BuildForest(scene, Ground);
        BuildRocks(scene, Ground);
        BuildScenery(scene, masters, Ground);
        yield return 0.76f;

        BuildRegions(scene, masters, resolution, Ground);
        // The world's edge: the fence a few metres inside the map, a tree line and far hills to the horizon.
        WorldEdge.Build(scene, Edge(Ground));
        BuildSky(scene);
        yield return 0.82f;

        FPS.AddTo(scene);
        TestDriveScene.Canvas canvas = TestDriveScene.BuildCanvas(scene, out GameObject hud, out DrivingControls controls);
        // The minimap draws the whole map: the live tiles, and the streamed ones from their generated ground,
        // held by hidden objects that nothing else sees.
        GameObject mapTiles = scene.CreateObject("MapTiles");
        mapTiles.SetActive(false);
        foreach (int tile in Level1Map.StreamedTiles)
        {
            scene.CreateObject($"MapTile{tile}", Level1Map.Plan(tile, resolution).Origin, Quaternion.Identity, mapTiles.Transform)
                .AddComponent(new Terrain(masters[tile - 1]));
        }
        MinimapHud.Build(scene, hud.Transform);
        // The fleet's table, wired to this scene's driving controls: "CarID" picks the course's vehicle.
        Prefab[] table = VehicleCatalogue.Table(_ => controls);
        canvas.Menu.vehicles = table;
        CourseVehicles.Install(scene, table);
        GameObject points = BuildFreeRidePoints(scene, Ground);
        // Free ride: the vehicle at the chosen map's spot.
        points.AddComponent(new levelManager
        {
            point = [.. Enumerable.Range(0, FreeRideMaps).Select(i => points.Transform.GetChild(i))],
            vehicles = table,
        });
        BuildFreeRideMaps(scene, Ground, hud.Transform);
        Level1Tutorial.Build(scene);
        yield return 0.88f;

        // The courses, each inactive until the loader shows the chosen one.
        GameObject courses = scene.CreateObject(CoursesName);
        ImmutableArray<CoursePlan> plans = Level1Courses.Plans(Ground);
        var levels = new GameObject[plans.Length];
        for (int i = 0; i < plans.Length; i++) levels[i] = CourseObject.Build(scene, plans[i], courses.Transform);
        courses.AddComponent(new LevelLoader { Levels = levels });
        // The course screens' loading overlay (Continue and Retry build this scene again) shows the build's bar.
        LoadingProgress.AddTo(CourseScreens.Of(scene).Loading);
        yield return 1f;
    }

    public static string TileName(int tile) => $"Terrain{tile}";

    /// <summary>The generated ground's height (world y) at a point of the map; the edge's height past it.</summary>
    internal static float GroundHeight(TerrainData[] masters, Vector2 p)
    {
        Vector2 c = Vector2.Clamp(p, Level1Map.Min, Level1Map.Max - new Vector2(0.01f));
        int tile = Level1Map.TileAt(c);
        Vector3 o = Level1Map.TileOrigin(tile);
        return o.Y + masters[tile - 1].SampleHeight(c.X - o.X, c.Y - o.Z);
    }

    public static WorldEdgePlan Edge(Func<Vector2, float> ground) => new()
    {
        Min = Level1Map.Min,
        Max = Level1Map.Max,
        Ground = ground,
        Hills = TerrainTiles.Hills(Level1Map.Plan(1)),
        Seed = Level1Map.Seed,
    };

    // ---- the river ----

    /// <summary>Water over the river's bed: deep in the channel, a hand's breadth at the fords. It is drawn only.</summary>
    private static void BuildRiver(Scene scene, Func<Vector2, float> ground)
    {
        RiverChannel river = Level1Map.River;
        float Water(Vector2 p)
        {
            float ford = 0f;
            foreach (Vector2 f in river.Fords)
            {
                float d = Vector2.Distance(p, f) / river.FordRadius;
                if (d < 1f) ford = MathF.Max(ford, 1f - d);
            }
            return ground(p) + 1.2f - 0.95f * ford;
        }
        // The strip sits on the water level at the centre line and reaches under the banks on either side.
        Mesh mesh = TestDriveScene.RoadStrip(river.Line, p => Water(NearestOnLine(river.Line, p)), spacing: 2f, across: 2, lift: 0f,
            half: river.HalfWidth * 0.95f);
        GameObject water = scene.CreateObject("River");
        water.AddComponent<MeshFilter>().SharedMesh = mesh;
        water.AddComponent(new MeshRenderer(new Material(Shader.Transparent) { Color = new Vector4(0.22f, 0.36f, 0.42f, 0.72f) }) { CastShadows = false });
        // It washes the mud off a vehicle that drives through it (where the strip lies: within its half width of the line).
        water.AddComponent(new WaterSurface
        {
            Level = p =>
            {
                Vector2 on = NearestOnLine(river.Line, p);
                return Vector2.Distance(on, p) <= river.HalfWidth * 0.95f ? Water(on) : float.NaN;
            },
        });
    }

    private static Vector2 NearestOnLine(IReadOnlyList<Vector2> line, Vector2 p)
    {
        float best = float.MaxValue;
        Vector2 at = line[0];
        for (int i = 0; i + 1 < line.Count; i++)
        {
            Vector2 a = line[i], ab = line[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            Vector2 q = a + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; at = q; }
        }
        return at;
    }

    private static float DistanceToLine(IReadOnlyList<Vector2> line, Vector2 p) => Vector2.Distance(p, NearestOnLine(line, p));

    // ---- forest, rocks ----

    /// <summary>
    /// The forest of the north-west: trees either side of its track and scattered off it, clear of the tracks,
    /// the road and the basins. Each tree has a trunk collider; they are drawn as scenery.
    /// </summary>
    private static void BuildForest(Scene scene, Func<Vector2, float> ground)
    {
        var rng = new Random(Level1Map.Seed * 11 + 1);
        var spots = new List<Vector2>();
        bool Clear(Vector2 p)
        {
            if (p.X < Level1Map.Min.X + 12f || p.Y > Level1Map.Max.Y - 12f) return false;   // inside the edge's fence
            if (DistanceToLine(Level1Map.Road, p) < 9f) return false;
            foreach (ImmutableArray<Vector2> t in Level1Map.Tracks)
                if (DistanceToLine(t, p) < 5.5f) return false;
            if (DistanceToLine(Level1Map.River.Line, p) < Level1Map.River.HalfWidth * 2f) return false;
            foreach (MudBasin b in Level1Map.MudBasins)
                if (Vector2.Distance(p, b.Centre) < b.Radius + 2f) return false;
            // Every course's start is open ground, room for a trailer behind the vehicle.
            foreach (Level1Courses.Route r in Level1Courses.Routes)
            {
                if (Vector2.DistanceSquared(p, r.Points[0]) < 14f * 14f) return false;
            }
            foreach (Vector2 s in spots)
            {
                if (Vector2.DistanceSquared(p, s) < 16f) return false;
            }
            return true;
        }
        // Along the forest track, a few metres off either side.
        IReadOnlyList<Vector2> track = Level1Map.ForestTrack;
        for (int i = 0; i + 1 < track.Count; i++)
        {
            Vector2 a = track[i], b = track[i + 1], d = Vector2.Normalize(b - a), side = new(d.Y, -d.X);
            float len = Vector2.Distance(a, b);
            for (float s = 0f; s < len; s += 7f)
            {
                foreach (float sign in new[] { -1f, 1f })
                {
                    Vector2 p = a + d * (s + rng.NextSingle() * 4f) + side * sign * (7f + rng.NextSingle() * 9f);
                    if (Clear(p)) spots.Add(p);
                }
            }
        }
        // And scattered through the north-west quarter.
        for (int i = 0; i < 260; i++)
        {
            var p = new Vector2(-335f + rng.NextSingle() * 270f, 5f + rng.NextSingle() * 160f);
            if (Clear(p)) spots.Add(p);
        }

        // Conifers and broadleaves, each a trunk collider; drawn as scenery, merged per block. A tree that stood on a
        // course's or a box hunt's straight way (between gates off the track) is left out.
        KeepOut ways = Level1Scenery.Ways(new KeepOut(), ForestWayClearance);
        var trees = new List<SceneryItem>(spots.Count);
        for (int i = 0; i < spots.Count; i++)
        {
            Vector2 p = spots[i];
            if (!ways.Clear(p)) continue;
            SceneryKind kind = SceneryHash.Unit(Level1Map.Seed, i, 0, 21) < 0.62f ? SceneryKind.Conifer : SceneryKind.Broadleaf;
            trees.Add(Scenery.Plant(Level1Map.Seed, i, 1, kind, new Vector3(p.X, ground(p), p.Y)));
        }
        Scenery.Build(scene, ForestName, trees);
    }

    public const string ForestName = "Forest";

    /// <summary>How far the forest's trees keep from a course's or a box hunt's way (metres).</summary>
    public const float ForestWayClearance = 4f;

    /// <summary>The plants outside the forest, and the grass round the camera (not on the sand flat).</summary>
    private static void BuildScenery(Scene scene, TerrainData[] masters, Func<Vector2, float> ground)
    {
        Scenery.Build(scene, Level1Scenery.Name, Level1Scenery.Items(ground, Level1Scenery.Grassy(masters)));
        float half = Level1Landmarks.SandFlatSize * 0.5f + 0.5f;
        Vector2 flat = Level1Landmarks.SandFlatCentre;
        GrassTufts.Build(scene, Level1Map.Seed, p => MathF.Abs(p.X - flat.X) < half && MathF.Abs(p.Y - flat.Y) < half);
    }

    /// <summary>Where the boulders of the two rock fields stand.</summary>
    public static readonly ImmutableArray<Vector2> WestBoulders = [new(-305, -33), new(-296, -48), new(-318, -42), new(-286, -36), new(-312, -58)];
    public static readonly ImmutableArray<Vector2> EastBoulders = [new(256, 28), new(268, 16), new(240, 38), new(280, 36), new(292, 52), new(262, 50), new(312, 20)];

    /// <summary>Boulders at the south-west rock field (the north-east one streams with its tiles).</summary>
    private static void BuildRocks(Scene scene, Func<Vector2, float> ground)
    {
        Material rock = TestDriveScene.RockMaterial();
        var rng = new Random(Level1Map.Seed * 5 + 3);
        GameObject field = scene.CreateObject("RockFieldWest");
        foreach (Vector2 c in WestBoulders)
            TestDriveScene.Boulder(scene, rock, rng, new Vector3(c.X, ground(c), c.Y), 0.9f + rng.NextSingle() * 1.1f, rng.Next(360)).Transform.SetParent(field.Transform);
    }

    /// <summary>The boulders of the north-east rock field, as one group that its region box brings in.</summary>
    private static Prefab HighRocks(Func<Vector2, float> ground) => new("RockFieldEast", scene =>
    {
        Material rock = TestDriveScene.RockMaterial();
        var rng = new Random(Level1Map.Seed * 7 + 5);
        GameObject group = scene.CreateObject("RockFieldEast");
        foreach (Vector2 c in EastBoulders)
            TestDriveScene.Boulder(scene, rock, rng, new Vector3(c.X, ground(c), c.Y), 0.9f + rng.NextSingle() * 1.3f, rng.Next(360)).Transform.SetParent(group.Transform);
        return group;
    });

    // ---- the region boxes of the far tiles ----

    /// <summary>
    /// One box per streamed tile, reaching <see cref="Level1Map.StreamMargin"/> past it on every side: the tile's
    /// copy comes in when anything enters the box and goes on the frame after it leaves. Each box is told apart by
    /// its x size, which is its <c>collider_id</c>. The rock field of the far corner streams with it.
    /// </summary>
    private static void BuildRegions(Scene scene, TerrainData[] masters, int resolution, Func<Vector2, float> ground)
    {
        GameObject regions = scene.CreateObject(RegionsName);
        int id = (int)(Level1Map.TileSize + 2f * Level1Map.StreamMargin);
        foreach (int tile in Level1Map.StreamedTiles)
        {
            TerrainTilePlan plan = Level1Map.Plan(tile, resolution);
            Prefab template = TerrainTiles.TilePrefab(TileName(tile), masters[tile - 1], tile, plan.Origin);
            GameObject point = scene.CreateObject($"TilePoint{tile}", plan.Origin, Quaternion.Identity, regions.Transform);
            Box(scene, regions, $"TileRegion{tile}", plan, id).AddComponent(new terraninHideShow { terrain = template, point = point.Transform, collider_id = id });
            id++;
        }
        // The rock field stands on tile 8: its box is that tile's, one metre wider so it has an id of its own.
        TerrainTilePlan eight = Level1Map.Plan(8, resolution);
        GameObject rocksAt = scene.CreateObject("RockPoint8", Vector3.Zero, Quaternion.Identity, regions.Transform);
        Box(scene, regions, "RockRegion8", eight, id).AddComponent(new rockHideShow { rockGroup = HighRocks(ground), point = rocksAt.Transform, collider_id = id });
    }

    /// <summary>What a region box counts: vehicles, wheels and props.</summary>
    public const int RegionLayers = (1 << Layers.Vehicle) | (1 << Layers.Wheel) | (1 << Layers.Props);

    private static GameObject Box(Scene scene, GameObject parent, string name, TerrainTilePlan plan, int size)
    {
        var centre = new Vector3(plan.Origin.X + plan.SizeMetres / 2f, 20f, plan.Origin.Z + plan.SizeMetres / 2f);
        GameObject box = scene.CreateObject(name, centre, Quaternion.Identity, parent.Transform);
        box.Tag = "terrain_box_collider";
        box.Layer = Layers.Trigger;
        // It counts what drives in (vehicles, their wheels, anything they tow or push), not the ground, road, trees
        // and rocks it stands over, the other boxes or the checkpoint gates.
        box.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(size, 160f, size), TriggerLayers = RegionLayers });
        return box;
    }

    // ---- free ride, sky and sound ----

    /// <summary>The free-ride maps' spawn points by map index, spread over the map: for the free-ride set-up to use.</summary>
    public static readonly ImmutableArray<(Vector2 At, float Heading)> FreeRideSpawns =
    [
        (new(-200, -72), 90f), (new(-240, -40), 0f), (new(60, -56), 150f), (new(-140, 118), 90f), (new(120, -15), 330f),
        (new(-300, -95), 180f), (new(-40, -118), 45f), (new(200, -128), 90f), (new(200, 138), 90f), (new(-58, 10), 180f),
        (new(300, -2), 200f), (new(260, -64), 90f), (new(30, 48), 90f),
    ];

    private static GameObject BuildFreeRidePoints(Scene scene, Func<Vector2, float> ground)
    {
        GameObject points = scene.CreateObject(FreeRidePointsName);
        for (int i = 0; i < FreeRideSpawns.Length; i++)
        {
            (Vector2 at, float heading) = FreeRideSpawns[i];
            scene.CreateObject($"FreeRide{i}", new Vector3(at.X, ground(at) + 1.1f, at.Y), MathX.Euler(0f, heading, 0f), points.Transform);
        }
        return points;
    }

    /// <summary>The free-ride maps' own things: each map's landmarks by its start, the sand flat, and the hidden
    /// boxes in their zones with the list that marks them on the minimap.</summary>
    private static void BuildFreeRideMaps(Scene scene, Func<Vector2, float> ground, Transform hud)
    {
        Level1Landmarks.Build(scene, ground);
        Level1Boxes.Build(scene, ground, hud);
    }

    private static void BuildSky(Scene scene)
    {
        TestDriveScene.BuildOutdoorLook(scene, fogDensity: 0.0028f, sun: MathX.Euler(50f, -30f, 0f));

        scene.CreateObject("ambient_sound").AddComponent(new AudioSource { clip = TestDriveScene.Clip(ClipSynth.AmbientWind), loop = true, volume = 0.7f, outputAudioMixerGroup = scene.Engine.Audio.Mixer.Group(AudioMixer.Ambient) });
        scene.CreateObject("banner_sound").AddComponent(new AudioSource { clip = TestDriveScene.Clip(ClipSynth.CheckpointChime), playOnAwake = false, volume = 0.6f });
    }
}
