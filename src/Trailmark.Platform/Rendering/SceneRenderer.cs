using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Core;
using RlTexture = Raylib_cs.Texture2D;

namespace Trailmark.Platform.Rendering;

/// <summary>Where the frame's drawing time went (filled when <see cref="SceneRenderer.PreciseTiming"/> is on).</summary>
public sealed class RenderStats
{
    public double TerrainMs, SkyMs, ParticlesMs, UiMs, TotalCameraMs;
    /// <summary>Mesh drawing time by layer.</summary>
    public readonly double[] LayerMs = new double[32];
    public int DrawCalls, Renderers, Culled, Batched;
    public long Triangles;

    public void Reset()
    {
        TerrainMs = SkyMs = ParticlesMs = UiMs = TotalCameraMs = 0;
        Array.Clear(LayerMs);
        DrawCalls = Renderers = Culled = Batched = 0;
        Triangles = 0;
    }
}

/// <summary>
/// The 3D drawing of a scene through raylib's OpenGL 3.3 context. World and camera space are left-handed; here
/// the projection's clip space is what OpenGL gets, and triangle winding is turned over on upload so that GL's
/// usual counter-clockwise front faces are the game's clockwise ones. GPU copies of meshes and textures are made
/// on first draw, refreshed when their version moves and freed when unused for a while.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int SmallMeshVertices = 48;
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Shader, GpuProgram> _programs = new();
    private readonly List<Mesh> _liveMeshes = new();
    private readonly Dictionary<ParticleEmitter, GpuMesh> _particleMeshes = new();
    private readonly List<GpuMesh> _batchMeshes = new();
    private readonly Dictionary<string, Texture2D> _defaultTextures = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly Dictionary<Material, List<MeshRenderer>> _batches = new();
    private readonly Vector4[] _frustum = new Vector4[6];
    private GpuVertex[] _scratch = new GpuVertex[1024];
    private uint[] _scratchIdx = new uint[1024];
    private GpuMesh? _skyCube;
    private GpuMesh? _quad;
    private readonly Material _skyDefault;
    private readonly Material _copy;
    private long _frame;
    private int _batchUsed;
    private bool _disposed;

    // Per-pass state: which programs already have this camera's uniforms, and what is bound.
    private readonly HashSet<GpuProgram> _passPrograms = new();
    private GpuProgram? _boundProgram;
    private Material? _boundMaterial;
    private int _boundMaterialVersion;
    private Camera? _passCamera;
    private Matrix4x4 _view, _proj, _viewProj;
    private Vector3 _eye;
    private Vector3 _sunDir;
    private Vector3 _sunColor;
    private RenderSettings _settings = new();
    private float _time;
    private int _screenW, _screenH;

    public SceneRenderer()
    {
        _skyDefault = new Material(Shader.Sky) { Name = "default sky" };
        _copy = new Material(Shader.BlitCopy) { Name = "copy" };
    }

    public RenderStats Stats { get; } = new();

    /// <summary>Waits for the GPU between groups of draws so that <see cref="Stats"/> times are real (slower).</summary>
    public bool PreciseTiming { get; set; }

    /// <summary>Set by the engine's <see cref="Graphics"/> settings each frame.</summary>
    internal Graphics? Graphics { get; set; }

    public long Frame => _frame;

    // ---- frame ----

    /// <summary>Once per frame before the cameras: brings terrain and other drawables up to date.</summary>
    public void BeginFrame(Scene scene, int screenW, int screenH)
    {
        _frame++;
        _screenW = screenW;
        _screenH = screenH;
        Stats.Reset();
        Graphics = scene.Engine.Graphics;
        _time = scene.Engine.Clock.Time;
        SyncTerrains(scene);
    }

    /// <summary>After the frame: frees GPU copies nothing has drawn for a while.</summary>
    public void EndFrame()
    {
        if (_frame % 120 != 0) return;
        for (int i = _liveMeshes.Count - 1; i >= 0; i--)
        {
            Mesh m = _liveMeshes[i];
            if (m.Gpu != null && _frame - m.Gpu.LastUsedFrame > EvictAfterFrames)
            {
                m.Gpu.Dispose();
                m.Gpu = null;
            }
            if (m.Gpu == null) _liveMeshes.RemoveAt(i);
        }
        Graphics?.TrimPool();
    }

    /// <summary>Draws one camera into its target (or the window).</summary>
    public void RenderCamera(Scene scene, Camera cam)
    {
        long t0 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive(); // anything raylib has queued goes first
        RenderWorld world = RenderWorld.Of(scene);
        _settings = world.Settings;
        Graphics ??= scene.Engine.Graphics;
        int w, h;
        if (cam.TargetTexture is { } rt)
        {
            GpuTarget target = Target(rt);
            Rlgl.EnableFramebuffer(target.Fbo);
            w = rt.Width; h = rt.Height;
        }
        else
        {
            BindScreen();
            w = _screenW > 0 ? _screenW : Raylib.GetRenderWidth();
            h = _screenH > 0 ? _screenH : Raylib.GetRenderHeight();
        }
        Rlgl.Viewport(0, 0, w, h);
        Clear(cam);

        _passCamera = cam;
        _passPrograms.Clear();
        _boundProgram = null;
        _boundMaterial = null;
        _view = cam.WorldToCamera;
        _proj = cam.ProjectionMatrix;
        float far = MathF.Max(cam.NearClip * 2f, MathF.Min(cam.FarClip, Graphics.DrawDistance));
        if (!cam.HasCustomProjection && (cam.Aspect <= 0f || far < cam.FarClip))
        {
            float aspect = cam.Aspect > 0f ? cam.Aspect : w / (float)h;
            _proj = cam.Orthographic ? Camera.Ortho(cam.OrthographicSize, aspect, cam.NearClip, far)
                                     : Camera.Perspective(cam.FieldOfView, aspect, cam.NearClip, far);
        }
        _viewProj = _view * _proj;
        _eye = Matrix4x4.Invert(_view, out Matrix4x4 inv) ? inv.Translation : cam.Transform.Position;
        Camera.FrustumPlanes(_viewProj, _frustum);
        Light? sun = world.Sun;
        _sunDir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f));
        _sunColor = sun != null ? new Vector3(sun.Color.X, sun.Color.Y, sun.Color.Z) * sun.Intensity : new Vector3(0.9f);
        PickPointLights(world, Graphics.PixelLightCount);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        bool inverted = Graphics.InvertCulling;
        SetCulling(true, inverted);

        long tt = Stopwatch.GetTimestamp();
        foreach (TerrainDrawer d in _terrains.Values)
        {
            Terrain.Terrain t = d.Terrain;
            if (t.IsActiveAndEnabled && Layers.Contains(cam.CullingMask, t.GameObject.Layer)) d.Draw(this, _eye, _frustum, Stats, Graphics.TerrainLodBias);
        }
        Stats.TerrainMs += Lap(ref tt);

        Collect(world, cam);
        DrawList(_opaque, sortBackToFront: false);
        // The sky goes after the opaque world, so that only the pixels nothing covers run its shader.
        if (cam.ClearFlags == CameraClear.Skybox) DrawSky(cam);
        DrawParticles(world, cam);
        DrawList(_transparent, sortBackToFront: true);

        // Leave GL as raylib's 2D drawing expects it.
        Gl.BindVertexArray(0);
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        if (cam.TargetTexture != null)
        {
            BindScreen();
            Rlgl.Viewport(0, 0, _screenW > 0 ? _screenW : Raylib.GetRenderWidth(), _screenH > 0 ? _screenH : Raylib.GetRenderHeight());
        }
        _passCamera = null;
        Stats.TotalCameraMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private double Lap(ref long t)
    {
        if (PreciseTiming) Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        double ms = (now - t) * 1000.0 / Stopwatch.Frequency;
        t = now;
        return ms;
    }

    private static void Clear(Camera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClear.Skybox:
            case CameraClear.SolidColor:
                Vector4 c = cam.BackgroundColor;
                Rlgl.ClearColor(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
                Rlgl.EnableDepthMask();
                Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
                break;
            case CameraClear.DepthOnly:
                Rlgl.EnableDepthMask();
                Gl.Clear(Gl.DepthBufferBit);
                break;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static void SetCulling(bool cull, bool inverted)
    {
        if (!cull) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(inverted ? 0 : 1); // 0 culls front faces, 1 back faces
    }

    // ---- collecting ----

    private struct DrawItem
    {
        public GpuProgram Program;
        public Material Material;
        public GpuMesh Mesh;
        public int Start, Count;
        public Matrix4x4 Model;
        public int Queue, Layer;
        public float Distance;
        public bool Cull;
        public Shader Shader;
    }

    private void Collect(RenderWorld world, Camera cam)
    {
        _opaque.Clear();
        _transparent.Clear();
        foreach (List<MeshRenderer> l in _batches.Values) l.Clear();
        _batchUsed = 0;
        foreach (MeshRenderer r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled || r.MaterialCount == 0) continue;
            GameObject go = r.GameObject;
            if (!Layers.Contains(cam.CullingMask, go.Layer)) continue;
            Mesh? mesh = r.Filter?.SharedMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            Stats.Renderers++;
            Matrix4x4 model = r.Transform.LocalToWorld;
            Bounds wb = mesh.Bounds.Transformed(model);
            if (!Camera.Visible(_frustum, wb)) { Stats.Culled++; continue; }
            if (mesh.VertexCount <= SmallMeshVertices && mesh.SubMeshCount == 1 && r.MaterialFor(0) is { } bm)
            {
                // Small meshes (marks, debris) are merged per material into one draw.
                if (!_batches.TryGetValue(bm, out var list)) _batches[bm] = list = new List<MeshRenderer>();
                list.Add(r);
                continue;
            }
            GpuMesh? gm = Upload(mesh);
            if (gm == null) continue;
            float dist = Vector3.DistanceSquared(wb.Center, _eye);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                Material? mat = r.MaterialFor(s);
                if (mat == null) continue;
                AddItem(mat, gm, gm.SubMeshes[s].Start, gm.SubMeshes[s].Count, model, go.Layer, dist);
            }
        }
        foreach (var (mat, list) in _batches)
            if (list.Count > 0) BuildBatch(mat, list);
    }

    private void AddItem(Material mat, GpuMesh gm, int start, int count, Matrix4x4 model, int layer, float dist)
    {
        GpuProgram? prog = Program(mat.Shader);
        if (prog == null || count == 0) return;
        var item = new DrawItem
        {
            Program = prog, Material = mat, Mesh = gm, Start = start, Count = count, Model = model,
            Queue = mat.RenderQueue, Layer = layer, Distance = dist, Cull = mat.Shader.Cull, Shader = mat.Shader,
        };
        if (mat.RenderQueue >= 2500) _transparent.Add(item);
        else _opaque.Add(item);
    }

    private void BuildBatch(Material mat, List<MeshRenderer> list)
    {
        int nv = 0, ni = 0;
        foreach (MeshRenderer r in list)
        {
            Mesh m = r.Filter!.SharedMesh!;
            nv += m.VertexCount;
            ni += m.TriangleIndexCount;
        }
        EnsureScratch(nv, ni);
        int v0 = 0, i0 = 0;
        Bounds all = default;
        bool first = true;
        foreach (MeshRenderer r in list)
        {
            Mesh m = r.Filter!.SharedMesh!;
            Matrix4x4 model = r.Transform.LocalToWorld;
            bool identity = model.IsIdentity;
            Matrix4x4 nm = Matrix4x4.Invert(model, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : model;
            Span<GpuVertex> dst = _scratch.AsSpan(v0, m.VertexCount);
            GpuMesh.Pack(m, dst);
            if (!identity)
            {
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i].Position = Vector3.Transform(dst[i].Position, model);
                    Vector3 n = Vector3.TransformNormal(dst[i].Normal, nm);
                    dst[i].Normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                }
            }

            bool mirrored = model.GetDeterminant() < 0f;
            int[] tris = m.SubMesh(0);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                _scratchIdx[i0++] = (uint)(v0 + tris[t]);
                _scratchIdx[i0++] = (uint)(v0 + tris[mirrored ? t + 1 : t + 2]);
                _scratchIdx[i0++] = (uint)(v0 + tris[mirrored ? t + 2 : t + 1]);
            }
            Bounds wb = m.Bounds.Transformed(model);
            if (first) { all = wb; first = false; } else
            {
                all.Encapsulate(wb);
            }

            v0 += m.VertexCount;
        }
        if (_batchUsed == _batchMeshes.Count) _batchMeshes.Add(new GpuMesh(dynamic: true));
        GpuMesh gm = _batchMeshes[_batchUsed++];
        gm.SetVertices(_scratch.AsSpan(0, v0));
        gm.SetIndices(_scratchIdx.AsSpan(0, i0));
        gm.LastUsedFrame = _frame;
        Stats.Batched += list.Count;
        AddItem(mat, gm, 0, i0, Matrix4x4.Identity, list[0].GameObject.Layer, Vector3.DistanceSquared(all.Center, _eye));
    }

    private void EnsureScratch(int nv, int ni)
    {
        if (_scratch.Length < nv) _scratch = new GpuVertex[Math.Max(nv, _scratch.Length * 2)];
        if (_scratchIdx.Length < ni) _scratchIdx = new uint[Math.Max(ni, _scratchIdx.Length * 2)];
    }

    // ---- drawing ----

    private void DrawList(List<DrawItem> items, bool sortBackToFront)
    {
        if (items.Count == 0) return;
        bool byLayer = PreciseTiming;
        if (sortBackToFront)
        {
            items.Sort((a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance));
        }
        else
        {
            items.Sort((a, b) =>
            {
                if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
                if (byLayer && a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
                int p = a.Program.Shader.Id.CompareTo(b.Program.Shader.Id);
                if (p != 0) return p;
                return a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
            });
        }

        long t = Stopwatch.GetTimestamp();
        int layer = items[0].Layer;
        foreach (DrawItem it in items)
        {
            if (byLayer && it.Layer != layer)
            {
                Stats.LayerMs[layer] += Lap(ref t);
                layer = it.Layer;
            }
            ApplyShaderState(it.Shader);
            Bind(it.Program, it.Material);
            SetModel(it.Program, it.Model);
            it.Mesh.DrawRange(it.Start, it.Count);
            it.Mesh.LastUsedFrame = _frame;
            Stats.DrawCalls++;
            Stats.Triangles += it.Count / 3;
        }
        Stats.LayerMs[layer] += Lap(ref t);
    }

    private Shader? _stateShader;

    private void ApplyShaderState(Shader s)
    {
        if (_stateShader == s) return;
        _stateShader = s;
        switch (s.Blend)
        {
            case BlendMode.Opaque: Rlgl.DisableColorBlend(); break;
            case BlendMode.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case BlendMode.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
        }
        if (s.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        SetCulling(s.Cull, Graphics?.InvertCulling ?? false);
    }

    private void Bind(GpuProgram prog, Material mat)
    {
        if (_boundProgram != prog)
        {
            Rlgl.EnableShader(prog.Shader.Id);
            _boundProgram = prog;
            _boundMaterial = null;
        }
        if (_passPrograms.Add(prog)) SetPassUniforms(prog);
        if (_boundMaterial == mat && _boundMaterialVersion == mat.Version) return;
        _boundMaterial = mat;
        _boundMaterialVersion = mat.Version;
        SetMaterialUniforms(prog, mat);
    }

    /// <summary>Binds a program and material for a drawable's own draws (terrain), with this pass's uniforms.</summary>
    internal GpuProgram? Use(Material mat, Matrix4x4 model)
    {
        GpuProgram? prog = Program(mat.Shader);
        if (prog == null) return null;
        ApplyShaderState(mat.Shader);
        Bind(prog, mat);
        SetModel(prog, model);
        return prog;
    }

    private void SetPassUniforms(GpuProgram p)
    {
        SetMatrix(p.View, _view);
        SetMatrix(p.Projection, _proj);
        SetVec3(p.SunDir, _sunDir);
        SetVec3(p.SunColor, _sunColor);
        Vector4 a = _settings.AmbientLight;
        SetVec3(p.Ambient, new Vector3(a.X, a.Y, a.Z));
        Vector4 f = _settings.FogColor;
        SetVec3(p.FogColor, new Vector3(f.X, f.Y, f.Z));
        SetFloat(p.FogDensity, _settings.Fog ? _settings.FogDensity : 0f);
        SetVec3(p.CameraPos, _eye);
        SetFloat(p.Time, _time);
        if (p.PointCount >= 0)
        {
            int n = _pointCount;
            Rlgl.SetUniform(p.PointCount, &n, (int)ShaderUniformDataType.Int, 1);
            if (n > 0)
            {
                fixed (Vector3* pos = _pointPos) if (p.PointPosition >= 0) Rlgl.SetUniform(p.PointPosition, pos, (int)ShaderUniformDataType.Vec3, n);
                fixed (Vector3* col = _pointColor) if (p.PointColor >= 0) Rlgl.SetUniform(p.PointColor, col, (int)ShaderUniformDataType.Vec3, n);
                fixed (float* range = _pointRange) if (p.PointRange >= 0) Rlgl.SetUniform(p.PointRange, range, (int)ShaderUniformDataType.Float, n);
            }
        }
    }

    private readonly Vector3[] _pointPos = new Vector3[4];
    private readonly Vector3[] _pointColor = new Vector3[4];
    private readonly float[] _pointRange = new float[4];
    private readonly List<Light> _pointCandidates = new();
    private int _pointCount;

    /// <summary>The point lights of this pass: the nearest to the eye, at most <paramref name="limit"/> (and 4).</summary>
    private void PickPointLights(RenderWorld world, int limit)
    {
        _pointCandidates.Clear();
        foreach (Light l in world.Lights)
            if (l.IsActiveAndEnabled && l.Type == LightType.Point && l.Intensity > 0f) _pointCandidates.Add(l);
        _pointCandidates.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, _eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _eye)));
        _pointCount = Math.Min(Math.Min(limit, 4), _pointCandidates.Count);
        for (int i = 0; i < _pointCount; i++)
        {
            Light l = _pointCandidates[i];
            _pointPos[i] = l.Transform.Position;
            _pointColor[i] = new Vector3(l.Color.X, l.Color.Y, l.Color.Z) * l.Intensity;
            _pointRange[i] = l.Range;
        }
    }

    private void SetModel(GpuProgram p, Matrix4x4 model)
    {
        SetMatrix(p.Mvp, model * _viewProj);
        SetMatrix(p.Model, model);
        if (p.NormalMatrix >= 0)
        {
            // The normal matrix is the inverse transpose; uploading the inverse untransposed gives exactly that.
            Matrix4x4 inv = Matrix4x4.Invert(model, out Matrix4x4 i) ? i : Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(p.NormalMatrix, inv);
        }
    }

    private readonly List<(int Loc, uint Id)> _textureBinds = new();

    private void SetMaterialUniforms(GpuProgram p, Material mat)
    {
        // Texture ids are all resolved before anything is bound: a first upload binds its texture on the
        // active unit and would otherwise knock out the unit bound just before it.
        _textureBinds.Clear();
        foreach (ShaderProperty prop in mat.Shader.Properties)
        {
            int loc = p.Loc(prop.Name);
            if (loc < 0) continue;
            switch (prop.Kind)
            {
                case ShaderPropertyKind.Float: SetFloat(loc, mat.GetFloat(prop.Name)); break;
                case ShaderPropertyKind.Vector:
                case ShaderPropertyKind.Color: SetVec4(loc, mat.GetVector(prop.Name)); break;
                case ShaderPropertyKind.Texture:
                    Texture? t = mat.GetTexture(prop.Name);
                    _textureBinds.Add((loc, t != null ? TextureId(t) : DefaultTexture(prop.DefaultTexture ?? "white")));
                    break;
            }
        }
        // Values the shader does not declare but its source may read.
        foreach (var (name, v) in mat.Floats)
            if (!mat.Shader.HasProperty(name) && p.Loc(name) is var l and >= 0) SetFloat(l, v);
        foreach (var (name, v) in mat.Vectors)
            if (!mat.Shader.HasProperty(name) && p.Loc(name) is var l and >= 0) SetVec4(l, v);
        foreach (var (name, tex) in mat.Textures)
        {
            if (!mat.Shader.HasProperty(name) && p.Loc(name) is var l and >= 0)
                _textureBinds.Add((l, tex != null ? TextureId(tex) : DefaultTexture("white")));
        }

        for (int unit = 0; unit < _textureBinds.Count; unit++) BindTextureId(_textureBinds[unit].Loc, unit, _textureBinds[unit].Id);
    }

    private void BindTexture(int loc, int unit, Texture? tex, string? fallback) =>
        BindTextureId(loc, unit, tex != null ? TextureId(tex) : DefaultTexture(fallback ?? "white"));

    private static void BindTextureId(int loc, int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        int u = unit;
        Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
    }

    private static void SetMatrix(int loc, Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); // row-vector matrices become GL's column form
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private void DrawSky(Camera cam)
    {
        Material mat = cam.Skybox?.Material ?? _settings.Skybox ?? _skyDefault;
        GpuProgram? prog = Program(mat.Shader);
        if (prog == null) return;
        long t = Stopwatch.GetTimestamp();
        _skyCube ??= MakeCube();
        ApplyShaderState(mat.Shader);
        Bind(prog, mat);
        // The cube sits on the eye and turns with the view only.
        Matrix4x4 viewRot = _view;
        viewRot.M41 = viewRot.M42 = viewRot.M43 = 0f;
        SetMatrix(prog.Mvp, viewRot * _proj);
        SetMatrix(prog.Model, Matrix4x4.CreateTranslation(_eye));
        _skyCube.DrawRange(0, _skyCube.IndexCapacity);
        Stats.DrawCalls++;
        Stats.SkyMs += Lap(ref t);
    }

    private void DrawParticles(RenderWorld world, Camera cam)
    {
        if (world.Emitters.Count == 0) return;
        long t = Stopwatch.GetTimestamp();
        // Billboards face the camera: its right and up axes in the world.
        Matrix4x4.Invert(_view, out Matrix4x4 camToWorld);
        var right = Vector3.Normalize(new Vector3(camToWorld.M11, camToWorld.M12, camToWorld.M13));
        var up = Vector3.Normalize(new Vector3(camToWorld.M21, camToWorld.M22, camToWorld.M23));
        foreach (ParticleEmitter e in world.Emitters)
        {
            if (e.ParticleCount == 0 || !e.GameObject.ActiveInHierarchy || !Layers.Contains(cam.CullingMask, e.GameObject.Layer)) continue;
            Material mat = e.Material ??= new Material(Shader.Particles) { Name = "particles" };
            ReadOnlySpan<ParticleEmitter.Particle> ps = e.Particles;
            EnsureScratch(ps.Length * 4, ps.Length * 6);
            for (int i = 0; i < ps.Length; i++)
            {
                ParticleEmitter.Particle p = ps[i];
                float life = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
                float half = e.SizeAt(life) * 0.5f;
                uint col = GpuVertex.Pack(e.ColorAt(life));
                float cs = MathF.Cos(p.Spin) * half, sn = MathF.Sin(p.Spin) * half;
                Vector3 a = right * cs + up * sn, b = up * cs - right * sn;
                int v = i * 4;
                _scratch[v] = new GpuVertex { Position = p.Position - a - b, Normal = -Vector3.UnitZ, Uv = new Vector2(0, 0), Color = col };
                _scratch[v + 1] = new GpuVertex { Position = p.Position + a - b, Normal = -Vector3.UnitZ, Uv = new Vector2(1, 0), Color = col };
                _scratch[v + 2] = new GpuVertex { Position = p.Position + a + b, Normal = -Vector3.UnitZ, Uv = new Vector2(1, 1), Color = col };
                _scratch[v + 3] = new GpuVertex { Position = p.Position - a + b, Normal = -Vector3.UnitZ, Uv = new Vector2(0, 1), Color = col };
                int k = i * 6;
                _scratchIdx[k] = (uint)v; _scratchIdx[k + 1] = (uint)v + 1; _scratchIdx[k + 2] = (uint)v + 2;
                _scratchIdx[k + 3] = (uint)v; _scratchIdx[k + 4] = (uint)v + 2; _scratchIdx[k + 5] = (uint)v + 3;
            }
            if (!_particleMeshes.TryGetValue(e, out GpuMesh? gm)) _particleMeshes[e] = gm = new GpuMesh(dynamic: true);
            gm.SetVertices(_scratch.AsSpan(0, ps.Length * 4));
            gm.SetIndices(_scratchIdx.AsSpan(0, ps.Length * 6));
            GpuProgram? prog = Program(mat.Shader);
            if (prog == null) continue;
            ApplyShaderState(mat.Shader);
            Bind(prog, mat);
            SetModel(prog, Matrix4x4.Identity);
            gm.DrawRange(0, ps.Length * 6);
            Stats.DrawCalls++;
        }
        // Emitters that have gone keep no buffers.
        if (_particleMeshes.Count > world.Emitters.Count)
        {
            foreach (ParticleEmitter gone in _particleMeshes.Keys.Where(k => k.IsDestroyed).ToList())
            {
                _particleMeshes[gone].Dispose();
                _particleMeshes.Remove(gone);
            }
        }

        Stats.ParticlesMs += Lap(ref t);
    }

    // ---- terrain ----

    private readonly Dictionary<Terrain.Terrain, TerrainDrawer> _terrains = new();
    private readonly Dictionary<string, Texture2D> _groundTextures = new();
    private Scene? _terrainScene;

    /// <summary>Finds the scene's tiles and sends each active one's changes since the last frame to the GPU.</summary>
    private void SyncTerrains(Scene scene)
    {
        if (_terrainScene != scene)
        {
            foreach (TerrainDrawer d in _terrains.Values) d.Dispose();
            _terrains.Clear();
            _terrainScene = scene;
        }
        bool added = false;
        foreach (Terrain.Terrain t in scene.FindObjectsOfType<Terrain.Terrain>(includeInactive: true))
            if (!_terrains.ContainsKey(t)) { _terrains[t] = new TerrainDrawer(t, _groundTextures); added = true; }
        if (added || _frame % 60 == 0) LinkNeighbours();
        foreach (var (t, d) in _terrains)
            if (t.IsActiveAndEnabled) d.Sync();
        if (_terrains.Keys.Any(t => t.IsDestroyed))
        {
            foreach (Terrain.Terrain gone in _terrains.Keys.Where(t => t.IsDestroyed).ToList())
            {
                _terrains[gone].Dispose();
                _terrains.Remove(gone);
            }
        }
    }

    /// <summary>Finds which tiles continue which, so that their edges meet (tiles move rarely; checked now and then).</summary>
    private void LinkNeighbours()
    {
        var active = _terrains.Values.Where(d => !d.Terrain.IsDestroyed && d.Terrain.IsActiveAndEnabled).ToList();
        foreach (TerrainDrawer d in _terrains.Values)
        {
            TerrainDrawer? Find(int dx, int dz) => active.FirstOrDefault(o => o != d && d.IsNeighbour(o, dx, dz));
            TerrainDrawer? e = Find(1, 0), n = Find(0, 1), ne = Find(1, 1), w = Find(-1, 0), s = Find(0, -1), sw = Find(-1, -1);
            bool changed = e != d.East || n != d.North || ne != d.NorthEast;
            (d.East, d.North, d.NorthEast, d.West, d.South, d.SouthWest) = (e, n, ne, w, s, sw);
            if (changed) d.Invalidate();
        }
    }

    /// <summary>The height a tile's mesh uses at a grid sample (the far edge shows the neighbour); for tests.</summary>
    internal float TerrainMeshHeight(Terrain.Terrain tile, int gx, int gz) => _terrains[tile].MeshHeightAt(gx, gz);

    /// <summary>Upload counters of a tile's drawing (null when the tile has not been drawn).</summary>
    public TerrainUploadStats? TerrainUploads(Terrain.Terrain tile) => _terrains.TryGetValue(tile, out TerrainDrawer? d) ? d.Uploads : null;

    /// <summary>The level of detail each chunk of a tile drew with last, row by row of chunks (−1: not drawn).</summary>
    public int[] TerrainLods(Terrain.Terrain tile) => _terrains.TryGetValue(tile, out TerrainDrawer? d) ? d.LodsInUse() : Array.Empty<int>();

    /// <summary>Sends pending tile changes now (as the start of a frame does); for measurements.</summary>
    public void SyncTerrainNow(Terrain.Terrain tile)
    {
        if (!_terrains.TryGetValue(tile, out TerrainDrawer? d)) _terrains[tile] = d = new TerrainDrawer(tile, _groundTextures);
        d.Sync();
    }

    /// <summary>Re-sends the whole tile (every full-detail chunk and the whole alpha map); for measurements.</summary>
    public void UploadWholeTile(Terrain.Terrain tile)
    {
        SyncTerrainNow(tile);
        _terrains[tile].UploadWholeTile();
    }

    // ---- GPU copies ----

    internal GpuProgram? Program(Shader s)
    {
        if (!_programs.TryGetValue(s, out GpuProgram? p)) _programs[s] = p = new GpuProgram(s);
        return p.Valid ? p : null;
    }

    /// <summary>The GPU copy of a mesh, made or refreshed as needed; null for a mesh that cannot be drawn.</summary>
    internal GpuMesh? Upload(Mesh mesh)
    {
        GpuMesh? gm = mesh.Gpu;
        if (gm != null && gm.VertexVersion == mesh.VertexVersion && gm.IndexVersion == mesh.IndexVersion)
        {
            gm.LastUsedFrame = _frame;
            return gm;
        }
        if (mesh.Validate() is { } fault)
        {
            if (gm == null || gm.VertexVersion != -2) Log.Warn($"{fault} It is not drawn.");
            if (gm != null) gm.VertexVersion = -2;
            return null;
        }
        if (gm == null)
        {
            gm = new GpuMesh(mesh.IsDynamic);
            mesh.Gpu = gm;
            _liveMeshes.Add(mesh);
        }
        if (gm.VertexVersion != mesh.VertexVersion)
        {
            EnsureScratch(mesh.VertexCount, 0);
            GpuMesh.Pack(mesh, _scratch.AsSpan(0, mesh.VertexCount));
            gm.SetVertices(_scratch.AsSpan(0, mesh.VertexCount));
            gm.VertexVersion = mesh.VertexVersion;
        }
        if (gm.IndexVersion != mesh.IndexVersion)
        {
            uint[] idx = GpuMesh.PackIndices(mesh, out var ranges);
            gm.SetIndices(idx);
            gm.SubMeshes = ranges;
            gm.IndexVersion = mesh.IndexVersion;
        }
        gm.LastUsedFrame = _frame;
        return gm;
    }

    private uint DefaultTexture(string name)
    {
        if (!_defaultTextures.TryGetValue(name, out Texture2D? t))
        {
            Vector4 c = name switch
            {
                "black" => new Vector4(0, 0, 0, 0),
                "grey" => new Vector4(0.5f, 0.5f, 0.5f, 1f),
                "bump" => new Vector4(0.5f, 0.5f, 1f, 1f),
                _ => Vector4.One,
            };
            _defaultTextures[name] = t = Texture2D.Solid(c);
            t.FilterMode = FilterMode.Point;
        }
        return TextureId(t);
    }

    /// <summary>The GL id of a texture, uploading or refreshing it first.</summary>
    internal uint TextureId(Texture tex)
    {
        switch (tex)
        {
            case RenderTexture rt: return Target(rt).Color;
            case ExternalTexture ext: return ext.Id;
            case Texture2D t2:
                int limit = Graphics?.TextureLimit ?? 0;
                if (t2.Gpu is GpuTexture g && g.Version == t2.Version && g.Limit == limit) return g.Id;
                t2.Gpu?.Dispose();
                var gt = new GpuTexture { Version = t2.Version, Limit = limit };
                UploadTexture2D(t2, gt, limit);
                t2.Gpu = gt;
                return gt.Id;
            default:
                return DefaultTexture("white");
        }
    }

    private static void UploadTexture2D(Texture2D t, GpuTexture gt, int limit)
    {
        byte[] px = t.Pixels;
        int w = t.Width, h = t.Height;
        // The texture size limit halves the texels before upload (box filter).
        for (int i = 0; i < limit && w > 1 && h > 1; i++)
        {
            int nw = w / 2, nh = h / 2;
            var half = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            {
                for (int x = 0; x < nw; x++)
                {
                    for (int c = 0; c < 4; c++)
                    {
                        int s = px[((2 * y) * w + 2 * x) * 4 + c] + px[((2 * y) * w + 2 * x + 1) * 4 + c] +
                                px[((2 * y + 1) * w + 2 * x) * 4 + c] + px[((2 * y + 1) * w + 2 * x + 1) * 4 + c];
                        half[(y * nw + x) * 4 + c] = (byte)((s + 2) / 4);
                    }
                }
            }

            px = half; w = nw; h = nh;
        }
        fixed (byte* p = px)
        {
            uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            gt.Texture = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Gl.TextureBytesUploaded += px.Length;
        Gl.TextureUploads++;
        if (t.Mipmaps && t.FilterMode != FilterMode.Point) Raylib.GenTextureMipmaps(ref gt.Texture);
        Apply(gt.Texture, t.FilterMode, t.WrapMode);
    }

    private static void Apply(RlTexture tex, FilterMode filter, TextureWrapMode wrap)
    {
        Raylib.SetTextureFilter(tex, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        // Bilinear on a mipmapped texture filters within the nearest level: half the texel reads of trilinear
        // (which matters on a software rasteriser) and still no shimmer in the distance.
        if (filter == FilterMode.Bilinear && tex.Mipmaps > 1)
        {
            const int minFilter = 0x2801, linearMipmapNearest = 0x2701;
            Rlgl.TextureParameters(tex.Id, minFilter, linearMipmapNearest);
        }
    }

    /// <summary>The framebuffer of a render texture, made on first use.</summary>
    internal GpuTarget Target(RenderTexture rt)
    {
        if (rt.Gpu is GpuTarget existing) return existing;
        PixelFormat fmt = rt.Format switch
        {
            RenderTextureFormat.ARGBFloat => PixelFormat.UncompressedR32G32B32A32,
            RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        var target = new GpuTarget { Width = rt.Width, Height = rt.Height, Format = fmt };
        target.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(target.Fbo);
        target.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, fmt, 1);
        Rlgl.FramebufferAttach(target.Fbo, target.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (rt.DepthBits > 0)
        {
            target.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, true);
            Rlgl.FramebufferAttach(target.Fbo, target.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(target.Fbo);
        BindScreen();
        if (!complete) throw new InvalidOperationException($"The GPU cannot draw into {rt} (framebuffer incomplete).");
        Apply(target.ColorTexture, rt.FilterMode == FilterMode.Point ? FilterMode.Point : FilterMode.Bilinear, rt.WrapMode);
        rt.Gpu = target;
        // A fresh target starts cleared (GL leaves its contents undefined).
        Rlgl.EnableFramebuffer(target.Fbo);
        Rlgl.Viewport(0, 0, rt.Width, rt.Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.EnableDepthMask();
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
        BindScreen();
        RestoreScreenViewport();
        return target;
    }

    /// <summary>The frame buffer that stands for the screen this frame: 0, or the window's multisampled target.</summary>
    public uint ScreenFramebuffer { get; set; }

    /// <summary>Back to drawing on the screen after a pass into a texture.</summary>
    private void BindScreen()
    {
        if (ScreenFramebuffer != 0) Rlgl.EnableFramebuffer(ScreenFramebuffer);
        else Rlgl.DisableFramebuffer();
    }

    private void RestoreScreenViewport() =>
        Rlgl.Viewport(0, 0, _screenW > 0 ? _screenW : Raylib.GetRenderWidth(), _screenH > 0 ? _screenH : Raylib.GetRenderHeight());

    // ---- blit, copy, read-back ----

    /// <summary>Draws <paramref name="source"/> through <paramref name="material"/> over all of <paramref name="target"/>.</summary>
    public void Blit(Texture? source, RenderTexture? target, Material? material)
    {
        Rlgl.DrawRenderBatchActive();
        material ??= _copy;
        if (source != null && source == target)
        {
            // Reading and writing one texture at once is undefined: go through a copy.
            var tmp = new RenderTexture(target.Width, target.Height, 0, target.Format);
            Blit(source, tmp, null);
            Blit(tmp, target, material);
            tmp.Release();
            return;
        }
        GpuProgram? prog = Program(material.Shader);
        if (prog == null) return;
        _quad ??= MakeQuad();
        int w, h;
        if (target != null) { Rlgl.EnableFramebuffer(Target(target).Fbo); w = target.Width; h = target.Height; }
        else { BindScreen(); w = _screenW > 0 ? _screenW : Raylib.GetRenderWidth(); h = _screenH > 0 ? _screenH : Raylib.GetRenderHeight(); }
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(prog.Shader.Id);
        _boundProgram = null; _boundMaterial = null; _stateShader = null;
        SetMaterialUniforms(prog, material);
        // The source takes the place of the material's "_MainTex", on a high unit clear of the material's own.
        int loc = prog.Loc("_MainTex");
        if (loc >= 0 && source != null) BindTexture(loc, 15, source, "white");
        _quad.DrawRange(0, 6);
        Gl.BindVertexArray(0);
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        BindScreen();
        RestoreScreenViewport();
    }

    public void CopyTexture(Texture source, RenderTexture target) => Blit(source, target, _copy);

    /// <summary>Reads a render texture back: RGBA per texel, bottom row first (floats for float formats, else 0..1).</summary>
    public Vector4[] ReadPixels(RenderTexture rt)
    {
        Rlgl.DrawRenderBatchActive();
        GpuTarget t = Target(rt);
        var result = new Vector4[rt.Width * rt.Height];
        void* data = Rlgl.ReadTexturePixels(t.Color, rt.Width, rt.Height, t.Format);
        if (data == null) throw new InvalidOperationException($"{rt} could not be read back.");
        try
        {
            switch (t.Format)
            {
                case PixelFormat.UncompressedR32G32B32A32:
                    new ReadOnlySpan<Vector4>(data, result.Length).CopyTo(result);
                    break;
                case PixelFormat.UncompressedR32:
                    var r = new ReadOnlySpan<float>(data, result.Length);
                    for (int i = 0; i < r.Length; i++) result[i] = new Vector4(r[i], 0, 0, 1);
                    break;
                default:
                    var b = new ReadOnlySpan<byte>(data, result.Length * 4);
                    for (int i = 0; i < result.Length; i++)
                        result[i] = new Vector4(b[i * 4], b[i * 4 + 1], b[i * 4 + 2], b[i * 4 + 3]) / 255f;
                    break;
            }
        }
        finally { Raylib.MemFree(data); }
        return result;
    }

    /// <summary>Draws a texture into a window rectangle (x, y, width, height in pixels from the top left).</summary>
    public void DrawTexture(Texture texture, Vector4 rect, bool alphaBlend)
    {
        uint id = TextureId(texture);
        var tex = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Render textures are stored bottom row first; a negative source height turns them the right way up.
        float srcH = texture is RenderTexture ? -texture.Height : texture.Height;
        if (!alphaBlend) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, texture.Width, srcH), new Rectangle(rect.X, rect.Y, rect.Z, rect.W),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (!alphaBlend) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
    }

    private static GpuMesh MakeQuad()
    {
        var m = new GpuMesh(dynamic: false);
        GpuVertex[] v =
        {
            new() { Position = new Vector3(-1, -1, 0), Uv = new Vector2(0, 0), Color = GpuVertex.White },
            new() { Position = new Vector3(1, -1, 0), Uv = new Vector2(1, 0), Color = GpuVertex.White },
            new() { Position = new Vector3(1, 1, 0), Uv = new Vector2(1, 1), Color = GpuVertex.White },
            new() { Position = new Vector3(-1, 1, 0), Uv = new Vector2(0, 1), Color = GpuVertex.White },
        };
        m.SetVertices(v);
        m.SetIndices(new uint[] { 0, 1, 2, 0, 2, 3 });
        return m;
    }

    private static GpuMesh MakeCube()
    {
        var m = new GpuMesh(dynamic: false);
        var v = new GpuVertex[8];
        for (int i = 0; i < 8; i++)
            v[i] = new GpuVertex { Position = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1), Color = GpuVertex.White };
        uint[] idx = { 0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3 };
        m.SetVertices(v);
        m.SetIndices(idx);
        return m;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (GpuProgram p in _programs.Values) p.Dispose();
        foreach (Mesh m in _liveMeshes) { m.Gpu?.Dispose(); m.Gpu = null; }
        foreach (GpuMesh g in _particleMeshes.Values) g.Dispose();
        foreach (GpuMesh g in _batchMeshes) g.Dispose();
        foreach (Texture2D t in _defaultTextures.Values) t.Release();
        foreach (TerrainDrawer d in _terrains.Values) d.Dispose();
        foreach (Texture2D t in _groundTextures.Values) t.Release();
        _terrains.Clear();
        _skyCube?.Dispose();
        _quad?.Dispose();
        _programs.Clear();
        _liveMeshes.Clear();
    }
}
