using System.Globalization;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;

namespace Trailmark.Game.levels;

// The finish step: the tail of NextCheckpoint once the last checkpoint is passed.
public sealed partial class CheckpointManager
{
    /// <summary>Experience for each star of a finish.</summary>
    public const int XpPerStar = 10;

    /// <summary>Stars, coin award and result lines of the last finish (for the screens and tests).</summary>
    public int Stars { get; private set; }
    public int Award { get; private set; }
    public int Elapsed { get; private set; }
    /// <summary>The last finish set a new best time for the course.</summary>
    public bool NewBest { get; private set; }

    /// <summary>Stars of a finish after <paramref name="elapsed"/> seconds of a <paramref name="levelSeconds"/> course:
    /// under a third (integer division) three, up to two thirds two, else one.</summary>
    public static int StarsFor(int elapsed, int levelSeconds)
    {
        int third = levelSeconds / 3;
        if (elapsed < third) return 3;
        if (elapsed < 2 * third || elapsed == third) return 2;
        return 1;
    }

    private void Finish()
    {
        FinishMenu?.SetActive(true);
        nextButton?.SetActive(false);
        isFinised = true;

        int remaining = int.TryParse(CountDownText?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 0;
        // Extra time counts as time driven: without it a run rescued by 60 more seconds would record a best time
        // shorter than the drive was (below zero on a course shorter than a minute) and earn stars for it.
        int elapsed = LevelSeconds + ExtraSeconds * ExtraGranted - remaining;
        Elapsed = elapsed;

        int course = Prefs.GetInt(Keys.LevelID);
        string lapKey = Keys.LapTime(course);
        int best = Prefs.GetInt(lapKey);
        NewBest = best == 0 || elapsed < best;
        if (NewBest) Prefs.SetInt(lapKey, elapsed);

        int stars = StarsFor(elapsed, LevelSeconds);
        int award = stars == 3 ? levelCoin3 : stars == 2 ? levelCoin2 : levelCoin1;
        (stars == 3 ? star3 : stars == 2 ? star2 : star1)?.SetActive(true);
        Stars = stars;
        Award = award;

        Prefs.SetInt(Keys.Coins, Prefs.GetInt(Keys.Coins) + award);
        Prefs.SetInt(Keys.DoubleRewardedCoins, award);
        Prefs.SetInt(Keys.Star(course), stars);

        if (FinishScoreText != null) FinishScoreText.text = $"{Localised("awerded_coins_text")} : {award}";
        if (bestTime != null) bestTime.text = $"{Localised("best_time_text")} : {Prefs.GetInt(lapKey)} s";
        if (currentTime != null) currentTime.text = $"{Localised("current_time_text")} : {elapsed} s";

        AudioCues.Finish(Scene);
        sources = AudioSource.AllIn(Scene);

        Prefs.SetInt(Keys.LevelXP, Prefs.GetInt(Keys.LevelXP) + XpPerStar * stars);
        Prefs.SetInt(Keys.TotalPassed, Prefs.GetInt(Keys.TotalPassed) + 1);
        int levelNum = Prefs.GetInt(Keys.LevelNum);
        if (course + 1 == levelNum && levelNum <= Keys.MaxLevelNum - 1)
        {
            Prefs.SetInt(Keys.LevelNum, levelNum + 1);
            Prefs.SetInt(Keys.PassedLevels, Prefs.GetInt(Keys.PassedLevels) + 1);
        }
        Clock.TimeScale = 0f;
        Finished?.Invoke();
    }

    private static string Localised(string key) => LocalisationSystem.GetLocalisedValue(key) ?? "";
}
