using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.rendering;
using Trailmark.Game.settings;
using Trailmark.Game.terrain;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.scenes;

/// <summary>
/// "test_drive": four tiles of soft ground with hills, mud basins, rocks and a gravel road tagged "Road", a sky,
/// wind, and the pickup at its spawn point, driven with the on-screen controls, the keyboard or a gamepad.
/// </summary>
public static class TestDriveScene
{
    public const string Name = "test_drive";
    public const string CanvasName = "Canvas_new";
    public const string SpawnPointName = "SpawnPoint";
    /// <summary>Height of the spawn point above the ground, metres.</summary>
    public const float SpawnLift = 1.1f;
    public const float TileSize = 170f;

    /// <summary>The road's centre line, in world metres, crossing all four tiles.</summary>
    public static readonly ImmutableArray<Vector2> RoadLine =
    [
        new(-160f, -120f), new(-90f, -60f), new(-30f, -25f), new(10f, 10f), new(40f, 35f), new(95f, 60f), new(160f, 140f),
    ];

    public static readonly Vector3 SpawnPosition = new(10f, 0f, 10f);

    /// <summary>Height samples per tile side of the game's ground (about six a metre); tests may build a coarser one.</summary>
    public const int DefaultResolution = 1025;

    /// <summary>
    /// The generated ground of the drive, kept for the next drive of the same registration: reloading the scene
    /// does not generate it again, and each drive digs its own copy. It lives as long as whoever holds it (the
    /// engine's scene registration, or a test class that shares one between engines).
    /// </summary>
    public sealed class Ground
    {
        private readonly Dictionary<(int Tile, int Resolution), TerrainData> _tiles = new();
        private readonly object _gate = new();

        /// <summary>Tiles generated so far (a reload generates none).</summary>
        public int Generated { get; private set; }

        /// <summary>The generated, never dug, ground of a tile: every drive digs its own clone of it.</summary>
        internal TerrainData Master(int tile, int resolution)
        {
            lock (_gate)
            {
                if (!_tiles.TryGetValue((tile, resolution), out TerrainData? master))
                {
                    master = TerrainTiles.Generate(Plan(tile, resolution));
                    _tiles[(tile, resolution)] = master;
                    Generated++;
                }
                return master;
            }
        }
    }

    /// <summary>Registers the scene with <paramref name="ground"/> as its ground, or a new one kept by the registration.</summary>
    public static void Register(Engine engine, int resolution = DefaultResolution, Ground? ground = null)
    {
        Ground tiles = ground ?? new Ground();
        engine.Scenes.Register(Name, scene => Build(scene, resolution, tiles));
    }

    public static void Build(Scene scene, int resolution, Ground ground)
    {
        scene.CreateObject("SoundSwitches").AddComponent<SoundSwitches>(); // first, so it switches every source before one plays
        menus.reklam.AddTo(scene); // the pause menu shows interstitials
        BuildWorld(scene, resolution, ground);
        FPS.AddTo(scene);
        Canvas canvasParts = BuildCanvas(scene, out GameObject canvas, out DrivingControls controls);
        Prefab[] table = VehicleCatalogue.Table(_ => controls);
        canvasParts.Menu.vehicles = table;

        // The level manager spawns the vehicle; the boxes and the jump mound make it the extreme ride.
        ExtremeRide.Build(scene, canvas.Transform, table, scene.Find(SpawnPointName)!.Transform);
    }

    // ---- ground, road, rocks, sky, light, sound ----

    /// <summary>The mud basins of the whole map, in world x and z.</summary>
    public static readonly ImmutableArray<MudBasin> MudBasins =
    [
        new(new Vector2(42f, 8f), 11f, 1.1f), new(new Vector2(20f, 62f), 15f, 1.4f), new(new Vector2(-45f, 40f), 16f, 1.6f),
        new(new Vector2(70f, -50f), 13f, 1.2f), new(new Vector2(-70f, -80f), 18f, 1.8f),
    ];

