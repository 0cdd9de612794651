/*
 * Shows a rewarded video when one is ready and otherwise only starts loading one, so a later call
 * is needed to show it; the reward callback counts and logs without changing the stored coins.
 */
using Trailmark.Game.state;
using Trailmark.Platform;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.menus;

/// <summary>The developers' panel for trying the rewarded video: its video pays nothing.</summary>
public sealed class RewardedGosterTest : Component
{
    /// <summary>The watch-a-video panel.</summary>
    public GameObject? Shop;
    public CoinDisplay? tMoney;

    /// <summary>Rewards seen, for the developer's readout.</summary>
    public int Rewards { get; private set; }

    private IAdsService Ads => Engine.Ads;

    public override void OnCreate()
    {
        // A display set beforehand is kept; otherwise the search also takes one on an inactive
        // object.
        tMoney ??= Scene.FindObjectOfType<CoinDisplay>(includeInactive: true);
        tMoney?.Refresh();
    }

    public void showRewardVideo()
    {
        if (Ads.IsRewardedReady) Ads.ShowRewarded(RewardedReklamGosterildi);
        else Ads.LoadRewarded();
    }

    public void RewardedReklamGosterildi(AdReward reward)
    {
        Rewards++;
        Log.Info($"RewardedGosterTest: rewarded, coins stay at {Prefs.GetInt(Keys.Coins)}");
    }

    public void watchButton()
    {
        // Requests a video ahead of showRewardVideo, which shows one only if it is already loaded.
        if (!Ads.IsRewardedReady) Ads.LoadRewarded();
        Shop?.SetActive(true);
    }
}
