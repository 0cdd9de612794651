using System.Collections.Immutable;
using System.Numerics;

namespace Trailmark.Game.content;

/// <summary>
/// The ground of "level_1", the adventure map: eight 170 m tiles, four along x and two along z, 680 × 340 m.
/// A gravel road runs west to east across the south; a river runs south to north through the middle, crossed at
/// three fords; forest tracks wind through the north-west, a bog of mud basins lies along the south-east track,
/// and the north-east (tiles 7 and 8, streamed in by their region boxes) is high country: a long ridge, rock
/// fields and deep mud. Every feature is in world x and z, and every tile is cut from the same plan.
/// </summary>
public static class Level1Map
{
    public const float TileSize = 170f;
    public const int Columns = 4, Rows = 2, TileCount = Columns * Rows;
    public const int Seed = 73;

    /// <summary>The corner of least x and z of the whole map.</summary>
    public static readonly Vector2 Min = new(-Columns * TileSize / 2f, -Rows * TileSize / 2f);
    public static readonly Vector2 Max = -Min;

    /// <summary>The tiles streamed in and out by region boxes: the far, untagged ones.</summary>
    public static readonly ImmutableArray<int> StreamedTiles = [7, 8];

    /// <summary>How far past a streamed tile its region box reaches, so the tile is in before it can be seen near.</summary>
    public const float StreamMargin = 90f;

    public static readonly ImmutableArray<Vector2> Road =
    [
        new(-345, -95), new(-290, -80), new(-230, -92), new(-170, -70), new(-110, -78), new(-60, -55), new(-15, -62),
        new(30, -50), new(80, -70), new(140, -55), new(200, -80), new(260, -60), new(345, -75),
    ];

    /// <summary>The dirt tracks by name: forest (north-west), bog (south-east), high country (north-east), the
    /// south-west loop and the river link from the forest to the high country.</summary>
    public static readonly ImmutableArray<Vector2> ForestTrack =
    [
        new(-232, -90), new(-250, -30), new(-235, 30), new(-270, 90), new(-220, 140), new(-140, 120), new(-90, 70), new(-60, 20), new(-62, -52),
    ];
    public static readonly ImmutableArray<Vector2> BogTrack =
    [
        new(40, -53), new(70, -110), new(130, -140), new(210, -130), new(280, -150), new(320, -110), new(300, -72),
    ];
    public static readonly ImmutableArray<Vector2> HighTrack =
    [
        new(150, -58), new(120, -10), new(90, 40), new(130, 100), new(200, 140), new(280, 120), new(320, 60), new(300, 0), new(255, -62),
    ];
    public static readonly ImmutableArray<Vector2> SouthTrack =
    [
        new(-300, -85), new(-310, -140), new(-230, -150), new(-150, -130), new(-90, -150), new(-40, -120), new(-16, -64),
    ];
    public static readonly ImmutableArray<Vector2> RiverLink =
    [
        new(-60, 20), new(-22, 45), new(30, 50), new(90, 40),
    ];

    public static readonly ImmutableArray<ImmutableArray<Vector2>> Tracks = [ForestTrack, BogTrack, HighTrack, SouthTrack, RiverLink];

    public static readonly RiverChannel River = new(
        [new(-20, -180), new(-5, -120), new(5, -60), new(-10, 0), new(-25, 50), new(0, 110), new(20, 180)],
        HalfWidth: 7f, DepthMetres: 1.8f,
        Fords: [new(4, -57), new(-22, 45), new(8, 135)]);

    public static readonly ImmutableArray<Ridge> Ridges =
    [
        new([new(40, 75), new(120, 80), new(210, 65), new(300, 95)], HalfWidth: 26f, HeightMetres: 8f),
        new([new(-335, -150), new(-270, -122), new(-205, -138)], HalfWidth: 18f, HeightMetres: 5.5f),
    ];

    public static readonly ImmutableArray<MudBasin> MudBasins =
    [
        // the bog, along the south-east track
        new(new(60, -90), 10f, 1.0f), new(new(100, -128), 14f, 1.1f), new(new(165, -138), 16f, 1.2f), new(new(240, -138), 14f, 1.1f),
        new(new(300, -130), 16f, 1.1f), new(new(318, -90), 12f, 1.0f), new(new(200, -105), 13f, 0.9f),
        // the forest
        new(new(-245, 0), 9f, 0.8f), new(new(-255, 70), 11f, 1.1f), new(new(-180, 132), 12f, 1.3f), new(new(-100, 90), 10f, 1.0f),
        // the high country
        new(new(150, 120), 14f, 1.6f), new(new(240, 135), 12f, 1.5f), new(new(315, 30), 10f, 1.2f),
        // the south-west and the middle
        new(new(-162, -134), 10f, 0.9f), new(new(-110, -140), 12f, 1.3f), new(new(-120, -30), 8f, 0.7f),
    ];

    /// <summary>The hollows of the forest track that hold still water (two of the forest's mud basins).</summary>
    public static readonly ImmutableArray<MudBasin> Pools = [new(new(-245, 0), 9f, 0.8f), new(new(-255, 70), 11f, 1.1f)];

    /// <summary>The rock fields: knobs of rocky ground, north-east on the high track and south-west of the road.</summary>
    public static readonly ImmutableArray<RockSpot> RockFields =
    [
        new(new(250, 20), 4f, 1.2f), new(new(262, 38), 3.5f, 1.0f), new(new(275, 22), 5f, 1.5f), new(new(245, 45), 3f, 0.9f),
        new(new(285, 45), 4f, 1.2f), new(new(306, 8), 3f, 0.8f),
        new(new(-300, -40), 4f, 1.2f), new(new(-310, -25), 3f, 1.0f), new(new(-290, -55), 5f, 1.4f), new(new(-320, -50), 3.5f, 1.1f),
    ];

    /// <summary>The corner of tile <paramref name="tile"/> (1 … 8) nearest the map's minimum, at height 0.</summary>
    public static Vector3 TileOrigin(int tile)
    {
        if (tile is < 1 or > TileCount) throw new ArgumentOutOfRangeException(nameof(tile), tile, "The map has tiles 1 to 8.");
        int column = (tile - 1) % Columns, row = (tile - 1) / Columns;
        return new Vector3(Min.X + column * TileSize, 0f, Min.Y + row * TileSize);
    }

    /// <summary>Tile <paramref name="tile"/> (1 … 8, along x then z) of the map.</summary>
    public static TerrainTilePlan Plan(int tile, int resolution = 1025)
    {
        return new TerrainTilePlan
        {
            Seed = Seed,
            Origin = TileOrigin(tile),
            SizeMetres = TileSize, HeightRange = 48f, Resolution = resolution, AlphaResolution = 512,
            HillMetres = 8f, HillSpacing = 75f,
            Road = Road, RoadWidth = 7f,
            Tracks = [.. Tracks.Select(t => (IReadOnlyList<Vector2>)t)], TrackWidth = 4.5f,
            Ridges = Ridges, River = River,
            MudBasins = MudBasins, Rocks = RockFields, RandomRockSpots = 3,
        };
    }

    /// <summary>The tile (1 … 8) whose ground holds world point <paramref name="p"/>, or 0 off the map.</summary>
    public static int TileAt(Vector2 p)
    {
        if (p.X < Min.X || p.Y < Min.Y || p.X >= Max.X || p.Y >= Max.Y) return 0;
        int column = (int)((p.X - Min.X) / TileSize), row = (int)((p.Y - Min.Y) / TileSize);
        return row * Columns + column + 1;
    }
}