    /// <summary>The tiles' seed, which the scenery and the grass grow from as well.</summary>
    public const int Seed = 41;

    internal static TerrainTilePlan Plan(int tile, int resolution = DefaultResolution)
    {
        float ox = tile is 1 or 3 ? 0f : -TileSize, oz = tile is 1 or 2 ? 0f : -TileSize;
        return new TerrainTilePlan
        {
            // One seed, one hill setting and one list of basins for every tile: the ground is a function of the
            // world position, so the tiles meet without a step.
            Seed = Seed,
            Origin = new Vector3(ox, 0f, oz),
            SizeMetres = TileSize,
            HeightRange = 40f,
            Resolution = resolution,
            AlphaResolution = 512,
            HillMetres = 7f,
            HillSpacing = 60f,
            Road = RoadLine,
            RoadWidth = 7f,
            RandomRockSpots = 5,
            MudBasins = MudBasins,
        };
    }

    private static void BuildWorld(Scene scene, int resolution, Ground ground)
    {
        var tiles = new Terrain[4];
        for (int tile = 1; tile <= 4; tile++)
        {
            TerrainData master = ground.Master(tile, resolution);
            GameObject go = TerrainTiles.CreateTile(scene, $"Terrain{tile}", master.Clone(), tile, Plan(tile).Origin, generated: master);
            tiles[tile - 1] = go.GetComponent<Terrain>()!;
        }

        float Ground(Vector2 p)
        {
            var w = new Vector3(p.X, 0, p.Y);
            foreach (Terrain t in tiles)
                if (t.Covers(w)) return t.SampleHeight(w);
            return 0f;
        }

        BuildRoad(scene, Ground, RoadLine);
        WorldEdge.Build(scene, Edge(Ground));
        BuildRocks(scene, Ground);
        BuildSnow(scene, Ground);
        CrossAxleDitch.Build(scene, Ground);
        BuildScenery(scene, tiles, Ground);

        GameObject spawn = scene.CreateObject(SpawnPointName);
        Vector2 dir = Vector2.Normalize(RoadLine[4] - RoadLine[3]);
        spawn.Transform.Position = new Vector3(SpawnPosition.X, Ground(new Vector2(SpawnPosition.X, SpawnPosition.Z)) + SpawnLift, SpawnPosition.Z);
        spawn.Transform.Rotation = MathX.Euler(0f, MathF.Atan2(dir.X, dir.Y) * MathX.Rad2Deg, 0f);

        BuildOutdoorLook(scene, fogDensity: 0.0032f, sun: MathX.Euler(48f, -35f, 0f));

        GameObject wind = scene.CreateObject("ambient_sound");
        wind.AddComponent(new AudioSource { clip = Clip(ClipSynth.AmbientWind), loop = true, volume = 0.7f, outputAudioMixerGroup = scene.Engine.Audio.Mixer.Group(AudioMixer.Ambient) });
        GameObject chime = scene.CreateObject("banner_sound");
        chime.AddComponent(new AudioSource { clip = Clip(ClipSynth.CheckpointChime), playOnAwake = false, volume = 0.6f });
    }

    internal static AudioClip? Clip(string name)
    {
        try { return ClipLibrary.Shared[name]; }
        catch (KeyNotFoundException) { return null; }
    }

