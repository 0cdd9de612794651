using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;

namespace Trailmark.Game.settings;

/// <summary>Gives the advert overlays their words from the localisation table, in the engine's language of the moment.</summary>
public static class AdWords
{
    public static void Install(Engine engine)
    {
        if (engine.Ads is not DesktopAds ads) return;
        var fallback = new AdTexts();
        ads.TextSource = () => new AdTexts
        {
            Title = LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_title_text, engine) ?? fallback.Title,
            RewardCountdown = LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_countdown_text, engine) ?? fallback.RewardCountdown,
            RewardEarned = LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_reward_earned_text, engine) ?? fallback.RewardEarned,
            Close = LocalisationSystem.GetLocalisedValue(SettingsTexts.close_text, engine) ?? fallback.Close,
        };
    }
}
