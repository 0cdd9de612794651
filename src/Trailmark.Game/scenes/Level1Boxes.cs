using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.scenes;

/// <summary>Where on its map a hidden box lies, which decides what stands round it.</summary>
public enum BoxSpot
{
    /// <summary>Open grass, off the track.</summary>
    Meadow,
    /// <summary>On the far rim of a mud hole, at the end of a muddy dead end.</summary>
    MudEnd,
    /// <summary>On a hilltop or a ridge's crest.</summary>
    Hilltop,
    /// <summary>Tucked behind a boulder seen from the map's start.</summary>
    BehindRock,
    /// <summary>By a forest track, under the trees.</summary>
    Forest,
    /// <summary>On a river bank or a sand flat.</summary>
    Riverbank,
}

/// <summary>One hidden box of a free-ride map: its map, its place (world x and z) and the kind of spot.</summary>
public sealed record BoxPlacement(int Map, Vector2 At, BoxSpot Spot);

/// <summary>
/// The hidden boxes of "level_1"'s thirteen free-ride maps: the table of their places, map by map (box ids are 1, 2,
/// 3 … in this order, the order of the scene's <see cref="hiddenBoxMiniMap"/> list), and the build of each box's
/// group (the box, a crate, a flag and the props of its spot) inside its zone. The later maps hide more boxes, and
/// further from the start.
/// </summary>
public static class Level1Boxes
{
    public const string RootName = "HiddenBoxes";
    public const string FindImageName = "BoxFound";
    public const string GroupPrefix = "BoxGroup", ZonePrefix = "BoxZone", BoxPrefix = "Box";

    /// <summary>Radius of the zone round a box within which its group shows, metres.</summary>
    public const float ZoneRadius = 28f;
    /// <summary>Radius of the box's own trigger and its height above the ground, metres.</summary>
    public const float PickupRadius = 1.8f, BoxHeight = 1.2f;

    /// <summary>What a box or its zone counts: vehicles and their wheels (not the ground, props or a pushed crate).</summary>
    public const int PickupLayers = (1 << Layers.Vehicle) | (1 << Layers.Wheel);

    private static BoxPlacement P(int map, float x, float z, BoxSpot spot) => new(map, new Vector2(x, z), spot);

    /// <summary>Every box, map by map; element i has id i + 1.</summary>
    public static readonly ImmutableArray<BoxPlacement> Placements =
    [
        // 0: the old road, west
        P(0, -186, -48, BoxSpot.Meadow), P(0, -165, -120, BoxSpot.MudEnd), P(0, -222, -50, BoxSpot.Forest),
        // 1: the boulder garden
        P(1, -293, -28, BoxSpot.BehindRock), P(1, -322, -30, BoxSpot.BehindRock), P(1, -236, 6, BoxSpot.MudEnd),
        // 2: the bog valley
        P(2, 75, -92, BoxSpot.MudEnd), P(2, 96, -40, BoxSpot.Hilltop), P(2, 40, -100, BoxSpot.Meadow),
        // 3: the pine forest
        P(3, -166, 126, BoxSpot.MudEnd), P(3, -172, 143, BoxSpot.MudEnd), P(3, -212, 138, BoxSpot.Forest),
        // 4: the foothills
        P(4, 100, 78, BoxSpot.Hilltop), P(4, 160, -20, BoxSpot.Meadow), P(4, 80, 0, BoxSpot.Meadow), P(4, 140, 30, BoxSpot.BehindRock),
        // 5: the southern ridge
        P(5, -270, -124, BoxSpot.Hilltop), P(5, -318, -120, BoxSpot.Meadow), P(5, -238, -146, BoxSpot.MudEnd), P(5, -265, -95, BoxSpot.BehindRock),
        // 6: the river sands
        P(6, -18, -96, BoxSpot.Riverbank), P(6, -100, -128, BoxSpot.MudEnd), P(6, -62, -148, BoxSpot.Meadow), P(6, -30, -152, BoxSpot.Riverbank),
        // 7: the deep bog
        P(7, 200, -88, BoxSpot.MudEnd), P(7, 165, -157, BoxSpot.MudEnd), P(7, 240, -155, BoxSpot.MudEnd), P(7, 275, -112, BoxSpot.Meadow),
        // 8: the high moor
        P(8, 240, 155, BoxSpot.MudEnd), P(8, 150, 142, BoxSpot.MudEnd), P(8, 180, 72, BoxSpot.Hilltop), P(8, 300, 135, BoxSpot.BehindRock),
        P(8, 220, 110, BoxSpot.Meadow),
        // 9: the river crossing
        P(9, -120, -19, BoxSpot.MudEnd), P(9, -90, -5, BoxSpot.Meadow), P(9, -75, -30, BoxSpot.BehindRock), P(9, -32, 2, BoxSpot.Riverbank),
        P(9, -44, 38, BoxSpot.Riverbank),
        // 10: the quarry in the rock field
        P(10, 272, 29, BoxSpot.BehindRock), P(10, 236, 62, BoxSpot.BehindRock), P(10, 300, 62, BoxSpot.Hilltop), P(10, 315, 44, BoxSpot.MudEnd),
        P(10, 322, -30, BoxSpot.Meadow),
        // 11: the east junction
        P(11, 230, -40, BoxSpot.Meadow), P(11, 292, -26, BoxSpot.BehindRock), P(11, 300, -100, BoxSpot.MudEnd), P(11, 250, -100, BoxSpot.Meadow),
        P(11, 322, -150, BoxSpot.MudEnd),
        // 12: the ridge top
        P(12, 70, 78, BoxSpot.Hilltop), P(12, 115, 80, BoxSpot.Hilltop), P(12, 48, 18, BoxSpot.Meadow), P(12, 62, 112, BoxSpot.Meadow),
        P(12, 44, 102, BoxSpot.Meadow),
    ];

