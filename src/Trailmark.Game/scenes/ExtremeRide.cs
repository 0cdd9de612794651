using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.UI;

namespace Trailmark.Game.scenes;

/// <summary>
/// What makes "test_drive" the extreme ride: the level manager that spawns the chosen vehicle at the start, six
/// boxes that are there again on every visit, and a jump mound that the driver calls to the road ahead by
/// driving through one of the beacons along it.
/// </summary>
public static class ExtremeRide
{
    public const string RootName = "ExtremeRide";
    public const string FindTextName = "HiddenBoxText";
    public const string HumpName = "ExtremeHump";

    /// <summary>One box: its id, where it lies (x, z; the hilltop's is found on the ground) and what it pays.</summary>
    public readonly record struct BoxSpot(int Id, Vector2? At, int Reward, string Where);

    public static readonly ImmutableArray<BoxSpot> Boxes =
    [
        new(1, new Vector2(-14.5f, -34.5f), 500, "behind the cairn"),
        new(2, new Vector2(4f, -39f), 1000, "at the far edge of the snow field"),
        new(3, null, 2000, "on the highest hilltop"),
        new(4, new Vector2(153f, 133f), 3000, "at the north-east end of the road"),
        new(5, new Vector2(-70f, -80f), 5000, "at the bottom of the deepest mud basin"),
        // The one in plain sight: on the road at the first bend, straight ahead of the start, so a new driver learns
        // what a box looks like and what it pays.
        new(6, new Vector2(38.5f, 32.3f), 500, "on the road at the first bend"),
    ];

    /// <summary>Beacons along the road, by distance from its south-west end (metres): each calls the mound to the
    /// road <see cref="HumpAhead"/> metres further on, away from the start.</summary>
    public static readonly ImmutableArray<float> PadDistances = [250f, 300f, 360f, 160f, 90f];

    public const float HumpAhead = 22f;
    /// <summary>The mound is the cap of a sphere sunk into the ground: round, so it stands the same on any ground
    /// and from any side, and only its top <see cref="HumpHeight"/> metres show.</summary>
    public const float HumpRadius = 9f, HumpHeight = 1.3f;

    /// <summary>What a box or a beacon counts: vehicles and their wheels.</summary>
    public const int VehicleLayers = (1 << Layers.Vehicle) | (1 << Layers.Wheel);

    public static void Build(Scene scene, Transform canvas, Prefab[] table, Transform spawn)
    {
        Terrain[] tiles = scene.FindObjectsOfType<Terrain>();
        float Ground(Vector2 p)
        {
            var w = new Vector3(p.X, 0, p.Y);
            foreach (Terrain t in tiles)
                if (t.Covers(w)) return t.SampleHeight(w);
            return 0f;
        }

        GameObject root = scene.CreateObject(RootName);
        // The spawn point stands a little over a metre above the ground; the tall vehicles start higher.
        int id = scene.Engine.Prefs.GetInt(Keys.CarID, 0);
        if ((uint)id < (uint)table.Length)
            spawn.Position += Vector3.UnitY * MathF.Max(0f, VehicleCatalogue.RideHeight(id) - TestDriveScene.SpawnLift);
        // A test drive from the menus arrives in free ride with the stored map's index: the level manager starts any
        // index this scene has no point for at its one start.
        root.AddComponent(new levelManager { point = [spawn], vehicles = table });

        Text findText = UiBuild.Label(canvas, FindTextName, "", 56, TextAlign.MiddleCenter, UiTheme.AccentBright, bold: true);
        findText.Shadow = true;
        findText.GameObject.Rect().SetPinned(Anchors.Top, 460, 300, 1000, 90);
        findText.GameObject.SetActive(false);
        BuildBoxes(scene, root.Transform, findText, Ground);
        BuildHump(scene, root.Transform, Ground);
    }

    /// <summary>Where box <paramref name="spot"/> lies on this ground (x, z).</summary>
    public static Vector2 Where(BoxSpot spot, Func<Vector2, float> ground) => spot.At ?? Hilltop(ground);

    // The highest point of the map's ground, inside the fence and clear of the edge's slope.
    private static Vector2 Hilltop(Func<Vector2, float> ground)
    {
        Vector2 best = Vector2.Zero;
        float top = float.MinValue;
        for (float x = -140f; x <= 140f; x += 5f)
        {
            for (float z = -140f; z <= 140f; z += 5f)
            {
                float h = ground(new Vector2(x, z));
                if (h > top) (top, best) = (h, new Vector2(x, z));
            }
        }
        return best;
    }

