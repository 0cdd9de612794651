using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

#pragma warning disable CS8981, IDE1006 // the behaviour keeps the game's own name

namespace Trailmark.Game.terrain;

/// <summary>
/// Lays a skid strip behind a sliding wheel: one short world-space quad per marking frame, each its own "Mark"
/// object that removes itself after 5 s; and switches the wheel's smoke on above 5 m/s.
/// </summary>
public sealed class skidMarks : Component
{
    public const string MarkName = "Mark";

    public IPlayerCar? car1;
    public float minToSlip = 150f;
    public bool rear;
    public float skidAt = 5.5f;
    public float markWidth = 0.2f;
    public Material? skidMaterial;
    public GameObject? skidSmoke;
    public float currentfrictionValue;
    public int skidding;
    public Vector3[] lastPos = new Vector3[2];
    public WheelHit hit;
    public bool enableEmission;
    public EmissionModule? em;

    // BumpPlay's state: the last suspension force and the bump level derived from its change.
    public float lastSuspensionStress;
    public float bumpLevel;

    private WheelCollider? _wheel;

    public override void OnCreate()
    {
        _wheel = GetComponent<WheelCollider>();
        if (skidSmoke != null) em = skidSmoke.GetComponent<ParticleEmitter>()?.Emission;
    }

    public override void OnFrame()
    {
        if (car1 == null || _wheel == null) return;
        if (!car1.controlled) return;
        _wheel.GetGroundHit(out hit);
        currentfrictionValue = MathF.Abs(hit.sidewaysSlip);
        float rpm = _wheel.rpm;

        bool marks = skidAt <= currentfrictionValue ||
                     (rpm < minToSlip && Input.GetAxis("Vertical") > 0f && rear && hit.collider != null);
        if (marks) SkidMesh();
        else skidding = 0;

        // The wheel's body is the nearest rigid body up the hierarchy.
        enableEmission = _wheel.Body != null && _wheel.Body.Velocity.Length() > 5f;
        if (skidSmoke != null && em != null) em.Enabled = enableEmission;
    }

    /// <summary>Adds one quad from the strip's last edge to the wheel's current contact edge.</summary>
    public void SkidMesh()
    {
        var (left, right) = SkidStrip.Edge(hit.point, Transform.Rotation, markWidth);
        Vector3[] v = SkidStrip.Quad(skidding == 1, lastPos[0], lastPos[1], left, right);
        skidding = 1;
        lastPos[0] = left;
        lastPos[1] = right;

        GameObject mark = Scene.CreateObject(MarkName);
        var mesh = new Mesh(MarkName) { Vertices = v, Uv = SkidStrip.Uv.ToArray() };
        mesh.Triangles = SkidStrip.Triangles.ToArray();
        mesh.RecalculateNormals();
        mark.AddComponent<MeshFilter>().SharedMesh = mesh;
        // A strip lying on the ground: no shadow of its own (each would be a draw of the shadow map).
        mark.AddComponent(new MeshRenderer(skidMaterial!) { CastShadows = false });
        mark.AddComponent<Trailmark.Game.rendering.destroyAfter>();
    }

    /// <summary>Derives a bump level (0..1) from how sharply the suspension force changed since the last call.</summary>
    public void BumpPlay(float SuspensionStress)
    {
        float change = MathF.Abs(SuspensionStress - lastSuspensionStress);
        lastSuspensionStress = SuspensionStress;
        bumpLevel = Math.Clamp(change / 5000f, 0f, 1f);
    }
}
