using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.content;

/// <summary>A soft hollow: the ground sinks smoothly toward its centre and is painted as mud.</summary>
public readonly record struct MudBasin(Vector2 Centre, float Radius, float DepthMetres);

/// <summary>A rocky spot: a low knob of ground painted as rock.</summary>
public readonly record struct RockSpot(Vector2 Centre, float Radius, float HeightMetres);

/// <summary>A long raised back of ground along a line: a ridge to cross or to run along.</summary>
public sealed record Ridge(IReadOnlyList<Vector2> Line, float HalfWidth, float HeightMetres);

/// <summary>
/// A river channel along a line: sunk <see cref="DepthMetres"/> below the ground at its centre line, with a muddy
/// bed, and shallow (<see cref="FordDepthMetres"/>, firm rock and gravel) within each ford's radius.
/// </summary>
public sealed record RiverChannel(IReadOnlyList<Vector2> Line, float HalfWidth, float DepthMetres, IReadOnlyList<Vector2> Fords,
    float FordRadius = 12f, float FordDepthMetres = 0.55f);

/// <summary>Rows of tile generation done so far, counted from the worker threads and read by a loading bar.</summary>
public sealed class GenerationProgress
{
    private int _rows;

    public int Rows => Volatile.Read(ref _rows);

    internal void RowDone() => Interlocked.Increment(ref _rows);
}

/// <summary>What one procedural tile looks like. Positions are world x and z, so neighbouring tiles meet without a seam.</summary>
public sealed record TerrainTilePlan
{
    public int Seed { get; init; } = 1;
    /// <summary>World position of the tile's corner of least x and z.</summary>
    public Vector3 Origin { get; init; }
    /// <summary>Side in metres; 170 m at R = 1025 gives a little over 6 height samples a metre.</summary>
    public float SizeMetres { get; init; } = 170f;
    /// <summary>Metres that a normalised height of 1 stands for.</summary>
    public float HeightRange { get; init; } = 40f;
    public int Resolution { get; init; } = 1025;
    /// <summary>Alpha texels along each side (4 layer weights each, as floats).</summary>
    public int AlphaResolution { get; init; } = 512;
    /// <summary>Normalised height of flat ground; kept well above 0 so ruts have room to sink.</summary>
    public float BaseHeight { get; init; } = 0.3f;
    /// <summary>Height of rolling hills in metres (peak to mean) and the distance between them.</summary>
    public float HillMetres { get; init; } = 6f;
    public float HillSpacing { get; init; } = 70f;
    public float BumpMetres { get; init; } = 0.25f;
    public IReadOnlyList<MudBasin> MudBasins { get; init; } = [];
    /// <summary>Centre line of a smoothed road ("Road" strip) in world x, z; empty for none.</summary>
    public IReadOnlyList<Vector2> Road { get; init; } = [];
    public float RoadWidth { get; init; } = 7f;
    /// <summary>Dirt tracks (forest and field tracks): smoothed and painted dirt, narrower than the road.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> Tracks { get; init; } = [];
    public float TrackWidth { get; init; } = 4.5f;
    public IReadOnlyList<Ridge> Ridges { get; init; } = [];
    public RiverChannel? River { get; init; }
    /// <summary>Rock spots placed at random from the seed, on top of <see cref="Rocks"/>.</summary>
    public int RandomRockSpots { get; init; } = 6;
    public IReadOnlyList<RockSpot> Rocks { get; init; } = [];
}

/// <summary>Builds terrain tiles: heights from seeded noise, hills, mud basins, a road strip and rock spots; four ground layers.</summary>
public static class TerrainTiles
{
    /// <summary>The ground layers; <see cref="Rut"/> is what the wheel deformers paint, and no tile is generated with it.</summary>
    public const int Grass = 0, Dirt = 1, Mud = 2, Rock = 3, Rut = 4;

    public static readonly ImmutableArray<TerrainLayer> GroundLayers =
    [
        new("grass", 3f), new("dirt", 2.5f), new("mud", 2f), new("rock", 4f), new("rut", 1.5f),
    ];

