using System.Numerics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.terrain;

/// <summary>
/// One stamp of a brush into a splat map, as <see cref="WheelTracks"/> and <see cref="DrawWithMouse"/> both do it: the
/// map is copied into a pooled temporary texture and drawn back through the brush, which reads the old values as
/// its source, so every stamp sees all the stamps before it. Both passes touch only the square of texels the brush's
/// disc can reach (and the copy one texel more, the neighbours a filtered read may weigh in): outside the disc the
/// brush adds nothing and gives back what it read, so the map comes out as if the whole of it had been redrawn.
/// </summary>
internal static class SplatStamp
{
    public const int MapSize = 1024;

    /// <summary>A fresh splat map: 1024 × 1024 float texels, no depth buffer, all zero.</summary>
    public static RenderTexture NewMap() => new(MapSize, MapSize, 0, RenderTextureFormat.ARGBFloat) { Name = "splat map" };

    public static void Stamp(Graphics graphics, RenderTexture splatmap, Material brush, Vector2 uv, float strength, float size)
    {
        brush.SetVector("_Coordinate", new Vector4(uv.X, uv.Y, 0f, 0f));
        brush.SetFloat("_Strength", strength);
        brush.SetFloat("_Size", size);
        RenderTexture temp = graphics.GetTemporary(splatmap.Width, splatmap.Height, 0, RenderTextureFormat.ARGBFloat);
        TexelRect square = Reach(uv, size, splatmap.Width, splatmap.Height);
        graphics.CopyTexture(splatmap, temp, square.Inflate(1));
        graphics.Blit(temp, splatmap, brush, square);
        graphics.ReleaseTemporary(temp);
    }

    /// <summary>
    /// The texels of a <paramref name="width"/> × <paramref name="height"/> map whose centres may lie inside the brush's
    /// disc of radius <paramref name="size"/> round <paramref name="uv"/> (the brush's own least radius when smaller),
    /// with a texel to spare on every side for rounding; the whole map when the stamp's numbers are not finite.
    /// </summary>
    public static TexelRect Reach(Vector2 uv, float size, int width, int height)
    {
        float r = MathF.Max(size, 1e-6f);
        if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y) || !float.IsFinite(r)) return new TexelRect(0, 0, width, height);
        // Texel i's centre is at (i + 0.5) / width: it can be inside the disc when (u − r)·width − 0.5 ≤ i ≤ (u + r)·width − 0.5.
        static int Low(float c, float r, int n) => (int)Math.Clamp(Math.Floor((c - r) * (double)n - 0.5) - 1, -1, n + 1);
        static int High(float c, float r, int n) => (int)Math.Clamp(Math.Ceiling((c + r) * (double)n - 0.5) + 1, -1, n + 1);
        int x0 = Low(uv.X, r, width), x1 = High(uv.X, r, width);
        int y0 = Low(uv.Y, r, height), y1 = High(uv.Y, r, height);
        return new TexelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1).ClampTo(width, height);
    }
}
