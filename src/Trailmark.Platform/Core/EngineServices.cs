using Raylib_cs;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Device;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Core;

/// <summary>
/// The services an engine is made with: one typed set, chosen once by whoever makes the engine. There are two
/// variants, <see cref="Headless"/> (tests, benchmarks, --headless runs) and <see cref="Desktop"/> (a window,
/// the audio device, quality applied to the window). A caller that needs one piece changed (a recording quality
/// backend, a GPU window as the renderer of a test) takes a variant and replaces that piece with <c>with</c>.
/// Every service must be given: the engine refuses to start with one missing, so nothing is made up later.
/// </summary>
public sealed record EngineServices
{
    /// <summary>Overrides the store page URL (http or https).</summary>
    public const string StoreUrlVariable = "TRAILMARK_STORE_URL";

    /// <summary>"0", "off", "false" or "no" turns interstitial adverts off.</summary>
    public const string InterstitialsVariable = "TRAILMARK_INTERSTITIALS";

    /// <summary>Language, clock, data folder, URLs, quitting and sharing.</summary>
    public required DeviceServices Device { get; init; }

    /// <summary>What draws the frames: the window, or the headless renderer that draws nothing.</summary>
    public required IRenderer Renderer { get; init; }

    public required AudioService Audio { get; init; }

    public required QualitySettings Quality { get; init; }

    /// <summary>Makes the advertising service for the engine once it exists (the service shows its overlays in the
    /// engine's scenes and counts the engine's real time).</summary>
    public required Func<Engine, IAdsService> Ads { get; init; }

    /// <summary>The window of a desktop engine: the interface is drawn into it and its size is the screen the
    /// interface lays itself out for. Null headless, where the chosen resolution is that screen.</summary>
    public RaylibWindow? Window { get; init; }

    /// <summary>
    /// No window and no sound: the headless renderer, silent audio (the sources keep their state just the same),
    /// quality settings that are recorded, URLs recorded but not opened. <paramref name="language"/> null takes the
    /// system language; tests pass a fixed one.
    /// </summary>
    public static EngineServices Headless(string dataDir, string? language = "en", bool development = false) => new()
    {
        Device = MakeDevice(dataDir, language, development, launchUrls: false),
        Renderer = new HeadlessRenderer(),
        Audio = new AudioService(new SilentAudioBackend()),
        Quality = new QualitySettings(new HeadlessQualityBackend()),
        Ads = MakeAds,
    };

    /// <summary>
    /// The window: sound through the audio device when one opens (silence otherwise), quality applied to the
    /// window, URLs opened in the browser and sharing through the clipboard. The clips are synthesised here, at
    /// start-up, rather than on the first sound.
    /// </summary>
    public static EngineServices Desktop(string dataDir, RaylibWindow window, string? language = null, bool development = false)
    {
        ArgumentNullException.ThrowIfNull(window);
        DeviceServices device = MakeDevice(dataDir, language, development, launchUrls: true);
        device.ClipboardWriter = text => Raylib.SetClipboardText(text);
        return new EngineServices
        {
            Device = device,
            Renderer = window,
            Audio = AudioService.Open(useDevice: true),
            Quality = new QualitySettings(new RaylibQualityBackend(window.Options.MsaaSamples > 0, window)),
            Ads = MakeAds,
            Window = window,
        };
    }

    /// <summary>Throws when a service is missing, naming it.</summary>
    internal void Check()
    {
        Require(Device, nameof(Device));
        Require(Renderer, nameof(Renderer));
        Require(Audio, nameof(Audio));
        Require(Quality, nameof(Quality));
        Require(Ads, nameof(Ads));
    }

    private static void Require(object? service, string name)
    {
        if (service is null)
            throw new ArgumentException($"The engine cannot start: its {name} service was not given.");
    }

    private static DeviceServices MakeDevice(string dataDir, string? language, bool development, bool launchUrls)
    {
        var device = new DeviceServices(dataDir, language, development) { LaunchUrls = launchUrls };
        string? store = Environment.GetEnvironmentVariable(StoreUrlVariable);
        if (!string.IsNullOrWhiteSpace(store)) device.StorePageUrl = store.Trim();
        return device;
    }

    private static IAdsService MakeAds(Engine engine)
    {
        string? interstitials = Environment.GetEnvironmentVariable(InterstitialsVariable)?.Trim().ToLowerInvariant();
        return new DesktopAds(engine, new DesktopAdsOptions
        {
            InterstitialsEnabled = interstitials is not ("0" or "off" or "false" or "no"),
        });
    }
}