    /// <summary>
    /// Grip (times the tyre's friction) and rolling resistance of each ground layer, in layer order. The gravel road
    /// is no layer but its own collider (friction 0.75: grip 1.25 and the tyre's own 0.015), the best of all. The rut
    /// row stands for a rut dug in the mud; a rut elsewhere takes its values from the ground beneath it
    /// (<see cref="TileGround"/>).
    /// </summary>
    public static readonly ImmutableArray<GroundSurface> GroundSurfaces =
    [
        new(0.9f, 0.03f, 0.02f),     // grass
        new(0.8f, 0.05f, 0.04f),     // dirt
        new(0.45f, 0.1f, 0.2f),      // mud
        new(1f, 0.02f),              // rock
        new(0.45f * TileGround.RutGrip, 0.1f * TileGround.RutRolling, 0.2f * TileGround.RutSoftness),   // rut (in the mud): the least of all
    ];

    /// <summary>The tag by which wheel deformers find tile <paramref name="tile"/> (1 … 6); tiles 7 and 8 carry none.</summary>
    public static string TagFor(int tile) => tile switch
    {
        1 => "deformable_terrain",
        >= 2 and <= 6 => $"deformable_terrain{tile}",
        >= 7 and <= 8 => GameObject.Untagged,
        _ => throw new ArgumentOutOfRangeException(nameof(tile), tile, "A level has tiles 1 to 8."),
    };

    /// <summary>A fresh deformer of the class bound to tile <paramref name="tile"/>.</summary>
    public static TerrainDeformerBase DeformerFor(int tile) => tile switch
    {
        1 => new TerrainDeformer(),
        2 => new TerrainDeformer2(),
        3 => new TerrainDeformer3(),
        4 => new TerrainDeformer4(),
        5 => new TerrainDeformer5(),
        6 => new TerrainDeformer6(),
        7 => new TerrainDeformer7(),
        8 => new TerrainDeformer8(),
        _ => throw new ArgumentOutOfRangeException(nameof(tile), tile, "A level has tiles 1 to 8."),
    };

    /// <summary>
    /// The tiles of one level laid out in a grid of <paramref name="columns"/> × <paramref name="rows"/> (at most
    /// eight), numbered 1 … along x then z, sharing one seed so the hills run on across the seams. A road winds
    /// through the level along z, and mud basins lie to either side of it.
    /// </summary>
    public static TerrainTilePlan[] LevelPlans(int seed, int columns, int rows, float tileSize = 170f, int resolution = 1025, Vector3 origin = default)
    {
        if (columns < 1 || rows < 1 || columns * rows > 8)
            throw new ArgumentOutOfRangeException(nameof(columns), $"A level has 1 to 8 tiles, not {columns} × {rows}.");
        var rng = new Random(seed);
        float width = columns * tileSize, length = rows * tileSize;
        var road = new List<Vector2>();
        float wander = width * 0.18f;
        for (float z = -10f; z <= length + 10f; z += 25f)
            road.Add(new Vector2(origin.X + width * 0.5f + MathF.Sin(z / 90f + seed) * wander, origin.Z + z));
        var basins = new List<MudBasin>();
        int basinCount = columns * rows * 3;
        for (int i = 0; i < basinCount; i++)
        {
            var c = new Vector2(origin.X + (0.05f + 0.9f * rng.NextSingle()) * width, origin.Z + (0.05f + 0.9f * rng.NextSingle()) * length);
            basins.Add(new MudBasin(c, 6f + 8f * rng.NextSingle(), 0.6f + 1.2f * rng.NextSingle()));
        }
        var plans = new TerrainTilePlan[columns * rows];
        for (int zr = 0; zr < rows; zr++)
        {
            for (int xc = 0; xc < columns; xc++)
            {
                plans[zr * columns + xc] = new TerrainTilePlan
                {
                    Seed = seed,
                    Origin = origin + new Vector3(xc * tileSize, 0f, zr * tileSize),
                    SizeMetres = tileSize,
                    Resolution = resolution,
                    Road = road,
                    MudBasins = basins,
                    RandomRockSpots = 6,
                };
            }
        }

        return plans;
    }