    /// <summary>A gravel ribbon 2 cm above the ground along the road line: firm, and tagged "Road" for the skid effects.</summary>
    internal static void BuildRoad(Scene scene, Func<Vector2, float> ground, IReadOnlyList<Vector2> line)
    {
        GameObject road = scene.CreateObject("Road");
        road.Tag = "Road";
        road.LayerName = "Ground";
        // What is seen follows the ground closely, across as well as along, so no hump of the terrain shows
        // through it; what the wheels touch is a coarser strip, which costs the physics far fewer triangles.
        Mesh visual = RoadStrip(line, ground, spacing: 0.75f, across: 6, lift: 0.04f);
        Mesh touched = RoadStrip(line, ground, spacing: 1.5f, across: 1, lift: 0.04f);
        road.AddComponent<MeshFilter>().SharedMesh = visual;
        var gravel = new Material(Shader.Lit) { Color = new Vector4(0.55f, 0.5f, 0.43f, 1f), MainTexture = GravelTexture() };
        // Lying on the ground, it has no shadow to cast (and its long strip would cost the shadow map every frame).
        road.AddComponent(new MeshRenderer(gravel) { CastShadows = false });
        var collider = road.AddComponent<MeshCollider>();
        collider.SetMesh(touched.Vertices, touched.Triangles, touched.Uv);
        collider.Material = new PhysicMaterial { Friction = 0.75f };
    }

    /// <summary>The snow field south of the start, clear of the road and the cairn: every wheel presses a track into it.</summary>
    public static readonly Vector2 SnowFieldCentre = new(4f, -30f);
    public const float SnowFieldSize = 22f;
    public const string SnowFieldName = "SnowField";

    /// <summary>With <c>--dev</c>, a patch of snow ahead and right of the start, in the chase camera's view, to draw into
    /// with the mouse.</summary>
    public static readonly Vector2 DrawingPadCentre = new(22f, 12f);
    public const float DrawingPadSize = 8f;
    public const string DrawingPadName = "SnowPad";

    private static void BuildSnow(Scene scene, Func<Vector2, float> ground)
    {
        // Fine cells and a lift of 10 cm keep the terrain's small bumps under the snow, so a wheel's ray meets it.
        TrackGround.Build(scene, SnowFieldName, TrackGroundKind.Snow, SnowFieldCentre, SnowFieldSize, ground, lift: 0.1f, cell: 0.5f);
        if (!scene.Engine.Device.IsDevelopment) return;
        GameObject pad = TrackGround.Build(scene, DrawingPadName, TrackGroundKind.Snow, DrawingPadCentre, DrawingPadSize, ground, lift: 0.1f, cell: 0.5f);
        pad.AddComponent(new DrawWithMouse { _drawShader = TrackGround.Brush, _brushSize = 0.02f, _strengthSize = 0.5f });
    }