    /// <summary>The ids (1 …) of map <paramref name="map"/>'s boxes, in the order of the table.</summary>
    public static IEnumerable<int> IdsOf(int map)
    {
        for (int i = 0; i < Placements.Length; i++)
        {
            if (Placements[i].Map == map) yield return i + 1;
        }
    }

    /// <summary>The map whose boxes take the longest drive from its start, one after the other.</summary>
    public static int LargestMap => Enumerable.Range(0, Level1Scene.FreeRideMaps).MaxBy(TourLength);

    /// <summary>Metres from the map's start through its boxes in order, in straight lines.</summary>
    public static float TourLength(int map)
    {
        Vector2 at = Level1Scene.FreeRideSpawns[map].At;
        float length = 0f;
        foreach (int id in IdsOf(map))
        {
            length += Vector2.Distance(at, Placements[id - 1].At);
            at = Placements[id - 1].At;
        }
        return length;
    }

    /// <summary>The colour of a map's flags and signs.</summary>
    public static Vector4 MapColour(int map) => Colours[map % Colours.Length];

    private static readonly Vector4[] Colours =
    [
        new(0.85f, 0.2f, 0.15f, 1f), new(0.95f, 0.6f, 0.1f, 1f), new(0.35f, 0.6f, 0.2f, 1f), new(0.1f, 0.45f, 0.25f, 1f),
        new(0.2f, 0.45f, 0.85f, 1f), new(0.55f, 0.3f, 0.75f, 1f), new(0.95f, 0.85f, 0.25f, 1f), new(0.45f, 0.3f, 0.15f, 1f),
        new(0.6f, 0.15f, 0.45f, 1f), new(0.15f, 0.7f, 0.8f, 1f), new(0.7f, 0.7f, 0.72f, 1f), new(0.95f, 0.45f, 0.55f, 1f),
        new(1f, 1f, 1f, 1f),
    ];

    /// <summary>
    /// Builds every box in its zone (each group hidden until the vehicle comes near), the list that marks them on
    /// the minimap and the find picture on <paramref name="hud"/>. Returns the list.
    /// </summary>
    public static hiddenBoxMiniMap Build(Scene scene, Func<Vector2, float> ground, Transform hud)
    {
        GameObject root = scene.CreateObject(RootName);
        GameObject picture = BuildFindImage(hud);
        var materials = new PropMaterials();
        var boxes = new GameObject[Placements.Length];
        for (int i = 0; i < Placements.Length; i++) boxes[i] = BuildBox(scene, root.Transform, i + 1, Placements[i], ground, picture, materials);
        var list = root.AddComponent(new hiddenBoxMiniMap { hiddenBoxes = boxes });
        foreach (GameObject box in boxes) box.Transform.Parent!.GameObject.SetActive(false);
        return list;
    }

