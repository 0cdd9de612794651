using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// Texture work outside the cameras (blit, copy, the temporary render-texture pool) and the global drawing
/// switches, for one engine (<see cref="Engine.Graphics"/>). Goes through the engine's renderer, so headless runs do the bookkeeping only.
/// </summary>
public sealed class Graphics : IDisposable
{
    private readonly Engine _engine;
    private readonly List<RenderTexture> _pool = new();
    private readonly HashSet<RenderTexture> _lent = new();

    internal Graphics(Engine engine) { _engine = engine; }

    /// <summary>Back faces are drawn and front faces culled while set (mirror renders turn the winding over).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Per-pixel lights beyond the sun; 0 leaves the sun and ambient only.</summary>
    public int PixelLightCount { get; set; } = 4;

    /// <summary>Halvings of every texture's size on upload (0 = full size).</summary>
    public int TextureLimit
    {
        get => _textureLimit;
        set => _textureLimit = Math.Clamp(value, 0, 4);
    }
    private int _textureLimit;

    /// <summary>Terrain level-of-detail bias: above 1 switches to coarser levels nearer the eye, below 1 further away.</summary>
    public float TerrainLodBias
    {
        get => _lodBias;
        set => _lodBias = float.IsFinite(value) && value > 0f ? value : 1f;
    }
    private float _lodBias = 1f;

    /// <summary>Nothing further than this is drawn (it caps every camera's far clip); infinite by default.</summary>
    public float DrawDistance
    {
        get => _drawDistance;
        set => _drawDistance = value > 0f ? value : float.PositiveInfinity;
    }
    private float _drawDistance = float.PositiveInfinity;

    /// <summary>How far from the eye the sun's shadows reach (the quality level's shadow distance); 0 draws no shadow map.</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsFinite(value) && value > 0f ? value : 0f;
    }
    private float _shadowDistance = 120f;

    /// <summary>The shadow map's side in texels (the quality level's size); 0 draws no shadow map.</summary>
    public int ShadowMapSize
    {
        get => _shadowMapSize;
        set => _shadowMapSize = Math.Clamp(value, 0, 8192);
    }
    private int _shadowMapSize = 2048;

    /// <summary>
    /// Four filtered comparisons a pixel, half a texel apart (an edge about three texels wide), instead of one (the
    /// hardware's 2 × 2 filter, about a texel): the quality level's choice. Under a software rasteriser the three more
    /// reads cost about a millisecond of a 1280 × 720 frame, most of it on the ground.
    /// </summary>
    public bool SoftShadows { get; set; }

    /// <summary>
    /// Whether the quality level draws the sun's shadow map; without one, vehicles cast a soft blob on the ground
    /// (<see cref="ShadowBlob"/>) instead.
    /// </summary>
    public bool ShadowMapped => _shadowDistance > 0f && _shadowMapSize > 0;

    /// <summary>The post effects the player's settings switch on (none until something switches one on).</summary>
    public PostEffect PostEffectsChosen { get; set; }

    /// <summary>Whether the quality level lets post effects draw at all (the lowest level does not).</summary>
    public bool PostEffectsAllowed { get; set; } = true;

    /// <summary>The post effects that draw: those chosen, where the quality level allows them.</summary>
    public PostEffect ActivePostEffects => PostEffectsAllowed ? PostEffectsChosen : PostEffect.None;

    /// <summary>Switches one post effect on or off, leaving the others.</summary>
    public void SetPostEffect(PostEffect effect, bool on) =>
        PostEffectsChosen = on ? PostEffectsChosen | effect : PostEffectsChosen & ~effect;

    public int BlitCount { get; private set; }
    public int CopyCount { get; private set; }

    public void Blit(Texture? source, RenderTexture? target, Material? material = null)
    {
        BlitCount++;
        _engine.Renderer.Blit(source, target, material);
    }

    public void CopyTexture(Texture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (source.Width != target.Width || source.Height != target.Height)
            throw new ArgumentException($"Copying needs equal sizes: {source.Width}×{source.Height} into {target.Width}×{target.Height}.");
        CopyCount++;
        _engine.Renderer.CopyTexture(source, target);
    }

    /// <summary>
    /// Draws <paramref name="source"/> through <paramref name="material"/> into <paramref name="target"/>, writing only the
    /// texels of <paramref name="region"/>: each of them comes out exactly as a whole blit makes it, the rest of the
    /// target keeps what it held. For a material that reads <paramref name="source"/> only near the texel it writes.
    /// </summary>
    public void Blit(Texture? source, RenderTexture target, Material? material, TexelRect region)
    {
        ArgumentNullException.ThrowIfNull(target);
        BlitCount++;
        _engine.Renderer.Blit(source, target, material, region);
    }

    /// <summary>Copies only the texels of <paramref name="region"/> of <paramref name="source"/> into <paramref name="target"/>.</summary>
    public void CopyTexture(Texture source, RenderTexture target, TexelRect region)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (source.Width != target.Width || source.Height != target.Height)
            throw new ArgumentException($"Copying needs equal sizes: {source.Width}×{source.Height} into {target.Width}×{target.Height}.");
        CopyCount++;
        _engine.Renderer.CopyTexture(source, target, region);
    }

    public void DrawTexture(Texture texture, System.Numerics.Vector4 screenRect, bool alphaBlend = true) =>
        _engine.Renderer.DrawTexture(texture, screenRect, alphaBlend);

    /// <summary>A render texture of this size and format from the pool (made when none is free).</summary>
    public RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            RenderTexture rt = _pool[i];
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits && rt.Format == format)
            {
                _pool.RemoveAt(i);
                rt.InPool = false;
                _lent.Add(rt);
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depthBits, format) { Name = "temporary" };
        _lent.Add(made);
        return made;
    }

    /// <summary>Gives a temporary texture back. Releasing one twice, or one that did not come from the pool, is an error.</summary>
    public void ReleaseTemporary(RenderTexture rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (!_lent.Remove(rt))
            throw new InvalidOperationException(rt.InPool ? "This temporary texture has already been released." : "This texture did not come from the temporary pool.");
        rt.InPool = true;
        rt.PooledAtFrame = _engine.Clock.FrameCount;
        _pool.Add(rt);
    }

    /// <summary>Frees pooled textures nobody has asked for in <paramref name="frames"/> frames.</summary>
    public void TrimPool(int frames = 120)
    {
        long now = _engine.Clock.FrameCount;
        for (int i = _pool.Count - 1; i >= 0; i--)
        {
            if (now - _pool[i].PooledAtFrame >= frames)
            {
                _pool[i].Release();
                _pool.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (RenderTexture rt in _pool) rt.Release();
        _pool.Clear();
    }
}
