using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Trailmark.Platform.Rendering;

/// <summary>Texture work outside the camera passes: full-target blits through a material, copies and read-back.</summary>
internal sealed unsafe class TextureBlitter : IDisposable
{
    private readonly GpuCache _cache;
    private readonly MaterialUniforms _uniforms;
    private readonly ScreenBinding _screen;
    private readonly Material _copy;
    private GpuMesh? _quad;

    public TextureBlitter(GpuCache cache, MaterialUniforms uniforms, ScreenBinding screen)
    {
        _cache = cache;
        _uniforms = uniforms;
        _screen = screen;
        _copy = new Material(Shader.BlitCopy) { Name = "copy" };
    }

    /// <summary>Draws <paramref name="source"/> through <paramref name="material"/> over all of <paramref name="target"/>.</summary>
    public void Blit(Texture? source, RenderTexture? target, Material? material) => Blit(source, target, material, null);

    /// <summary>
    /// Draws <paramref name="source"/> through <paramref name="material"/> over <paramref name="target"/>, writing only the
    /// texels of <paramref name="region"/> when one is given: the quad and viewport stay those of the whole target, so
    /// every texel inside is drawn exactly as a whole blit draws it, and a scissor keeps everything outside as it was.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? target, Material? material, TexelRect? region)
    {
        if (region is { } r && target != null)
        {
            region = r.ClampTo(target.Width, target.Height);
            if (region.Value.IsEmpty) return;
        }
        Rlgl.DrawRenderBatchActive();
        material ??= _copy;
        if (source != null && source == target)
        {
            // Reading and writing one texture at once is undefined: go through a copy.
            var tmp = new RenderTexture(target.Width, target.Height, 0, target.Format);
            // The material may read a texel's neighbours: the copy reaches one texel past the region.
            Blit(source, tmp, null, region?.Inflate(1));
            Blit(tmp, target, material, region);
            tmp.Release();
            return;
        }
        GpuProgram? prog = _cache.Program(material.Shader);
        if (prog == null) return;
        _quad ??= MakeQuad();
        int w, h;
        if (target != null) { Rlgl.EnableFramebuffer(_cache.Target(target).Fbo); w = target.Width; h = target.Height; }
        else { _screen.Bind(); w = _screen.PixelWidth; h = _screen.PixelHeight; }
        Rlgl.Viewport(0, 0, w, h);
        if (region is { } scissor && target != null)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(scissor.X, scissor.Y, scissor.Width, scissor.Height);
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(prog.Shader.Id);
        _uniforms.Set(prog, material);
        // The source takes the place of the material's "_MainTex", on a high unit clear of the material's own.
        int loc = prog.Loc("_MainTex");
        if (loc >= 0 && source != null) _uniforms.BindTexture(loc, 15, source, "white");
        _quad.DrawRange(0, 6);
        if (region != null && target != null) Rlgl.DisableScissorTest();
        Gl.BindVertexArray(0);
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        _screen.Bind();
        _screen.RestoreViewport();
    }

    public void CopyTexture(Texture source, RenderTexture target) => Blit(source, target, _copy);

    public void CopyTexture(Texture source, RenderTexture target, TexelRect region) => Blit(source, target, _copy, region);

    /// <summary>Reads a render texture back: RGBA per texel, bottom row first (floats for float formats, else 0..1).</summary>
    public Vector4[] ReadPixels(RenderTexture rt)
    {
        Rlgl.DrawRenderBatchActive();
        GpuTarget t = _cache.Target(rt);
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
        uint id = _cache.TextureId(texture);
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

    public void Dispose() => _quad?.Dispose();
}
