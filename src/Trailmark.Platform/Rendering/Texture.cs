using System.Numerics;

namespace Trailmark.Platform.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Texel formats of render textures: 8 bits per channel, or 32-bit float per channel.</summary>
public enum RenderTextureFormat { ARGB32, ARGBFloat, RFloat }

/// <summary>Something a material can sample. GPU storage is made by the raylib renderer on first use.</summary>
public abstract class Texture
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} × {height}.");
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Trilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>The renderer's handle; null until drawn (and always null in headless runs).</summary>
    internal IDisposable? Gpu { get; set; }

    /// <summary>Frees the GPU copy now (the data, if any, stays and uploads again when next used).</summary>
    public virtual void Release()
    {
        Gpu?.Dispose();
        Gpu = null;
    }
}

/// <summary>A texture with its texels in memory (RGBA, 8 bits a channel), as the procedural generators make them.</summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, bool mipmaps = true) : base(width, height)
    {
        _pixels = new byte[width * height * 4];
        Mipmaps = mipmaps;
    }

    public bool Mipmaps { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the GPU copy refreshes when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The texels, row by row from the bottom (v = 0), four bytes each (R, G, B, A).</summary>
    public byte[] Pixels => _pixels;

    public void SetPixel(int x, int y, Vector4 c)
    {
        int i = (y * Width + x) * 4;
        _pixels[i] = ToByte(c.X);
        _pixels[i + 1] = ToByte(c.Y);
        _pixels[i + 2] = ToByte(c.Z);
        _pixels[i + 3] = ToByte(c.W);
    }

    /// <summary>The texel at <paramref name="x"/>, <paramref name="y"/> (the minimap's picture is checked through it).</summary>
    public Vector4 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector4(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]) / 255f;
    }

    /// <summary>Marks the texels as changed so the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(Vector4 c, int size = 4)
    {
        var t = new Texture2D(size, size, mipmaps: false) { Name = "solid" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        return t;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture cameras and blits draw into: 8-bit or float texels, with or without a depth buffer.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base(width, height)
    {
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth is 0, 16, 24 or 32 bits.");
        DepthBits = depthBits;
        Format = format;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>True while the texture sits unused in the temporary pool.</summary>
    internal bool InPool { get; set; }

    internal long PooledAtFrame { get; set; }

    public override string ToString() => $"RenderTexture({Name}, {Width}×{Height}, {Format}, depth {DepthBits})";
}

/// <summary>A texture whose GPU storage belongs to the renderer (terrain splat maps); materials can hold it.</summary>
internal sealed class ExternalTexture : Texture
{
    public ExternalTexture(int width, int height) : base(width, height) { }
    public uint Id;
}
