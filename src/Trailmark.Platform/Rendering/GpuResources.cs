/*
 * Holds the GPU side of meshes, textures, render targets and shader programs, each in an object
 * that owns its GL ids and gives them back in Dispose. GpuCache creates these objects and stamps
 * them with the version of the source they were made from, so a mismatch tells it to upload again.
 * For a mesh, Pack and PackIndices turn the source arrays into GPU form, SetVertices and
 * SetIndices send them, and Draw picks a submesh range. The free methods check Gl.ContextAlive,
 * since GL calls are no longer possible once the window is gone.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Trailmark.Platform.Rendering;

/// <summary>One vertex as the GPU reads it: position, normal, texture coordinate, colour (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GpuVertex
{
    /// <summary>
    /// Field order and sizes fix the byte offsets 0, 12, 24 and 32 that the GpuMesh constructor
    /// gives to GL; change one and the other must follow.
    /// </summary>
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    public uint Color;

    /// <summary>
    /// 12 + 12 + 8 + 4 bytes. It serves as the stride and as the unit of every vertex buffer size.
    /// </summary>
    public const int Size = 36;

    /// <summary>
    /// Rounds each channel to 0..255, clamps it and puts X in the lowest byte, so that on a
    /// little-endian machine memory holds the bytes in X, Y, Z, W order. (1, 0.5, 0, 1) gives 255,
    /// 128, 0, 255 and so 0xFF0080FF.
    /// </summary>
    public static uint Pack(Vector4 c) =>
        (uint)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255) | (uint)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255) << 8 |
        (uint)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255) << 16 | (uint)Math.Clamp((int)(c.W * 255f + 0.5f), 0, 255) << 24;

    public const uint White = 0xFFFFFFFFu;
}

/// <summary>A vertex array with its vertex and index buffers; submeshes are ranges of the index buffer.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public uint Vao, Vbo, Ebo;
    /// <summary>
    /// Room in the buffers, counted in elements and not bytes; 0 until the first upload.
    /// </summary>
    public int VertexCapacity, IndexCapacity;
    /// <summary>Vertices in use (the buffer may be larger).</summary>
    public int VertexCount;
    /// <summary>
    /// Start and Count are in indices. GpuCache sets this from PackIndices after SetIndices; until
    /// then Draw has no range to use.
    /// </summary>
    public (int Start, int Count)[] SubMeshes = Array.Empty<(int, int)>();
    /// <summary>
    /// -1 marks contents never uploaded. GpuCache also writes -2 into VertexVersion for a mesh that
    /// failed validation, so that it warns once and not every frame.
    /// </summary>
    public int VertexVersion = -1, IndexVersion = -1;
    /// <summary>
    /// Stamped by GpuCache.Upload and read by its eviction, which frees meshes left unused too
    /// long.
    /// </summary>
    public long LastUsedFrame;
    /// <summary>
    /// Dynamic buffers grow with slack and never shrink; static ones are kept at exactly the size
    /// of their data.
    /// </summary>
    public readonly bool Dynamic;

    /// <summary>
    /// Records the vertex layout once, before any data exists. SetVertices may later replace the
    /// storage, but the buffer id stays the same, so the layout remains valid.
    /// </summary>
    public GpuMesh(bool dynamic)
    {
        Dynamic = dynamic;
        Vao = Gl.GenVertexArray();
        Vbo = Gl.GenBuffer();
        Ebo = Gl.GenBuffer();
        Gl.BindVertexArray(Vao);
        Gl.BindBuffer(Gl.ArrayBuffer, Vbo);
        // The first argument is the shader's attribute location: 0 position, 1 texture coordinate,
        // 2 normal, 3 colour. These are raylib's default locations, and the calls follow the order
        // of the struct instead.
        Gl.VertexAttribPointer(0, 3, Gl.Float, false, GpuVertex.Size, 0);
        Gl.VertexAttribPointer(2, 3, Gl.Float, false, GpuVertex.Size, 12);
        Gl.VertexAttribPointer(1, 2, Gl.Float, false, GpuVertex.Size, 24);
        Gl.VertexAttribPointer(3, 4, Gl.UnsignedByte, true, GpuVertex.Size, 32);
        // The index buffer binding is stored in the vertex array, so it has to be made while Vao
        // is bound.
        Gl.BindBuffer(Gl.ElementArrayBuffer, Ebo);
        Gl.BindVertexArray(0);
    }

    /// <summary>Replaces all vertices (growing the buffer when needed).</summary>
    public void SetVertices(ReadOnlySpan<GpuVertex> v)
    {
        VertexCount = v.Length;
        Gl.BindBuffer(Gl.ArrayBuffer, Vbo);
        fixed (GpuVertex* p = v)
        {
            if (v.Length > VertexCapacity || (!Dynamic && v.Length != VertexCapacity))
            {
                // A dynamic buffer at least doubles: with room for 100, 101 vertices give 200 and
                // 350 give 350. Reallocating loses the old contents, which is fine because all
                // vertices are written again below.
                int cap = Dynamic ? Math.Max(v.Length, VertexCapacity * 2) : v.Length;
                Gl.BufferData(Gl.ArrayBuffer, (long)cap * GpuVertex.Size, null, Dynamic ? Gl.DynamicDraw : Gl.StaticDraw);
                // Adds only the difference, which is negative when a static mesh shrinks: from 100
                // to 60 vertices is −1440 bytes.
                Gl.MeshBytesAlive += (long)(cap - VertexCapacity) * GpuVertex.Size;
                VertexCapacity = cap;
            }
            if (v.Length > 0) Gl.BufferSubData(Gl.ArrayBuffer, 0, (long)v.Length * GpuVertex.Size, p);
        }
    }

    /// <summary>Rewrites <paramref name="v"/>.Length vertices from <paramref name="first"/> on (the buffer must hold them).</summary>
    public void UpdateVertices(int first, ReadOnlySpan<GpuVertex> v)
    {
        // The limit is the capacity, not VertexCount, and VertexCount is left as it was; it still
        // sets the index range given to the draw call.
        if (first < 0 || first + v.Length > VertexCapacity) throw new ArgumentOutOfRangeException(nameof(first));
        Gl.BindBuffer(Gl.ArrayBuffer, Vbo);
        fixed (GpuVertex* p = v) Gl.BufferSubData(Gl.ArrayBuffer, (long)first * GpuVertex.Size, (long)v.Length * GpuVertex.Size, p);
    }

    public void SetIndices(ReadOnlySpan<uint> idx)
    {
        // Binding an index buffer changes the bound vertex array, so this mesh's own must be bound
        // first or another mesh would end up with these indices.
        Gl.BindVertexArray(Vao);
        Gl.BindBuffer(Gl.ElementArrayBuffer, Ebo);
        fixed (uint* p = idx)
        {
            if (idx.Length > IndexCapacity || (!Dynamic && idx.Length != IndexCapacity))
            {
                int cap = Dynamic ? Math.Max(idx.Length, IndexCapacity * 2) : idx.Length;
                Gl.BufferData(Gl.ElementArrayBuffer, (long)cap * 4, null, Dynamic ? Gl.DynamicDraw : Gl.StaticDraw);
                Gl.MeshBytesAlive += (long)(cap - IndexCapacity) * 4;
                IndexCapacity = cap;
            }
            if (idx.Length > 0) Gl.BufferSubData(Gl.ElementArrayBuffer, 0, (long)idx.Length * 4, p);
        }
        Gl.BindVertexArray(0);
    }

    public void Draw(int subMesh)
    {
        (int start, int count) = SubMeshes[subMesh];
        if (count == 0) return;
        DrawRange(start, count);
    }

    public void DrawRange(int start, int count)
    {
        // With no vertices, VertexCount - 1 would wrap round to the largest uint.
        if (count == 0 || VertexCount == 0) return;
        Gl.BindVertexArray(Vao);
        // Indices are 4 bytes each, so start 6 becomes byte offset 24. The vertex array stays
        // bound afterwards.
        Gl.DrawRangeElements((uint)(VertexCount - 1), count, (long)start * 4);
    }

    public void Dispose()
    {
        if (Vao == 0) return;
        // Done even without a context, so the count of living bytes stays right. Vao set to 0
        // below makes a second Dispose return early, and the bytes are not subtracted twice.
        Gl.MeshBytesAlive -= (long)VertexCapacity * GpuVertex.Size + (long)IndexCapacity * 4;
        VertexCapacity = IndexCapacity = 0;
        if (Gl.ContextAlive)
        {
            Gl.DeleteBuffer(Vbo);
            Gl.DeleteBuffer(Ebo);
            Gl.DeleteVertexArray(Vao);
        }
        Vbo = Ebo = Vao = 0;
    }

    /// <summary>Fills <paramref name="into"/> from a mesh's attributes (defaults where an attribute is missing).</summary>
    public static void Pack(Mesh m, Span<GpuVertex> into)
    {
        Vector3[] v = m.Vertices, n = m.Normals;
        Vector2[] uv = m.Uv;
        Vector4[] c = m.Colors;
        // An attribute is used only if it has one entry per vertex; otherwise the default applies
        // to the whole mesh.
        bool hasN = n.Length == v.Length, hasUv = uv.Length == v.Length, hasC = c.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            into[i] = new GpuVertex
            {
                Position = v[i],
                Normal = hasN ? n[i] : Vector3.UnitY,
                Uv = hasUv ? uv[i] : Vector2.Zero,
                Color = hasC ? GpuVertex.Pack(c[i]) : GpuVertex.White,
            };
        }
    }

    /// <summary>
    /// Index lists in draw form: the winding is turned over, because the world is left-handed and the same
    /// triangle looks clockwise on screen where OpenGL expects counter-clockwise front faces.
    /// </summary>
    public static uint[] PackIndices(Mesh m, out (int, int)[] ranges)
    {
        int total = m.TriangleIndexCount;
        var idx = new uint[total];
        ranges = new (int, int)[m.SubMeshCount];
        int at = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            int[] tris = m.SubMesh(s);
            // Taken before the copy, while at is still the submesh's first index: submeshes of 6
            // and 3 indices give (0, 6) and (6, 3).
            ranges[s] = (at, tris.Length);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                // Swapping the last two corners turns the winding: (0, 1, 2) becomes (0, 2, 1).
                idx[at++] = (uint)tris[t];
                idx[at++] = (uint)tris[t + 2];
                idx[at++] = (uint)tris[t + 1];
            }
        }
        return idx;
    }
}

/// <summary>A texture on the GPU (made from a <see cref="Texture2D"/> or as a render target's colour).</summary>
internal sealed class GpuTexture : IDisposable
{
    public RlTexture Texture;
    /// <summary>
    /// Version and Limit record what the upload was made from; GpuCache makes a new texture when
    /// either differs from the current value.
    /// </summary>
    public int Version = -1;
    public int Limit;

    public uint Id => Texture.Id;

    public void Dispose()
    {
        if (Gl.ContextAlive && Texture.Id != 0) Rlgl.UnloadTexture(Texture.Id);
        Texture.Id = 0;
    }
}

/// <summary>A framebuffer with a colour texture and an optional depth buffer.</summary>
internal sealed class GpuTarget : IDisposable
{
    public uint Fbo;
    public uint Color;
    /// <summary>
    /// Stays 0 when the render texture asks for no depth bits.
    /// </summary>
    public uint Depth;
    public int Width, Height;
    public PixelFormat Format;

    public RlTexture ColorTexture => new() { Id = Color, Width = Width, Height = Height, Mipmaps = 1, Format = Format };

    public void Dispose()
    {
        if (!Gl.ContextAlive) return;
        if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo); // also frees the attached colour texture and depth buffer
        Fbo = Color = Depth = 0;
    }
}

/// <summary>A compiled program and the locations of its uniforms.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    public RlShader Shader;
    public readonly bool Valid;
    public readonly int Mvp, Model, NormalMatrix, View, Projection, SunDir, SunColor, Ambient, FogColor, FogDensity, CameraPos, Time;
    public readonly int GroundAmbient, HorizonSun, SkyZenith, SkyBelow, Exposure;
    public readonly int PointCount, PointPosition, PointColor, PointRange;
    public readonly int ShadowMap, ShadowMatrix, ShadowParams, ShadowRects, ShadowRectCount, ShadowEye;

    public GpuProgram(Rendering.Shader source)
    {
        Shader = Raylib.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        // When compiling fails, raylib hands back its default shader instead of an error, so
        // getting that id also counts as failure.
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error($"the shader {source.Name} did not compile; drawing with it is skipped");
        // A uniform the program lacks gets location -1, which GL ignores when a value is set, so
        // one list of names serves all shaders.
        Mvp = Loc("mvp"); Model = Loc("matModel"); NormalMatrix = Loc("matNormal"); View = Loc("matView");
        Projection = Loc("matProjection"); SunDir = Loc("sunDirection"); SunColor = Loc("sunColor"); Ambient = Loc("ambientColor");
        FogColor = Loc("fogColor"); FogDensity = Loc("fogDensity"); CameraPos = Loc("cameraPosition"); Time = Loc("time");
        GroundAmbient = Loc("groundAmbientColor"); HorizonSun = Loc("horizonSunColor"); SkyZenith = Loc("skyZenithColor");
        SkyBelow = Loc("skyGroundColor"); Exposure = Loc("exposure");
        PointCount = Loc("pointLightCount"); PointPosition = Loc("pointLightPosition"); PointColor = Loc("pointLightColor"); PointRange = Loc("pointLightRange");
        ShadowMap = Loc("shadowMap"); ShadowMatrix = Loc("shadowMatrix"); ShadowParams = Loc("shadowParams");
        ShadowRects = Loc("shadowRects"); ShadowRectCount = Loc("shadowRectCount"); ShadowEye = Loc("shadowEye");
    }

    /// <summary>
    /// Looks a name up once and remembers the answer, including -1 for a missing uniform or an
    /// invalid program.
    /// </summary>
    public int Loc(string name)
    {
        if (_locations.TryGetValue(name, out int l)) return l;
        l = Valid ? Raylib.GetShaderLocation(Shader, name) : -1;
        _locations[name] = l;
        return l;
    }

    public void Dispose()
    {
        // An invalid program may hold raylib's shared default shader, which must not be unloaded
        // here.
        if (Gl.ContextAlive && Valid) Raylib.UnloadShader(Shader);
        Shader.Id = 0;
    }
}
