/*
 * Loads the menu, settings and drive scenes through the test harness and checks the rectangles and
 * text sizes that come out. The first class varies the window: Open sets its size and loads a
 * scene, RectOf reads a control's rectangle by path, and NoOverlaps compares such rectangles in
 * pairs. The second class varies the language and asks the Text components at what size they are
 * shown and whether their layout was truncated. Frames are run after loading and after opening
 * panels, before any rectangle is read, so that the layout has settled.
 */
using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.menus;

/// <summary>The menu, the settings screen and the drive's controls at 4:3, 16:9, 16:10 and 21:9 windows.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Window width and height in pixels, passed as (w, hgt) to the theories of this class. 2560 by
    /// 1080 is about 2.37 to 1, the shape sold as 21:9.
    /// </summary>
    public static readonly TheoryData<int, int> Shapes = new() { { 800, 600 }, { 1280, 720 }, { 1680, 1050 }, { 2560, 1080 } };

    /// <summary>
    /// The caller owns the harness and disposes it, which the tests do with a using declaration.
    /// </summary>
    private static SceneHarness Open(string scene, int w, int h, string language = "en")
    {
        var harness = GameSetup.Harness(0.02f, language: language);
        // The size is set before the scene loads, so the scene's first layout already works with
        // this window.
        harness.Engine.Screen.Width = w;
        harness.Engine.Screen.Height = h;
        // Registered whichever scene is asked for, so that the drive can be loaded by its name
        // like the others.
        TestDriveScene.Register(harness.Engine, 129); // a coarse ground is enough for the interface
        harness.Engine.Scenes.LoadNow(scene);
        harness.Frames(3);
        return harness;
    }

    /// <summary>
    /// Hidden objects are found too, so a control can be measured without being shown. A path that
    /// matches nothing throws with the path in the message, which tells a renamed object from a
    /// misplaced one.
    /// </summary>
    private static Rect RectOf(SceneHarness h, string path) =>
        (h.Scene.Find(path, includeInactive: true) ?? throw new InvalidOperationException($"no '{path}'")).GetComponent<RectTransform>()!.WorldRect;

    /// <summary>
    /// Compares each pair once and no control with itself, as j starts one past i: three names make
    /// 3 comparisons, eleven make 55. Hidden controls count as well, because RectOf finds them.
    /// </summary>
    private static void NoOverlaps(SceneHarness h, params string[] names)
    {
        for (int i = 0; i < names.Length; i++)
        {
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(RectOf(h, names[i]).Overlaps(RectOf(h, names[j])), $"{names[i]} overlaps {names[j]}");
        }
    }

    /// <summary>
    /// The expected margins are the same numbers for all four shapes, because they are measured
    /// against the canvas and not against the window's pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_drive_keeps_every_control_at_its_corner_and_the_middle_free(int w, int hgt)
    {
        using SceneHarness h = Open(TestDriveScene.Name, w, hgt);
        h.Scene.Find("Canvas_new/SteeringWheel", includeInactive: true)!.SetActive(true); // shown with the wheel chosen
        h.Frames(1);
        Vector2 c = UiSystem.Of(h.Scene).CanvasSize;
        Rect gas = RectOf(h, "Canvas_new/Gas"), brake = RectOf(h, "Canvas_new/Brake");
        Rect left = RectOf(h, "Canvas_new/ArrowLeft"), right = RectOf(h, "Canvas_new/ArrowRight");
        Rect wheel = RectOf(h, "Canvas_new/SteeringWheel"), speed = RectOf(h, "Canvas_new/Speedometer");
        Rect pause = RectOf(h, "Canvas_new/PauseButton"), front = RectOf(h, "Canvas_new/FrontDiff");

        // y grows downwards, so c.Y - YMax is the gap below a control and Y the gap above it;
        // likewise c.X - XMax is the gap to the right. The gas pedal thus sits 40 from the right
        // edge and 60 from the bottom. Rounding forgives fractions of a unit.
        Assert.Equal((40f, 60f), (MathF.Round(c.X - gas.XMax), MathF.Round(c.Y - gas.YMax)));
        Assert.Equal(60f, MathF.Round(c.Y - brake.YMax));
        Assert.Equal((60f, 60f), (MathF.Round(left.X), MathF.Round(c.Y - left.YMax)));
        Assert.Equal(60f, MathF.Round(c.Y - right.YMax));
        Assert.Equal(70f, MathF.Round(c.Y - wheel.YMax));
        Assert.Equal((c.X / 2, 30f), (MathF.Round(speed.Center.X), MathF.Round(c.Y - speed.YMax)));
        Assert.Equal((30f, 30f), (MathF.Round(c.X - pause.XMax), MathF.Round(pause.Y)));
        Assert.Equal(new Vector2(40, 30), front.Min);
        // The truck is in the middle of the view: nothing of the driving controls covers it.
        var middle = new Rect(c.X / 2 - 300, c.Y / 2 - 220, 600, 440);
        // The middle reaches 300 units to either side of the centre and 220 above and below it; on
        // a canvas of 1280 by 720 that would be x from 340 to 940 and y from 140 to 580.
        foreach (Rect r in new[] { gas, brake, left, right, wheel, speed, pause, front })
            Assert.False(r.Overlaps(middle), $"{r} covers the middle of the view");
        // The steering wheel is not in this list; it is held only to the margin and the free
        // middle checked above.
        NoOverlaps(h, "Canvas_new/Gas", "Canvas_new/Brake", "Canvas_new/ArrowLeft", "Canvas_new/ArrowRight", "Canvas_new/Speedometer",
            "Canvas_new/CameraButton", "Canvas_new/FlipButton", "Canvas_new/PauseButton", "Canvas_new/FrontDiff", "Canvas_new/CenterDiff", "Canvas_new/RearDiff");
        // The pause screen opens in the middle.
        h.Scene.FindObjectOfType<pauseMenu>()!.Pause();
        h.Frames(2);
        Assert.Equal(c / 2, RectOf(h, "Canvas_new/PauseMenu").Center);
    }

    /// <summary>
    /// Opens every panel in one scene instead of walking through the screens, so a single layout
    /// pass serves all the checks below.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menu_bar_keeps_its_corners_and_no_screen_reaches_into_it_or_off_the_window(int w, int hgt)
    {
        using SceneHarness h = Open(SceneCatalog.MainScene, w, hgt);
        // Every screen's panels laid out at once (closed panels are hidden), and the toast.
        var menu = h.Scene.Find("Canvas_new")!.GetComponent<Trailmark.Game.menus.CanvasAnimations>()!;
        // Each panel is opened without closing the one before, so all five are open together in
        // the frames that follow.
        foreach (string screen in new[] { "main_menu", "car_select_menu", "extreme_ride_menu", "settings_menu", "shop_menu" })
            Trailmark.Game.menus.CanvasAnimations.OpenCloseMenu(menu.GetLastMenuAnimation(screen), true);
        // The browse buttons are switched on by hand, as opening the panels is not relied on to
        // show them.
        menu.NextButton!.SetActive(true);
        menu.PrevButton!.SetActive(true);
        menu.ShowToast("a message");
        h.Frames(2);
        Vector2 c = UiSystem.Of(h.Scene).CanvasSize;
        const string bar = "Canvas_new/NavBar/";
        Rect left = RectOf(h, bar + "LeftButton"), settings = RectOf(h, bar + "SettingsButton"), title = RectOf(h, bar + "Title");
        Assert.Equal((30f, 17f), (MathF.Round(left.X), MathF.Round(left.Y)));
        Assert.Equal(40f, MathF.Round(c.X - settings.XMax));
        // The last argument is a number of decimals: the two centres have to agree to one decimal
        // place.
        Assert.Equal(c.X / 2, title.Center.X, 1);
        NoOverlaps(h, bar + "LeftButton", bar + "Title", bar + "Coins", bar + "ShopButton", bar + "SettingsButton");
        Rect navBar = RectOf(h, "Canvas_new/NavBar");
        var window = new Rect(0, 0, c.X, c.Y);
        // These are object names under Canvas_new, not the screen names used to open the panels
        // above.
        foreach (string screen in new[] { "MainPanel", "CarSelectPanel", "Browse/PrevButton", "Browse/NextButton", "ExtremePanel", "SettingsPanel", "ShopPanel" })
        {
            Rect r = RectOf(h, "Canvas_new/" + screen);
            Assert.False(r.Overlaps(navBar), $"{screen} ({r}) reaches into the bar");
            // The bounds are inclusive, so a panel that exactly touches the window's edge still
            // passes.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= window.XMax && r.YMax <= window.YMax, $"{screen} ({r}) leaves the window {c}");
        }
        // Only things of one screen, and the toast, are compared. With all the panels open at
        // once, those of different screens may well lie over one another.
        NoOverlaps(h, "Canvas_new/CarSelectPanel", "Canvas_new/Browse/PrevButton", "Canvas_new/Browse/NextButton", "ToastCanvas/ToastMessage");
        NoOverlaps(h, "Canvas_new/MainPanel", "ToastCanvas/ToastMessage");
    }

    /// <summary>
    /// The page has to be centred as a whole, while Back is measured from the lower left corner: 60
    /// from the left and 32 from the bottom.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_settings_page_stays_together_in_the_middle_and_back_keeps_to_its_corner(int w, int hgt)
    {
        using SceneHarness h = Open(SettingsScene.Name, w, hgt);
        Vector2 c = UiSystem.Of(h.Scene).CanvasSize;
        Rect page = RectOf(h, "Canvas_new/Page"), back = RectOf(h, "Canvas_new/Back");
        Assert.Equal(c / 2, page.Center);
        Assert.Equal((60f, 32f), (MathF.Round(back.X), MathF.Round(c.Y - back.YMax)));
        // Back is compared with the panels and the title inside the page, not with the rectangle
        // of the page itself.
        NoOverlaps(h, "Canvas_new/Back", "Canvas_new/Page/GraphicsPanel", "Canvas_new/Page/PresetPanel", "Canvas_new/Page/Title");
    }
}

