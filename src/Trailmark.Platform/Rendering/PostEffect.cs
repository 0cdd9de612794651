namespace Trailmark.Platform.Rendering;

/// <summary>The effects drawn over the finished 3D picture of the screen, before the interface.</summary>
[Flags]
public enum PostEffect
{
    None = 0,
    /// <summary>Bright parts bleed light into their neighbourhood.</summary>
    Bloom = 1,
    /// <summary>Rays from the sun through the gaps between what stands in front of the sky.</summary>
    SunShafts = 2,
    /// <summary>A little contrast, warmer highlights, cooler shadows and saturation.</summary>
    ColorGrading = 4,
    /// <summary>Every effect.</summary>
    All = Bloom | SunShafts | ColorGrading,
}