    /// <summary>
    /// The plan's rolling hills alone (no bumps, basins, rocks or road), as world heights anywhere, also past the
    /// tile: what the far ground beyond a map's edge continues.
    /// </summary>
    public static Func<Vector2, float> Hills(TerrainTilePlan plan)
    {
        var noise = new TerrainNoise(plan.Seed);
        float baseY = plan.Origin.Y + plan.BaseHeight * plan.HeightRange;
        return p => baseY + noise.Fractal(p.X / plan.HillSpacing, p.Y / plan.HillSpacing, 4) * plan.HillMetres;
    }

    /// <summary>Makes the heights and the ground layers of a tile.</summary>
    public static TerrainData Generate(TerrainTilePlan plan) => Generate(plan, null);

    /// <summary>The rows a tile's generation works through (height rows, then paint rows): what <see cref="Generate(TerrainTilePlan, GenerationProgress?)"/> counts.</summary>
    public static int GenerationRows(TerrainTilePlan plan) => plan.Resolution + plan.AlphaResolution;

    /// <summary>Makes a tile, counting the rows done in <paramref name="progress"/> (from any thread) for a loading bar.</summary>
    public static TerrainData Generate(TerrainTilePlan plan, GenerationProgress? progress)
    {
        if (plan.Resolution < 2 || plan.AlphaResolution < 1) throw new ArgumentException("A tile needs at least 2 height samples and 1 alpha texel a side.", nameof(plan));
        int r = plan.Resolution;
        float side = plan.SizeMetres, range = plan.HeightRange;
        var data = new TerrainData(r, new Vector3(side, range, side), plan.AlphaResolution, plan.AlphaResolution, GroundLayers.Length);
        data.SetLayers([.. GroundLayers]);

        var f = new Features(plan, RockSpots(plan));
        Vector2 origin = new(plan.Origin.X, plan.Origin.Z);
        float step = side / r;

        // Heights in metres above the tile's base, world-anchored so that tiles fit together.
        var metres = new float[r * r];
        Parallel.For(0, r, y =>
        {
            for (int x = 0; x < r; x++)
            {
                Vector2 p = origin + new Vector2(x * step, y * step);
                metres[y * r + x] = GroundMetres(f, p);
            }
            progress?.RowDone();
        });
        float baseMetres = plan.BaseHeight * range;
        data.FillHeights((x, y) => (baseMetres + metres[y * r + x]) / range);

        int aw = plan.AlphaResolution, layers = data.AlphamapLayers;
        float texel = side / aw;
        var weights = new float[aw * aw * layers];
        Parallel.For(0, aw, y =>
        {
            for (int x = 0; x < aw; x++)
            {
                Vector2 p = origin + new Vector2((x + 0.5f) * texel, (y + 0.5f) * texel);
                Vector2 local = p - origin;
                Vector3 n = data.SampleNormal(local.X, local.Y);
                Weights(f, p, n, weights.AsSpan((y * aw + x) * layers, layers));
            }
            progress?.RowDone();
        });
        data.FillAlphamaps((x, y, w) => weights.AsSpan((y * aw + x) * layers, layers).CopyTo(w));
        return data;
    }

    /// <summary>
    /// The features of a plan that can reach a tile, cut down to the parts near it: a line's segments whose reach
    /// touches the tile, the basins and rocks that overlap it. A sample of the tile is shaped by exactly these, so
    /// the tile matches its neighbours while a big map's tile looks at a handful of segments.
    /// </summary>
    private sealed class Features
    {
        public readonly TerrainTilePlan Plan;
        public readonly TerrainNoise Noise, Detail;
        public readonly MudBasin[] Basins;
        public readonly RockSpot[] Rocks;
        public readonly Segment[] Road;
        public readonly Segment[][] Tracks;
        public readonly (Segment[] Line, Ridge Ridge)[] Ridges;
        public readonly Segment[] River;
        public readonly Vector2[] Fords;

