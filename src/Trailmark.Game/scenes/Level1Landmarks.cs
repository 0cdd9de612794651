using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Game.scenes;

/// <summary>
/// What gives each free-ride map of "level_1" its own look at its start: a sign in the map's colour and a landmark
/// of its region (a shelter by the old road, a cairn in the boulder garden, a boardwalk in the bog, a log pile in
/// the forest, a shepherd's hut in the foothills ...), and on the river sands a sand flat that takes the tracks of
/// every wheel. They stand to the right of the start, clear of the way out.
/// </summary>
public static class Level1Landmarks
{
    public const string RootName = "Landmarks";
    public const string SandFlatName = "SandFlat";

    /// <summary>The map with the sand flat, the flat's centre (ahead of that map's start, on the way to the river)
    /// and its side in metres.</summary>
    public const int SandFlatMap = 6;
    public static readonly Vector2 SandFlatCentre = new(-26f, -98f);
    public const float SandFlatSize = 22f;

    public static void Build(Scene scene, Func<Vector2, float> ground)
    {
        GameObject root = scene.CreateObject(RootName);
        var materials = new PropMaterials();
        for (int map = 0; map < Level1Scene.FreeRideMaps; map++)
        {
            GameObject group = scene.CreateObject($"Landmark{map}", root.Transform);
            var kit = new PropKit(materials);
            (Vector2 at, float heading) = Level1Scene.FreeRideSpawns[map];
            float h = heading * MathX.Deg2Rad;
            var fwd = new Vector2(MathF.Sin(h), MathF.Cos(h));
            var right = new Vector2(fwd.Y, -fwd.X);
            Vector3 G(Vector2 p) => new(p.X, ground(p), p.Y);
            // The sign: two posts and a board in the map's colour.
            Vector2 sign = at + right * 6f + fwd * 3f;
            foreach (float s in new[] { -0.8f, 0.8f })
            {
                Vector3 post = G(sign + fwd * s);
                kit.Wood.Tube(post - new Vector3(0f, 0.3f, 0f), post + new Vector3(0f, 2.2f, 0f), 0.08f, 6);
            }
            kit.Cloth(map).Box(G(sign) + new Vector3(0f, 1.8f, 0f), new Vector3(0.12f, 0.7f, 2.1f), MathX.Euler(0f, heading, 0f));
            Landmark(scene, group, kit, map, at + right * 14f + fwd * 6f, heading, G);
            kit.Flush(scene, group.Transform);
        }
        GameObject flat = TrackGround.Build(scene, SandFlatName, TrackGroundKind.Sand, SandFlatCentre, SandFlatSize, ground, lift: 0.1f, cell: 0.5f);
        flat.Transform.SetParent(root.Transform);
    }

    private static void Solid(Scene scene, GameObject group, Vector3 centre, Vector3 size, float heading)
    {
        GameObject go = scene.CreateObject("Solid", centre, MathX.Euler(0f, heading, 0f), group.Transform);
        go.LayerName = "Ground";
        go.AddComponent(new BoxCollider { Size = size });
    }

