using System.Numerics;
using Trailmark.Game.settings;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>
/// The screens and labels every course of a scene shares (only one course is driven at a time): the countdown
/// panel and stopwatch, the finish screen with its stars, the failure screen, the statistics screen and the
/// loading overlay, on a head-up canvas of their own; and the chime and jingle sources the courses play.
/// </summary>
public sealed class CourseScreens : Component
{
    public const string CanvasName = "CourseCanvas";
    public const int SortOrder = 20;
    public const string SuccessSoundName = CheckpointManager.SuccessSoundName;
    public const string ChimeName = Checkpoint.ChimeName;

    public GameObject FinishMenu = null!, FailedMenu = null!, TimeDownMenu = null!, TimerCountMen = null!, StatisticsMenu = null!, Loading = null!;
    public Text CountDownText = null!, TimerText = null!, FinishScoreText = null!, bestTime = null!, currentTime = null!;
    public GameObject star1 = null!, star2 = null!, star3 = null!;
    public Button ContinueButton = null!, RetryButton = null!, ExitButton = null!, StatisticsButton = null!, WatchVideoButton = null!;
    public Button ExtraTimeButton = null!, FailRetryButton = null!, FailExitButton = null!, StatisticsClose = null!;
    public Success Success = null!;
    public Statistics Statistics = null!;
    public Timer Timer = null!;

    /// <summary>The scene's course screens, built on first use.</summary>
    public static CourseScreens Of(Scene scene) =>
        scene.FindObjectOfType<CourseScreens>(includeInactive: true) ?? Build(scene);

    /// <summary>Fills a course's manager with the shared screens.</summary>
    public void Wire(CheckpointManager m)
    {
        m.FinishMenu = FinishMenu;
        m.FailedMenu = FailedMenu;
        m.TimeDownMenu = TimeDownMenu;
        m.TimerCountMen = TimerCountMen;
        m.CountDownText = CountDownText;
        m._text = TimerText;
        m.FinishScoreText = FinishScoreText;
        m.bestTime = bestTime;
        m.currentTime = currentTime;
        m.star1 = star1;
        m.star2 = star2;
        m.star3 = star3;
    }

    public const float FinishWidth = 1160, FinishHeight = 800, FailWidth = 900, FailHeight = 560, StatsWidth = 960, StatsHeight = 820;

    private static Text Localised(Transform parent, string name, string key, float size, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        Text t = UiBuild.Label(parent, name, LocalisationSystem.GetLocalisedValue(key), size, align, bold: bold);
        t.GameObject.AddComponent(new TextLocaliserUI { key = key });
        return t;
    }

    private static Button Button(Transform parent, string name, string key, Action click, ButtonStyle style, string? icon, float x, float y, float w)
    {
        Button b = UiBuild.Button(parent, name, LocalisationSystem.GetLocalisedValue(key), click, style, icon, 36f);
        b.GameObject.Rect().SetTopLeft(x, y, w, UiTheme.ButtonHeight);
        b.GetComponentInChildren<Text>()?.GameObject.AddComponent(new TextLocaliserUI { key = key });
        return b;
    }

    /// <summary>A modal screen: a shade over the drive and a raised box in the middle of the window.</summary>
    private static GameObject Screen(Transform canvas, string name, float width, float height, out Transform box)
    {
        GameObject root = UiBuild.Object(name, canvas);
        root.Rect().SetFill();
        root.AddComponent(new CanvasGroup { Modal = true });
        GameObject shade = UiBuild.Object("Shade", root.Transform);
        shade.Rect().SetFill();
        shade.AddComponent(new Image { Color = new Vector4(0.02f, 0.03f, 0.04f, 0.55f) });
        GameObject panel = UiBuild.Panel(root.Transform, "Box", new Vector4(0.11f, 0.13f, 0.16f, 0.97f));
        panel.Rect().SetAnchored(Anchors.Center, Vector2.Zero, new Vector2(width, height));
        box = panel.Transform;
        root.SetActive(false);
        return root;
    }

