using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.rendering;

/// <summary>A sky sphere: turns its own mesh inside out at creation and revolves slowly, a little each physics step.</summary>
public sealed class MobileSkySphere : Component
{
    public float x;
    public float rotateSpeed = 0.02f;
    public float z;

    public override void OnCreate()
    {
        MeshFilter? filter = GetComponent<MeshFilter>();
        Mesh? mesh = filter?.Mesh; // the object's own copy, so a shared sphere elsewhere stays as it is
        if (mesh == null) return;
        Vector3[] normals = mesh.Normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = -normals[i];
        mesh.Normals = normals;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            for (int i = 0; i + 1 < tris.Length; i += 3) (tris[i], tris[i + 1]) = (tris[i + 1], tris[i]);
            mesh.SetTriangles(tris, s);
        }
    }

    public override void OnPhysicsStep() => Transform.Rotate(new Vector3(x, rotateSpeed, z));
}
