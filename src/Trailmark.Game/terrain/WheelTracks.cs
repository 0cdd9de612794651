using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.terrain;

/// <summary>
/// Presses a track into a ground mesh under every wheel of a list, every frame: a ray 1 m straight down from each
/// wheel on the layer "Ground", and a brush stamp into the ground's splat map ("_Splat") at the hit's texture
/// coordinate.
/// </summary>
public sealed class WheelTracks : Component
{
    public Shader? _drawShader;
    public float _brushSize;
    public float _strengthSize;
    public GameObject? _terrain;
    public RenderTexture? _splatmap;
    public Material? _drawMetarial;
    public Material? mymaterial;
    public RaycastHit _groundHit;
    public int _layerMask;
    public Transform?[] _wheel = Array.Empty<Transform?>();

    /// <summary>How far below a wheel's centre the ground is looked for, metres.</summary>
    public const float Reach = 1f;

    public override void OnCreate()
    {
        _layerMask = Layers.Mask("Ground");
        if (_drawShader != null) _drawMetarial = new Material(_drawShader) { Name = "track brush" };
        mymaterial = _terrain?.GetComponent<MeshRenderer>()?.Material;
        _splatmap = SplatStamp.NewMap();
        mymaterial?.SetTexture("_Splat", _splatmap);
    }

    public override void OnFrame()
    {
        if (_drawMetarial == null || _splatmap == null) return;
        PhysicsWorld physics = Scene.Physics();
        foreach (Transform? wheel in _wheel)
        {
            if (wheel == null || wheel.GameObject.IsDestroyed) continue;
            if (!physics.Raycast(wheel.Position, -Vector3.UnitY, out _groundHit, Reach, _layerMask)) continue;
            // Every ground of the map is on "Ground", and a terrain tile or the road reports texture coordinates
            // of its own: stamping those would press tracks into this field where the vehicle is somewhere else.
            if (!IsOnTerrain(_groundHit.Collider)) continue;
            SplatStamp.Stamp(Engine.Graphics, _splatmap, _drawMetarial, _groundHit.TextureCoord, _strengthSize, _brushSize);
        }
    }

    private bool IsOnTerrain(Collider hit)
    {
        if (_terrain == null) return false;
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == _terrain) return true;
        return false;
    }

    public override void OnDestroyed()
    {
        // The ground outlives a replaced vehicle: it must not keep drawing with a map nobody owns.
        if (mymaterial != null && mymaterial.GetTexture("_Splat") == _splatmap) mymaterial.SetTexture("_Splat", null);
        _splatmap?.Release();
    }
}
