using System.Collections;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>
/// The controls of a course's finish and failure screens: continue to the next course, retry, exit to the
/// menu, extra time after a failure, the statistics screen, and the rewarded video that doubles the award.
/// </summary>
public sealed class Success : Component
{
    public const string MenuScene = "mainScene";

    public GameObject? Loading;
    public GameObject? WatchVideoButton;
    public bool doubleReward;

    /// <summary>The finish screen, while which the video is offered once one is ready.</summary>
    public GameObject? FinishMenu;

    private bool _paid;

    /// <summary>The statistics screen opened from the finish screen.</summary>
    public GameObject? StatisticsMenu;

    public override void OnCreate() => StartSequence(FirstActivation());

    private IEnumerator FirstActivation()
    {
        if (Engine.Ads.IsRewardedReady) WatchVideoButton?.SetActive(true);
        else Engine.Ads.LoadRewarded();
        doubleReward = false;
        yield return Wait.EndOfFrame;
    }

    public void Continue()
    {
        Clock.TimeScale = 1f;
        Loading?.SetActive(true);
        Prefs.SetInt(Keys.LevelID, Prefs.GetInt(Keys.LevelID) + 1);
        Engine.Ads.ShowInterstitial();
        StartSequence(Reload());
    }

    public void Retry()
    {
        Clock.TimeScale = 1f;
        Loading?.SetActive(true);
        Engine.Ads.ShowInterstitial();
        StartSequence(Reload());
    }

    public void Exit()
    {
        Clock.TimeScale = 1f;
        Loading?.SetActive(true);
        Engine.Scenes.Load(MenuScene);
        Engine.Ads.ShowInterstitial();
    }

    /// <summary>The failure screen's Extra Time: 60 more seconds on the course being driven, and time runs again.</summary>
    public void ExtraTime()
    {
        CheckpointManager? course = CheckpointManager.Active(Scene);
        if (course == null || !course.failedMenuOpen) return;
        course.ExtraTime();
        Clock.TimeScale = 1f;
    }

    public void OpenStatistics() => StatisticsMenu?.SetActive(true);

    public void CloseStatistics() => StatisticsMenu?.SetActive(false);

    /// <summary>The watch-video control: a rewarded video when one is ready, otherwise a request for one.</summary>
    public void watchVideo()
    {
        if (Engine.Ads.IsRewardedReady) Engine.Ads.ShowRewarded(RewardedReklamGosterildi);
        else Engine.Ads.LoadRewarded();
    }

    /// <summary>The advertising service's reward callback.</summary>
    public void RewardedReklamGosterildi(AdReward reward)
    {
        if (IsDestroyed) return; // the screen went with its scene while the video ran
        doubleReward = true;
    }

    public override void OnFrame()
    {
        // A video that became ready after the screen asked for one is offered as soon as it is there.
        if (!_paid && FinishMenu is { ActiveSelf: true } && WatchVideoButton is { ActiveSelf: false } && Engine.Ads.IsRewardedReady)
            WatchVideoButton.SetActive(true);
        if (!doubleReward) return;
        _paid = true;
        doubleReward = false;
        Prefs.SetInt(Keys.failContunie, 3);
        // The video doubles the award of the finish, once.
        Prefs.SetInt(Keys.Coins, Prefs.GetInt(Keys.Coins) + Prefs.GetInt(Keys.DoubleRewardedCoins));
        Prefs.SetInt(Keys.DoubleRewardedCoins, 0);
        WatchVideoButton?.SetActive(false);
        CoinsPaid?.Invoke();
    }

    /// <summary>Told when the video's reward has been paid (the finish screen shows the new coins line).</summary>
    public Action? CoinsPaid;

    /// <summary>Loads the drive scene again, which picks its course from "LevelID".</summary>
    private IEnumerator Reload()
    {
        SceneLoad load = Engine.Scenes.LoadAsync(Scene.Name);
        while (!load.IsDone) yield return null;
    }
}
