using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>Where the frame's drawing time went (filled when <see cref="SceneRenderer.PreciseTiming"/> is on).</summary>
public sealed class RenderStats
{
    public double TerrainMs, SkyMs, ParticlesMs, UiMs, TotalCameraMs, PostMs;
    /// <summary>Mesh drawing time by layer.</summary>
    public readonly double[] LayerMs = new double[32];
    /// <summary>The post effects' parts: resolve, gather, spread, composite.</summary>
    public readonly double[] PostPassMs = new double[4];
    /// <summary>Terrain triangles drawn at each level of detail (the far blocks count as the coarsest).</summary>
    public readonly long[] TerrainLodTriangles = new long[TerrainDrawer.LodLevels];
    public int DrawCalls, Renderers, Culled, Batched;
    /// <summary>The sun's shadow map this frame: its side (0: none), the casters and triangles drawn into it, and its time.</summary>
    public int ShadowMapSize, ShadowCasters;
    public long ShadowTriangles;
    public double ShadowMs;
    /// <summary>Times the terrain bound a program (once per tile, and again for each change of its variant).</summary>
    public int TerrainPrograms;
    public long Triangles;

    public void Reset()
    {
        TerrainMs = SkyMs = ParticlesMs = UiMs = TotalCameraMs = ShadowMs = PostMs = 0;
        ShadowMapSize = ShadowCasters = 0;
        ShadowTriangles = 0;
        Array.Clear(LayerMs);
        Array.Clear(PostPassMs);
        Array.Clear(TerrainLodTriangles);
        DrawCalls = Renderers = Culled = Batched = TerrainPrograms = 0;
        Triangles = 0;
    }
}

