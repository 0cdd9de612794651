using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.rendering;

/// <summary>Merges every mesh under its object into one mesh at creation, drawn by the object and used as its collider.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class meshCombineMySelf : Component
{
    public override void OnCreate()
    {
        MeshFilter own = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        MeshFilter[] filters = GetComponentsInChildren<MeshFilter>(includeInactive: true);
        // Relative to this object rather than to the world, so the result draws in place on this object's transform.
        Matrix4x4 toLocal = Transform.WorldToLocal;
        var combine = new List<CombineInstance>(filters.Length);
        foreach (MeshFilter f in filters)
        {
            if (f.SharedMesh == null) continue;
            combine.Add(new CombineInstance(f.SharedMesh, f.Transform.LocalToWorld * toLocal));
        }
        var merged = new Mesh(GameObject.Name + " combined");
        merged.CombineMeshes(combine.ToArray());
        own.SharedMesh = merged;
        GetComponent<MeshCollider>()?.SetMesh(merged.Vertices, merged.Triangles, merged.Uv);
        // The parts are drawn by the combined mesh now; this object stays on and carries it.
        foreach (MeshFilter f in filters)
            if (f != own) f.GameObject.SetActive(false);
    }
}
