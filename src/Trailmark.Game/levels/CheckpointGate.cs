using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.levels;

/// <summary>
/// The object of one checkpoint: a trigger volume across the way, two posts with a banner between them that read
/// from far off, and a tall beacon above the gate that shows over hills and trees from the gate before it.
/// </summary>
public static class CheckpointGate
{
    /// <summary>Inner width of the gate and the height of its trigger volume (metres).</summary>
    public const float Width = 12f, Height = 6f, Depth = 3f;

    /// <summary>Height of the beacon column above the ground.</summary>
    public const float BeaconHeight = 40f;

    public static readonly Vector4 PostColour = new(0.95f, 0.55f, 0.08f, 1f);
    public static readonly Vector4 BannerColour = new(0.98f, 0.86f, 0.2f, 1f);
    public static readonly Vector4 BeaconColour = new(1f, 0.62f, 0.12f, 0.42f);

    public static GameObject Build(Scene scene, Transform parent, int index, Vector3 at, float heading)
    {
        GameObject gate = scene.CreateObject($"Checkpoint{index + 1}", at, MathX.Euler(0f, heading, 0f), parent);
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(Width, Height, Depth), Center = new Vector3(0f, Height / 2f, 0f) });
        gate.AddComponent<Checkpoint>();

        var post = new Material(Shader.Lit) { Color = PostColour };
        var banner = new Material(Shader.Unlit) { Color = BannerColour };
        // Posts and banner thick enough to stand out as a gate, not a line, from 150 m.
        Piece(scene, gate, "PostLeft", Primitives.Box(new Vector3(0.8f, Height + 1f, 0.8f)), post, new Vector3(-Width / 2f - 0.4f, (Height + 1f) / 2f, 0f));
        Piece(scene, gate, "PostRight", Primitives.Box(new Vector3(0.8f, Height + 1f, 0.8f)), post, new Vector3(Width / 2f + 0.4f, (Height + 1f) / 2f, 0f));
        Piece(scene, gate, "Banner", Primitives.Box(new Vector3(Width + 1.6f, 2.2f, 0.3f)), banner, new Vector3(0f, Height, 0f));
        // The beacon is a soft, unlit column: it reads against sky and ground alike and does not shade.
        var beacon = new Material(Shader.Transparent) { Color = BeaconColour };
        Piece(scene, gate, "Beacon", Primitives.Cylinder(1.2f, BeaconHeight - Height - 1f, 16), beacon,
            new Vector3(0f, Height + 1f + (BeaconHeight - Height - 1f) / 2f, 0f));
        return gate;
    }

    /// <summary>The step of a course that the coupling of its trailer passes: a beacon over the trailer, no trigger.</summary>
    public static GameObject BuildCouplingMark(Scene scene, Transform parent, int index, Vector3 at)
    {
        GameObject mark = scene.CreateObject($"Checkpoint{index + 1}_Trailer", at, Quaternion.Identity, parent);
        var beacon = new Material(Shader.Transparent) { Color = CouplingColour };
        Piece(scene, mark, "Beacon", Primitives.Cylinder(1.2f, BeaconHeight - 4f, 16), beacon, new Vector3(0f, 4f + (BeaconHeight - 4f) / 2f, 0f));
        return mark;
    }

    public static readonly Vector4 CouplingColour = new(0.25f, 0.75f, 1f, 0.42f);

    private static void Piece(Scene scene, GameObject gate, string name, Mesh mesh, Material material, Vector3 local)
    {
        GameObject go = scene.CreateObject(name, gate.Transform);
        go.Transform.LocalPosition = local;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent(new MeshRenderer(material));
    }
}