/// <summary>
/// The 3D drawing of a scene through raylib's OpenGL 3.3 context. World and camera space are left-handed; here
/// the projection's clip space is what OpenGL gets, and triangle winding is turned over on upload so that GL's
/// usual counter-clockwise front faces are the game's clockwise ones. The GPU copies of meshes, textures,
/// programs and targets live in the <see cref="GpuCache"/>; blits and read-back are the <see cref="TextureBlitter"/>'s.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int SmallMeshVertices = 48;
    private const float FogDepthAtFarClip = 2f;

    private readonly ScreenBinding _screen = new();
    private readonly GpuCache _cache;
    private readonly MaterialUniforms _uniforms;
    private readonly TextureBlitter _blitter;
    private readonly ShadowPass _shadows;
    private readonly Shader _blobShader = Shader.Find(Shader.ShadowBlobName)!;
    private readonly PostStage _post;
    private readonly Dictionary<ParticleEmitter, GpuMesh> _particleMeshes = new();
    private readonly List<GpuMesh> _batchMeshes = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly Dictionary<Material, List<MeshRenderer>> _batches = new();
    private readonly Vector4[] _frustum = new Vector4[6];
    private GpuVertex[] _scratch = new GpuVertex[1024];
    private uint[] _scratchIdx = new uint[1024];
    private GpuMesh? _skyCube;
    private readonly Material _skyDefault;
    private int _batchUsed;
    private bool _disposed;

    // Per-pass state: which programs already have this camera's uniforms, and what is bound.
    private readonly HashSet<GpuProgram> _passPrograms = new();
    private GpuProgram? _boundProgram;
    private Material? _boundMaterial;
    private int _boundMaterialVersion;
    private Shader? _stateShader;
    private Matrix4x4 _view, _proj, _viewProj;
    private Vector3 _eye;
    private SkyLight _sky;
    private RenderSettings _settings = new();
    private float _fogDensity;
    private float _time;

    public SceneRenderer()
    {
        _cache = new GpuCache(_screen);
        _uniforms = new MaterialUniforms(_cache);
        _blitter = new TextureBlitter(_cache, _uniforms, _screen);
        _shadows = new ShadowPass(_cache, _screen);
        _post = new PostStage(_blitter, _screen);
        _skyDefault = new Material(Shader.Sky) { Name = "default sky" };
    }

    public RenderStats Stats { get; } = new();

    /// <summary>The cheaper ways of drawing the same picture (all on unless a measurement switches them off).</summary>
    public RenderOptions Options { get; } = new();

    /// <summary>What the picture has beyond the plain scene; a measurement switches one off to learn its cost.</summary>
    public RenderFeatures Features { get; } = new();

    /// <summary>Waits for the GPU between groups of draws so that <see cref="Stats"/> times are real (slower).</summary>
    public bool PreciseTiming { get; set; }

    /// <summary>Set by the engine's <see cref="Graphics"/> settings each frame.</summary>
    internal Graphics? Graphics
    {
        get => _cache.Graphics;
        set => _cache.Graphics = value;
    }

    public long Frame => _cache.Frame;

    /// <summary>The frame buffer that stands for the screen this frame: 0, or the window's multisampled target.</summary>
    public uint ScreenFramebuffer
    {
        get => _screen.Framebuffer;
        set => _screen.Framebuffer = value;
    }

    // ---- frame ----

    /// <summary>
    /// Called once the frame's buffer is bound: with any of <paramref name="effects"/> on (and <see cref="Features"/>
    /// allowing post effects), the screen's cameras draw into the post stage's texture until <see cref="FinishPost"/>.
    /// </summary>
    /// <param name="windowSamples">Samples of the window's own buffer when that is what anti-aliases this frame.</param>
    public void BeginPost(PostEffect effects, int width, int height, int windowSamples)
    {
        if (!Features.PostEffects) effects = PostEffect.None;
        _post.Begin(effects, width, height, windowSamples);
    }

    /// <summary>Before the interface: the post effects, and the picture on the screen.</summary>
    public void FinishPost()
    {
        if (_post.Active == PostEffect.None) return;
        // Timed precisely, the 3D picture is finished first, so that only the stage's own passes are counted.
        if (PreciseTiming) Gl.Finish();
        long t = Stopwatch.GetTimestamp();
        ForgetBoundState();
        _post.Finish(PreciseTiming ? Stats.PostPassMs : null);
        Stats.PostMs += Lap(ref t);
    }

    /// <summary>The post effects of the frame being drawn (none when the cameras draw straight on the screen).</summary>
    public PostEffect PostEffectsDrawing => _post.Active;

    /// <summary>The sun on the screen in the last frame with sun shafts (x, y from the bottom left, 0..1) and the
    /// strength of its rays (0 when behind the camera or far off screen).</summary>
    public Vector3 PostSun => _post.LastSun;

    /// <summary>Once per frame before the cameras: brings terrain and other drawables up to date.</summary>
    public void BeginFrame(Scene scene, int screenW, int screenH)
    {
        _cache.NextFrame();
        _screen.Width = screenW;
        _screen.Height = screenH;
        Stats.Reset();
        Graphics = scene.Engine.Graphics;
        _time = scene.Engine.Clock.Time;
        // The shadow map first, handed to the rasteriser at once, so that its threads can fill it while this one sends
        // the ground's changes and collects the first camera's meshes.
        RenderShadowMap(scene);
        SyncTerrains(scene);
    }

    /// <summary>This frame's shadow map (null when there is none): where it lies, for tests.</summary>
    public ShadowFrame? ShadowFrame => _shadows.Active ? _shadows.Frame : null;

    private void RenderShadowMap(Scene scene)
    {
        long t = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        RenderWorld world = RenderWorld.Of(scene);
        _shadows.Render(scene, world, Graphics!, Features, SkyLight.SunDirectionOf(world.Sun));
        ForgetBoundState();
        if (!_shadows.Active) return;
        if (!PreciseTiming) Gl.Flush();
        Stats.ShadowMapSize = _shadows.Size;
        Stats.ShadowCasters = _shadows.Casters;
        Stats.ShadowTriangles = _shadows.Triangles;
        Stats.ShadowMs = Lap(ref t);
    }

    /// <summary>After the frame: frees GPU copies nothing has drawn for a while.</summary>
    public void EndFrame()
    {
        if (_cache.EvictUnused()) Graphics?.TrimPool();
    }

    /// <summary>Draws one camera into its target (or the window).</summary>
    public void RenderCamera(Scene scene, Camera cam)
    {
        long t0 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive(); // anything raylib has queued goes first
        RenderWorld world = RenderWorld.Of(scene);
        _settings = world.Settings;
        Graphics ??= scene.Engine.Graphics;

        (int w, int h) = BindCameraTarget(cam);
        Clear(cam);
        BeginPass(cam, world, w, h);
        if (cam.TargetTexture == null) _post.NoteCamera(_viewProj, _sky.SunDirection, _sky.SunColor, cam.ClearFlags == CameraClear.Skybox);
        Collect(world, cam);
        // Near meshes first (the vehicle covers a good part of the ground behind it), then the ground near to far, then
        // the rest, so that the depth test throws away what is hidden before it is shaded.
        SplitNearMeshes();
        DrawList(_nearOpaque, sortBackToFront: false);
        DrawTerrains(cam);
        if (Options.FlushAfterTerrain && !PreciseTiming) Gl.Flush();
        DrawList(_opaque, sortBackToFront: false);
        // The sky goes after the opaque world, so that only the pixels nothing covers run its shader.
        if (cam.ClearFlags == CameraClear.Skybox) DrawSky(cam);
        DrawParticles(world, cam);
        DrawList(_transparent, sortBackToFront: true);
        // And the rest of the camera's picture before the interface is built.
        if (Options.FlushAfterTerrain && !PreciseTiming) Gl.Flush();
        EndPass(cam);

        Stats.TotalCameraMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Binds the camera's render texture, or the screen, with a viewport over all of it.</summary>
    private (int W, int H) BindCameraTarget(Camera cam)
    {
        int w, h;
        if (cam.TargetTexture is { } rt)
        {
            GpuTarget target = _cache.Target(rt);
            Rlgl.EnableFramebuffer(target.Fbo);
            w = rt.Width; h = rt.Height;
        }
        else
        {
            _screen.Bind();
            w = _screen.PixelWidth;
            h = _screen.PixelHeight;
        }
        Rlgl.Viewport(0, 0, w, h);
        return (w, h);
    }

    /// <summary>The pass's matrices (projection clipped to the draw distance), frustum, lights and GL state.</summary>
    private void BeginPass(Camera cam, RenderWorld world, int w, int h)
    {
        Graphics graphics = Graphics!;
        _passPrograms.Clear();
        _boundProgram = null;
        _boundMaterial = null;
        _view = cam.WorldToCamera;
        _proj = cam.ProjectionMatrix;
        float far = MathF.Max(cam.NearClip * 2f, MathF.Min(cam.FarClip, graphics.DrawDistance));
        if (!cam.HasCustomProjection && (cam.Aspect <= 0f || far < cam.FarClip))
        {
            float aspect = cam.Aspect > 0f ? cam.Aspect : w / (float)h;
            _proj = cam.Orthographic ? Camera.Ortho(cam.OrthographicSize, aspect, cam.NearClip, far)
                                     : Camera.Perspective(cam.FieldOfView, aspect, cam.NearClip, far);
        }
        _viewProj = _view * _proj;
        // Where the quality's draw distance cuts a camera's view short, the fog thickens so that the world fades
        // out before the far clip instead of ending in a visible line (exp² fog: e⁻⁴, 2 % of the colour, is
        // left there). A camera's own short far clip (a mirror) keeps the scene's fog.
        _fogDensity = !_settings.Fog ? 0f
            : far < cam.FarClip && !cam.Orthographic ? MathF.Max(_settings.FogDensity, FogDepthAtFarClip / far)
            : _settings.FogDensity;
        _eye = Matrix4x4.Invert(_view, out Matrix4x4 inv) ? inv.Translation : cam.Transform.Position;
        Camera.FrustumPlanes(_viewProj, _frustum);
        // The light, the fog and the sky of this pass, from the sky the camera shows (or the scene's, for a camera
        // that clears to a colour; none in an interior) and the sun.
        Material? sky = cam.ClearFlags == CameraClear.Skybox ? SkyMaterial(cam) : _settings.Skybox;
        _sky = SkyLight.Describe(sky, world.Sun, _settings, sky != null ? GroundAlbedo() : null);
        PickPointLights(world, graphics.PixelLightCount);

        if (_shadows.Active) _shadows.Bind();

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        SetCulling(true, graphics.InvertCulling);
    }

    private void DrawTerrains(Camera cam)
    {
        long tt = Stopwatch.GetTimestamp();
        foreach (TerrainDrawer d in _terrains.Values)
        {
            Terrain.Terrain t = d.Terrain;
            if (t.IsActiveAndEnabled && Layers.Contains(cam.CullingMask, t.GameObject.Layer)) d.Draw(this, _eye, _frustum, Stats, Graphics!.TerrainLodBias, Options);
        }
        Stats.TerrainMs += Lap(ref tt);
    }

    /// <summary>Leaves GL as raylib's 2D drawing expects it, back on the screen.</summary>
    private void EndPass(Camera cam)
    {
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
            _screen.Bind();
            _screen.RestoreViewport();
        }
    }

    /// <summary>After GL work outside a pass, the next bind starts from scratch.</summary>
    private void ForgetBoundState()
    {
        _boundProgram = null;
        _boundMaterial = null;
        _stateShader = null;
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
        public float NearestDistance;
        public bool Cull;
        public Shader Shader;
    }

    private void Collect(RenderWorld world, Camera cam)
    {
        _opaque.Clear();
        _transparent.Clear();
        foreach (List<MeshRenderer> l in _batches.Values) l.Clear();
        _batchUsed = 0;
        IReadOnlyList<MeshRenderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.IsActiveAndEnabled || r.MaterialCount == 0) continue;
            GameObject go = r.GameObject;
            if (!Layers.Contains(cam.CullingMask, go.Layer)) continue;
            if (go.Layer == Layers.Scenery && !Features.Scenery) continue;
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
            GpuMesh? gm = _cache.Upload(mesh);
            if (gm == null) continue;
            float dist = Vector3.DistanceSquared(wb.Center, _eye);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                Material? mat = r.MaterialFor(s);
                if (mat == null) continue;
                AddItem(mat, gm, gm.SubMeshes[s].Start, gm.SubMeshes[s].Count, model, go.Layer, dist, wb);
            }
        }
        foreach (var (mat, list) in _batches)
            if (list.Count > 0) BuildBatch(mat, list);
    }

    private void AddItem(Material mat, GpuMesh gm, int start, int count, Matrix4x4 model, int layer, float dist, in Bounds wb)
    {
        // The blob under a vehicle is a shadow too: it goes with the shadows' switch.
        if (mat.Shader == _blobShader && !Features.Shadows) return;
        // Without the mud feature, vehicles draw with their program's clean twin: the mud's uniforms are not even sent.
        Shader shader = !Features.Dirt && mat.Shader.WithoutMud is { } clean ? clean : mat.Shader;
        GpuProgram? prog = ProgramFor(shader);
        if (prog == null || count == 0) return;
        var item = new DrawItem
        {
            Program = prog,
            Material = mat,
            Mesh = gm,
            Start = start,
            Count = count,
            Model = model,
            Queue = mat.RenderQueue,
            Layer = layer,
            Distance = dist,
            NearestDistance = Vector3.Distance(Vector3.Clamp(_eye, wb.Min, wb.Max), _eye),
            Cull = shader.Cull,
            Shader = shader,
        };
        if (mat.RenderQueue >= 2500) _transparent.Add(item);
        else _opaque.Add(item);
    }

    private readonly List<DrawItem> _nearOpaque = new();

    /// <summary>Moves the opaque meshes that draw before the terrain (see <see cref="DrawsBeforeTerrain"/>) to their own list.</summary>
    private void SplitNearMeshes()
    {
        _nearOpaque.Clear();
        if (!Options.NearMeshesFirst) return;
        int kept = 0;
        for (int i = 0; i < _opaque.Count; i++)
        {
            DrawItem it = _opaque[i];
            if (DrawsBeforeTerrain(it.Shader, it.NearestDistance, Options.NearMeshDistance)) _nearOpaque.Add(it);
            else _opaque[kept++] = it;
        }
        _opaque.RemoveRange(kept, _opaque.Count - kept);
    }

    /// <summary>
    /// Whether an opaque mesh draws before the terrain: it is within <paramref name="nearDistance"/> of the eye, blends
    /// nothing and writes depth (so what it hides of the ground fails the depth test). Far meshes (the tree line, the
    /// far ground) are mostly hidden by the ground themselves and keep to after it.
    /// </summary>
    internal static bool DrawsBeforeTerrain(Shader shader, float nearestDistance, float nearDistance) =>
        shader.Blend == BlendMode.Opaque && shader.DepthWrite && shader.RenderQueue < 2500 && nearestDistance < nearDistance;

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
            if (first) { all = wb; first = false; }
            else
            {
                all.Encapsulate(wb);
            }

            v0 += m.VertexCount;
        }
        if (_batchUsed == _batchMeshes.Count) _batchMeshes.Add(new GpuMesh(dynamic: true));
        GpuMesh gm = _batchMeshes[_batchUsed++];
        gm.SetVertices(_scratch.AsSpan(0, v0));
        gm.SetIndices(_scratchIdx.AsSpan(0, i0));
        gm.LastUsedFrame = _cache.Frame;
        Stats.Batched += list.Count;
        AddItem(mat, gm, 0, i0, Matrix4x4.Identity, list[0].GameObject.Layer, Vector3.DistanceSquared(all.Center, _eye), all);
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
        items.Sort(sortBackToFront ? BackToFront : byLayer ? ByLayerThenState : ByState);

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
            it.Mesh.LastUsedFrame = _cache.Frame;
            Stats.DrawCalls++;
            Stats.Triangles += it.Count / 3;
        }
        Stats.LayerMs[layer] += Lap(ref t);
    }

    // The orders of the draw lists, made once (a lambda per sort was an allocation per list per camera).
    private static readonly Comparison<DrawItem> BackToFront = (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<DrawItem> ByState = (a, b) => CompareState(a, b, byLayer: false);
    private static readonly Comparison<DrawItem> ByLayerThenState = (a, b) => CompareState(a, b, byLayer: true);

    private static int CompareState(in DrawItem a, in DrawItem b, bool byLayer)
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (byLayer && a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        int p = a.Program.Shader.Id.CompareTo(b.Program.Shader.Id);
        if (p != 0) return p;
        return a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
    }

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
        _uniforms.Set(prog, mat);
    }

    /// <summary>The compiled program of a shader (compiled now if it was not yet), or null when it does not compile.</summary>
    internal GpuProgram? CompiledProgram(Shader shader) => _cache.Program(shader);

    /// <summary>Binds a program and material for a drawable's own draws (terrain), with this pass's uniforms.</summary>
    internal GpuProgram? Use(Material mat, Matrix4x4 model) => Use(mat, mat.Shader, model);

    /// <summary>As <see cref="Use(Material, Matrix4x4)"/> with another program of the same properties as the material's shader.</summary>
    internal GpuProgram? Use(Material mat, Shader shader, Matrix4x4 model)
    {
        GpuProgram? prog = ProgramFor(shader);
        if (prog == null) return null;
        ApplyShaderState(shader);
        Bind(prog, mat);
        SetModel(prog, model);
        return prog;
    }

    /// <summary>The program a shader draws with this frame: its variant that reads the shadow map (with the soft filter
    /// where the quality level asks for it), when there is a map.</summary>
    private GpuProgram? ProgramFor(Shader s) =>
        _cache.Program(_shadows.Active && (Graphics?.SoftShadows == true ? s.SoftShadowVariant : s.ShadowVariant) is { } v ? v : s);

    private void SetPassUniforms(GpuProgram p)
    {
        if (p.ShadowMap >= 0 && _shadows.Active)
        {
            int unit = ShadowPass.TextureUnit;
            Rlgl.SetUniform(p.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
            ShadowFrame sf = _shadows.Frame;
            ShaderUniforms.SetMatrix(p.ShadowMatrix, sf.WorldToMap);
            // A texel in texture units; the lookup one and a half texels off the surface; faded out over the last 15 %.
            ShaderUniforms.SetVec4(p.ShadowParams, new Vector4(1f / sf.MapSize, sf.TexelSize * 1.5f, sf.Distance * 0.85f, 1f / MathF.Max(sf.Distance * 0.15f, 0.01f)));
            ShaderUniforms.SetVec3(p.ShadowEye, _eye);
            ReadOnlySpan<Vector4> rects = _shadows.Rects;
            int count = rects.Length;
            Rlgl.SetUniform(p.ShadowRectCount, &count, (int)ShaderUniformDataType.Int, 1);
            if (count > 0 && p.ShadowRects >= 0)
                fixed (Vector4* r = rects) Rlgl.SetUniform(p.ShadowRects, r, (int)ShaderUniformDataType.Vec4, count);
        }
        ShaderUniforms.SetMatrix(p.View, _view);
        ShaderUniforms.SetMatrix(p.Projection, _proj);
        ShaderUniforms.SetVec3(p.SunDir, _sky.SunDirection);
        ShaderUniforms.SetVec3(p.SunColor, _sky.SunColor);
        ShaderUniforms.SetVec3(p.Ambient, _sky.SkyAmbient);
        ShaderUniforms.SetVec3(p.GroundAmbient, _sky.GroundAmbient);
        ShaderUniforms.SetVec3(p.FogColor, _sky.Horizon);
        ShaderUniforms.SetVec3(p.HorizonSun, _sky.HorizonSun);
        ShaderUniforms.SetVec3(p.SkyZenith, _sky.Zenith);
        ShaderUniforms.SetVec3(p.SkyBelow, _sky.Below);
        ShaderUniforms.SetFloat(p.Exposure, _sky.Exposure);
        ShaderUniforms.SetFloat(p.FogDensity, _fogDensity);
        ShaderUniforms.SetVec3(p.CameraPos, _eye);
        ShaderUniforms.SetFloat(p.Time, _time);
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
            _pointColor[i] = ColorMath.ToLinear(new Vector3(l.Color.X, l.Color.Y, l.Color.Z)) * l.Intensity;
            _pointRange[i] = l.Range;
        }
    }

    private void SetModel(GpuProgram p, Matrix4x4 model)
    {
        ShaderUniforms.SetMatrix(p.Mvp, model * _viewProj);
        ShaderUniforms.SetMatrix(p.Model, model);
        if (p.NormalMatrix >= 0)
        {
            // The normal matrix is the inverse transpose; uploading the inverse untransposed gives exactly that.
            Matrix4x4 inv = Matrix4x4.Invert(model, out Matrix4x4 i) ? i : Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(p.NormalMatrix, inv);
        }
    }

    /// <summary>The sky a camera that clears to the sky box draws.</summary>
    private Material SkyMaterial(Camera cam) => cam.Skybox?.Material ?? _settings.Skybox ?? _skyDefault;

    /// <summary>The ground's average colour (linear) over the scene's terrain tiles, or null where there are none.</summary>
    private Vector3? GroundAlbedo()
    {
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (TerrainDrawer d in _terrains.Values)
        {
            if (d.Terrain.IsActiveAndEnabled && d.AverageAlbedo is { } a) { sum += a; n++; }
        }
        return n > 0 ? sum / n : null;
    }

    private void DrawSky(Camera cam)
    {
        Material mat = SkyMaterial(cam);
        GpuProgram? prog = _cache.Program(mat.Shader);
        if (prog == null) return;
        long t = Stopwatch.GetTimestamp();
        _skyCube ??= MakeCube();
        ApplyShaderState(mat.Shader);
        Bind(prog, mat);
        // The cube sits on the eye and turns with the view only.
        Matrix4x4 viewRot = _view;
        viewRot.M41 = viewRot.M42 = viewRot.M43 = 0f;
        ShaderUniforms.SetMatrix(prog.Mvp, viewRot * _proj);
        ShaderUniforms.SetMatrix(prog.Model, Matrix4x4.CreateTranslation(_eye));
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
            GpuProgram? prog = _cache.Program(mat.Shader);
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
    private readonly List<Terrain.Terrain> _sceneTerrains = new();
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
        _sceneTerrains.Clear();
        scene.FindObjectsOfType(_sceneTerrains, includeInactive: true);
        foreach (Terrain.Terrain t in _sceneTerrains)
            if (!_terrains.ContainsKey(t)) { _terrains[t] = new TerrainDrawer(t, _groundTextures); added = true; }
        if (added || _cache.Frame % 60 == 0) LinkNeighbours();
        bool anyGone = false;
        bool evict = _cache.Frame % GpuCache.EvictionInterval == 0;
        foreach (var (t, d) in _terrains)
        {
            if (t.IsActiveAndEnabled) d.Sync();
            // Chunk levels the eye has left behind (an inactive tile's too) go the way of other unused GPU copies.
            if (evict) d.FreeUnused(_cache.Frame, GpuCache.EvictAfterFrames);
            anyGone |= t.IsDestroyed;
        }
        if (anyGone)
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

    /// <summary>How many chunk meshes (levels of chunks and far blocks) a tile holds on the GPU now (0 when not drawn).</summary>
    public int TerrainChunkMeshes(Terrain.Terrain tile) => _terrains.TryGetValue(tile, out TerrainDrawer? d) ? d.LiveChunkMeshes : 0;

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

    // ---- blit, copy, read-back (the texture blitter's work) ----

    /// <summary>Draws <paramref name="source"/> through <paramref name="material"/> over all of <paramref name="target"/>.</summary>
    public void Blit(Texture? source, RenderTexture? target, Material? material)
    {
        ForgetBoundState();
        _blitter.Blit(source, target, material);
    }

    public void CopyTexture(Texture source, RenderTexture target)
    {
        ForgetBoundState();
        _blitter.CopyTexture(source, target);
    }

    /// <summary>As the whole blit, but writing only the texels of <paramref name="region"/>.</summary>
    public void Blit(Texture? source, RenderTexture target, Material? material, TexelRect region)
    {
        ForgetBoundState();
        _blitter.Blit(source, target, material, region);
    }

    public void CopyTexture(Texture source, RenderTexture target, TexelRect region)
    {
        ForgetBoundState();
        _blitter.CopyTexture(source, target, region);
    }

    /// <summary>Reads a render texture back: RGBA per texel, bottom row first (floats for float formats, else 0..1).</summary>
    public Vector4[] ReadPixels(RenderTexture rt) => _blitter.ReadPixels(rt);

    /// <summary>Draws a texture into a window rectangle (x, y, width, height in pixels from the top left).</summary>
    public void DrawTexture(Texture texture, Vector4 rect, bool alphaBlend) => _blitter.DrawTexture(texture, rect, alphaBlend);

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
        _post.Dispose();
        _blitter.Dispose();
        _shadows.Dispose();
        _cache.Dispose();
        foreach (GpuMesh g in _particleMeshes.Values) g.Dispose();
        foreach (GpuMesh g in _batchMeshes) g.Dispose();
        foreach (TerrainDrawer d in _terrains.Values) d.Dispose();
        foreach (Texture2D t in _groundTextures.Values) t.Release();
        _terrains.Clear();
        _skyCube?.Dispose();
    }
}