    private static void BuildBoxes(Scene scene, Transform root, Text findText, Func<Vector2, float> ground)
    {
        var wood = new Material(Shader.Lit) { Name = "box wood", Color = new Vector4(0.78f, 0.56f, 0.22f, 1f) };
        var band = new Material(Shader.Unlit) { Name = "box band", Color = new Vector4(1f, 0.82f, 0.25f, 1f) };
        GameObject boxes = scene.CreateObject("ExtremeBoxes", root);
        foreach (BoxSpot spot in Boxes)
        {
            Vector2 at = Where(spot, ground);
            GameObject box = scene.CreateObject($"HiddenBox{spot.Id}", new Vector3(at.X, ground(at) + 0.75f, at.Y), Quaternion.Identity, boxes.Transform);
            box.Layer = Layers.Trigger;
            box.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.6f), TriggerLayers = VehicleLayers });
            GameObject crate = scene.CreateObject("Crate", box.Transform);
            crate.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(0.9f);
            var pls = crate.AddComponent(new MeshRenderer(wood));
            GameObject strap = scene.CreateObject("Band", box.Transform);
            strap.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(0.94f, 0.18f, 0.94f));
            strap.AddComponent(new MeshRenderer(band));
            box.AddComponent(new HiddenBoxFound { HiddenBoxReward = spot.Reward, FindText = findText, PLS = pls, box_id = spot.Id });
            // Shown by its holder once it has been made available for this visit.
            box.SetActive(false);
            scene.CreateObject($"BoxHolder{spot.Id}", boxes.Transform).AddComponent(new HiddenBoxExtrem { hiddenBox = box, BoxId = spot.Id });
        }
    }

    /// <summary>A point of the road at <paramref name="distance"/> metres from its south-west end, and the road's
    /// direction there.</summary>
    public static (Vector2 At, Vector2 Along) OnRoad(float distance)
    {
        ImmutableArray<Vector2> line = TestDriveScene.RoadLine;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            float len = Vector2.Distance(line[i], line[i + 1]);
            Vector2 along = (line[i + 1] - line[i]) / len;
            if (distance <= len || i + 2 == line.Length) return (line[i] + along * MathF.Min(distance, len), along);
            distance -= len;
        }
        return (line[^1], Vector2.UnitX);
    }

    /// <summary>How far along the road the start is.</summary>
    public static float StartDistance
    {
        get
        {
            ImmutableArray<Vector2> line = TestDriveScene.RoadLine;
            float d = 0f;
            for (int i = 0; i + 1 < line.Length; i++)
            {
                if (line[i] == new Vector2(TestDriveScene.SpawnPosition.X, TestDriveScene.SpawnPosition.Z)) return d;
                d += Vector2.Distance(line[i], line[i + 1]);
            }
            return d;
        }
    }

    /// <summary>Where beacon k (0-based) stands and where it calls the mound (x, z).</summary>
    public static (Vector2 Pad, Vector2 Place) Pad(int k)
    {
        float d = PadDistances[k];
        (Vector2 pad, _) = OnRoad(d);
        // Away from the start: the way a driver passing the beacon is going.
        float ahead = d >= StartDistance ? d + HumpAhead : d - HumpAhead;
        (Vector2 place, _) = OnRoad(ahead);
        return (pad, place);
    }

    private static void BuildHump(Scene scene, Transform root, Func<Vector2, float> ground)
    {
        GameObject group = scene.CreateObject("HumpRun", root);
        var places = new Transform[PadDistances.Length];
        for (int k = 0; k < places.Length; k++)
        {
            Vector2 place = Pad(k).Place;
            places[k] = scene.CreateObject($"HumpPlace{k + 1}", new Vector3(place.X, ground(place) + HumpHeight - HumpRadius, place.Y), Quaternion.Identity, group.Transform).Transform;
        }

        // The mound starts where the first beacon calls it, ahead of the start.
        GameObject hump = scene.CreateObject(HumpName, places[0].Position, Quaternion.Identity, group.Transform);
        hump.LayerName = "Ground";
        hump.AddComponent(new SphereCollider { Radius = HumpRadius, Material = new PhysicMaterial { Friction = 0.8f } });
        hump.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(HumpRadius, 48, 32);
        // Ground, like the terrain round it: it takes shadows and casts none (its own slopes shade it).
        hump.AddComponent(new MeshRenderer(new Material(Shader.Lit) { Name = "hump dirt", Color = new Vector4(0.62f, 0.5f, 0.36f, 1f), MainTexture = GroundTextures.Create("dirt") })
            { CastShadows = false });

        var beacon = new Material(Shader.Transparent) { Name = "hump beacon", Color = new Vector4(0.25f, 0.85f, 1f, 0.4f) };
        for (int k = 0; k < places.Length; k++)
        {
            Vector2 at = Pad(k).Pad;
            GameObject pad = scene.CreateObject($"HumpBeacon{k + 1}", new Vector3(at.X, ground(at), at.Y), Quaternion.Identity, group.Transform);
            pad.Layer = Layers.Trigger;
            pad.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 6f, 8f), Center = new Vector3(0f, 3f, 0f), TriggerLayers = VehicleLayers });
            var move = new testMove { terrain = hump, id_ = k + 1 };
            SetPoint(move, k + 1, places[k]);
            pad.AddComponent(move);
            GameObject column = scene.CreateObject("Column", pad.Transform);
            column.Transform.LocalPosition = new Vector3(-4.5f, 6f, 0f);
            column.AddComponent<MeshFilter>().SharedMesh = Primitives.Cylinder(0.5f, 12f, 12);
            column.AddComponent(new MeshRenderer(beacon) { CastShadows = false });
        }
    }

    private static void SetPoint(testMove move, int k, Transform point)
    {
        switch (k)
        {
            case 1: move.point1 = point; break;
            case 2: move.point2 = point; break;
            case 3: move.point3 = point; break;
            case 4: move.point4 = point; break;
            case 5: move.point5 = point; break;
            case 6: move.point6 = point; break;
            case 7: move.point7 = point; break;
            case 8: move.point8 = point; break;
            case 9: move.point9 = point; break;
            case 10: move.point10 = point; break;
            case 11: move.point11 = point; break;
            default: throw new ArgumentOutOfRangeException(nameof(k));
        }
    }
}