    private static GameObject BuildBox(Scene scene, Transform root, int id, BoxPlacement place, Func<Vector2, float> ground, GameObject picture, PropMaterials m)
    {
        string name = id.ToString(CultureInfo.InvariantCulture);
        Vector2 at = place.At;
        var foot = new Vector3(at.X, ground(at), at.Y);
        // The side the map's start sees the box from: the props stand beside and behind it, not in the way in.
        Vector2 from = Level1Scene.FreeRideSpawns[place.Map].At;
        Vector2 dir = Vector2.Distance(from, at) > 1f ? Vector2.Normalize(at - from) : Vector2.UnitY;
        var side = new Vector2(dir.Y, -dir.X);
        Vector3 Ground(Vector2 p) => new(p.X, ground(p), p.Y);

        GameObject zone = scene.CreateObject(ZonePrefix + name, foot, Quaternion.Identity, root);
        zone.Layer = Layers.Trigger;
        zone.AddComponent(new SphereCollider { Radius = ZoneRadius, IsTrigger = true, TriggerLayers = PickupLayers });
        GameObject group = scene.CreateObject(GroupPrefix + name, foot, Quaternion.Identity, root);
        zone.AddComponent(new hidden_box_hide_show { boxGroup = group, box_id = name });

        // The box itself: a banded gold crate floating and turning over its spot.
        GameObject box = scene.CreateObject(BoxPrefix + name, foot + new Vector3(0f, BoxHeight, 0f), Quaternion.Identity, group.Transform);
        box.Layer = Layers.Trigger;
        var shape = new MeshBuilder();
        shape.Box(Vector3.Zero, new Vector3(0.9f));
        foreach (float y in new[] { -0.3f, 0.3f }) shape.Box(new Vector3(0f, y, 0f), new Vector3(0.96f, 0.1f, 0.96f));
        box.AddComponent<MeshFilter>().SharedMesh = Mesh(shape, "hidden box");
        var visible = box.AddComponent(new MeshRenderer(m.Gold));
        box.AddComponent(new SphereCollider { Radius = PickupRadius, IsTrigger = true, TriggerLayers = PickupLayers });
        box.AddComponent(new rotateBox { box_id = name, PLS = visible, find_image = picture });

        // Its surroundings: a wooden crate on one side, the map's flag on the other, and what the spot has.
        var kit = new PropKit(m);
        Vector2 crateAt = at + side * 3.2f + dir * 0.8f;
        kit.Wood.Box(Ground(crateAt) + new Vector3(0f, 0.45f, 0f), new Vector3(1.1f, 0.9f, 1.1f), MathX.Euler(0f, id * 37f, 0f));
        kit.Wood.Box(Ground(crateAt) + new Vector3(0.2f, 1.15f, 0.1f), new Vector3(0.6f, 0.5f, 0.6f), MathX.Euler(0f, id * 53f, 0f));
        Vector2 flagAt = at - side * 3f + dir * 1.2f;
        Vector3 pole = Ground(flagAt);
        kit.Metal.Tube(pole - new Vector3(0f, 0.3f, 0f), pole + new Vector3(0f, 4.2f, 0f), 0.05f, 6);
        Vector3 cloth = pole + new Vector3(0f, 3.6f, 0f);
        var fly = new Vector3(side.X, 0f, side.Y) * -1.1f;
        kit.Cloth(place.Map).Quad(cloth, cloth + new Vector3(0f, 0.6f, 0f), cloth + new Vector3(0f, 0.6f, 0f) + fly, cloth + fly, Vector3.Normalize(new Vector3(dir.X, 0f, dir.Y)));
        kit.Cloth(place.Map).Quad(cloth + fly, cloth + new Vector3(0f, 0.6f, 0f) + fly, cloth + new Vector3(0f, 0.6f, 0f), cloth, -Vector3.Normalize(new Vector3(dir.X, 0f, dir.Y)));
        var rng = new Random(id * 31 + 7);
        SpotProps(kit, place.Spot, at, dir, side, Ground, rng);
        kit.Flush(scene, group.Transform);
        // The crate is solid; the rest is small enough to drive over.
        GameObject crate = scene.CreateObject("Crate", Ground(crateAt) + new Vector3(0f, 0.45f, 0f), MathX.Euler(0f, id * 37f, 0f), group.Transform);
        crate.LayerName = "Ground";
        crate.AddComponent(new BoxCollider { Size = new Vector3(1.1f, 0.9f, 1.1f) });

        // The rock of a box behind one stands for good, whether the box is near or found: it is part of the map.
        if (place.Spot == BoxSpot.BehindRock)
        {
            Vector2 rockAt = at - dir * 4f + side * 3.4f;
            TestDriveScene.Boulder(scene, m.Rock, rng, Ground(rockAt), 1.5f + rng.NextSingle() * 0.5f, rng.Next(360)).Transform.SetParent(root);
        }
        return box;
    }

