using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Platform.Core;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.scenes;

/// <summary>
/// The trees and bushes of "level_1" beyond the north-west forest (which has its own), and its grass: placed from the
/// map's seed on grass ground, clear of the road, the tracks, the river, the basins, the rock fields, every course's
/// way from gate to gate, every free-ride map's way from its start through its boxes, the boxes themselves, the
/// spawn points and the landmarks.
/// </summary>
public static class Level1Scenery
{
    public const string Name = "Woods";

    /// <summary>Clearance either side of a course's or a box hunt's way (metres).</summary>
    public const float WayClearance = 8f;

    /// <summary>The part of the map the forest fills with its own trees.</summary>
    public static bool InForest(Vector2 p) => p.X < -65f && p.Y > 5f;

    /// <summary>What no tree or bush may stand on (the forest's rule for the fence and the ground is its own).</summary>
    public static KeepOut Paths()
    {
        var k = new KeepOut().Line(Level1Map.Road, 9f);
        foreach (var t in Level1Map.Tracks) k.Line(t, 6.5f);
        k.Line(Level1Map.River.Line, Level1Map.River.HalfWidth * 2f + 2f);
        foreach (MudBasin b in Level1Map.MudBasins) k.Disc(b.Centre, b.Radius + 5f);
        foreach (RockSpot r in Level1Map.RockFields) k.Disc(r.Centre, r.Radius + 6f);
        foreach (Vector2 b in Level1Scene.WestBoulders) k.Disc(b, 6f);
        foreach (Vector2 b in Level1Scene.EastBoulders) k.Disc(b, 6f);
        Ways(k, WayClearance);
        for (int map = 0; map < Level1Scene.FreeRideMaps; map++)
        {
            (Vector2 at, float heading) = Level1Scene.FreeRideSpawns[map];
            k.Disc(at, 15f);
            float h = heading * MathX.Deg2Rad;
            var fwd = new Vector2(MathF.Sin(h), MathF.Cos(h));
            var right = new Vector2(fwd.Y, -fwd.X);
            k.Disc(at + right * 14f + fwd * 6f, 12f);   // the landmark
            k.Disc(at + right * 6f + fwd * 3f, 5f);     // the sign
        }
        k.Disc(Level1Landmarks.SandFlatCentre, Level1Landmarks.SandFlatSize * 0.71f + 4f);
        return k;
    }

    /// <summary>Every course's way from its start through its gates (and room for a trailer at the start), every free-ride
    /// map's way from its start through its boxes in turn, and the boxes.</summary>
    public static KeepOut Ways(KeepOut k, float clearance)
    {
        foreach (Level1Courses.Route r in Level1Courses.Routes)
        {
            k.Line(r.Points, clearance);
            k.Disc(r.Points[0], 14f);
        }
        for (int map = 0; map < Level1Scene.FreeRideMaps; map++)
        {
            var tour = new List<Vector2> { Level1Scene.FreeRideSpawns[map].At };
            foreach (int id in Level1Boxes.IdsOf(map)) tour.Add(Level1Boxes.Placements[id - 1].At);
            k.Line(tour, clearance);
        }
        foreach (BoxPlacement b in Level1Boxes.Placements) k.Disc(b.At, 12f);
        return k;
    }

    /// <summary>Whether the generated ground at a point is grass (not road, track, mud, rock or river bank).</summary>
    public static Func<Vector2, bool> Grassy(TerrainData[] masters) => p =>
    {
        int tile = Level1Map.TileAt(p);
        if (tile == 0) return false;
        TerrainData data = masters[tile - 1];
        Vector3 o = Level1Map.TileOrigin(tile);
        return GrassTufts.IsGrass(data, data.AlphaTexelAt(p.X - o.X, p.Y - o.Z));
    };

