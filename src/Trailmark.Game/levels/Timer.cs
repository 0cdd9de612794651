using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>A stopwatch label: minutes, seconds and hundredths of game time since it was created.</summary>
public sealed class Timer : Component
{
    public Text? timerLabel;
    public float starttime;
    public float timecount;
    public int minutes, seconds, fraction;

    public override void OnCreate() => starttime = Clock.Time;

    public override void OnFrame()
    {
        timecount = Clock.Time - starttime;
        if (timerLabel != null) timerLabel.text = Format(timecount, out minutes, out seconds, out fraction);
    }

    /// <summary>"mm : ss : ff" of <paramref name="timecount"/> seconds; minutes are not wrapped.</summary>
    public static string Format(float timecount, out int minutes, out int seconds, out int fraction)
    {
        minutes = (int)MathF.Floor(timecount / 60f);
        seconds = (int)MathF.Floor(timecount % 60f);
        // Hundredths from the rounded count: 75.5 s is 7549.99… hundredths in single precision.
        fraction = (int)(MathF.Floor(timecount * 100f + 1e-3f) % 100f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00} : {1:00} : {2:00}", minutes, seconds, fraction);
    }
}