    private static void SpotProps(PropKit kit, BoxSpot spot, Vector2 at, Vector2 dir, Vector2 side, Func<Vector2, Vector3> ground, Random rng)
    {
        switch (spot)
        {
            case BoxSpot.MudEnd:
                // Reeds round the rim and a plank someone lost in the mud.
                for (int i = 0; i < 14; i++)
                {
                    float a = rng.NextSingle() * MathF.Tau, r = 2.5f + rng.NextSingle() * 3f;
                    Vector3 b = ground(at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                    kit.Reed.Tube(b - new Vector3(0f, 0.1f, 0f), b + new Vector3(rng.NextSingle() * 0.2f - 0.1f, 0.9f + rng.NextSingle() * 0.6f, rng.NextSingle() * 0.2f - 0.1f), 0.03f, 4);
                }
                kit.Wood.Box(ground(at - dir * 2f) + new Vector3(0f, 0.05f, 0f), new Vector3(0.3f, 0.06f, 2.4f), MathX.Euler(4f, MathF.Atan2(side.X, side.Y) * MathX.Rad2Deg, 0f));
                break;
            case BoxSpot.Hilltop:
                // A little cairn of stones that someone built on the top.
                Vector3 c = ground(at + dir * 2f);
                for (int i = 0; i < 5; i++) kit.Stone.Sphere(c + new Vector3(0f, 0.15f + i * 0.28f, 0f), 0.45f - i * 0.06f, 5, 8);
                break;
            case BoxSpot.BehindRock:
                // Loose stones round the boulder.
                for (int i = 0; i < 6; i++)
                {
                    Vector2 p = at + side * (rng.NextSingle() * 4f - 2f) + dir * (rng.NextSingle() * 3f + 1f);
                    kit.Stone.Sphere(ground(p), 0.18f + rng.NextSingle() * 0.2f, 4, 6);
                }
                break;
            case BoxSpot.Forest:
                // A stack of cut logs by the track.
                Vector3 l = ground(at + dir * 2.5f);
                for (int i = 0; i < 6; i++)
                {
                    int row = i < 3 ? 0 : i < 5 ? 1 : 2;
                    float across = (i - (row == 0 ? 1 : row == 1 ? 3.5f : 5)) * 0.42f;
                    Vector3 mid = l + new Vector3(side.X, 0f, side.Y) * across + new Vector3(0f, 0.2f + row * 0.36f, 0f);
                    Vector3 half = new Vector3(dir.X, 0f, dir.Y) * 1.4f;
                    kit.Wood.Tube(mid - half, mid + half, 0.2f, 8);
                }
                break;
            case BoxSpot.Riverbank:
                // A fisherman's stool and a pair of posts where a boat was tied.
                Vector3 s = ground(at + dir * 2.5f);
                kit.Wood.Tube(s, s + new Vector3(0f, 1.3f, 0f), 0.08f, 6);
                kit.Wood.Tube(s + new Vector3(side.X, 0f, side.Y) * 1.2f, s + new Vector3(side.X, 0f, side.Y) * 1.2f + new Vector3(0f, 1.1f, 0f), 0.08f, 6);
                kit.Wood.Box(ground(at + side * 1.6f) + new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.06f, 0.5f));
                break;
            default:
                // Two oil drums someone left in the grass.
                Vector3 d = ground(at + dir * 2f + side * 1.5f);
                kit.Metal.Tube(d, d + new Vector3(0f, 0.9f, 0f), 0.3f, 10);
                kit.Metal.Tube(d + new Vector3(0.7f, 0f, 0.2f), d + new Vector3(0.7f, 0.9f, 0.2f), 0.3f, 10);
                break;
        }
    }

    /// <summary>The find picture: a gold crate and the reward, in the upper middle of the screen, hidden until a find.</summary>
    private static GameObject BuildFindImage(Transform hud)
    {
        GameObject panel = UiBuild.Panel(hud, FindImageName, new Vector4(0.06f, 0.07f, 0.09f, 0.8f));
        panel.Rect().SetPinned(Anchors.Top, 640, 190, 640, 200);
        GameObject crate = UiBuild.Object("Crate", panel.Transform);
        crate.Rect().SetAnchored(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(150f, 150f));
        crate.AddComponent(new Image { Sprite = CrateSprite.Value, Color = new Vector4(0.98f, 0.76f, 0.22f, 1f), RaycastTarget = false });
        GameObject coin = UiBuild.Icon(panel.Transform, "Coin", "coin", 70f, new Vector4(0.98f, 0.82f, 0.3f, 1f));
        coin.Rect().SetAnchored(new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(70f, 70f));
        Text reward = UiBuild.Label(panel.Transform, "Reward", "+" + rotateBox.Reward.ToString(CultureInfo.InvariantCulture) + " $", 72f, TextAlign.MiddleLeft, bold: true);
        reward.GameObject.Rect().SetFill(290, 20, 20, 20);
        panel.SetActive(false);
        return panel;
    }

