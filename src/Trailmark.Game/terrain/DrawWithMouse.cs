using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.terrain;

/// <summary>
/// A developer's brush: while the primary mouse button is held, stamps into this object's splat map ("_Splat") where
/// the pointer's ray hits, and shows the splat map in the top left corner of the screen.
/// </summary>
public sealed class DrawWithMouse : Component
{
    public Camera? _camera;
    public Shader? _drawShader;
    public float _brushSize;
    public float _strengthSize;
    public RenderTexture? _splatmap;
    public Material? _sonwMetarial;
    public Material? _drawMetarial;
    public RaycastHit _hit;

    /// <summary>The side of the splat map's picture in the corner, pixels.</summary>
    public const float PreviewSize = 256f;

    public override void OnCreate()
    {
        if (_drawShader != null)
        {
            _drawMetarial = new Material(_drawShader) { Name = "mouse brush" };
            _drawMetarial.SetColor("_Color", new Vector4(1f, 0f, 0f, 1f));
        }
        _sonwMetarial = GetComponent<MeshRenderer>()?.Material;
        _splatmap = SplatStamp.NewMap();
        _sonwMetarial?.SetTexture("_Splat", _splatmap);
    }

    public override void OnFrame()
    {
        if (!Input.GetMouseButton(MouseButton.Left)) return;
        if (_drawMetarial == null || _splatmap == null) return;
        // The scene's cameras ride on the vehicle and are swapped with it; without one of its own the brush
        // looks through whichever camera is on screen.
        Camera? camera = _camera ?? Camera.Main(Scene);
        if (camera == null) return;
        (Vector3 origin, Vector3 direction) = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Scene.Physics().Raycast(origin, direction, out _hit)) return;
        SplatStamp.Stamp(Engine.Graphics, _splatmap, _drawMetarial, _hit.TextureCoord, _strengthSize, _brushSize);
    }

    public override void OnGui()
    {
        if (_splatmap == null) return;
        this.Gui().DrawTexture(new Rect(0f, 0f, PreviewSize, PreviewSize), _splatmap, ScaleMode.ScaleToFit, alphaBlend: false, imageAspect: 1f);
    }

    public override void OnDestroyed() => _splatmap?.Release();
}