    internal static Mesh RoadStrip(IReadOnlyList<Vector2> line, Func<Vector2, float> ground, float spacing, int across, float lift, float half = 3.2f)
    {
        var points = new List<Vector2>();
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float len = Vector2.Distance(line[i], line[i + 1]);
            int n = Math.Max(1, (int)(len / spacing));
            for (int k = 0; k < n; k++) points.Add(Vector2.Lerp(line[i], line[i + 1], k / (float)n));
        }
        points.Add(line[^1]);
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        float along = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            Vector2 a = points[Math.Max(0, i - 1)], b = points[Math.Min(points.Count - 1, i + 1)];
            Vector2 d = Vector2.Normalize(b - a);
            var side = new Vector2(d.Y, -d.X); // to the right of the direction of travel
            if (i > 0) along += Vector2.Distance(points[i - 1], points[i]);
            for (int c = 0; c <= across; c++)
            {
                float s = -half + 2f * half * c / across;
                Vector2 p = points[i] + side * s;
                verts.Add(new Vector3(p.X, ground(p) + lift, p.Y));
                uv.Add(new Vector2(c / (float)across, along / 6f));
            }
            if (i == 0) continue;
            int row0 = (i - 1) * (across + 1), row1 = i * (across + 1);
            for (int c = 0; c < across; c++)
            {
                int l0 = row0 + c, r0 = l0 + 1, l1 = row1 + c, r1 = l1 + 1;
                tris.AddRange(new[] { l0, l1, r1, r1, r0, l0 });
            }
        }
        var mesh = new Mesh("road") { Vertices = verts.ToArray(), Uv = uv.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The map's edge: a fence 5 m inside the four tiles, a tree line and far hills to the horizon.</summary>
    public static WorldEdgePlan Edge(Func<Vector2, float> ground) => new()
    {
        Min = new Vector2(-TileSize),
        Max = new Vector2(TileSize),
        Ground = ground,
        Hills = TerrainTiles.Hills(Plan(1)),
        Seed = 41,
    };

    internal static Texture2D GravelTexture()
    {
        var tex = new Texture2D(64, 64) { Name = "gravel" };
        var rng = new Random(7);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float v = 0.8f + 0.35f * rng.NextSingle();
                tex.SetPixel(x, y, new Vector4(v, v * 0.97f, v * 0.92f, 1f));
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>Where the boulders stand, and the cairn.</summary>
    public static readonly ImmutableArray<Vector2> RockSpots = [new(30f, -12f), new(-25f, 20f), new(60f, 40f), new(-60f, -40f), new(5f, 45f), new(75f, 95f), new(-110f, 60f)];
    public static readonly Vector2 CairnAt = new(-12f, -30f);

    /// <summary>Boulders to steer round or climb: convex colliders; one cairn is merged into a single mesh and collider.</summary>
    private static void BuildRocks(Scene scene, Func<Vector2, float> ground)
    {
        Material rock = RockMaterial();
        var rng = new Random(91);
        foreach (Vector2 c in RockSpots)
        {
            float r = 0.8f + 1.2f * rng.NextSingle();
            Boulder(scene, rock, rng, new Vector3(c.X, ground(c), c.Y), r, rng.Next(360));
        }
        Cairn(scene, rock, rng, new Vector3(CairnAt.X, ground(CairnAt), CairnAt.Y));
    }

    /// <summary>Bushes over the open ground and grass round the camera (not on the snow).</summary>
    private static void BuildScenery(Scene scene, Terrain[] tiles, Func<Vector2, float> ground)
    {
        Scenery.Build(scene, TestDriveScenery.Name, TestDriveScenery.Items(ground, TestDriveScenery.Grassy(tiles)));
        float snow = SnowFieldSize * 0.5f + 0.5f, pad = DrawingPadSize * 0.5f + 0.5f;
        // No tuft through the ditch's gravel floor or its banks.
        KeepOut ditch = new KeepOut().Line(CrossAxleDitch.MiddleLine, CrossAxleDitch.LaneWidth / 2f + CrossAxleDitch.BankWidth + 0.5f);
        GrassTufts.Build(scene, Seed, p =>
            (MathF.Abs(p.X - SnowFieldCentre.X) < snow && MathF.Abs(p.Y - SnowFieldCentre.Y) < snow)
            || (MathF.Abs(p.X - DrawingPadCentre.X) < pad && MathF.Abs(p.Y - DrawingPadCentre.Y) < pad)
            || !ditch.Clear(p));
    }

    /// <summary>A boulder of about <paramref name="radius"/> metres sunk a third of its radius into the ground at <paramref name="foot"/>.</summary>
    internal static GameObject Boulder(Scene scene, Material rock, Random rng, Vector3 foot, float radius, float heading)
    {
        GameObject go = scene.CreateObject("Boulder", foot + new Vector3(0f, radius * 0.35f, 0f), MathX.Euler(0, heading, 0));
        go.Tag = "rock_box_colliders";
        go.LayerName = "Ground";
        Mesh m = BoulderMesh(rng, radius);
        go.AddComponent<MeshFilter>().SharedMesh = m;
        go.AddComponent(new MeshRenderer(rock));
        go.AddComponent<ConvexMeshCollider>().SetPoints(m.Vertices);
        return go;
    }

    /// <summary>A cairn of five stones merged into a single mesh and collider, standing at <paramref name="foot"/>.</summary>
    internal static GameObject Cairn(Scene scene, Material rock, Random rng, Vector3 foot)
    {
        GameObject cairn = scene.CreateObject("Cairn", foot, Quaternion.Identity);
        cairn.Tag = "rock_box_colliders";
        cairn.LayerName = "Ground";
        cairn.AddComponent(new MeshRenderer(rock));
        cairn.AddComponent<MeshCollider>();
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.3f;
            var stone = scene.CreateObject("Stone", cairn.Transform);
            stone.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 1.4f, 0.2f + (i % 2) * 0.35f, MathF.Sin(a) * 1.4f);
            stone.AddComponent<MeshFilter>().SharedMesh = BoulderMesh(rng, 0.6f + 0.3f * rng.NextSingle());
        }
        cairn.AddComponent<meshCombineMySelf>();
        return cairn;
    }

    internal static Material RockMaterial() => new(Shader.Lit) { Color = new Vector4(0.46f, 0.44f, 0.41f, 1f) };

    internal static Mesh BoulderMesh(Random rng, float radius)
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, 1f, 5, 8);
        // A squat ellipsoid of its own proportions and lean: stretching and turning a sphere's mesh keeps it convex, so
        // the drawn rock is exactly the hull its collider is built from. (Jittering each vertex made dents the hull
        // bridged over: invisible rock up to a metre out from what was drawn.)
        var axes = new Vector3(0.8f + 0.4f * rng.NextSingle(), 0.8f + 0.35f * rng.NextSingle(), 0.8f + 0.4f * rng.NextSingle());
        Quaternion lean = MathX.Euler(rng.NextSingle() * 24f - 12f, rng.NextSingle() * 360f, rng.NextSingle() * 24f - 12f);
        var verts = b.Vertices.Select(v => Vector3.Transform(v * axes, lean) * radius * new Vector3(1f, 0.7f, 1f)).ToArray();
        var m = new Mesh("boulder") { Vertices = verts, Uv = b.Uv.ToArray() };
        m.Triangles = b.Triangles.ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The open-air look the outdoor scenes share: ambient light, fog, the sky, the sun and the clouds.</summary>
    internal static void BuildOutdoorLook(Scene scene, float fogDensity, Quaternion sun)
    {
        RenderSettings look = RenderWorld.Of(scene).Settings;
        look.AmbientLight = new Vector4(0.5f, 0.52f, 0.56f, 1f);
        look.FogColor = new Vector4(0.74f, 0.8f, 0.86f, 1f);
        look.FogDensity = fogDensity;
        var sky = new Material(Shader.Sky);
        sky.SetColor("_SkyTint", new Vector4(0.32f, 0.52f, 0.82f, 1f));
        sky.SetColor("_HorizonColor", new Vector4(0.76f, 0.82f, 0.88f, 1f));
        sky.SetColor("_GroundColor", new Vector4(0.36f, 0.34f, 0.3f, 1f));
        // A disc about 2° across (its edge from 1 − 0.04·size to 1 − 0.05·size of the cosine): 1 drew one of 36°, a third
        // of the screen when the driver looked up; the glow round it and the bloom make it read as the sun.
        sky.SetFloat("_SunSize", 0.012f);
        look.Skybox = sky;
        scene.CreateObject("Sun", Vector3.Zero, sun).AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f });
        BuildClouds(scene);
    }

    /// <summary>A slowly turning shell of clouds, drawn inside out.</summary>
    internal static void BuildClouds(Scene scene)
    {
        var tex = new Texture2D(256, 128) { Name = "clouds" };
        var noise = new TerrainNoise(5);
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                float lat = y / 127f; // 0 at the top of the sphere
                float n = noise.Fractal(x / 28f, y / 14f, 4) * 0.5f + 0.5f;
                float band = Math.Clamp(1f - MathF.Abs(lat - 0.38f) * 4f, 0f, 1f);
                float a = Math.Clamp((n - 0.52f) * 3f, 0f, 1f) * band;
                tex.SetPixel(x, y, new Vector4(1f, 1f, 1f, a * 0.8f));
            }
        }

        tex.Apply();
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, 700f, 16, 32);
        var mesh = new Mesh("sky sphere") { Vertices = b.Vertices.ToArray(), Normals = b.Normals.ToArray(), Uv = b.Uv.ToArray() };
        mesh.Triangles = b.Triangles.ToArray();
        GameObject sphere = scene.CreateObject("SkySphere");
        sphere.AddComponent<MeshFilter>().SharedMesh = mesh;
        sphere.AddComponent(new MeshRenderer(new Material(Shader.Transparent) { Color = new Vector4(1, 1, 1, 1), MainTexture = tex }) { CastShadows = false });
        sphere.AddComponent<MobileSkySphere>();
    }

    // ---- the canvas: driving controls, head-up display, pause screen ----

    internal sealed record Canvas(pauseMenu Menu);

    // The pause panel, centred across and hung from the top: under the differential buttons and their marks
    // (which end 234 units down) and above the speedometer (940 units down at the least), on every window shape.
    private const float PausePanelWidth = 640, PausePanelHeight = 640, PausePanelTop = 250;

    private static GameObject Hold(Transform canvas, string name, string icon, Vector2 corner, float x, float y, float w, float h, out TouchButton button)
    {
        GameObject go = UiBuild.Panel(canvas, name, new Vector4(0.08f, 0.09f, 0.11f, 0.55f));
        go.Rect().SetPinned(corner, x, y, w, h);
        GameObject ic = UiBuild.Icon(go.Transform, "Icon", icon, MathF.Min(w, h) * 0.62f);
        ic.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MathF.Min(w, h) * 0.62f, MathF.Min(w, h) * 0.62f));
        button = go.AddComponent(new TouchButton { Position = new Vector2(x, y), Size = new Vector2(w, h) });
        return go;
    }

    private static Text Localised(Transform parent, string name, string key, float size, TextAlign align = TextAlign.MiddleCenter)
    {
        Text t = UiBuild.Label(parent, name, LocalisationSystem.GetLocalisedValue(key), size, align);
        t.GameObject.AddComponent(new TextLocaliserUI { key = key });
        return t;
    }

    internal static Canvas BuildCanvas(Scene scene, out GameObject canvas, out DrivingControls controls)
    {
        // A head-up display: its buttons answer the pointer and their own keys, never Space, Enter or the arrows.
        canvas = UiBuild.HudCanvas(scene, CanvasName);
        Transform c = canvas.Transform;
        var menu = canvas.AddComponent(new pauseMenu());

        // Every control keeps to the corner or edge it is drawn at (1920 × 1080), whatever the window's shape.
        // Pedals bottom right, steering bottom left.
        Hold(c, "Brake", "pedal_brake", Anchors.BottomRight, 1450, 760, 200, 260, out TouchButton brake);
        Hold(c, "Gas", "pedal_gas", Anchors.BottomRight, 1680, 700, 200, 320, out TouchButton gas);
        GameObject left = Hold(c, "ArrowLeft", "arrow_left", Anchors.BottomLeft, 60, 820, 200, 200, out TouchButton leftButton);
        GameObject right = Hold(c, "ArrowRight", "arrow_right", Anchors.BottomLeft, 300, 820, 200, 200, out TouchButton rightButton);
        GameObject wheelObject = UiBuild.Object("SteeringWheel", c);
        wheelObject.Rect().SetPinned(Anchors.BottomLeft, 70, 630, 380, 380);
        wheelObject.AddComponent(new Image { Sprite = Sprites.Icon("steering"), Color = new Vector4(1, 1, 1, 0.8f), PreserveAspect = true });
        var wheelControl = wheelObject.AddComponent(new SteeringWheelControl { Center = new Vector2(260, 820), Radius = 190 });
        controls = new DrivingControls(gas, brake, leftButton, rightButton, wheelControl);
        canvas.AddComponent(new OnScreenControlsVisibility { controls = [brake.GameObject, gas.GameObject, left, right, wheelObject] });

        // Top right: camera, flip-over, pause.
        var hud = canvas.AddComponent(new TestDriveHud { menu = menu });
        UiBuild.IconButton(c, "CameraButton", "camera", hud.NextCamera, 110).GameObject.Rect().SetPinned(Anchors.TopRight, 1500, 30, 110, 110);
        UiBuild.IconButton(c, "FlipButton", "flip", menu.flipOver, 110).GameObject.Rect().SetPinned(Anchors.TopRight, 1640, 30, 110, 110);
        UiBuild.IconButton(c, "PauseButton", "pause", menu.Pause, 110).GameObject.Rect().SetPinned(Anchors.TopRight, 1780, 30, 110, 110);
        TerrainObjExport.AddControl(scene, c);

        // Top left: the three differential locks.
        var diffs = new differancial_script[3];
        string[] diffNames = { "FrontDiff", "CenterDiff", "RearDiff" };
        string[] diffKeys = { LocalisationKeys.front_dif, LocalisationKeys.center_dif, LocalisationKeys.rear_dif };
        var diffLabels = new Text?[3];
        string[] diffOf = { Differential.FrontName, Differential.CenterName, Differential.RearName };
        Text status = UiBuild.Label(c, "DiffStatus", "", 34, TextAlign.MiddleLeft);
        status.GameObject.Rect().SetTopLeft(40, 250, 700, 60);
        for (int i = 0; i < 3; i++)
        {
            var script = new differancial_script { statusText = status };
            Button b = UiBuild.Button(c, diffNames[i], LocalisationSystem.GetLocalisedValue(diffKeys[i]), null, ButtonStyle.Secondary, null, 28f);
            b.GameObject.Rect().SetTopLeft(40 + i * 250, 30, 230, 150);
            // The label keeps clear of the lock icon at the bottom; a long name takes two lines.
            diffLabels[i] = b.GetComponentInChildren<Text>();
            diffLabels[i]?.GameObject.Rect().SetFill(12, 8, 12, 58);
            b.GameObject.AddComponent(script);
            GameObject on = UiBuild.Icon(b.Transform, "Locked", "lock", 40, UiTheme.Success);
            on.Rect().SetAnchored(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(40, 40));
            GameObject off = UiBuild.Icon(b.Transform, "Open", "unlock", 40, UiTheme.TextSecondary);
            off.Rect().SetAnchored(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(40, 40));
            on.SetActive(false);
            // Which sides of this differential drive: a tyre mark either side of the lock.
            Image Side(string side, float x)
            {
                GameObject mark = UiBuild.Object(side, b.Transform);
                mark.Rect().SetAnchored(new Vector2(0.5f, 1f), new Vector2(x, -14), new Vector2(14, 32));
                return mark.AddComponent(new Image { Sprite = Sprites.White, Color = DifferentialDriveIcons.IdleColour, RaycastTarget = false });
            }
            b.GameObject.AddComponent(new DifferentialDriveIcons
            {
                differential = diffOf[i],
                sideA = Side("DriveA", -40),
                sideB = Side("DriveB", 40),
                openIcon = off.GetComponent<Image>(),
            });
            GameObject ok = UiBuild.Icon(c, $"{diffNames[i]}OK", "check", 44, UiTheme.Success);
            ok.Rect().SetTopLeft(40 + i * 250 + 186, 190, 44, 44);
            GameObject x = UiBuild.Icon(c, $"{diffNames[i]}X", "close", 44, UiTheme.Danger);
            x.Rect().SetTopLeft(40 + i * 250 + 186, 190, 44, 44);
            script.icon_on = on;
            script.icon_of = off;
            script.OK = ok;
            script.X = x;
            b.Bind(i == 0 ? script.front : i == 1 ? script.center : script.rear);
            diffs[i] = script;
            _ = diffKeys;
        }
        UiBuild.SameTextSize(c, "DiffTextSize", diffLabels);
        hud.front = diffs[0];
        hud.center = diffs[1];
        hud.rear = diffs[2];
        // Under the locks: the traction coach, which names the lock to use when wheels spin.
        TractionCoach.Build(c);

        // Speedometer, bottom centre.
        GameObject speedo = UiBuild.Panel(c, "Speedometer", new Vector4(0.06f, 0.07f, 0.09f, 0.6f));
        speedo.Rect().SetPinned(Anchors.Bottom, 810, 940, 300, 110);
        hud.speedText = UiBuild.Label(speedo.Transform, "Speed", "0 km/h", 56, TextAlign.MiddleCenter, bold: true);
        hud.speedText.GameObject.Rect().SetFill();

        // The pause screen: a light shade over the drive (it takes the clicks meant for the controls under it) and
        // the panel in the middle, clear of the differential buttons above and the speedometer below.
        GameObject pause = UiBuild.Object("PauseMenu", c);
        pause.Rect().SetFill();
        pause.AddComponent(new CanvasGroup { Modal = true });
        GameObject shade = UiBuild.Object("Shade", pause.Transform);
        shade.Rect().SetFill();
        shade.AddComponent(new Image { Color = new Vector4(0.02f, 0.03f, 0.04f, 0.45f) });
        GameObject panel = UiBuild.Panel(pause.Transform, "Panel", UiTheme.PanelFill);
        panel.Rect().SetAnchored(new Vector2(0.5f, 0f), new Vector2(0, PausePanelTop), new Vector2(PausePanelWidth, PausePanelHeight));
        Transform p = panel.Transform;
        Localised(p, "Title", "pause_text", 64f).GameObject.Rect().SetTopLeft(0, 22, PausePanelWidth, 84);
        const float bx = (PausePanelWidth - 440) / 2;
        var resume = UiBuild.Button(p, "Resume", LocalisationSystem.GetLocalisedValue("resume_text"), menu.Exit, ButtonStyle.Primary, "play");
        resume.GameObject.Rect().SetTopLeft(bx, 122, 440, 90);
        resume.IsCancel = true; // Esc and B resume, once nothing inside the screen is open
        hud.resume = resume;
        var retry = UiBuild.Button(p, "Retry", LocalisationSystem.GetLocalisedValue("retry_text"), menu.Retry, ButtonStyle.Secondary, "restart");
        retry.GameObject.Rect().SetTopLeft(bx, 228, 440, 90);
        var home = UiBuild.Button(p, "Home", LocalisationSystem.GetLocalisedValue("home_text"), menu.Home, ButtonStyle.Secondary, "home");
        home.GameObject.Rect().SetTopLeft(bx, 334, 440, 90);
        // The steering choice, once: a drop-down of the two kinds of on-screen steering.
        Localised(p, "ControlsTitle", "controls_text", UiTheme.HeadingSize * 0.85f).GameObject.Rect().SetTopLeft(0, 446, PausePanelWidth, 56);
        Dropdown dropdown = UiBuild.Dropdown(p, "ControlsDropdown");
        dropdown.GameObject.Rect().SetTopLeft(bx, 510, 440, 84);
        dropdown.Bind(menu.ControlsSettings, dropdown);
        pause.SetActive(false);

        GameObject loading = UiBuild.Panel(c, "Loading", new Vector4(0.04f, 0.05f, 0.06f, 0.96f), shadow: false);
        loading.Rect().SetFill();
        Localised(loading.Transform, "Text", "loading_text", UiTheme.TitleSize).GameObject.Rect().SetFill();
        LoadingProgress.AddTo(loading);
        loading.SetActive(false);

        menu.PauseMenu = pause;
        menu.Loading = loading;
        menu.arrow1 = left;
        menu.arrow2 = right;
        menu.steeringWheel = wheelObject;
        menu.ControlsDropdown = dropdown;
        return new Canvas(menu);
    }
}
