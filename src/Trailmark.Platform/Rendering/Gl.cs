/*
 * Wraps raw OpenGL function pointers in typed static methods for the mesh, texture and frame
 * buffer code. The wrappers run Load before they touch a pointer: the first call that needs one
 * resolves the whole table, and later calls pay only for a flag test. Apart from the pointers and
 * the upload counters, the state lives in the GL context itself, so many methods act on whatever
 * buffer, texture or frame buffer was bound last and the caller has to bind first. Deletes skip id
 * 0, and owners ask ContextAlive before freeing, because their Dispose may run after the window
 * has closed.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// The few OpenGL calls the 3D renderer makes itself, taken from the loader table inside the raylib library
/// (rlgl draws 16-bit indices only and hides buffer sub-updates). Valid once a window has been opened.
/// </summary>
internal static unsafe class Gl
{
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint Float = 0x1406;
    public const uint UnsignedByte = 0x1401;
    public const uint ArrayBuffer = 0x8892;
    public const uint ElementArrayBuffer = 0x8893;
    public const uint StaticDraw = 0x88E4;
    public const uint DynamicDraw = 0x88E8;
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    public const uint Texture2D = 0x0DE1;
    public const uint Rgba = 0x1908;
    public const uint Red = 0x1903;
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Nearest = 0x2600;
    public const uint Renderbuffer = 0x8D41;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint MaxSamples = 0x8D57;
    public const uint DepthComponent = 0x1902;
    public const uint TextureMinFilter = 0x2801;
    public const uint TextureMagFilter = 0x2800;
    public const uint TextureWrapS = 0x2802;
    public const uint TextureWrapT = 0x2803;
    public const uint TextureCompareMode = 0x884C;
    public const uint TextureCompareFunc = 0x884D;
    /// <summary>
    /// These four are signed because they are passed as values to glTexParameteri, which takes an
    /// int. Nearest is unsigned because it also serves as a blit filter, so NewTexture casts it.
    /// </summary>
    public const int Linear = 0x2601;
    public const int ClampToEdge = 0x812F;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const uint PolygonOffsetFill = 0x8037;
    /// <summary>
    /// The first of a run of consecutive values: unit n is Texture0 + n, so unit 3 is 0x84C3.
    /// ActiveTexture does this sum.
    /// </summary>
    public const uint Texture0 = 0x84C0;
    public const uint None = 0;

    /// <summary>
    /// Set only once every pointer below has been filled. ContextAlive also reads it: if it is
    /// false, nothing was ever made through this class, so there is nothing to free.
    /// </summary>
    private static bool _loaded;
    /// <summary>
    /// Each signature has to match the C prototype by hand, as the compiler cannot check it against
    /// the library: enums and object ids are uint, counts and sizes int, buffer offsets and byte
    /// lengths nint. A wrong width or order would pass garbage to the driver.
    /// </summary>
    private static delegate* unmanaged<uint, uint, uint, int, uint, void*, void> _drawRangeElements;
    private static delegate* unmanaged<int, uint*, void> _genBuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private static delegate* unmanaged<int, uint*, void> _genVertexArrays;
    private static delegate* unmanaged<int, uint*, void> _deleteVertexArrays;
    private static delegate* unmanaged<uint, void> _bindVertexArray;
    private static delegate* unmanaged<uint, uint, void> _bindBuffer;
    private static delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private static delegate* unmanaged<uint, nint, nint, void*, void> _bufferSubData;
    /// <summary>
    /// The fourth argument is a GLboolean, which is one byte wide; hence byte here and the
    /// conversion from bool in VertexAttribPointer.
    /// </summary>
    private static delegate* unmanaged<uint, int, uint, byte, int, void*, void> _vertexAttribPointer;
    private static delegate* unmanaged<uint, void> _enableVertexAttribArray;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<void> _finish, _flush;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged<int, uint*, void> _genFramebuffers, _deleteFramebuffers, _genRenderbuffers, _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, uint*, void> _genTextures, _deleteTextures;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<uint, uint, uint, uint, int, void> _framebufferTexture2D;
    private static delegate* unmanaged<uint, void> _drawBuffer, _readBuffer, _enable, _disable, _activeTexture;
    private static delegate* unmanaged<float, float, void> _polygonOffset;

    // Counters for tests and benchmarks: bytes sent to buffers and textures, and draw calls. They count the one
    // GL context of the process; only the renderer adds to them.
    public static long BufferBytesUploaded { get; internal set; }
    /// <summary>
    /// Raised by TexSubImage2D and also directly by GpuCache, which uploads whole textures through
    /// rlgl; that is why the setters are internal. NewTexture adds nothing, since it sends no
    /// texels.
    /// </summary>
    public static long TextureBytesUploaded { get; internal set; }
    /// <summary>
    /// Only DrawRangeElements raises this, so draws issued through raylib or rlgl are not in it.
    /// </summary>
    public static long DrawCalls { get; internal set; }
    /// <summary>
    /// Counts calls that carry data. A BufferData call with null data only reserves storage and is
    /// left out.
    /// </summary>
    public static long BufferUploads { get; internal set; }
    public static long TextureUploads { get; internal set; }
    /// <summary>Bytes of vertex and index buffers the renderer's meshes hold on the GPU now (made less freed).</summary>
    public static long MeshBytesAlive { get; internal set; }

    /// <summary>
    /// Fills the whole pointer table in one go, so a missing function shows up at the first GL call
    /// rather than in the middle of some later frame.
    /// </summary>
    private static void Load()
    {
        if (_loaded) return;
        // Naming the binding's assembly makes the search follow the same rules as its own imports,
        // so this finds the library instance that opened the window. Another copy would have a
        // loader table nobody had filled.
        nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint P(string name)
        {
            // The export is a variable that holds the function's address, not the function.
            // GetExport therefore returns the address of that variable and the next line reads the
            // pointer out of it.
            nint slot = NativeLibrary.GetExport(lib, "glad_" + name);
            nint fn = *(nint*)slot;
            // The slot stays zero until the library's loader has run for a context, or if the
            // driver lacks the function. Calling through zero would bring down the process, so
            // this turns it into an exception that names the function.
            if (fn == 0) throw new InvalidOperationException($"OpenGL function {name} is not loaded (is a window open?).");
            return fn;
        }
        _drawRangeElements = (delegate* unmanaged<uint, uint, uint, int, uint, void*, void>)P("glDrawRangeElements");
        _genBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
        _genVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glGenVertexArrays");
        _deleteVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glDeleteVertexArrays");
        _bindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        _bindBuffer = (delegate* unmanaged<uint, uint, void>)P("glBindBuffer");
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)P("glBufferData");
        _bufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)P("glBufferSubData");
        _vertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)P("glVertexAttribPointer");
        _enableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
        _clear = (delegate* unmanaged<uint, void>)P("glClear");
        _finish = (delegate* unmanaged<void>)P("glFinish");
        _flush = (delegate* unmanaged<void>)P("glFlush");
        _texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("glTexSubImage2D");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)P("glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)P("glBlitFramebuffer");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)P("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)P("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)P("glCheckFramebufferStatus");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)P("glGetIntegerv");
        _genTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)P("glBindTexture");
        _texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("glTexImage2D");
        _texParameteri = (delegate* unmanaged<uint, uint, int, void>)P("glTexParameteri");
        _framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)P("glFramebufferTexture2D");
        _drawBuffer = (delegate* unmanaged<uint, void>)P("glDrawBuffer");
        _readBuffer = (delegate* unmanaged<uint, void>)P("glReadBuffer");
        _enable = (delegate* unmanaged<uint, void>)P("glEnable");
        _disable = (delegate* unmanaged<uint, void>)P("glDisable");
        _activeTexture = (delegate* unmanaged<uint, void>)P("glActiveTexture");
        _polygonOffset = (delegate* unmanaged<float, float, void>)P("glPolygonOffset");
        // Last on purpose: if any lookup above throws, the flag stays false and the next call
        // tries the whole table again, for instance after a window has been opened.
        _loaded = true;
    }

    /// <summary>
    /// GL writes the new name through the pointer. The local lives on the stack, so its address can
    /// be taken without pinning; the other Gen methods do the same.
    /// </summary>
    public static uint GenBuffer() { Load(); uint id; _genBuffers(1, &id); return id; }
    /// <summary>
    /// Zero means "never made", and the test comes before Load so that releasing such an object
    /// works even with no window open.
    /// </summary>
    public static void DeleteBuffer(uint id) { if (id == 0) return; Load(); _deleteBuffers(1, &id); }
    public static uint GenVertexArray() { Load(); uint id; _genVertexArrays(1, &id); return id; }
    public static void DeleteVertexArray(uint id) { if (id == 0) return; Load(); _deleteVertexArrays(1, &id); }
    public static void BindVertexArray(uint id) { Load(); _bindVertexArray(id); }
    public static void BindBuffer(uint target, uint id) { Load(); _bindBuffer(target, id); }

    /// <summary>
    /// Gives the bound buffer new storage and drops what it held. With null data the storage is
    /// reserved but its contents are undefined until BufferSubData writes them.
    /// </summary>
    public static void BufferData(uint target, long bytes, void* data, uint usage)
    {
        Load();
        _bufferData(target, (nint)bytes, data, usage);
        if (data != null) { BufferBytesUploaded += bytes; BufferUploads++; }
    }

    /// <summary>
    /// Writes into storage that already exists, so BufferData must have reserved at least offset +
    /// bytes for the bound buffer.
    /// </summary>
    public static void BufferSubData(uint target, long offset, long bytes, void* data)
    {
        Load();
        _bufferSubData(target, (nint)offset, (nint)bytes, data);
        BufferBytesUploaded += bytes;
        BufferUploads++;
    }

    /// <summary>
    /// Describes one attribute and switches it on. GL records the description, together with the
    /// buffer bound to ArrayBuffer at this moment, in the bound vertex array, so both must be bound
    /// before the call. With normalized set, unsigned bytes 0..255 reach the shader as 0..1.
    /// </summary>
    public static void VertexAttribPointer(uint index, int size, uint type, bool normalized, int stride, int offset)
    {
        Load();
        // The pointer parameter is really a byte offset into the bound buffer, hence the cast of a
        // plain number.
        _vertexAttribPointer(index, size, type, normalized ? (byte)1 : (byte)0, stride, (void*)offset);
        _enableVertexAttribArray(index);
    }

    /// <summary>Draws with the vertex range given, so the driver need not scan the indices to find it.</summary>
    public static void DrawRangeElements(uint maxVertex, int count, long byteOffset)
    {
        Load();
        // The range is inclusive, so maxVertex is the last usable index and not the count: a mesh
        // of 4 vertices passes 3. Indices are 32-bit and come from the index buffer of the bound
        // vertex array, starting byteOffset bytes in.
        _drawRangeElements(Triangles, 0, maxVertex, count, UnsignedInt, (void*)byteOffset);
        DrawCalls++;
    }

    public static void Clear(uint mask) { Load(); _clear(mask); }
    /// <summary>
    /// Blocks until the GPU has completed everything sent so far, unlike Flush.
    /// </summary>
    public static void Finish() { Load(); _finish(); }

    /// <summary>Hands what is queued to the GPU without waiting (a software rasteriser starts on it while we go on).</summary>
    public static void Flush() { Load(); _flush(); }

    /// <summary>
    /// Overwrites a rectangle in level 0 of the texture bound to the active unit. GL works out how
    /// much to read from w, h, format and type; bytes only feeds the counter, so the caller must
    /// keep the two in step.
    /// </summary>
    public static void TexSubImage2D(int x, int y, int w, int h, uint format, uint type, void* data, int bytes)
    {
        Load();
        _texSubImage2D(Texture2D, 0, x, y, w, h, format, type, data);
        TextureBytesUploaded += bytes;
        TextureUploads++;
    }

    /// <summary>
    /// Framebuffer as target sets both the reading and the drawing side; ReadFramebuffer and
    /// DrawFramebuffer set one each, which a blit between two frame buffers needs.
    /// </summary>
    public static void BindFramebuffer(uint target, uint id) { Load(); _bindFramebuffer(target, id); }

    /// <summary>
    /// Copies from the read frame buffer to the draw frame buffer with the same rectangle on both
    /// sides, so nothing is scaled. That also meets GL's rule that resolving a multisampled source
    /// needs equal sizes. A mask that includes depth requires the Nearest filter.
    /// </summary>
    public static void BlitFramebuffer(int w, int h, uint mask, uint filter)
    {
        Load();
        _blitFramebuffer(0, 0, w, h, 0, 0, w, h, mask, filter);
    }

    public static uint GenFramebuffer() { Load(); uint id; _genFramebuffers(1, &id); return id; }
    public static void DeleteFramebuffer(uint id) { if (id == 0) return; Load(); _deleteFramebuffers(1, &id); }
    public static uint GenRenderbuffer() { Load(); uint id; _genRenderbuffers(1, &id); return id; }
    public static void DeleteRenderbuffer(uint id) { if (id == 0) return; Load(); _deleteRenderbuffers(1, &id); }
    public static void BindRenderbuffer(uint id) { Load(); _bindRenderbuffer(Renderbuffer, id); }
    /// <summary>
    /// Sizes the renderbuffer bound by BindRenderbuffer, so that call has to come first.
    /// </summary>
    public static void RenderbufferStorageMultisample(int samples, uint format, int w, int h) { Load(); _renderbufferStorageMultisample(Renderbuffer, samples, format, w, h); }
    public static void FramebufferRenderbuffer(uint attachment, uint renderbuffer) { Load(); _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer); }
    /// <summary>
    /// Asks about the frame buffer bound for drawing, so call it after the attachments are made and
    /// before another one is bound.
    /// </summary>
    public static bool FramebufferIsComplete() { Load(); return _checkFramebufferStatus(Framebuffer) == FramebufferComplete; }
    /// <summary>
    /// Has room for a single int, so pass only names that yield one value, such as MaxSamples; GL
    /// would write a longer answer past the local.
    /// </summary>
    public static int GetInteger(uint name) { Load(); int v = 0; _getIntegerv(name, &v); return v; }

    public static void DeleteTexture(uint id) { if (id == 0) return; Load(); _deleteTextures(1, &id); }
    /// <summary>
    /// Acts on the unit last chosen with ActiveTexture; other units keep their textures.
    /// </summary>
    public static void BindTexture(uint id) { Load(); _bindTexture(Texture2D, id); }

    public static void TexParameter(uint name, int value) { Load(); _texParameteri(Texture2D, name, value); }

    /// <summary>A frame buffer without colour: nothing is drawn to or read from a colour buffer.</summary>
    public static void NoColourBuffers() { Load(); _drawBuffer(None); _readBuffer(None); }

    public static void Enable(uint cap) { Load(); _enable(cap); }
    public static void Disable(uint cap) { Load(); _disable(cap); }

    /// <summary>Makes texture unit <paramref name="unit"/> the one that binds act on.</summary>
    public static void ActiveTexture(int unit) { Load(); _activeTexture(Texture0 + (uint)unit); }
    /// <summary>
    /// Has an effect only while PolygonOffsetFill is enabled. The factor scales with the polygon's
    /// slope, and units counts smallest resolvable depth steps.
    /// </summary>
    public static void PolygonOffset(float factor, float units) { Load(); _polygonOffset(factor, units); }

    /// <summary>A texture of <paramref name="internalFormat"/> with no texels yet, filtered as asked and clamped at the edges.</summary>
    public static uint NewTexture(int w, int h, uint internalFormat, uint format, uint type, bool linear)
    {
        Load();
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture2D, id);
        // Null data reserves level 0 without filling it. The internal format is cast because the C
        // prototype takes it as a signed int.
        _texImage2D(Texture2D, 0, (int)internalFormat, w, h, 0, format, type, null);
        int filter = linear ? Linear : (int)Nearest;
        // The default minifying filter expects mipmaps. Only level 0 exists here, so without this
        // line the texture would count as incomplete and could not be sampled properly.
        _texParameteri(Texture2D, TextureMinFilter, filter);
        _texParameteri(Texture2D, TextureMagFilter, filter);
        _texParameteri(Texture2D, TextureWrapS, ClampToEdge);
        _texParameteri(Texture2D, TextureWrapT, ClampToEdge);
        // Leaves the active unit with no texture bound; whatever the caller had bound there is not
        // put back.
        _bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Attaches a texture to the bound frame buffer.</summary>
    public static void FramebufferTexture(uint attachment, uint texture) { Load(); _framebufferTexture2D(Framebuffer, attachment, Texture2D, texture, 0); }


    /// <summary>False once the window (and its context) is gone: late frees then do nothing.</summary>
    public static bool ContextAlive => _loaded && Raylib.IsWindowReady();
}