    private static void Landmark(Scene scene, GameObject group, PropKit kit, int map, Vector2 at, float heading, Func<Vector2, Vector3> g)
    {
        Quaternion turn = MathX.Euler(0f, heading, 0f);
        Vector3 foot = g(at);
        Vector3 Off(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), turn);
        var rng = new Random(map * 17 + 3);
        switch (map)
        {
            case 0:
            case 4:
            case 11:
                // A shelter by the old road, a shepherd's hut in the foothills, a tool shed at the junction.
                kit.Wood.Box(Off(0f, 1.2f, 0f), new Vector3(3f, 2.4f, 2.4f), turn);
                kit.Roof.Box(Off(-0.75f, 2.65f, 0f), new Vector3(1.8f, 0.12f, 2.8f), turn * MathX.Euler(0f, 0f, 28f));
                kit.Roof.Box(Off(0.75f, 2.65f, 0f), new Vector3(1.8f, 0.12f, 2.8f), turn * MathX.Euler(0f, 0f, -28f));
                if (map == 11)
                {
                    for (int i = 0; i < 4; i++) kit.Metal.Tube(Off(2.2f + (i % 2) * 0.7f, 0f, -0.8f + (i / 2) * 0.7f), Off(2.2f + (i % 2) * 0.7f, 0.9f, -0.8f + (i / 2) * 0.7f), 0.3f, 10);
                }
                Solid(scene, group, Off(0f, 1.2f, 0f), new Vector3(3f, 2.4f, 2.4f), heading);
                break;
            case 1:
            case 5:
                // A cairn of the garden's stones; on the ridge a lone, wind-bent tree beside it.
                for (int i = 0; i < 6; i++) kit.Stone.Sphere(Off(0f, 0.3f + i * 0.42f, 0f), 0.9f - i * 0.12f, 5, 8);
                if (map == 5)
                {
                    kit.Wood.Tube(Off(3f, -0.2f, 0f), Off(3.8f, 4f, 0.4f), 0.22f, 6);
                    kit.Reed.Sphere(Off(4f, 4.4f, 0.5f), 1.5f, 5, 8);
                }
                Solid(scene, group, Off(0f, 1f, 0f), new Vector3(1.6f, 2f, 1.6f), heading);
                break;
            case 2:
            case 7:
                // A boardwalk stub on posts into the bog; in the deep bog grey dead trees stand round it.
                for (int i = 0; i < 6; i++)
                {
                    kit.Wood.Box(Off(0f, 0.5f, i * 1.1f), new Vector3(1.6f, 0.08f, 1f), turn);
                    kit.Wood.Tube(Off(-0.7f, -0.4f, i * 1.1f), Off(-0.7f, 0.5f, i * 1.1f), 0.07f, 5);
                    kit.Wood.Tube(Off(0.7f, -0.4f, i * 1.1f), Off(0.7f, 0.5f, i * 1.1f), 0.07f, 5);
                }
                if (map == 7)
                {
                    for (int i = 0; i < 4; i++)
                    {
                        Vector3 b = Off(3f + i * 1.7f, -0.3f, 1f + rng.NextSingle() * 4f);
                        kit.Stone.Tube(b, b + new Vector3(rng.NextSingle() - 0.5f, 4f + rng.NextSingle() * 2f, rng.NextSingle() - 0.5f), 0.18f, 5);
                    }
                }
                break;
            case 3:
                // A stack of felled trunks.
                for (int i = 0; i < 10; i++)
                {
                    int row = i < 4 ? 0 : i < 7 ? 1 : i < 9 ? 2 : 3;
                    int first = row == 0 ? 0 : row == 1 ? 4 : row == 2 ? 7 : 9;
                    float across = (i - first - (3 - row) / 2f) * 0.55f;
                    kit.Wood.Tube(Off(across, 0.28f + row * 0.48f, -2.5f), Off(across, 0.28f + row * 0.48f, 2.5f), 0.27f, 8);
                }
                Solid(scene, group, Off(0f, 1f, 0f), new Vector3(2.4f, 2f, 5f), heading);
                break;
            case 6:
                // An upturned boat on the sands, and its oars.
                kit.Wood.Box(Off(0f, 0.35f, 0f), new Vector3(1.3f, 0.7f, 4.2f), turn);
                kit.Wood.Box(Off(0f, 0.25f, 2.3f), new Vector3(0.8f, 0.5f, 0.6f), turn);
                kit.Wood.Tube(Off(1.2f, 0.05f, -1.5f), Off(1.4f, 0.05f, 1.3f), 0.05f, 5);
                Solid(scene, group, Off(0f, 0.35f, 0f), new Vector3(1.3f, 0.7f, 4.2f), heading);
                break;
            case 8:
                // A ring of standing stones on the moor.
                for (int i = 0; i < 7; i++)
                {
                    float a = i * MathF.Tau / 7f;
                    Vector3 s = Off(MathF.Cos(a) * 4f, 0f, MathF.Sin(a) * 4f);
                    kit.Stone.Box(s + new Vector3(0f, 1.1f, 0f), new Vector3(0.8f, 2.4f, 0.5f), MathX.Euler(rng.NextSingle() * 8f - 4f, a * MathX.Rad2Deg + 90f, 0f));
                    Solid(scene, group, s + new Vector3(0f, 1.1f, 0f), new Vector3(0.8f, 2.4f, 0.5f), a * MathX.Rad2Deg + 90f);
                }
                break;
            case 9:
                // Depth posts down to the river, striped like a gauge.
                for (int i = 0; i < 5; i++)
                {
                    Vector3 b = Off(0f, 0f, i * 2.5f);
                    kit.Wood.Tube(b - new Vector3(0f, 0.3f, 0f), b + new Vector3(0f, 1.6f, 0f), 0.07f, 6);
                    kit.Cloth(map).Box(b + new Vector3(0f, 1.4f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
                }
                break;
            case 10:
                // Cut stone blocks and the frame of a hoist at the quarry.
                for (int i = 0; i < 6; i++)
                {
                    Vector3 b = Off((i % 3) * 1.3f, 0.45f + (i / 3) * 0.9f, 0f);
                    kit.Stone.Box(b, new Vector3(1.2f, 0.85f, 1.2f), turn * MathX.Euler(0f, rng.NextSingle() * 10f - 5f, 0f));
                }
                kit.Metal.Tube(Off(-1.8f, 0f, -1.5f), Off(-1.8f, 5f, -1.5f), 0.12f, 6);
                kit.Metal.Tube(Off(-1.8f, 0f, 1.5f), Off(-1.8f, 5f, 1.5f), 0.12f, 6);
                kit.Metal.Tube(Off(-1.8f, 5f, -1.5f), Off(-1.8f, 5f, 1.5f), 0.1f, 6);
                Solid(scene, group, Off(1.3f, 0.9f, 0f), new Vector3(3.8f, 1.8f, 1.2f), heading);
                break;
            default:
                // A lattice mast on the ridge top.
                for (int leg = 0; leg < 3; leg++)
                {
                    float a = leg * MathF.Tau / 3f;
                    kit.Metal.Tube(Off(MathF.Cos(a) * 1.4f, -0.2f, MathF.Sin(a) * 1.4f), Off(0f, 12f, 0f), 0.08f, 5);
                }
                for (int k = 1; k < 5; k++)
                {
                    float y = k * 2.4f, r = 1.4f * (1f - y / 12f);
                    for (int leg = 0; leg < 3; leg++)
                    {
                        float a = leg * MathF.Tau / 3f, b = (leg + 1) * MathF.Tau / 3f;
                        kit.Metal.Tube(Off(MathF.Cos(a) * r, y, MathF.Sin(a) * r), Off(MathF.Cos(b) * r, y, MathF.Sin(b) * r), 0.05f, 4);
                    }
                }
                kit.Cloth(map).Sphere(Off(0f, 12.2f, 0f), 0.25f, 4, 6);
                Solid(scene, group, Off(0f, 1.5f, 0f), new Vector3(2.4f, 3f, 2.4f), heading);
                break;
        }
    }
}
