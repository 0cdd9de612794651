using System.Numerics;

namespace Trailmark.Platform.UI;

/// <summary>A picture in straight-alpha RGBA pixels, made by code (see <see cref="Sprites"/>), with the border
/// widths that stay unstretched when it is drawn nine-sliced.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels, Vector4 border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes, got {pixels.Length}.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows top to bottom, four bytes a pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>Left, top, right, bottom border in pixels for nine-slicing.</summary>
    public Vector4 Border { get; }

    public float Aspect => Width / (float)Height;

    /// <summary>The pixel at <paramref name="x"/>, <paramref name="y"/> (the minimap's arrow is checked through it).</summary>
    public Vector4 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255f;
    }

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType { Simple, Sliced, Filled }

/// <summary>Direction a filled image grows in as its fill amount rises.</summary>
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour when it has none) drawn in the object's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;

    /// <summary>Canvas units per sprite border pixel when sliced (corner radius = border × this).</summary>
    public float SliceScale = 1f;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>0..1, for <see cref="ImageType.Filled"/>: how much of the picture shows.</summary>
    public float FillAmount = 1f;

    /// <summary>Keeps the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>Draws a soft shadow under the image (raised panels and buttons).</summary>
    public bool DropShadow;

    /// <summary>Shows another sprite (the platform's "set sprite").</summary>
    public void SetSprite(Sprite? sprite) => Sprite = sprite;
}

/// <summary>Draws any texture the renderer knows (a render texture of a camera, say) in the object's rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>A texture object of the rendering package, or a <see cref="UI.Sprite"/>.</summary>
    public object? Texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect = new(0, 0, 1, 1);
}
