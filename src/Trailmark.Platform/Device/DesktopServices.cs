using Raylib_cs;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Device;

/// <summary>Sets up the desktop's audio, quality, advertising and clipboard services for an engine.</summary>
public static class DesktopServices
{
    /// <summary>Overrides the store page URL (http or https).</summary>
    public const string StoreUrlVariable = "TRAILMARK_STORE_URL";

    /// <summary>"0", "off" or "false" turns interstitial adverts off.</summary>
    public const string InterstitialsVariable = "TRAILMARK_INTERSTITIALS";

    /// <summary>
    /// With a window: sound through the audio device when one opens, quality applied to the window and the
    /// clipboard for sharing. Without one (headless): silent audio and recorded quality settings.
    /// </summary>
    public static void Install(Engine engine, RaylibWindow? window)
    {
        AudioService.Install(engine, useDevice: window != null);
        var quality = new QualitySettings(window != null ? new RaylibQualityBackend(window.Options.MsaaSamples > 0, window) : null);
        engine.SetService(quality);
        // The renderer's own switches follow the quality settings: texture halvings and per-pixel lights.
        void ToRenderer()
        {
            Graphics g = Graphics.Of(engine);
            g.TextureLimit = quality.TextureHalvings;
            g.PixelLightCount = quality.Level.PixelLights;
        }
        ToRenderer();
        quality.Changed += name => { if (name is nameof(QualitySettings.TextureSizeLimit) or nameof(QualitySettings.LevelIndex)) ToRenderer(); };
        if (window == null)
        {
            // Headless, the chosen resolution is the screen the interface lays itself out for (a window keeps its own).
            quality.Changed += name =>
            {
                if (name != "Resolution") return;
                UiScreen screen = UiScreen.Of(engine);
                screen.Width = quality.ScreenWidth;
                screen.Height = quality.ScreenHeight;
            };
        }

        string? interstitials = Environment.GetEnvironmentVariable(InterstitialsVariable)?.Trim().ToLowerInvariant();
        engine.SetService<IAdsService>(new DesktopAds(engine, new DesktopAdsOptions
        {
            InterstitialsEnabled = interstitials is not ("0" or "off" or "false" or "no"),
        }));

        string? store = Environment.GetEnvironmentVariable(StoreUrlVariable);
        if (!string.IsNullOrWhiteSpace(store)) engine.Device.StorePageUrl = store.Trim();

        if (window != null) engine.Device.ClipboardWriter = text => Raylib.SetClipboardText(text);
    }
}
