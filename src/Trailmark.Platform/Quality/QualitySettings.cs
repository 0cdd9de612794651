using System.Collections.Immutable;
using System.Runtime;

namespace Trailmark.Platform.Quality;

/// <summary>One of the configured quality levels: what the renderer draws at that level. Without
/// <see cref="PostEffects"/> no post effect draws, whatever the settings switch on. <see cref="SoftShadows"/> filters the
/// shadow map with four comparisons a pixel (a wider, softer edge) instead of one.</summary>
public sealed record QualityLevel(
    string Name,
    float ShadowDistance,
    int ShadowMapSize,
    float DrawDistance,
    float FogStart,
    float FogEnd,
    float TerrainLodBias,
    int TerrainChunkStride,
    bool SoftParticles,
    int PixelLights,
    bool PostEffects = true,
    bool SoftShadows = false);

/// <summary>Whether the memory collector may run on its own.</summary>
public enum GarbageCollectorMode { Enabled, Disabled }

/// <summary>
/// Graphics quality and frame pacing: texture size limit, anti-aliasing, vertical sync, quality level, screen
/// resolution, target frame rate, render interval and the memory collector. The state is kept here and handed
/// to a backend (the window, or a recorder in headless runs); the renderer reads it from here.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The configured levels, lowest first. Each draws less far and with coarser shadows and terrain.</summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels = ImmutableArray.Create<QualityLevel>(
    [
        new("Low", ShadowDistance: 0f, ShadowMapSize: 0, DrawDistance: 250f, FogStart: 80f, FogEnd: 240f, TerrainLodBias: 2f, TerrainChunkStride: 4, SoftParticles: false, PixelLights: 0, PostEffects: false),
        new("Medium", ShadowDistance: 60f, ShadowMapSize: 1024, DrawDistance: 500f, FogStart: 180f, FogEnd: 480f, TerrainLodBias: 1f, TerrainChunkStride: 2, SoftParticles: false, PixelLights: 1),
        new("High", ShadowDistance: 120f, ShadowMapSize: 2048, DrawDistance: 900f, FogStart: 350f, FogEnd: 880f, TerrainLodBias: 0.5f, TerrainChunkStride: 1, SoftParticles: true, PixelLights: 4),
        new("Ultra", ShadowDistance: 200f, ShadowMapSize: 4096, DrawDistance: 1500f, FogStart: 600f, FogEnd: 1450f, TerrainLodBias: 0.25f, TerrainChunkStride: 1, SoftParticles: true, PixelLights: 8, SoftShadows: true),
    ]);

    private static readonly int[] AllowedSamples = [0, 2, 4, 8];

    private readonly IQualityBackend _backend;
    private int _antiAliasing;
    private int _vSyncCount;
    private int _targetFrameRate = -1;
    private int _renderInterval = 1;
    private GarbageCollectorMode _collectorMode = GarbageCollectorMode.Enabled;
    private GCLatencyMode? _latencyBeforeDisable;

    /// <param name="backend">Where the settings take effect: the window, or <see cref="HeadlessQualityBackend"/>.</param>
    public QualitySettings(IQualityBackend backend, IReadOnlyList<QualityLevel>? levels = null, int initialLevel = 2)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        Levels = levels is { Count: > 0 } ? levels : DefaultLevels;
        LevelIndex = Math.Clamp(initialLevel, 0, Levels.Count - 1);
        (ScreenWidth, ScreenHeight, FullScreen) = _backend.CurrentScreen;
    }

    public IQualityBackend Backend => _backend;

    /// <summary>The name <see cref="Changed"/> gives for a new resolution.</summary>
    public const string ResolutionChanged = "Resolution";

    /// <summary>Raised after any setting has changed, with the setting's name.</summary>
    public event Action<string>? Changed;

    /// <summary>
    /// Number of halvings of every texture's width and height (0 = full size). Any value is kept as given;
    /// negative values (the highest preset passes −1) draw at full size, like 0.
    /// </summary>
    public int TextureSizeLimit
    {
        get => _textureSizeLimit;
        set
        {
            _textureSizeLimit = value;
            Changed?.Invoke(nameof(TextureSizeLimit));
        }
    }

    private int _textureSizeLimit;

    /// <summary>The halvings the renderer applies: the limit, with negative values as 0.</summary>
    public int TextureHalvings => Math.Max(0, _textureSizeLimit);

    /// <summary>A texture side after the limit: halved <see cref="TextureHalvings"/> times, never below 1 pixel.</summary>
    public int LimitTextureSize(int size)
    {
        int halvings = Math.Min(TextureHalvings, 30);
        return Math.Max(1, size >> halvings);
    }

    /// <summary>Multisample anti-aliasing samples: 0, 2, 4 or 8. Other values are taken to the nearest of these.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            int v = AllowedSamples.MinBy(s => Math.Abs(s - value));
            _antiAliasing = v;
            _backend.ApplyAntiAliasing(v);
            Changed?.Invoke(nameof(AntiAliasing));
        }
    }

    /// <summary>0 = no vertical sync; 1 = every vertical blank; 2 = every second one (up to 4).</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            _vSyncCount = Math.Clamp(value, 0, 4);
            _backend.ApplyVSync(_vSyncCount);
            Changed?.Invoke(nameof(VSyncCount));
        }
    }

    public IReadOnlyList<QualityLevel> Levels { get; }
    public int LevelIndex { get; private set; }
    public QualityLevel Level => Levels[LevelIndex];

    /// <summary>
    /// Chooses a quality level (clamped to the configured ones). Without <paramref name="applyExpensiveChanges"/>,
    /// the anti-aliasing is left as it is instead of following the level (re-creating buffers is what is expensive).
    /// </summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        LevelIndex = Math.Clamp(index, 0, Levels.Count - 1);
        if (applyExpensiveChanges) AntiAliasing = LevelIndex >= 2 ? 4 : 0;
        Changed?.Invoke(nameof(LevelIndex));
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool FullScreen { get; private set; }

    /// <summary>Sets the screen size in pixels and full screen. Sizes below 1 are refused.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} × {height} pixels cannot be set.");
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
        _backend.ApplyResolution(width, height, fullScreen);
        Changed?.Invoke(ResolutionChanged);
    }

    /// <summary>The frame rate the loop aims at; −1 or 0 is the platform's default (no cap beyond vertical sync).</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value <= 0 ? -1 : value;
            _backend.ApplyTargetFrameRate(_targetFrameRate);
            Changed?.Invoke(nameof(TargetFrameRate));
        }
    }

    /// <summary>Render one frame in this many (1 = every frame); the game logic runs every frame regardless.</summary>
    public int RenderFrameInterval
    {
        get => _renderInterval;
        set
        {
            _renderInterval = Math.Max(1, value);
            Changed?.Invoke(nameof(RenderFrameInterval));
        }
    }

    /// <summary>Whether the frame numbered <paramref name="frame"/> is drawn under the render interval.</summary>
    public bool ShouldRender(long frame) => _renderInterval <= 1 || frame % _renderInterval == 0;

    /// <summary>
    /// The collector's mode. .NET's collector cannot be switched off, so Disabled asks for the sustained
    /// low-latency mode (no blocking full collections of its own); Enabled goes back to the mode there was before.
    /// </summary>
    public GarbageCollectorMode CollectorMode
    {
        get => _collectorMode;
        set
        {
            if (value == GarbageCollectorMode.Disabled && _collectorMode != GarbageCollectorMode.Disabled)
            {
                _latencyBeforeDisable = GCSettings.LatencyMode;
                TrySetLatency(GCLatencyMode.SustainedLowLatency);
            }
            else if (value == GarbageCollectorMode.Enabled && _collectorMode == GarbageCollectorMode.Disabled)
            {
                TrySetLatency(_latencyBeforeDisable ?? GCLatencyMode.Interactive);
                _latencyBeforeDisable = null;
            }
            _collectorMode = value;
            CollectorModeChanges++;
            Changed?.Invoke(nameof(CollectorMode));
        }
    }

    /// <summary>How often the mode was set (each set counts, also to the same mode).</summary>
    public int CollectorModeChanges { get; private set; }

    /// <summary>Explicit collections run through <see cref="Collect"/>.</summary>
    public int ForcedCollections { get; private set; }

    /// <summary>A full, blocking collection now.</summary>
    public void Collect()
    {
        ForcedCollections++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }

    private static void TrySetLatency(GCLatencyMode mode)
    {
        // The latency mode is process-wide; some hosts (server GC) refuse modes, which only costs smoothness.
        try { GCSettings.LatencyMode = mode; }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { Log.Debug($"collector latency {mode}: {e.Message}"); }
    }
}
