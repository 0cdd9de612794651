using System.Numerics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.terrain;

/// <summary>
/// One stamp of a brush into a splat map, as <see cref="WheelTracks"/> and <see cref="DrawWithMouse"/> both do it: the
/// map is copied into a pooled temporary texture and drawn back through the brush, which reads the old values as
/// its source, so every stamp sees all the stamps before it.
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
        graphics.CopyTexture(splatmap, temp);
        graphics.Blit(temp, splatmap, brush);
        graphics.ReleaseTemporary(temp);
    }
}
