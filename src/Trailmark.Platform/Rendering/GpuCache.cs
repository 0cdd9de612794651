using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// The frame buffer that stands for the screen this frame (0, or the window's multisampled target) and its size;
/// every pass into a texture comes back here.
/// </summary>
internal sealed class ScreenBinding
{
    public uint Framebuffer;
    public int Width, Height;

    public int PixelWidth => Width > 0 ? Width : Raylib.GetRenderWidth();
    public int PixelHeight => Height > 0 ? Height : Raylib.GetRenderHeight();

    /// <summary>Back to drawing on the screen after a pass into a texture.</summary>
    public void Bind()
    {
        if (Framebuffer != 0) Rlgl.EnableFramebuffer(Framebuffer);
        else Rlgl.DisableFramebuffer();
    }

    public void RestoreViewport() => Rlgl.Viewport(0, 0, PixelWidth, PixelHeight);
}

/// <summary>
/// The GPU copies of the game's resources: compiled programs, meshes, textures and render targets. A copy is made
/// on first use, refreshed when its source's version moves, and (meshes) freed when nothing has drawn it for a
/// while.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Frames a GPU copy may go undrawn before it is freed (meshes here, terrain chunks in their drawer).</summary>
    internal const int EvictAfterFrames = 600;
    /// <summary>How often (frames) the unused copies are looked for.</summary>
    internal const int EvictionInterval = 120;

    private readonly Dictionary<Shader, GpuProgram> _programs = new();
    private readonly List<Mesh> _liveMeshes = new();
    private readonly Dictionary<string, Texture2D> _defaultTextures = new();
    private readonly ScreenBinding _screen;
    private GpuVertex[] _packed = new GpuVertex[1024];

    public GpuCache(ScreenBinding screen) => _screen = screen;

    /// <summary>The frame being drawn; copies used in it count as fresh.</summary>
    public long Frame { get; private set; }

    /// <summary>The engine's drawing settings; their texture size limit halves textures before upload.</summary>
    public Graphics? Graphics { get; set; }

    public void NextFrame() => Frame++;

    /// <summary>Frees the mesh copies nothing has drawn for a while (checked every 120 frames).</summary>
    public bool EvictUnused()
    {
        if (Frame % EvictionInterval != 0) return false;
        for (int i = _liveMeshes.Count - 1; i >= 0; i--)
        {
            Mesh m = _liveMeshes[i];
            if (m.Gpu != null && Frame - m.Gpu.LastUsedFrame > EvictAfterFrames)
            {
                m.Gpu.Dispose();
                m.Gpu = null;
            }
            if (m.Gpu == null) _liveMeshes.RemoveAt(i);
        }
        return true;
    }

    public GpuProgram? Program(Shader s)
    {
        if (!_programs.TryGetValue(s, out GpuProgram? p)) _programs[s] = p = new GpuProgram(s);
        return p.Valid ? p : null;
    }

    /// <summary>The GPU copy of a mesh, made or refreshed as needed; null for a mesh that cannot be drawn.</summary>
    public GpuMesh? Upload(Mesh mesh)
    {
        GpuMesh? gm = mesh.Gpu;
        if (gm != null && gm.VertexVersion == mesh.VertexVersion && gm.IndexVersion == mesh.IndexVersion)
        {
            gm.LastUsedFrame = Frame;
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
            if (_packed.Length < mesh.VertexCount) _packed = new GpuVertex[Math.Max(mesh.VertexCount, _packed.Length * 2)];
            GpuMesh.Pack(mesh, _packed.AsSpan(0, mesh.VertexCount));
            gm.SetVertices(_packed.AsSpan(0, mesh.VertexCount));
            gm.VertexVersion = mesh.VertexVersion;
        }
        if (gm.IndexVersion != mesh.IndexVersion)
        {
            uint[] idx = GpuMesh.PackIndices(mesh, out var ranges);
            gm.SetIndices(idx);
            gm.SubMeshes = ranges;
            gm.IndexVersion = mesh.IndexVersion;
        }
        gm.LastUsedFrame = Frame;
        return gm;
    }

    /// <summary>The GL id of one of the shaders' stand-in textures ("white", "black", "grey", "bump").</summary>
    public uint DefaultTexture(string name)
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
    public uint TextureId(Texture tex)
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
    public GpuTarget Target(RenderTexture rt)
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
        _screen.Bind();
        if (!complete) throw new InvalidOperationException($"The GPU cannot draw into {rt} (framebuffer incomplete).");
        Apply(target.ColorTexture, rt.FilterMode == FilterMode.Point ? FilterMode.Point : FilterMode.Bilinear, rt.WrapMode);
        rt.Gpu = target;
        // A fresh target starts cleared (GL leaves its contents undefined).
        Rlgl.EnableFramebuffer(target.Fbo);
        Rlgl.Viewport(0, 0, rt.Width, rt.Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.EnableDepthMask();
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
        _screen.Bind();
        _screen.RestoreViewport();
        return target;
    }

    public void Dispose()
    {
        foreach (GpuProgram p in _programs.Values) p.Dispose();
        foreach (Mesh m in _liveMeshes) { m.Gpu?.Dispose(); m.Gpu = null; }
        foreach (Texture2D t in _defaultTextures.Values) t.Release();
        _programs.Clear();
        _liveMeshes.Clear();
    }
}
