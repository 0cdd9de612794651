using Trailmark.Platform.Core;

namespace Trailmark.Platform.Ads;

/// <summary>Settings of the desktop stand-in.</summary>
public sealed record DesktopAdsOptions
{
    /// <summary>Real seconds a load takes before the video is ready.</summary>
    public float LoadSeconds { get; init; } = 1f;

    /// <summary>Real seconds a rewarded video runs; it pays only when this has run out.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>When false, interstitials are skipped (the service answers at once, as when none is loaded).</summary>
    public bool InterstitialsEnabled { get; init; } = true;

    /// <summary>Real seconds an interstitial stays up unless the player goes on sooner.</summary>
    public float InterstitialSeconds { get; init; } = 4f;

    public AdReward Reward { get; init; } = new("coins", 1);

    /// <summary>The overlays' words (the game passes its localised ones).</summary>
    public AdTexts Texts { get; init; } = new();
}

/// <summary>
/// The desktop stand-in for an advertising service. A rewarded video is a countdown overlay that pays when it
/// reaches zero; closing it early, leaving the scene or losing the overlay pays nothing. An interstitial is a card
/// (a driving tip, say) that goes on any key, click or pad button, or after four seconds. Both count real time,
/// so they run while the game is paused.
/// </summary>
public sealed class DesktopAds : IAdsService
{
    private readonly Engine _engine;
    private double _readyAt = double.NaN;
    private AdOverlay? _interstitial;

    public DesktopAds(Engine engine, DesktopAdsOptions? options = null)
    {
        _engine = engine;
        Options = options ?? new DesktopAdsOptions();
        engine.SceneLoaded += OnSceneLoaded;
    }

    public DesktopAdsOptions Options { get; set; }

    /// <summary>When set, asked for the overlay's words each time one opens (so they follow the language).</summary>
    public Func<AdTexts>? TextSource { get; set; }

    private AdTexts Texts => TextSource?.Invoke() ?? Options.Texts;

    /// <summary>The player's own switch (the game's settings): asked at every interstitial; off skips it, as the
    /// options' switch does. Either one being off is enough.</summary>
    public Func<bool>? InterstitialsSwitch { get; set; }

    /// <summary>Whether an interstitial asked for now would be shown.</summary>
    public bool InterstitialsAllowed => Options.InterstitialsEnabled && (InterstitialsSwitch?.Invoke() ?? true);

    public int InitializeCalls { get; private set; }
    public int RewardedShown { get; private set; }
    public int RewardedPaid { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int InterstitialsSkipped { get; private set; }

    public void Initialize(Action? onComplete)
    {
        InitializeCalls++;
        onComplete?.Invoke();
    }

    private double Now => _engine.Clock.UnscaledTimeExact;

    public bool IsLoading => !double.IsNaN(_readyAt) && Now < _readyAt;

    public bool IsRewardedReady => !double.IsNaN(_readyAt) && Now >= _readyAt && Overlay == null;

    public void LoadRewarded()
    {
        if (!double.IsNaN(_readyAt)) return; // already loading or loaded
        _readyAt = Now + Options.LoadSeconds;
    }

    /// <summary>The overlay now showing, if any.</summary>
    public AdOverlay? Overlay => _engine.Scenes.Active?.FindObjectOfType<AdOverlay>() is { IsDestroyed: false, IsClosed: false } o ? o : null;

    public void ShowRewarded(Action<AdReward> onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        if (!IsRewardedReady)
        {
            Log.Info("no rewarded video is loaded; nothing was shown");
            return;
        }
        Scene? scene = _engine.Scenes.Active;
        if (scene == null) return;
        _readyAt = double.NaN; // a shown video is used up: the game loads the next one
        RewardedShown++;
        AdOverlay.Open(scene, AdKind.Rewarded, Options.RewardedSeconds, () =>
        {
            RewardedPaid++;
            onReward(Options.Reward);
        }, Texts);
    }

    public void ShowInterstitial()
    {
        Scene? scene = _engine.Scenes.Active;
        if (!InterstitialsAllowed || scene == null || Overlay != null)
        {
            InterstitialsSkipped++;
            return;
        }
        InterstitialsShown++;
        _interstitial = AdOverlay.Open(scene, AdKind.Interstitial, Options.InterstitialSeconds, null, Texts);
    }

    // An interstitial is often asked for just before a scene load: it stays up over the next scene, the same card
    // with the time it has left, until the player goes on or the time is up. A rewarded video is not carried over;
    // leaving its scene pays nothing.
    private void OnSceneLoaded(Scene scene)
    {
        if (_interstitial == null) return;
        AdOverlay old = _interstitial;
        _interstitial = null;
        if (old.IsClosed || old.Scene == scene || old.Remaining <= 0f) return;
        _interstitial = AdOverlay.Open(scene, AdKind.Interstitial, old.Duration, null, old.Texts, old.Elapsed);
    }
}