    // A crate seen from the front: its outline, two bands and a cross brace.
    private static readonly Lazy<Sprite> CrateSprite = new(() => Sprites.Rasterise("hidden_box", 128, 128, p =>
    {
        float outer = Sdf.Box(p, Vector2.Zero, new Vector2(0.8f, 0.8f), 0.08f);
        float inner = Sdf.Box(p, Vector2.Zero, new Vector2(0.62f, 0.62f), 0.02f);
        float frame = MathF.Max(outer, -inner);
        float brace = MathF.Min(Sdf.Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f), 0.09f), Sdf.Segment(p, new Vector2(0.6f, -0.6f), new Vector2(-0.6f, 0.6f), 0.09f));
        float band = MathF.Min(Sdf.Box(p, new Vector2(0f, -0.3f), new Vector2(0.62f, 0.05f), 0f), Sdf.Box(p, new Vector2(0f, 0.3f), new Vector2(0.62f, 0.05f), 0f));
        return MathF.Min(frame, MathF.Min(brace, band));
    }, Vector4.Zero));

    internal static Mesh Mesh(MeshBuilder b, string name)
    {
        var mesh = new Mesh(name) { Vertices = b.Vertices.ToArray(), Normals = b.Normals.ToArray(), Uv = b.Uv.ToArray() };
        mesh.Triangles = b.Triangles.ToArray();
        return mesh;
    }
}

/// <summary>The materials of the free-ride props, made once per scene and shared by every piece.</summary>
internal sealed class PropMaterials
{
    public readonly Material Wood = Lit("wood", new Vector4(0.45f, 0.32f, 0.2f, 1f), 0.05f);
    public readonly Material Stone = Lit("stone", new Vector4(0.55f, 0.53f, 0.5f, 1f), 0.05f);
    public readonly Material Metal = Lit("metal", new Vector4(0.38f, 0.36f, 0.34f, 1f), 0.4f);
    public readonly Material Roof = Lit("roof", new Vector4(0.5f, 0.2f, 0.15f, 1f), 0.1f);
    public readonly Material Reed = Lit("reeds", new Vector4(0.45f, 0.42f, 0.2f, 1f), 0f);
    public readonly Material Gold = Lit("hidden box", new Vector4(0.98f, 0.74f, 0.18f, 1f), 0.7f);
    public readonly Material Rock = TestDriveScene.RockMaterial();
    private readonly Dictionary<int, Material> _cloth = new();

    public Material Cloth(int map)
    {
        if (!_cloth.TryGetValue(map, out Material? m))
        {
            m = Lit("flag", Level1Boxes.MapColour(map), 0.1f);
            _cloth[map] = m;
        }
        return m;
    }

    private static Material Lit(string name, Vector4 colour, float gloss)
    {
        var m = new Material(Shader.Lit) { Name = name, Color = colour };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }
}

/// <summary>Props gathered into one mesh per material, so a group of them is a handful of draws.</summary>
internal sealed class PropKit(PropMaterials materials)
{
    private readonly Dictionary<Material, MeshBuilder> _parts = new();

    public PropMaterials Materials => materials;
    public MeshBuilder Wood => Of(materials.Wood);
    public MeshBuilder Stone => Of(materials.Stone);
    public MeshBuilder Metal => Of(materials.Metal);
    public MeshBuilder Roof => Of(materials.Roof);
    public MeshBuilder Reed => Of(materials.Reed);
    public MeshBuilder Cloth(int map) => Of(materials.Cloth(map));

    public MeshBuilder Of(Material m)
    {
        if (!_parts.TryGetValue(m, out MeshBuilder? b))
        {
            b = new MeshBuilder();
            _parts[m] = b;
        }
        return b;
    }

    /// <summary>Makes one drawn object per material under <paramref name="parent"/> (world positions kept).</summary>
    public void Flush(Scene scene, Transform parent)
    {
        foreach ((Material m, MeshBuilder b) in _parts)
        {
            if (b.Triangles.Count == 0) continue;
            GameObject go = scene.CreateObject(m.Name, Vector3.Zero, Quaternion.Identity);
            go.Transform.SetParent(parent, keepWorld: true);
            go.AddComponent<MeshFilter>().SharedMesh = Level1Boxes.Mesh(b, m.Name);
            go.AddComponent(new MeshRenderer(m));
        }
        _parts.Clear();
    }
}
