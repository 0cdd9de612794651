namespace Trailmark.Platform.Rendering;

/// <summary>
/// What the picture has beyond the plain scene: shadows, the post effects, scenery, the mud layer on vehicles. Unlike
/// <see cref="RenderOptions"/> these change the picture. Each is allowed by default; the quality level and the player's
/// settings then decide whether it draws. A measurement switches one off to learn its share of the frame.
/// </summary>
public sealed class RenderFeatures
{
    /// <summary>The sun's shadow map (or the blob under each vehicle where the quality level has no shadow map).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Bloom, sun shafts and colour grading, each where the settings switch it on.</summary>
    public bool PostEffects { get; set; } = true;

    /// <summary>Meshes on the <see cref="Core.Layers.Scenery"/> layer: trees, bushes and grass tufts.</summary>
    public bool Scenery { get; set; } = true;

    /// <summary>The mud layer drawn on vehicles' paint.</summary>
    public bool Dirt { get; set; } = true;
}