    public static CourseScreens Build(Scene scene)
    {
        GameObject canvas = UiBuild.HudCanvas(scene, CanvasName, SortOrder);
        var s = canvas.AddComponent<CourseScreens>();
        Transform c = canvas.Transform;
        Sounds(scene);

        // Countdown: the whole seconds left, top centre, clear of the differential locks and the right-hand buttons.
        s.TimeDownMenu = UiBuild.Panel(c, "TimeDownMenu", new Vector4(0.06f, 0.07f, 0.09f, 0.66f));
        s.TimeDownMenu.Rect().SetPinned(Anchors.Top, 820, 24, 280, 118);
        GameObject clock = UiBuild.Icon(s.TimeDownMenu.Transform, "Clock", "clock", 64, UiTheme.Accent);
        clock.Rect().SetAnchored(new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(64, 64));
        s.CountDownText = UiBuild.Label(s.TimeDownMenu.Transform, "CountDownText", "0", 84, TextAlign.MiddleCenter, bold: true);
        s.CountDownText.GameObject.Rect().SetFill(96, 4, 20, 4);
        s.CountDownText.Shadow = true;

        // The stopwatch of the run under it; after a failure it reads 00:00.
        s.TimerCountMen = UiBuild.Panel(c, "TimerCountMen", new Vector4(0.06f, 0.07f, 0.09f, 0.5f), shadow: false);
        s.TimerCountMen.Rect().SetPinned(Anchors.Top, 835, 150, 250, 54);
        s.TimerText = UiBuild.Label(s.TimerCountMen.Transform, "Timer", "00 : 00 : 00", 34, TextAlign.MiddleCenter);
        s.TimerText.GameObject.Rect().SetFill(8, 2, 8, 2);
        s.Timer = s.TimerCountMen.AddComponent(new Timer { timerLabel = s.TimerText });
        // Both stay hidden until a course arms its countdown: free ride has no clock.
        s.TimeDownMenu.SetActive(false);
        s.TimerCountMen.SetActive(false);

        BuildFinish(s, c);
        BuildFailure(s, c);
        BuildStatistics(s, c);

        s.Loading = UiBuild.Panel(c, "Loading", new Vector4(0.04f, 0.05f, 0.06f, 0.96f), shadow: false);
        s.Loading.Rect().SetFill();
        s.Loading.AddComponent(new CanvasGroup { Modal = true });
        Localised(s.Loading.Transform, "Text", "loading_text", UiTheme.TitleSize).GameObject.Rect().SetFill();
        s.Loading.SetActive(false);
        s.Success.Loading = s.Loading;
        return s;
    }

