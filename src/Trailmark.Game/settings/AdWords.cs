using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;

namespace Trailmark.Game.settings;

/// <summary>
/// Gives the advert overlays their words from the localisation table, in the engine's language of the moment
/// (also when an overlay opens outside a frame): the interstitial's card shows the driving tips in turn. Also
/// hands the service the player's switch for interstitials ("Interstitials", on unless stored as off).
/// </summary>
public static class AdWords
{
    public static void Install(Engine engine)
    {
        if (engine.Ads is not DesktopAds ads) return;
        var fallback = new AdTexts();
        // Each card shows the next tip, starting from a different one each run: drawn from the session's seed when
        // the first card opens, so a replayed drive shows the tips it showed.
        int next = -1;
        ads.TextSource = () =>
        {
            if (next < 0) next = new Random(engine.Device.Seed).Next(SettingsTexts.AdTips.Length);
            string tip = SettingsTexts.AdTips[next];
            next = (next + 1) % SettingsTexts.AdTips.Length;
            return new AdTexts
            {
                Title = LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_title_text, engine) ?? fallback.Title,
                RewardCountdown = LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_countdown_text, engine) ?? fallback.RewardCountdown,
                RewardEarned = LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_reward_earned_text, engine) ?? fallback.RewardEarned,
                Close = LocalisationSystem.GetLocalisedValue(SettingsTexts.close_text, engine) ?? fallback.Close,
                CardHeading = LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_tip_heading_text, engine) ?? fallback.CardHeading,
                CardBody = LocalisationSystem.GetLocalisedValue(tip, engine) ?? "",
                CardIcon = "car",
                DismissHint = LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_dismiss_text, engine) ?? fallback.DismissHint,
            };
        };
        ads.InterstitialsSwitch = () => Enabled(engine);
    }

    /// <summary>The player's switch: on unless stored as off.</summary>
    public static bool Enabled(Engine engine) => engine.Prefs.GetInt(Keys.Interstitials, Codes.On) == Codes.On;
}