        public Features(TerrainTilePlan plan, RockSpot[] rocks)
        {
            Plan = plan;
            Noise = new TerrainNoise(plan.Seed);
            Detail = new TerrainNoise(plan.Seed * 7919 + 13);
            Vector2 lo = new(plan.Origin.X, plan.Origin.Z), hi = lo + new Vector2(plan.SizeMetres, plan.SizeMetres);
            bool Touches(Vector2 c, float reach) =>
                c.X + reach >= lo.X && c.X - reach <= hi.X && c.Y + reach >= lo.Y && c.Y - reach <= hi.Y;
            Basins = plan.MudBasins.Where(b => Touches(b.Centre, b.Radius * 1.2f)).ToArray();
            Rocks = rocks.Where(rk => Touches(rk.Centre, rk.Radius * 1.2f)).ToArray();
            Road = Near(plan.Road, lo, hi, plan.RoadWidth * 2f);
            Tracks = plan.Tracks.Select(t => Near(t, lo, hi, plan.TrackWidth * 2f)).Where(t => t.Length > 0).ToArray();
            Ridges = plan.Ridges.Select(rd => (Near(rd.Line, lo, hi, rd.HalfWidth + 1f), rd)).Where(rd => rd.Item1.Length > 0).ToArray();
            River = plan.River is { } river ? Near(river.Line, lo, hi, river.HalfWidth * 2f) : [];
            Fords = plan.River?.Fords.ToArray() ?? [];
        }
    }

    private readonly record struct Segment(Vector2 A, Vector2 B);

    /// <summary>The segments of <paramref name="line"/> that come within <paramref name="reach"/> of the box.</summary>
    private static Segment[] Near(IReadOnlyList<Vector2> line, Vector2 lo, Vector2 hi, float reach)
    {
        var list = new List<Segment>();
        for (int i = 0; i + 1 < line.Count; i++)
        {
            Vector2 a = line[i], b = line[i + 1];
            if (MathF.Max(a.X, b.X) + reach < lo.X || MathF.Min(a.X, b.X) - reach > hi.X
                || MathF.Max(a.Y, b.Y) + reach < lo.Y || MathF.Min(a.Y, b.Y) - reach > hi.Y)
            {
                continue;
            }

            list.Add(new Segment(a, b));
        }
        return list.ToArray();
    }