    private static void BuildFinish(CourseScreens s, Transform c)
    {
        s.FinishMenu = Screen(c, "FinishMenu", FinishWidth, FinishHeight, out Transform box);
        const float w = FinishWidth;
        UiBuild.Title(box, "Title", LocalisationSystem.GetLocalisedValue("level_complete_text"), UiTheme.TitleSize)
            .GameObject.Rect().SetTopLeft(40, 28, w - 80, 96);
        box.Find("Title")!.GameObject.AddComponent(new TextLocaliserUI { key = "level_complete_text" });

        // Three empty star slots, and one display per result that fills one, two or three of them.
        const float starSize = 150, gap = 40, rowY = 136;
        float x0 = (w - 3 * starSize - 2 * gap) / 2;
        for (int i = 0; i < 3; i++)
        {
            UiBuild.Icon(box, $"Slot{i + 1}", "star_outline", starSize, new Vector4(1f, 1f, 1f, 0.25f)).Rect()
                .SetTopLeft(x0 + i * (starSize + gap), rowY, starSize, starSize);
        }

        GameObject Display(int n)
        {
            GameObject d = UiBuild.Object($"star{n}", box);
            d.Rect().SetTopLeft(0, rowY, w, starSize);
            var rects = new RectTransform[n];
            for (int i = 0; i < n; i++)
            {
                GameObject star = UiBuild.Icon(d.Transform, $"Star{i + 1}", "star", starSize, UiTheme.AccentBright);
                rects[i] = star.Rect().SetTopLeft(x0 + i * (starSize + gap), 0, starSize, starSize);
            }
            d.AddComponent(new StarReveal { stars = rects });
            d.SetActive(false);
            return d;
        }
        s.star1 = Display(1);
        s.star2 = Display(2);
        s.star3 = Display(3);

        GameObject coin = UiBuild.Icon(box, "Coin", "coin", 52, UiTheme.AccentBright);
        coin.Rect().SetTopLeft(200, 318, 52, 52);
        s.FinishScoreText = UiBuild.Label(box, "FinishScoreText", "", 44, TextAlign.MiddleLeft, bold: true);
        s.FinishScoreText.GameObject.Rect().SetTopLeft(270, 310, w - 470, 68);
        s.bestTime = UiBuild.Label(box, "bestTime", "", UiTheme.BodySize + 4, TextAlign.MiddleLeft, UiTheme.TextSecondary);
        s.bestTime.GameObject.Rect().SetTopLeft(270, 382, w - 470, 56);
        s.currentTime = UiBuild.Label(box, "currentTime", "", UiTheme.BodySize + 4, TextAlign.MiddleLeft);
        s.currentTime.GameObject.Rect().SetTopLeft(270, 436, w - 470, 56);

        // On the canvas, which stays shown: the failure screen's controls run its sequences too.
        s.Success = s.GameObject.AddComponent(new Success { FinishMenu = s.FinishMenu });
        Success success = s.Success;
        const float bw = 340, bg = 30;
        float bx = (w - 3 * bw - 2 * bg) / 2;
        s.RetryButton = Button(box, "Retry", "retry_text", success.Retry, ButtonStyle.Secondary, "restart", bx, 536, bw);
        s.ExitButton = Button(box, "Exit", "exit_text", success.Exit, ButtonStyle.Secondary, "home", bx + bw + bg, 536, bw);
        s.StatisticsButton = Button(box, "StatisticsButton", "statistics_text", success.OpenStatistics, ButtonStyle.Secondary, "info", bx + 2 * (bw + bg), 536, bw);
        float bw2 = (3 * bw + 2 * bg - bg) / 2;
        s.WatchVideoButton = Button(box, "WatchVideoButton", "double_coins_text", success.watchVideo, ButtonStyle.Secondary, "video", bx, 656, bw2);
        s.ContinueButton = Button(box, "Continue", "continue_text", success.Continue, ButtonStyle.Primary, "play", bx + bw2 + bg, 656, bw2);
        UiBuild.SameTextSize(box, "ButtonText",
            s.RetryButton.GetComponentInChildren<Text>(), s.ExitButton.GetComponentInChildren<Text>(), s.StatisticsButton.GetComponentInChildren<Text>(),
            s.WatchVideoButton.GetComponentInChildren<Text>(), s.ContinueButton.GetComponentInChildren<Text>());
        // Offered only while a video is ready (the screen asks for one when it first opens).
        s.WatchVideoButton.GameObject.SetActive(false);
        success.WatchVideoButton = s.WatchVideoButton.GameObject;
        s.FinishMenu.AddComponent(new ScreenFocus { first = s.ContinueButton });
        success.CoinsPaid = () => s.FinishScoreText.text = s.FinishScoreText.text + "  ×2";
    }

    private static void BuildFailure(CourseScreens s, Transform c)
    {
        s.FailedMenu = Screen(c, "FailedMenu", FailWidth, FailHeight, out Transform box);
        const float w = FailWidth;
        Localised(box, "Title", "level_failed_text", UiTheme.TitleSize, bold: true).GameObject.Rect().SetTopLeft(40, 28, w - 80, 96);
        Localised(box, "Hint", "extra_time_hint_text", UiTheme.BodySize, TextAlign.MiddleCenter).GameObject.Rect().SetTopLeft(60, 140, w - 120, 90);
        Success success = s.Success;
        s.ExtraTimeButton = Button(box, "ExtraTime", "extra_time_button_text", success.ExtraTime, ButtonStyle.Primary, "clock", 150, 260, w - 300);
        const float bw = 280;
        s.FailRetryButton = Button(box, "Retry", "retry_text", success.Retry, ButtonStyle.Secondary, "restart", 150, 390, bw);
        s.FailExitButton = Button(box, "Exit", "exit_text", success.Exit, ButtonStyle.Secondary, "home", w - 150 - bw, 390, bw);
        UiBuild.SameTextSize(box, "ButtonText", s.FailRetryButton.GetComponentInChildren<Text>(), s.FailExitButton.GetComponentInChildren<Text>());
        s.FailedMenu.AddComponent(new ScreenFocus { first = s.ExtraTimeButton });
    }

