using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.levels;

/// <summary>
/// The translucent copy of a vehicle that drives a recorded run: the vehicle's own meshes and nothing else (no
/// body, no colliders, no wheel deformers, no sound, no tag), moved each frame to the run's pose at the time since
/// the course started; its front wheels steer as recorded and every wheel turns with the distance driven.
/// </summary>
public sealed class GhostCar : Component
{
    public const string ObjectName = "Ghost";
    public static readonly Vector4 Tint = new(0.62f, 0.86f, 1f, 0.38f);

    public GhostRun run = null!;
    public CheckpointManager manager = null!;
    /// <summary>Seconds the ghost stays at its last pose once its run is over, before it fades out of the way.</summary>
    public float lingerSeconds = 2f;

    private Transform[] _steered = [];
    private Transform[] _wheels = [];
    private Quaternion[] _wheelRest = [];
    private float _radius = 0.4f, _spin;
    private Vector3 _last;
    private bool _placed;

    private static readonly string[] WheelNames = ["ModelFrontLeft", "ModelFrontRight", "ModelRearLeft", "ModelRearRight", "ModelMiddleLeft", "ModelMiddleRight"];

    /// <summary>Builds the ghost of <paramref name="run"/> in <paramref name="scene"/>, driven by the course
    /// <paramref name="manager"/> started: the body's meshes merged into one, and one merged mesh per wheel, so the
    /// whole ghost is a handful of draws.</summary>
    public static GhostCar Build(Scene scene, GhostRun run, CheckpointManager manager)
    {
        int id = Math.Clamp(run.VehicleId, 0, VehicleCatalogue.Count - 1);
        GameObject root = scene.CreateObject(ObjectName);
        var material = new Material(Shader.Transparent) { Color = Tint };
        var ghost = root.AddComponent(new GhostCar { run = run, manager = manager });
        ghost._radius = VehicleDesigns.All[id].WheelRadius;
        // The vehicle's template is built and only its meshes are kept: nothing of it runs, since an object made
        // in a frame is created at the start of the next, and by then it is gone.
        GameObject source = scene.Instantiate(VehicleCatalogue.Template(id, _ => null), Vector3.Zero, Quaternion.Identity);
        try
        {
            var body = new List<CombineInstance>();
            var wheels = new List<(Transform Model, List<CombineInstance> Parts)>();
            foreach (Transform child in source.Transform.Children)
            {
                if (!child.GameObject.ActiveSelf) continue;
                if (Array.IndexOf(WheelNames, child.GameObject.Name) >= 0)
                {
                    var parts = new List<CombineInstance>();
                    Collect(child, child.WorldToLocal, parts);
                    wheels.Add((child, parts));
                }
                else
                {
                    Collect(child, source.Transform.WorldToLocal, body);
                }
            }
            Attach(root, Merge(body, "ghost_body"), material);
            foreach ((Transform model, List<CombineInstance> parts) in wheels)
            {
                GameObject wheel = scene.CreateObject(model.GameObject.Name, root.Transform);
                wheel.Transform.LocalPosition = model.LocalPosition;
                wheel.Transform.LocalRotation = model.LocalRotation;
                Attach(wheel, Merge(parts, "ghost_" + model.GameObject.Name), material);
            }
        }
        finally
        {
            scene.DestroyImmediate(source);
        }
        ghost._wheels = WheelNames.Select(n => root.Transform.Find(n)).OfType<Transform>().ToArray();
        ghost._wheelRest = ghost._wheels.Select(w => w.LocalRotation).ToArray();
        ghost._steered = ghost._wheels.Where(w => w.GameObject.Name is "ModelFrontLeft" or "ModelFrontRight").ToArray();
        ghost.Place();
        return ghost;
    }

    /// <summary>Every submesh shown below <paramref name="node"/> (itself included), in the space <paramref name="toSpace"/> maps to.</summary>
    private static void Collect(Transform node, Matrix4x4 toSpace, List<CombineInstance> into)
    {
        if (!node.GameObject.ActiveSelf) return;
        if (node.GameObject.GetComponent<MeshFilter>() is { SharedMesh: { } mesh } && node.GameObject.GetComponent<MeshRenderer>() is { Enabled: true })
        {
            Matrix4x4 m = node.LocalToWorld * toSpace;
            for (int i = 0; i < Math.Max(1, mesh.SubMeshCount); i++) into.Add(new CombineInstance(mesh, m, i));
        }
        foreach (Transform c in node.Children) Collect(c, toSpace, into);
    }

    private static Mesh? Merge(List<CombineInstance> parts, string name)
    {
        if (parts.Count == 0) return null;
        var mesh = new Mesh { Name = name };
        mesh.CombineMeshes(parts.ToArray());
        return mesh;
    }

    private static void Attach(GameObject go, Mesh? mesh, Material material)
    {
        if (mesh == null) return;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent(new MeshRenderer(material) { CastShadows = false });
    }

    /// <summary>Seconds into the run the ghost shows.</summary>
    public float RunTime => manager.RunTime;

    public override void OnLateFrame() => Place();

    private void Place()
    {
        float t = RunTime;
        if (t > run.Time + lingerSeconds)
        {
            GameObject.SetActive(false);
            return;
        }
        GhostPose p = run.PoseAt(t);
        Transform.SetPositionAndRotation(p.Position, p.Rotation);
        if (_placed) _spin += Vector3.Dot(p.Position - _last, Vector3.Transform(Vector3.UnitZ, p.Rotation)) / _radius * MathX.Rad2Deg;
        _spin %= 360f;
        _last = p.Position;
        _placed = true;
        for (int i = 0; i < _wheels.Length; i++)
        {
            float steer = Array.IndexOf(_steered, _wheels[i]) >= 0 ? p.Steer : 0f;
            _wheels[i].LocalRotation = _wheelRest[i] * MathX.Euler(_spin, steer, 0f);
        }
    }
}