/// <summary>Labels side by side are one size in every language, and a long one takes two lines before shrinking.</summary>
public class RowTextSizeTests
{
    /// <summary>
    /// Language codes, each run once through every theory of this class; "uk" gets an extra check
    /// in the first one.
    /// </summary>
    public static readonly TheoryData<string> Languages = new() { "en", "tr", "de", "pt", "uk", "id", "fr" };

    /// <summary>
    /// The three buttons form a row whose labels must settle on one size, the largest at which each
    /// of them still fits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_differential_buttons_share_one_text_size_and_no_label_is_cut(string language)
    {
        // Declared before the harness and therefore disposed after it, as using declarations end
        // in reverse order. The underscore is a real variable here, not a discard, and holds the
        // language until the test ends.
        using var _ = LocalisationSystem.UseLanguage(language);
        using var h = GameSetup.Harness(0.02f, language: language);
        h.LoadTestDrive(129);
        h.Frames(3);
        Text[] labels = new[] { "FrontDiff", "CenterDiff", "RearDiff" }.Select(n => h.Scene.Find("Canvas_new/" + n)!.GetComponentInChildren<Text>()!).ToArray();
        float size = labels[0].ShownFontSize;
        Assert.All(labels, t => Assert.Equal(size, t.ShownFontSize));
        Assert.All(labels, t => Assert.False(t.GetLayout()!.Truncated, $"'{t.text}' is cut"));
        // The largest size that fits them all: one of them needs exactly it.
        Assert.Contains(labels, t => t.LayoutAlone()!.FontSize == size);
        // A floor for legibility: without it the checks above would also pass for a row shrunk to
        // a tiny common size.
        Assert.True(size >= 18, $"the row came out at {size}");
        if (language == "uk")
        {
            // Index 1 is CenterDiff. Two lines at the label's own set FontSize show that it was
            // wrapped and not shrunk.
            TextLayout centre = labels[1].GetLayout()!;
            Assert.Equal(2, centre.LineCount); // "Центральний / диференціал", whole
            Assert.Equal(labels[1].FontSize, labels[1].LayoutAlone()!.FontSize);
        }
    }