    private static (float Distance, Vector2 OnLine) Nearest(Segment[] line, Vector2 p)
    {
        float best = float.MaxValue;
        Vector2 bestPoint = p;
        foreach (Segment s in line)
        {
            Vector2 ab = s.B - s.A;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - s.A, ab) / len2, 0f, 1f) : 0f;
            Vector2 q = s.A + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; bestPoint = q; }
        }
        return (MathF.Sqrt(best), bestPoint);
    }

    /// <summary>The smooth ground (hills and ridges, no bumps) at a point: what roads, tracks and the river follow.</summary>
    private static float LineHeight(Features f, Vector2 p)
    {
        TerrainTilePlan plan = f.Plan;
        float h = f.Noise.Fractal(p.X / plan.HillSpacing, p.Y / plan.HillSpacing, 4) * plan.HillMetres;
        foreach ((Segment[] line, Ridge ridge) in f.Ridges)
        {
            float d = Nearest(line, p).Distance / ridge.HalfWidth;
            if (d < 1f) h += ridge.HeightMetres * Smooth(1f - d);
        }
        return h;
    }

    private static float FordFactor(Features f, Vector2 p)
    {
        float ford = 0f;
        if (f.Plan.River is { } river)
        {
            foreach (Vector2 c in f.Fords)
            {
                float d = Vector2.Distance(p, c) / river.FordRadius;
                if (d < 1f) ford = MathF.Max(ford, Smooth(1f - d));
            }
        }

        return ford;
    }

    private static float GroundMetres(Features f, Vector2 p)
    {
        TerrainTilePlan plan = f.Plan;
        float bumps = f.Detail.Fractal(p.X / 3f, p.Y / 3f, 2) * plan.BumpMetres;
        float h = LineHeight(f, p) + bumps;
        foreach (Segment[] track in f.Tracks)
            h = AlongLine(f, track, p, h, plan.TrackWidth * 0.5f, plan.TrackWidth * 0.6f);

        foreach (MudBasin b in f.Basins)
        {
            float d = Vector2.Distance(p, b.Centre) / b.Radius;
            if (d < 1f) h -= b.DepthMetres * Smooth(1f - d);
        }
        foreach (RockSpot rock in f.Rocks)
        {
            float d = Vector2.Distance(p, rock.Centre) / rock.Radius;
            if (d < 1f) h += rock.HeightMetres * Smooth(1f - d) * (0.8f + 0.2f * f.Detail.Sample(p.X, p.Y));
        }
        // The road follows the smooth ground along its centre line (no bumps) and blends out over its shoulders;
        // over a basin it is built up across it, where a track (smoothed before the basins) dips into the mud.
        if (f.Road.Length > 0)
            h = AlongLine(f, f.Road, p, h, plan.RoadWidth * 0.5f, plan.RoadWidth * 0.75f);
        if (plan.River is { } river && f.River.Length > 0)
        {
            // The channel: banks that blend into the smooth ground, and a bed sunk below it, shallow at the fords.
            (float dist, Vector2 onLine) = Nearest(f.River, p);
            float bank = river.HalfWidth * 1.8f;
            if (dist < bank)
            {
                float t = dist <= river.HalfWidth ? 1f : Smooth(1f - (dist - river.HalfWidth) / (bank - river.HalfWidth));
                h += (LineHeight(f, onLine) - h) * t;
                float depth = river.DepthMetres + (river.FordDepthMetres - river.DepthMetres) * FordFactor(f, p);
                h -= depth * Smooth(Math.Clamp(1f - dist / river.HalfWidth, 0f, 1f));
            }
        }
        return h;
    }

    private static float AlongLine(Features f, Segment[] line, Vector2 p, float h, float half, float shoulder)
    {
        (float dist, Vector2 onLine) = Nearest(line, p);
        if (dist >= half + shoulder) return h;
        float lineH = LineHeight(f, onLine);
        float t = dist <= half ? 1f : Smooth(1f - (dist - half) / shoulder);
        return h + (lineH - h) * t;
    }

    private static void Weights(Features f, Vector2 p, Vector3 normal, Span<float> w)
    {
        TerrainTilePlan plan = f.Plan;
        w.Clear();
        float patch = f.Detail.Fractal(p.X / 12f, p.Y / 12f, 3);
        float dirt = Math.Clamp(0.5f + patch * 1.5f - 0.4f, 0f, 0.7f);
        float rock = Math.Clamp((0.85f - normal.Y) * 6f, 0f, 1f);   // steep ground shows rock
        float mud = 0f;
        foreach (MudBasin b in f.Basins)
            mud = MathF.Max(mud, Math.Clamp((1.15f - Vector2.Distance(p, b.Centre) / b.Radius) * 3f, 0f, 1f));
        foreach (RockSpot r in f.Rocks)
            rock = MathF.Max(rock, Math.Clamp((1.1f - Vector2.Distance(p, r.Centre) / r.Radius) * 2.5f, 0f, 1f));
        foreach (Segment[] track in f.Tracks)
            dirt = MathF.Max(dirt, Math.Clamp((plan.TrackWidth * 0.6f - Nearest(track, p).Distance) / 1.2f, 0f, 1f));
        if (f.Road.Length > 0)
            dirt = MathF.Max(dirt, Math.Clamp((plan.RoadWidth * 0.6f - Nearest(f.Road, p).Distance) / 1.5f, 0f, 1f));
        if (plan.River is { } river && f.River.Length > 0)
        {
            // A muddy bed, firm stone at the fords, dirt on the banks.
            float dist = Nearest(f.River, p).Distance;
            float bed = Math.Clamp((river.HalfWidth * 0.95f - dist) / 1.5f, 0f, 1f);
            float ford = FordFactor(f, p);
            mud = MathF.Max(mud, bed * (1f - ford));
            rock = MathF.Max(rock, bed * ford);
            dirt = MathF.Max(dirt, Math.Clamp((river.HalfWidth * 1.5f - dist) / 2f, 0f, 0.8f));
        }
        w[Rock] = rock;
        w[Mud] = mud * (1f - rock);
        w[Dirt] = dirt * (1f - w[Mud]) * (1f - rock);
        w[Grass] = MathF.Max(0f, 1f - w[Rock] - w[Mud] - w[Dirt]);
        float sum = w[Grass] + w[Dirt] + w[Mud] + w[Rock];
        for (int i = 0; i < 4; i++) w[i] /= sum;   // no rut yet: the wheels paint it
    }

    /// <summary>
    /// A template for a tile: the data is built here, once (while the scene loads, not when a region box first
    /// spawns a copy mid-drive), and every copy gets its own clone of it.
    /// </summary>
    public static Prefab TilePrefab(string name, TerrainTilePlan plan, int tile)
    {
        TerrainData master = Generate(plan);
        return TilePrefab(name, master, tile, plan.Origin);
    }

    /// <summary>A template whose copies clone <paramref name="master"/>.</summary>
    public static Prefab TilePrefab(string name, TerrainData master, int tile, Vector3 origin) =>
        new(name, scene => CreateTile(scene, name, master.Clone(), tile, origin, generated: master));

    /// <summary>Puts a tile into a scene at <paramref name="origin"/>: its terrain and collider, its tag, the Ground layer and its deformer.</summary>
    /// <remarks>The wheels read their grip and rolling resistance from the paint under them (<see cref="TileGround"/>);
    /// <paramref name="generated"/> is the undug tile the data was cloned from, which tells what lies beneath a rut
    /// (without it the paint at creation is copied). The deformer paints <paramref name="paintLayer"/>, by default
    /// the rut layer (dirt on a tile without one).</remarks>
    public static GameObject CreateTile(Scene scene, string name, TerrainData data, int tile, Vector3? origin = null, int? paintLayer = null,
        TerrainData? generated = null)
    {
        GameObject go = scene.CreateObject(name, origin ?? Vector3.Zero, Quaternion.Identity);
        go.Tag = TagFor(tile);
        go.LayerName = "Ground";
        Terrain terrain = go.AddComponent(new Terrain(data) { Undug = generated });
        TerrainDeformerBase deformer = DeformerFor(tile);
        deformer.terrainDeformationTextureNum = paintLayer ?? (data.AlphamapLayers > Rut ? Rut : Dirt);
        go.AddComponent(deformer);
        go.AddComponent(new TerrainCollider { SurfaceSource = new TileGround(terrain, generated) });
        return go;
    }

    internal static RockSpot[] RockSpots(TerrainTilePlan plan)
    {
        var list = new List<RockSpot>(plan.Rocks);
        // Each tile places its own random rocks: seeded by the seed and the tile's corner.
        var rng = new Random(plan.Seed * 73856093 ^ (int)plan.Origin.X * 19349663 ^ (int)plan.Origin.Z * 83492791);
        for (int i = 0; i < plan.RandomRockSpots; i++)
        {
            var c = new Vector2(plan.Origin.X + (0.08f + 0.84f * rng.NextSingle()) * plan.SizeMetres,
                                plan.Origin.Z + (0.08f + 0.84f * rng.NextSingle()) * plan.SizeMetres);
            if (NearRoad(plan, c, plan.RoadWidth * 2f) || plan.MudBasins.Any(b => Vector2.Distance(b.Centre, c) < b.Radius + 4f)) continue;
            list.Add(new RockSpot(c, 2.5f + 3f * rng.NextSingle(), 0.6f + 1.2f * rng.NextSingle()));
        }
        return list.ToArray();
    }

    private static bool NearRoad(TerrainTilePlan plan, Vector2 p, float within) =>
        plan.Road.Count >= 2 && Nearest(Near(plan.Road, p, p, within), p).Distance < within;

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