    /// <summary>The plants outside the forest, by region: dead trees and scrub in the bog, conifers in the high country,
    /// broadleaves and bushes in the south-west and the middle; and bushes between the forest's trees.</summary>
    public static List<SceneryItem> Items(Func<Vector2, float> ground, Func<Vector2, bool> grassy)
    {
        KeepOut paths = Paths();
        var noise = new TerrainNoise(Level1Map.Seed * 13 + 7);
        Vector2 lo = Level1Map.Min + new Vector2(12f), hi = Level1Map.Max - new Vector2(12f);
        float Clumps(Vector2 p) => Math.Clamp(0.45f + 0.9f * noise.Fractal(p.X / 70f, p.Y / 70f, 2), 0f, 1f);
        bool Bog(Vector2 p) => p.X > 30f && p.Y < -85f;
        bool High(Vector2 p) => p.X > 30f && p.Y > -20f;
        float Density(Vector2 p) => InForest(p) ? 0.25f : (Bog(p) ? 0.6f : High(p) ? 0.55f : 0.5f) * Clumps(p);
        SceneryKind Kind(Vector2 p, float u)
        {
            if (InForest(p)) return SceneryKind.Bush;
            if (Bog(p)) return u < 0.45f ? SceneryKind.DeadTree : SceneryKind.Bush;
            if (High(p)) return u < 0.55f ? SceneryKind.Conifer : u < 0.9f ? SceneryKind.Bush : SceneryKind.DeadTree;
            return u < 0.42f ? SceneryKind.Broadleaf : u < 0.85f ? SceneryKind.Bush : SceneryKind.Conifer;
        }
        // In the forest only bushes are added (nothing collides with them), between its own trees.
        return Scenery.Scatter(Level1Map.Seed, lo, hi, 13f, Density, Kind, p => grassy(p) && paths.Clear(p), ground);
    }
}

/// <summary>
/// The bushes of "test_drive": over the open ground inside the fence, clear of the road, the basins, the snow field,
/// the rocks, the spawn point and the boxes. The drive is open ground to the fence all round, so it gets no trees
/// inside (a tree has a trunk a vehicle stops at); its trees are the world's edge's tree line.
/// </summary>
public static class TestDriveScenery
{
    public const string Name = "Bushes";

    public static KeepOut Paths(Func<Vector2, float> ground)
    {
        var k = new KeepOut().Line(TestDriveScene.RoadLine, 9f);
        foreach (MudBasin b in TestDriveScene.MudBasins) k.Disc(b.Centre, b.Radius + 5f);
        k.Disc(TestDriveScene.SnowFieldCentre, TestDriveScene.SnowFieldSize * 0.71f + 4f);
        k.Disc(TestDriveScene.DrawingPadCentre, TestDriveScene.DrawingPadSize + 4f);
        k.Disc(new Vector2(TestDriveScene.SpawnPosition.X, TestDriveScene.SpawnPosition.Z), 25f);
        foreach (Vector2 r in TestDriveScene.RockSpots) k.Disc(r, 6f);
        k.Disc(TestDriveScene.CairnAt, 8f);
        k.Line(CrossAxleDitch.MiddleLine, 6f);
        foreach (ExtremeRide.BoxSpot b in ExtremeRide.Boxes) k.Disc(ExtremeRide.Where(b, ground), 12f);
        return k;
    }

    public static List<SceneryItem> Items(Func<Vector2, float> ground, Func<Vector2, bool> grassy)
    {
        KeepOut paths = Paths(ground);
        var noise = new TerrainNoise(TestDriveScene.Seed * 13 + 7);
        float edge = TestDriveScene.TileSize - WorldEdge.FenceInsetDefault - 3f;
        float Density(Vector2 p) => 0.55f * Math.Clamp(0.45f + 0.9f * noise.Fractal(p.X / 60f, p.Y / 60f, 2), 0f, 1f);
        return Scenery.Scatter(TestDriveScene.Seed, new Vector2(-edge), new Vector2(edge), 11f, Density, (_, _) => SceneryKind.Bush,
            p => grassy(p) && paths.Clear(p), ground);
    }

    /// <summary>Whether the ground of the scene's tiles at a point is grass.</summary>
    public static Func<Vector2, bool> Grassy(IReadOnlyList<Terrain> tiles) => p =>
    {
        var w = new Vector3(p.X, 0f, p.Y);
        foreach (Terrain t in tiles)
        {
            if (!t.Covers(w)) continue;
            Vector3 o = t.Origin;
            return GrassTufts.IsGrass(t.terrainData!, t.terrainData!.AlphaTexelAt(p.X - o.X, p.Y - o.Z));
        }
        return false;
    };
}
