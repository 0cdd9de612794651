using Trailmark.Platform.Core;

namespace Trailmark.Platform.Ads;

/// <summary>
/// The advertising service's own watch-a-video controls, bound in the scenes: watch (show when ready, otherwise
/// load), show, and open the shop panel. Its reward hides the shop panel and pays <see cref="RewardCoins"/>
/// through <see cref="PayCoins"/>, which the scene wires to its coin display (stored at once).
/// </summary>
public sealed class AdsWatchControl : Component
{
    public const int DefaultRewardCoins = 100;

    /// <summary>The service's shop panel (the watch-a-video offer).</summary>
    public GameObject? shopPanel;

    public int RewardCoins = DefaultRewardCoins;

    /// <summary>Adds coins to the player's total; the coin display of the scene.</summary>
    public Action<int>? PayCoins;

    private IAdsService Ads => Engine.Ads;

    /// <summary>Shows the video when one is ready, otherwise asks for one.</summary>
    public void WatchVideo()
    {
        if (Ads.IsRewardedReady) Ads.ShowRewarded(Rewarded);
        else Ads.LoadRewarded();
    }

    /// <summary>Shows the video with the same reward (nothing happens when none is ready).</summary>
    public void ShowVideo() => Ads.ShowRewarded(Rewarded);

    /// <summary>Asks for a video when none is ready and shows the shop panel.</summary>
    public void OpenShop()
    {
        if (!Ads.IsRewardedReady) Ads.LoadRewarded();
        shopPanel?.SetActive(true);
    }

    private void Rewarded(AdReward reward)
    {
        if (IsDestroyed) return; // the control went with its scene while the video ran
        shopPanel?.SetActive(false);
        if (PayCoins == null) Log.Warn("AdsWatchControl: no coin display is wired; the reward could not be paid");
        else PayCoins(RewardCoins);
    }
}
