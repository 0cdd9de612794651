namespace Trailmark.Platform.Rendering;

/// <summary>
/// A rectangle of texels in a texture: columns <see cref="X"/> … X + Width − 1 and rows <see cref="Y"/> … Y + Height − 1,
/// rows counted from the bottom as render textures store them (row 0 holds v = 0).
/// </summary>
public readonly record struct TexelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The part of this rectangle inside a texture of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public TexelRect ClampTo(int width, int height)
    {
        long x0 = Math.Clamp(X, 0, width), y0 = Math.Clamp(Y, 0, height);
        long x1 = Math.Clamp((long)X + Width, 0, width), y1 = Math.Clamp((long)Y + Height, 0, height);
        return new TexelRect((int)x0, (int)y0, (int)Math.Max(0, x1 - x0), (int)Math.Max(0, y1 - y0));
    }

    /// <summary>This rectangle grown by <paramref name="texels"/> on every side.</summary>
    public TexelRect Inflate(int texels) => new(X - texels, Y - texels, Width + 2 * texels, Height + 2 * texels);
}