    /// <summary>
    /// The caption and both of its choices must come out at one size; comparing each of the other
    /// two with the steering label is enough to tie all three together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Steering_wheel_is_as_large_as_the_labels_of_its_row_on_the_settings_screen(string language)
    {
        using var _ = LocalisationSystem.UseLanguage(language);
        using var h = GameSetup.Harness(0.02f, language: language);
        h.Load(SettingsScene.Build, SettingsScene.Name);
        h.Frames(3);
        Text Label(string path) => h.Scene.Find("Canvas_new/Page/PresetPanel/" + path)!.GetComponent<Text>()!;
        Text controls = Label("ControlsLabel"), buttons = Label("controlButton/Label"), steering = Label("controlSteering/Label");
        Assert.Equal(buttons.ShownFontSize, steering.ShownFontSize);
        Assert.Equal(controls.ShownFontSize, steering.ShownFontSize);
        Assert.False(steering.GetLayout()!.Truncated);
    }

    /// <summary>
    /// Opens as much of the menu as possible in one scene, then checks the toast, the visible texts
    /// and the bar's titles in turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void No_text_of_any_menu_screen_is_cut_in_any_language(string language)
    {
        using var _ = LocalisationSystem.UseLanguage(language);
        using var h = GameSetup.Harness(0.02f, language: language);
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(2);
        var menu = h.Scene.Find("Canvas_new")!.GetComponent<Trailmark.Game.menus.CanvasAnimations>()!;
        foreach (string screen in new[] { "main_menu", "car_select_menu", "extreme_ride_menu", "settings_menu", "shop_menu" })
            Trailmark.Game.menus.CanvasAnimations.OpenCloseMenu(menu.GetLastMenuAnimation(screen), true);
        Trailmark.Game.menus.CanvasAnimations.OpenCloseMenu(menu.ExitMenuAnimation, true);
        GameObject stats = h.Scene.Find("Overlays/StatisticsMenu", includeInactive: true)!;
        stats.SetActive(true);
        // The statistics panel needs both steps: the object made active, and its animator told
        // that it is open.
        stats.GetComponent<Animator>()!.SetBool(PanelAnimation.IsOpen, true);
        menu.BuyButton!.SetActive(true);
        // The toast has a single text, so the messages are shown and measured one after another,
        // with two frames for each to be laid out.
        foreach (string message in new[] { "car_buy_message_text", "not_enough_coin_text", "share_copied_text", "share_failed_text" })
        {
            menu.ShowToast(LocalisationSystem.GetLocalisedValue(message)!);
            h.Frames(2);
            Assert.False(menu.ToastText!.GetLayout()!.Truncated, $"the toast '{menu.ToastText.text}' is cut");
        }
        menu.SetTitle();
        // Empty texts are left out, since they have nothing that could be cut.
        Text[] shown = h.Scene.FindObjectsOfType<Text>().Where(t => !string.IsNullOrEmpty(t.text)).ToArray();
        // Guards the loop below, which would pass without checking anything if the panels had
        // failed to open and few texts were found.
        Assert.True(shown.Length > 40, $"only {shown.Length} texts shown");
        foreach (Text t in shown)
            Assert.False(t.GetLayout()!.Truncated, $"'{t.text}' ({t.GameObject.Name}) is cut");
        // Every screen's title fits the bar.
        foreach (string screen in new[] { "main_menu", "car_select_menu", "adv_ride_menu", "free_ride_menu", "extreme_ride_menu", "settings_menu", "shop_menu" })
        {
            // The key is the screen's name with "_text" added, so main_menu reads main_menu_text.
            // The titles are set directly, which also covers adv_ride_menu and free_ride_menu,
            // whose panels are not opened above.
            menu.NavBarTitle!.text = LocalisationSystem.GetLocalisedValue(screen + "_text");
            h.Frames(1);
            Assert.False(menu.NavBarTitle.GetLayout()!.Truncated, $"the title '{menu.NavBarTitle.text}' is cut");
        }
    }
}
