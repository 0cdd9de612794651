using System.Globalization;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>The statistics screen: the stored counters, the coin total and the experience bar.</summary>
public sealed class Statistics : Component
{
    public Text? TotalPassed, TotalFailed, PassedLevels, TotalCollisions, TotalScores, levelXpTXT;
    public Slider? levelXP;

    public override void OnCreate() => LoadState();

    /// <summary>Also run each time the screen opens, so it shows the counters of the run just ended.</summary>
    public override void OnEnable() => LoadState();

    public void LoadState()
    {
        Show(TotalPassed, Prefs.GetInt(Keys.TotalPassed));
        Show(TotalFailed, Prefs.GetInt(Keys.TotalFailed));
        Show(PassedLevels, Prefs.GetInt(Keys.PassedLevels));
        Show(TotalCollisions, Prefs.GetInt(Keys.TotalCollisions));
        if (TotalScores != null) TotalScores.text = Trailmark.Platform.Widgets.CoinDisplay.Format(Prefs.GetInt(Keys.Coins));
        if (levelXP == null) return;
        levelXP.value = Math.Clamp(Prefs.GetInt(Keys.LevelXP), levelXP.minValue, levelXP.maxValue);
        if (levelXpTXT != null) levelXpTXT.text = levelXP.value.ToString(CultureInfo.InvariantCulture);
    }

    private static void Show(Text? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
