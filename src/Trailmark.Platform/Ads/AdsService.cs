namespace Trailmark.Platform.Ads;

/// <summary>What a rewarded video pays; the game never reads it, the service fills it.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>An advertising service: interstitials and rewarded videos.</summary>
public interface IAdsService
{
    /// <summary>Starts the service; <paramref name="onComplete"/> runs once it is ready (the game ignores it).</summary>
    void Initialize(Action? onComplete);

    /// <summary>True only when a rewarded video can start at once.</summary>
    bool IsRewardedReady { get; }

    /// <summary>Starts fetching a rewarded video; the game asks again later.</summary>
    void LoadRewarded();

    /// <summary>Shows the loaded video. <paramref name="onReward"/> runs only when it was watched to the end.</summary>
    void ShowRewarded(Action<AdReward> onReward);

    /// <summary>Fire and forget; skipped when none can be shown.</summary>
    void ShowInterstitial();
}
