using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// The sun's shadow map: once a frame, before any camera draws, the opaque casters seen from the sun into a depth
/// texture fitted round the main camera's view (<see cref="ShadowFit"/>). Every camera of the frame then reads the same
/// map (a mirror's reflection too: the map is in world space). Depth only, faces culled as the caster's shader culls them
/// (the light's space has the camera's handedness, so the faces toward the sun are kept), a slope-scaled depth offset
/// against self-shadowing; the lookups compare in hardware with linear filtering.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    /// <summary>The texture unit the map stays bound to (materials bind theirs from unit 0 up, the terrain's ten at most).</summary>
    public const int TextureUnit = 12;

    private const float SlopeOffset = 2f, ConstantOffset = 4f;

    /// <summary>Rectangles of the map that casters cover, for the lookups: a point outside all of them is lit without reading the map.</summary>
    public const int MaxRects = 8;

    /// <summary>How far along the light a caster's shadow is followed when asking whether the camera can see it.</summary>
    private const float ShadowReach = 30f;

    /// <summary>The longest edge of a ground triangle within the shadow distance (metres): receivers ask per vertex whether
    /// a caster is near, so the rectangles are widened by this much.</summary>
    private const float CoarsestCell = 2f;

    private readonly Vector4[] _rects = new Vector4[256];
    private readonly Vector4[] _view = new Vector4[6];

    private readonly GpuCache _cache;
    private readonly ScreenBinding _screen;
    private readonly List<Caster> _casters = new();
    private uint _texture, _fbo;

    private readonly record struct Caster(GpuMesh Mesh, int Start, int Count, Matrix4x4 Model, bool Cull);

    public ShadowPass(GpuCache cache, ScreenBinding screen)
    {
        _cache = cache;
        _screen = screen;
    }

    /// <summary>Whether this frame has a map (false: nothing reads one).</summary>
    public bool Active { get; private set; }

    /// <summary>The map's side in texels (0 while there is none).</summary>
    public int Size { get; private set; }

    public ShadowFrame Frame { get; private set; }

    /// <summary>Casters drawn into this frame's map.</summary>
    public int Casters { get; private set; }

    public long Triangles { get; private set; }

    /// <summary>The caster rectangles this frame (texture coordinates of the map, min x, min y, max x, max y).</summary>
    public ReadOnlySpan<Vector4> Rects => _rects.AsSpan(0, RectCount);

    public int RectCount { get; private set; }

    /// <summary>Draws this frame's map, or switches the map off when the level, the features or the scene have none.</summary>
    public void Render(Scene scene, RenderWorld world, Graphics graphics, RenderFeatures features, Vector3 sunDirection)
    {
        Active = false;
        Casters = 0;
        Triangles = 0;
        RectCount = 0;
        Camera? cam = features.Shadows && graphics.ShadowMapped && world.Sun != null ? MainCamera(scene) : null;
        if (cam == null)
        {
            Release();
            return;
        }
        int size = graphics.ShadowMapSize;
        EnsureTarget(size);
        float distance = MathF.Min(graphics.ShadowDistance, MathF.Min(cam.FarClip, graphics.DrawDistance));
        int w = cam.TargetTexture?.Width ?? _screen.PixelWidth, h = cam.TargetTexture?.Height ?? _screen.PixelHeight;
        float aspect = cam.Aspect > 0f ? cam.Aspect : w / (float)Math.Max(1, h);
        Matrix4x4 camToWorld = Matrix4x4.Invert(cam.WorldToCamera, out Matrix4x4 inv) ? inv : cam.Transform.LocalToWorld;
        ShadowFrame f = ShadowFit.Fit(camToWorld, cam.FieldOfView, aspect, cam.NearClip, distance, sunDirection, size, cam.Orthographic, cam.OrthographicSize);
        Frame = f;
        // The view as far as the shadows reach: a caster whose shadow falls outside it is not drawn.
        Matrix4x4 lens = cam.Orthographic ? Camera.Ortho(cam.OrthographicSize, aspect, cam.NearClip, distance) : Camera.Perspective(cam.FieldOfView, aspect, cam.NearClip, distance);
        Camera.FrustumPlanes(cam.WorldToCamera * lens, _view);
        Collect(world, cam.CullingMask, features, f, sunDirection);
        RectCount = ShadowFit.MergeRects(_rects, RectCount, MaxRects);
        Draw(f);
        Active = true;
    }

    /// <summary>The camera the map is fitted to: the first tagged "MainCamera", else the last that draws to the screen, else the last.</summary>
    private static Camera? MainCamera(Scene scene)
    {
        IReadOnlyList<Camera> cams = Camera.InDrawOrder(scene);
        Camera? screen = null;
        foreach (Camera c in cams)
        {
            if (c.GameObject.Tag == Camera.MainCameraTag) return c;
            if (c.TargetTexture == null) screen = c;
        }
        return screen ?? (cams.Count > 0 ? cams[^1] : null);
    }

    private void Collect(RenderWorld world, int cullingMask, RenderFeatures features, in ShadowFrame f, Vector3 sunDirection)
    {
        _casters.Clear();
        IReadOnlyList<MeshRenderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.CastShadows || !r.IsActiveAndEnabled || r.MaterialCount == 0) continue;
            int layer = r.GameObject.Layer;
            if (!Layers.Contains(cullingMask, layer) || (layer == Layers.Scenery && !features.Scenery)) continue;
            Mesh? mesh = r.Filter?.SharedMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            Matrix4x4 model = r.Transform.LocalToWorld;
            Bounds wb = mesh.Bounds.Transformed(model);
            if (!ShadowFit.Overlaps(f, wb) || !ShadowFit.ShadowInView(_view, wb, sunDirection, ShadowReach)) continue;
            GpuMesh? gm = _cache.Upload(mesh);
            if (gm == null) continue;
            bool any = false;
            for (int s = 0; s < gm.SubMeshes.Length; s++)
            {
                Material? mat = r.MaterialFor(s);
                if (mat == null || !Casts(mat)) continue;
                (int start, int count) = gm.SubMeshes[s];
                if (count == 0) continue;
                // Neighbouring opaque submeshes go as one draw.
                bool cull = mat.Shader.Cull;
                if (any && _casters[^1].Start + _casters[^1].Count == start && _casters[^1].Cull == cull)
                    _casters[^1] = _casters[^1] with { Count = _casters[^1].Count + count };
                else
                    _casters.Add(new Caster(gm, start, count, model, cull));
                any = true;
            }
            if (!any) continue;
            Casters++;
            if (RectCount == _rects.Length) RectCount = ShadowFit.MergeRects(_rects, RectCount, _rects.Length / 2);
            // Widened by the lookups' reach (the filter's half texel and the normal offset, a texel and a half) and by a
            // cell of the coarsest ground within the shadow distance, as the receivers ask per vertex.
            float pad = 3f / f.MapSize + CoarsestCell / (2f * f.Radius);
            _rects[RectCount++] = ShadowFit.MapRect(f, wb) + new Vector4(-pad, -pad, pad, pad);
        }
    }

    /// <summary>Opaque, depth-writing programs cast; glass, water, particles and the sky do not.</summary>
    internal static bool Casts(Material m) => m.Shader.Blend == BlendMode.Opaque && m.Shader.DepthWrite && m.RenderQueue < 2500;

    private void Draw(in ShadowFrame f)
    {
        GpuProgram? prog = _cache.Program(Shader.Find(Shader.ShadowCasterName)!);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Only the casters' rectangles are ever read, so only they are cleared (a whole 2048² clear is 16 MB a frame).
        Rlgl.EnableScissorTest();
        foreach (Vector4 r in Rects)
        {
            int x0 = Math.Clamp((int)MathF.Floor(r.X * Size) - 1, 0, Size), y0 = Math.Clamp((int)MathF.Floor(r.Y * Size) - 1, 0, Size);
            int x1 = Math.Clamp((int)MathF.Ceiling(r.Z * Size) + 1, 0, Size), y1 = Math.Clamp((int)MathF.Ceiling(r.W * Size) + 1, 0, Size);
            if (x1 <= x0 || y1 <= y0) continue;
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            Gl.Clear(Gl.DepthBufferBit);
        }
        Rlgl.DisableScissorTest();
        if (prog != null && _casters.Count > 0)
        {
            Rlgl.DisableColorBlend();
            bool culling = true;
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Gl.Enable(Gl.PolygonOffsetFill);
            Gl.PolygonOffset(SlopeOffset, ConstantOffset);
            Rlgl.EnableShader(prog.Shader.Id);
            Matrix4x4 lightClip = f.WorldToClip;
            foreach (Caster c in _casters)
            {
                if (c.Cull != culling)
                {
                    culling = c.Cull;
                    if (culling) Rlgl.EnableBackfaceCulling();
                    else Rlgl.DisableBackfaceCulling();
                }
                ShaderUniforms.SetMatrix(prog.Mvp, c.Model * lightClip);
                c.Mesh.DrawRange(c.Start, c.Count);
                c.Mesh.LastUsedFrame = _cache.Frame;
                Triangles += c.Count / 3;
            }
            Gl.Disable(Gl.PolygonOffsetFill);
            Gl.BindVertexArray(0);
            Rlgl.DisableShader();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableColorBlend();
        }
        _screen.Bind();
        _screen.RestoreViewport();
    }

    /// <summary>Binds the map to its unit for a pass (the programs' samplers point there).</summary>
    public void Bind()
    {
        Gl.ActiveTexture(TextureUnit);
        Gl.BindTexture(_texture);
        Gl.ActiveTexture(0);
    }

    private void EnsureTarget(int size)
    {
        if (_texture != 0 && Size == size) return;
        Release();
        _texture = Gl.NewTexture(size, size, Gl.DepthComponent24, Gl.DepthComponent, Gl.UnsignedInt, linear: true);
        Gl.BindTexture(_texture);
        Gl.TexParameter(Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameter(Gl.TextureCompareFunc, Gl.LessOrEqual);
        Gl.BindTexture(0);
        _fbo = Gl.GenFramebuffer();
        Gl.BindFramebuffer(Gl.Framebuffer, _fbo);
        Gl.FramebufferTexture(Gl.DepthAttachment, _texture);
        Gl.NoColourBuffers();
        bool complete = Gl.FramebufferIsComplete();
        _screen.Bind();
        if (!complete)
        {
            Release();
            throw new InvalidOperationException($"The GPU cannot draw a {size}² shadow map (framebuffer incomplete).");
        }
        Size = size;
    }

    private void Release()
    {
        if (_texture == 0 && _fbo == 0) return;
        if (Gl.ContextAlive)
        {
            Gl.DeleteFramebuffer(_fbo);
            Gl.DeleteTexture(_texture);
        }
        _texture = _fbo = 0;
        Size = 0;
    }

    public void Dispose() => Release();
}