    private static void BuildStatistics(CourseScreens s, Transform c)
    {
        s.StatisticsMenu = Screen(c, "StatisticsMenu", StatsWidth, StatsHeight, out Transform box);
        s.StatisticsClose = BuildStatistics(box, s.Success.CloseStatistics);
        s.Statistics = s.StatisticsMenu.GetComponent<Statistics>()!;
        s.StatisticsClose.IsCancel = true;
        s.StatisticsMenu.AddComponent(new ScreenFocus { first = s.StatisticsClose });
        s.Success.StatisticsMenu = s.StatisticsMenu;
    }

    /// <summary>
    /// The statistics screen's content in a <see cref="StatsWidth"/> × <see cref="StatsHeight"/> box: the counters,
    /// the coins and the experience bar, and a Close button (returned) bound to <paramref name="close"/>. The
    /// <see cref="Statistics"/> goes on the box's parent, the screen that is shown and hidden.
    /// </summary>
    public static Button BuildStatistics(Transform box, Action close)
    {
        const float w = StatsWidth;
        Localised(box, "Title", "statistics_text", UiTheme.TitleSize * 0.85f, bold: true).GameObject.Rect().SetTopLeft(40, 24, w - 80, 90);
        string[] keys = { "total_passed_text", "total_failed_text", "passed_levels_text", "total_collisions_text", "coins_text" };
        var values = new Text[keys.Length];
        var names = new Text[keys.Length + 1];
        for (int i = 0; i < keys.Length; i++)
        {
            float y = 130 + i * 78;
            names[i] = Localised(box, $"{keys[i]}_name", keys[i], UiTheme.BodySize + 2, TextAlign.MiddleLeft);
            names[i].GameObject.Rect().SetTopLeft(70, y, w - 380, 66);
            values[i] = UiBuild.Label(box, $"{keys[i]}_value", "0", UiTheme.BodySize + 6, TextAlign.MiddleRight, bold: true);
            values[i].GameObject.Rect().SetTopLeft(w - 300, y, 230, 66);
        }
        float yx = 130 + keys.Length * 78;
        names[^1] = Localised(box, "experience_name", "experience_text", UiTheme.BodySize + 2, TextAlign.MiddleLeft);
        names[^1].GameObject.Rect().SetTopLeft(70, yx, w - 380, 66);
        UiBuild.SameTextSize(box, "NameSize", names);
        Slider bar = UiBuild.ProgressBar(box, "levelXP");
        bar.minValue = 0;
        bar.maxValue = XpBarMaximum;
        bar.wholeNumbers = true;
        bar.Interactable = false;
        // The bar has a row of its own under its label, the width of the screen's rows.
        // (A slider's track is inset 24 at the ends and 20 above and below its box.)
        bar.GameObject.Rect().SetTopLeft(70 - 24, yx + 62, w - 140 + 48, 56);
        Text xp = UiBuild.Label(box, "levelXpTXT", "0", UiTheme.BodySize + 6, TextAlign.MiddleRight, bold: true);
        xp.GameObject.Rect().SetTopLeft(w - 300, yx, 230, 66);

        box.Parent!.GameObject.AddComponent(new Statistics
        {
            TotalPassed = values[0],
            TotalFailed = values[1],
            PassedLevels = values[2],
            TotalCollisions = values[3],
            TotalScores = values[4],
            levelXP = bar,
            levelXpTXT = xp,
        });
        return Button(box, "Close", "close_text", close, ButtonStyle.Primary, "close", (w - 360) / 2, StatsHeight - 130, 360);
    }

    /// <summary>The experience bar is full at this many points: as many as three stars on each of the 26 courses.</summary>
    public const int XpBarMaximum = 26 * 3 * CheckpointManager.XpPerStar;

    /// <summary>The chime and the jingle, made when the scene has none: silent until a course plays them.</summary>
    private static void Sounds(Scene scene)
    {
        if (scene.Find(ChimeName, includeInactive: true) == null)
        {
            GameObject chime = scene.CreateObject(ChimeName);
            chime.AddComponent(new AudioSource { clip = Clip(ClipSynth.CheckpointChime), volume = 0.6f, playOnAwake = false });
        }
        if (scene.Find(SuccessSoundName, includeInactive: true) == null)
        {
            GameObject jingle = scene.CreateObject(SuccessSoundName);
            jingle.AddComponent(new AudioSource { clip = Clip(ClipSynth.FinishJingle), volume = 0.9f, playOnAwake = false });
        }
    }

    private static AudioClip? Clip(string name)
    {
        try { return ClipLibrary.Shared[name]; }
        catch (KeyNotFoundException) { return null; }
    }
}
