/*
 * Assembles the main menu scene: the showroom with its touring camera, the sounds, and the
 * canvases that hold the screens and overlays. The full Build creates one CanvasAnimations object
 * first, and the builder methods then bind their buttons to its methods and store panels, texts
 * and starting controls in its fields. That object becomes a component of the canvas only after
 * the last builder has run. Overlays are built before the main screen because they return the
 * action its statistics button needs. Screen panels and overlays start inactive, apart from the
 * exit dialog, which UiBuild.Dialog sets up.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.menus;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;
using L = Trailmark.Game.settings.LocalisationKeys;

namespace Trailmark.Game.scenes;

/// <summary>
/// "mainScene": the showroom (the chosen vehicle on its stand, the menu camera touring round it) under the menu's
/// screens, all run by <see cref="CanvasAnimations"/> on "Canvas_new": the navigation bar, the main screen, the
/// vehicle choice, the course and free-ride lists, the extreme-ride question, the settings and shop screens, and
/// over them the statistics, the exit question, the toast and the loading overlay.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneCatalog.MainScene;
    public const float NavBarHeight = 130f;
    /// <summary>
    /// A higher order lies on top: dialogs cover the menu canvas, the toast covers dialogs, and the
    /// loading overlay covers them both. Keep the three in this order, or a toast could show
    /// through a load.
    /// </summary>
    public const int OverlaySortOrder = 100, ToastSortOrder = 150, LoadingSortOrder = 200;

    /// <summary>A screen built by someone else under a parent: its panel (opened through "IsOpen") and the control it starts on.</summary>
    public readonly record struct MountedScreen(GameObject Root, Selectable? DefaultControl);

    /// <summary>
    /// Builds the menu from the vehicle catalogue alone. The prefab lookup answers null for
    /// whatever it is asked, so the table comes without looked-up prefabs, while names are read
    /// from the catalogue entry each time an id is asked for.
    /// </summary>
    public static void Build(Scene scene) =>
        Build(scene, VehicleCatalogue.Table(_ => null), VehicleCatalogue.Prices, VehicleCatalogue.Horsepower, id => VehicleCatalogue.Entry(id).Name);

    /// <summary>
    /// Takes the vehicle data from the caller. The price and power lists are copied into arrays, so
    /// later changes to the caller's lists don't reach the menu, whereas the vehicles array is
    /// handed over as it is. The names function may be null.
    /// </summary>
    public static void Build(Scene scene, Prefab[] vehicles, IReadOnlyList<int> prices, IReadOnlyList<int> horsepower, Func<int, string>? names)
    {
        reklam.AddTo(scene);
        Sounds(scene);
        scene.CreateObject("GarbageCollectionManager").AddComponent(new GarbageCollectionManager());
        GarageScene.BuildRoom(scene, out Transform point);
        Camera camera = TourCamera(scene, out Transform[] points, out Transform[] points2);
        FPS.AddTo(scene);

        GameObject canvas = UiBuild.Canvas(scene, CanvasAnimations.CanvasName);
        Transform c = canvas.Transform;
        // Created before any widget because the builders below bind buttons directly to its
        // methods, and filled field by field as they run.
        var menu = new CanvasAnimations
        {
            Vehicles = vehicles,
            VehiclePriceList = prices.ToArray(),
            VehiclePowerList = horsepower.ToArray(),
            vehicleNames = names,
            point = point,
            points = points,
            points2 = points2,
            Camera = camera,
        };

        BuildNavBar(menu, c);
        // Has to come before BuildMain, which wires the returned action to the Statistics button.
        Action openStatistics = BuildOverlays(menu, scene);
        BuildMain(menu, c, openStatistics);
        BuildCarSelect(menu, c);
        // The course list has its own builder, so this adapter only passes on its root and
        // starting control. Mount calls it with the parent it has made, then hands the finished
        // animator group to the last lambda for storing in the menu.
        Mount(menu, c, CanvasAnimations.AdvRideMenu, parent =>
        {
            LevelSelect list = LevelSelect.Build(scene, parent);
            return new MountedScreen(list.Root, list.DefaultControl);
        }, a => menu.AdvRideMenuAnimation = a);
        Mount(menu, c, CanvasAnimations.FreeRideMenu, parent =>
        {
            FreeRideSelect list = FreeRideSelect.Build(scene, parent);
            return new MountedScreen(list.Root, list.DefaultControl);
        }, a => menu.FreeRideMenuAnimation = a);
        BuildExtreme(menu, c);
        BuildSettings(menu, c);
        BuildShop(menu, c);

        // Attached last, so the component joins the scene with its panels, texts, buttons and
        // starting controls already in place. A builder added to this method belongs above this
        // line.
        canvas.AddComponent(menu);
    }

    // ---- the showroom ----

    /// <summary>
    /// The menu camera and its tour: an outward ring low round the stand and a return ring higher and farther out,
    /// at the same headings, so the camera sweeps round the vehicle low and comes back high. The camera only eases
    /// towards each waypoint for 1.5 s before the next, so it cuts inside the rings (most where it turns back):
    /// they are drawn wide enough that it stays 9 to 14 m from the stand.
    /// </summary>
    private static Camera TourCamera(Scene scene, out Transform[] points, out Transform[] points2)
    {
        GameObject tour = scene.CreateObject("CameraTour");
        // Makes twelve waypoints on a circle, 27° apart from a heading of 35°, with every second
        // one half a metre higher. The last stands at 35 + 27 × 11 = 332°, so the ring is an open
        // arc with a 63° gap before its start.
        Transform[] Ring(string prefix, float distance, float height) =>
            Enumerable.Range(0, 12).Select(i =>
            {
                // Heading 0 points along +Z because sine gives x and cosine gives z. For the first
                // outward point, 35° at 13.5 m gives about x 7.7, y 2.4, z 11.1; the second stands
                // at 62° and y 2.9.
                float a = (35f + 27f * i) * MathX.Deg2Rad;
                GameObject p = scene.CreateObject($"{prefix}{i}", tour.Transform);
                p.Transform.LocalPosition = new Vector3(MathF.Sin(a) * distance, height + (i % 2) * 0.5f, MathF.Cos(a) * distance);
                return p.Transform;
            }).ToArray();
        points = Ring("Out", 13.5f, 2.4f);
        points2 = Ring("Back", 15.5f, 4.4f);

        // Starts on the first outward waypoint, so the tour doesn't open with a long move in from
        // the origin.
        GameObject cam = scene.CreateObject("MenuCamera", points[0].Position, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        return cam.AddComponent(new Camera
        {
            ClearFlags = CameraClear.SolidColor,
            BackgroundColor = new Vector4(0.09f, 0.1f, 0.12f, 1f),
            FieldOfView = 50f,
            NearClip = 0.2f,
            FarClip = 200f,
        });
    }

    // The menu's music, and the chime and jingle the audio switch knows by name (silent here).
    private static void Sounds(Scene scene)
    {
        AudioService audio = scene.Engine.Audio;
        // Routed through the mixer's Music group, so the group's level applies on top of this
        // source's own 0.35.
        scene.CreateObject("music").AddComponent(new AudioSource
        {
            clip = Clip(audio, ClipSynth.MusicLoop),
            loop = true,
            volume = 0.35f,
            outputAudioMixerGroup = audio.Mixer.Group(AudioMixer.Music),
        });
        scene.CreateObject(CanvasAnimations.ChimeName).AddComponent(new AudioSource { clip = Clip(audio, ClipSynth.CheckpointChime), playOnAwake = false });
        scene.CreateObject(CanvasAnimations.SuccessSoundName).AddComponent(new AudioSource { clip = Clip(audio, ClipSynth.FinishJingle), playOnAwake = false });
    }

    // ---- the navigation bar ----

    private static void BuildNavBar(CanvasAnimations menu, Transform c)
    {
        GameObject bar = UiBuild.Panel(c, "NavBar", new Vector4(0.05f, 0.06f, 0.075f, 0.82f), shadow: false);
        RectTransform rt = bar.Rect();
        // Y runs downwards from the top here, so anchors at y 0 with a pivot at y 0 hold the bar
        // to the top edge. The x anchors stretch it from side to side, which is why the size below
        // adds 0 to the width and gives the full height.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, NavBarHeight);
        Transform b = bar.Transform;

        Button left = UiBuild.Button(b, "LeftButton", null, menu.BackOnClick, ButtonStyle.Secondary, icon: "arrow_left", fontSize: 36f);
        left.GameObject.Rect().SetPinned(Anchors.TopLeft, 30, 17, 320, 96);
        // The button is made without a caption and gets this plain label instead of a localised
        // one, because the menu writes the text itself through LeftButtonText. The left inset of
        // 88 keeps the words clear of the arrow.
        Text leftText = UiBuild.Label(left.Transform, "Label", "", 36f, TextAlign.MiddleLeft, bold: true);
        leftText.GameObject.Rect().SetFill(88, 6, 20, 6);
        menu.LeftButtonText = leftText;

        Text title = UiBuild.Title(b, "Title", "", 60f);
        // Centred on the 1920-wide canvas: 640 + 640 / 2 = 960.
        title.GameObject.Rect().SetPinned(Anchors.Top, 640, 10, 640, 110);
        menu.NavBarTitle = title;

        GameObject coins = UiBuild.Panel(b, "Coins", new Vector4(0.02f, 0.03f, 0.04f, 0.7f), shadow: false);
        // The right-hand group is placed by hand: coins end at 1300 + 340 = 1640, the shop button
        // spans 1662 to 1758 and the settings button 1784 to 1880. Widening one means moving its
        // neighbours.
        coins.Rect().SetPinned(Anchors.TopRight, 1300, 17, 340, 96);
        UiBuild.Icon(coins.Transform, "Icon", "coin", 54f, UiTheme.Accent).Rect().SetAnchored(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(54, 54));
        Text total = UiBuild.Label(coins.Transform, "Total", "0 $", 44f, TextAlign.MiddleRight, bold: true);
        total.GameObject.Rect().SetFill(86, 6, 22, 6);
        // The display is bound to the stored coin count by key; "0 $" is only the label's starting
        // text.
        menu.tMoney = coins.AddComponent(new CoinDisplay { storeKey = Keys.Coins, label = total });

        Button shop = UiBuild.IconButton(b, "ShopButton", "cart", menu.ShopOnClick, 96f, ButtonStyle.Primary);
        shop.GameObject.Rect().SetPinned(Anchors.TopRight, 1662, 17, 96, 96);
        Button settings = UiBuild.IconButton(b, "SettingsButton", "gear", menu.SettingsOnClick, 96f);
        settings.GameObject.Rect().SetPinned(Anchors.TopRight, 1784, 17, 96, 96);
    }

    // ---- the screens ----

    /// <summary>A panel of a screen's group: built closed and hidden; it shows itself when opened and hides when closed.</summary>
    private static Animator Panel(Transform parent, string name, Vector2? slideFrom = null, bool visible = true)
    {
        Animator a;
        if (visible)
        {
            a = UiBuild.AnimatedPanel(parent, name, slideFrom: slideFrom);
        }
        else
        {
            // Only a grouping: no picture, so it catches no clicks of its own.
            GameObject go = UiBuild.Object(name, parent);
            // Leaves the height of the navigation bar free at the top and fills the rest of the
            // parent.
            go.Rect().SetFill(0, NavBarHeight, 0, 0);
            go.AddComponent(new CanvasGroup());
            // Without a slide direction the offset is zero, so the group opens in place.
            a = go.AddComponent(new Animator { Controller = new PanelAnimation { SlideFrom = slideFrom ?? Vector2.Zero } });
        }
        a.GameObject.AddComponent(new PanelAutoHide());
        // Whoever opens the panel must activate its object as well as set IsOpen, as the
        // statistics action in BuildOverlays does. Widgets that callers add afterwards go under an
        // inactive object.
        a.GameObject.SetActive(false);
        return a;
    }

    /// <summary>
    /// Builds the main column: five buttons, each 100 high and 116 below the last. They run from 36
    /// to 600 in a panel 636 high, leaving 36 at both ends, so a sixth button needs a taller panel.
    /// </summary>
    private static void BuildMain(CanvasAnimations menu, Transform c, Action openStatistics)
    {
        Animator panel = Panel(c, "MainPanel", new Vector2(-80, 0));
        panel.GameObject.Rect().SetPinned(Anchors.Left, 70, 280, 620, 636);
        Transform p = panel.Transform;
        Button go = MenuButton(p, "LetsOffroad", L.lets_offroad_text, "play", menu.LetsOffroadOnClick, ButtonStyle.Primary, 40, 36, 540, 100);
        Button garage = MenuButton(p, "Garage", L.garage_text, "car", () => menu.LoadScene(GarageScene.Name), ButtonStyle.Secondary, 40, 152, 540, 100);
        Button stats = MenuButton(p, "Statistics", L.statistics_text, "info", openStatistics, ButtonStyle.Secondary, 40, 268, 540, 100);
        Button share = MenuButton(p, "Share", L.share_text, "share", menu.ShareOnClick, ButtonStyle.Secondary, 40, 384, 540, 100);
        Button rate = MenuButton(p, "Rate", L.rate_text, "star", menu.RateUsOnClick, ButtonStyle.Secondary, 40, 500, 540, 100);
        // Ties the five captions to one text size, so a long translation in one button doesn't
        // leave the column with mixed sizes.
        UiBuild.SameTextSize(p, "TextSize", Caption(go), Caption(garage), Caption(stats), Caption(share), Caption(rate));
        menu.MainMenuAnimations = [panel];
        menu.ScreenDefaults[CanvasAnimations.MainMenu] = go;
    }

    /// <summary>
    /// Builds the vehicle choice from two panels, since the browse arrows sit at the screen's sides
    /// while the details and ride buttons share a box at the bottom. The name, price and horsepower
    /// texts start empty and are handed to the menu to fill in.
    /// </summary>
    private static void BuildCarSelect(CanvasAnimations menu, Transform c)
    {
        Animator arrows = Panel(c, "Browse", visible: false);
        Button prev = UiBuild.IconButton(arrows.Transform, "PrevButton", "arrow_left", menu.PrevCarOnClick, 130f);
        prev.GameObject.Rect().SetPinned(Anchors.Left, 50, 290, 130, 130);
        Button next = UiBuild.IconButton(arrows.Transform, "NextButton", "arrow_right", menu.NextCarOnClick, 130f);
        next.GameObject.Rect().SetPinned(Anchors.Right, 1740, 290, 130, 130);

        Animator panel = Panel(c, "CarSelectPanel");
        panel.GameObject.Rect().SetPinned(Anchors.Bottom, 330, 770, 1260, 280);
        Transform p = panel.Transform;
        Text name = UiBuild.Label(p, "VehicleName", "", 48f, TextAlign.MiddleCenter, bold: true);
        name.GameObject.Rect().SetTopLeft(30, 12, 1200, 62);
        GameObject lockIcon = UiBuild.Icon(p, "Lock", "lock", 50f, UiTheme.Danger);
        lockIcon.Rect().SetTopLeft(200, 96, 50, 50);
        Text price = UiBuild.Label(p, "Price", "", 42f, TextAlign.MiddleLeft, UiTheme.Accent, bold: true);
        price.GameObject.Rect().SetTopLeft(264, 88, 340, 66);
        Text hp = UiBuild.Label(p, "Horsepower", "", 42f, TextAlign.MiddleRight);
        hp.GameObject.Rect().SetTopLeft(610, 88, 260, 66);
        Button buy = MenuButton(p, "BuyButton", L.buy_text, "cart", menu.BuyCar, ButtonStyle.Primary, 900, 82, 300, 78);

        // The three ride buttons fill the 1260-wide panel: 386 each, gaps of 21 (416 to 437, 823
        // to 844) and margins of 30.
        Button adv = MenuButton(p, "AdvRideButton", L.adv_ride_menu_text, "clock", menu.AdvRideOnClick, ButtonStyle.Primary, 30, 176, 386, 88);
        Button free = MenuButton(p, "FreeRideButton", L.free_ride_menu_text, "pin", menu.FreeRideOnClick, ButtonStyle.Secondary, 437, 176, 386, 88);
        Button extreme = MenuButton(p, "ExtremeRideButton", L.extreme_ride_menu_text, "steering", menu.ExtremeRideOnClick, ButtonStyle.Secondary, 844, 176, 386, 88);
        UiBuild.SameTextSize(p, "RideTextSize", Caption(adv), Caption(free), Caption(extreme));

        // Both panels belong to the one screen's group; leaving the arrows out would separate them
        // from the panel they serve.
        menu.CarSelectMenuAnimations = [panel, arrows];
        menu.NextButton = next.GameObject;
        menu.PrevButton = prev.GameObject;
        menu.BuyButton = buy.GameObject;
        menu.LockView = lockIcon;
        menu.vehiclePriceText = price;
        menu.vehicleHorsePowerText = hp;
        menu.vehicleNameText = name;
        menu.ScreenDefaults[CanvasAnimations.CarSelectMenu] = adv;
    }

    /// <summary>Mounts a screen built by its own builder under a parent of its own the size of the canvas (the
    /// screen keeps clear of the navigation bar itself).</summary>
    private static void Mount(CanvasAnimations menu, Transform c, string screen, Func<Transform, MountedScreen> build, Action<Animator[]> group)
    {
        GameObject area = UiBuild.Object(screen, c);
        area.Rect().SetFill();
        MountedScreen s = build(area.Transform);
        // Screens are opened through the animator's IsOpen, so a root without one stops the scene
        // build here, with the screen's name in the message, instead of failing when a player
        // opens it.
        Animator a = s.Root.GetComponent<Animator>() ?? throw new InvalidOperationException($"the {screen} screen has no animator");
        // Added only when the screen's own builder hasn't done so, to avoid two of them on one
        // root.
        if (s.Root.GetComponent<PanelAutoHide>() == null) s.Root.AddComponent(new PanelAutoHide());
        s.Root.SetActive(false);
        group([a]);
        // A screen without a starting control gets no entry in ScreenDefaults, so code reading
        // that table has to cope with a missing key.
        if (s.DefaultControl != null) menu.ScreenDefaults[screen] = s.DefaultControl;
    }

    /// <summary>
    /// Builds the yes/no question before an extreme ride. Both buttons call the same menu method
    /// and differ only in the flag they pass, and the screen starts on Yes.
    /// </summary>
    private static void BuildExtreme(CanvasAnimations menu, Transform c)
    {
        Animator panel = Panel(c, "ExtremePanel");
        panel.GameObject.Rect().SetPinned(Anchors.Bottom, 510, 690, 900, 330);
        Transform p = panel.Transform;
        Text q = Localised(p, "Question", L.extreme_question_text, UiTheme.HeadingSize, TextAlign.MiddleCenter);
        q.Bold = true;
        q.GameObject.Rect().SetTopLeft(40, 30, 820, 140);
        Button yes = MenuButton(p, "Yes", L.yes_text, "play", () => menu.ExtremeYesNoOnClick(true), ButtonStyle.Primary, 70, 200, 360, 96);
        Button no = MenuButton(p, "No", L.no_text, "close", () => menu.ExtremeYesNoOnClick(false), ButtonStyle.Secondary, 470, 200, 360, 96);
        UiBuild.SameTextSize(p, "TextSize", Caption(yes), Caption(no));
        menu.ExtremeRideAnimation = [panel];
        menu.ScreenDefaults[CanvasAnimations.ExtremeRideMenu] = yes;
    }

    private static void BuildSettings(CanvasAnimations menu, Transform c)
    {
        Animator panel = Panel(c, "SettingsPanel");
        panel.GameObject.Rect().SetPinned(Anchors.Center, 510, 250, 900, 620);
        Transform p = panel.Transform;
        // Places one setting: its caption on the left and its dropdown on the right, returning the
        // dropdown and handing out the caption for the shared text size. The dropdown is 84 high
        // against the caption's 90, so 3 is added to centre it: for y 170 the caption spans 170 to
        // 260 and the dropdown 173 to 257.
        Dropdown Row(string name, string key, float y, out Text label)
        {
            label = Localised(p, name + "Label", key, 40f, TextAlign.MiddleLeft);
            label.GameObject.Rect().SetTopLeft(50, y, 360, 90);
            Dropdown dd = UiBuild.Dropdown(p, name, fontSize: 38f);
            dd.GameObject.Rect().SetTopLeft(430, y + 3, 420, 84);
            return dd;
        }
        menu.ControlsDropdown = Row("ControlsDropdown", L.controls_text, 50, out Text controls);
        menu.MusicDropdown = Row("MusicDropdown", L.music_text, 170, out Text music);
        menu.QualityDropdown = Row("QualityDropdown", L.texture_quality_text, 290, out Text quality);
        UiBuild.SameTextSize(p, "LabelSize", controls, music, quality);
        UiBuild.SameTextSize(p, "OptionSize", menu.ControlsDropdown.captionText, menu.MusicDropdown.captionText, menu.QualityDropdown.captionText);
        // Bound only after all three dropdowns are stored in the menu, so whichever settings
        // handler runs finds every one of these fields filled.
        menu.ControlsDropdown.Bind(menu.ControlsSettings, menu.ControlsDropdown);
        menu.MusicDropdown.Bind(menu.MusicSettings, menu.MusicDropdown);
        menu.QualityDropdown.Bind(menu.QualitySetting, menu.QualityDropdown);

        // On to every graphics and sound choice.
        MenuButton(p, "MoreSettings", L.graphics_sound_text, "gear", () => menu.LoadScene(SettingsScene.Name), ButtonStyle.Secondary, 200, 460, 500, 96);
        menu.SettingsMenuAnimation = [panel];
        menu.ScreenDefaults[CanvasAnimations.SettingsMenu] = menu.ControlsDropdown;
    }

    /// <summary>
    /// Builds the free-coins offer. The title and offer text are localised by key, but the line for
    /// the remaining videos starts empty and is left to the menu, which also receives the watch
    /// button.
    /// </summary>
    private static void BuildShop(CanvasAnimations menu, Transform c)
    {
        Animator panel = Panel(c, "ShopPanel");
        panel.GameObject.Rect().SetPinned(Anchors.Center, 510, 280, 900, 560);
        Transform p = panel.Transform;
        UiBuild.Icon(p, "Icon", "video", 110f, UiTheme.Accent).Rect().SetTopLeft(395, 30, 110, 110);
        Text title = Localised(p, "Title", L.free_coins_text, UiTheme.HeadingSize, TextAlign.MiddleCenter);
        title.Bold = true;
        title.GameObject.Rect().SetTopLeft(40, 150, 820, 80);
        Text offer = Localised(p, "Offer", L.video_reward_text, 36f, TextAlign.MiddleCenter);
        offer.Wrap = true;
        offer.GameObject.Rect().SetTopLeft(60, 236, 780, 96);
        Text left = UiBuild.Label(p, "VideosLeft", "", 34f, TextAlign.MiddleCenter, UiTheme.TextSecondary);
        left.GameObject.Rect().SetTopLeft(60, 336, 780, 60);
        Button watch = MenuButton(p, "WatchVideo", L.watch_video_text, "video", menu.showRewardVideo, ButtonStyle.Primary, 220, 420, 460, 100);
        menu.ShopMenuAnimation = [panel];
        menu.VideosLeftText = left;
        menu.VideoButton = watch;
        menu.ScreenDefaults[CanvasAnimations.ShopMenu] = watch;
    }

    // ---- over the screens ----

    private static Action BuildOverlays(CanvasAnimations menu, Scene scene)
    {
        // A canvas of its own, so the dialogs cover the navigation bar and whichever screen is
        // open beneath them.
        GameObject top = UiBuild.Canvas(scene, "Overlays", sortOrder: OverlaySortOrder);

        // The exit question over the main screen.
        Animator exit = UiBuild.Dialog(top.Transform, "ExitMenu", new Vector2(760, 400), out Transform box);
        Text question = Localised(box, "Question", L.quit_confirm_text, UiTheme.HeadingSize, TextAlign.MiddleCenter);
        question.Bold = true;
        question.GameObject.Rect().SetTopLeft(40, 60, 680, 110);
        Button yes = MenuButton(box, "Yes", L.yes_text, null, menu.Exit, ButtonStyle.Danger, 60, 230, 300, 96);
        Button no = MenuButton(box, "No", L.no_text, null, menu.ExitMenuNo, ButtonStyle.Secondary, 400, 230, 300, 96);
        // Makes No the answer to the cancel input, so backing out of the question never reaches
        // Exit.
        no.IsCancel = true;
        menu.ExitMenuAnimation = [exit];
        // The question starts on No, so a hasty confirm doesn't land on the button that quits.
        menu.ExitMenuDefault = no;
        _ = yes;

        // The statistics of the courses, with their own Close (and Esc).
        Animator stats = UiBuild.Dialog(top.Transform, "StatisticsMenu", new Vector2(CourseScreens.StatsWidth, CourseScreens.StatsHeight), out Transform statsBox);
        stats.GameObject.AddComponent(new PanelAutoHide());
        // Closing only clears IsOpen; PanelAutoHide, added above, then deactivates the dialog.
        // Deactivating it directly here would cut off the closing animation.
        Button close = CourseScreens.BuildStatistics(statsBox, () => stats.SetBool(PanelAnimation.IsOpen, false));
        close.IsCancel = true;
        // This dialog isn't one of the menu's screens and has no entry in ScreenDefaults, so it
        // carries its own starting control.
        stats.GameObject.AddComponent(new ScreenFocus { first = close });
        stats.GameObject.SetActive(false);

        // The toast, clicks passing through it.
        GameObject toastCanvas = UiBuild.Canvas(scene, "ToastCanvas", sortOrder: ToastSortOrder);
        toastCanvas.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        GameObject toast = UiBuild.Panel(toastCanvas.Transform, "ToastMessage", new Vector4(0.05f, 0.06f, 0.07f, 0.94f));
        // Just under the bar: clear of every screen's controls (the main column, the vehicle panel).
        toast.Rect().SetPinned(Anchors.Top, 510, 150, 900, 110);
        Text toastText = UiBuild.Label(toast.Transform, "Text", "", 40f, TextAlign.MiddleCenter, bold: true);
        toastText.GameObject.Rect().SetFill(30, 8, 30, 8);
        // Hidden until the menu has a message; the menu gets both the panel to show and the text
        // to write.
        toast.SetActive(false);
        menu.ToastMessage = toast;
        menu.ToastText = toastText;

        // The loading overlay: its bar follows whichever scene build is pending.
        GameObject loading = UiBuild.Panel(UiBuild.Canvas(scene, "LoadingCanvas", sortOrder: LoadingSortOrder).Transform, "Loading",
            new Vector4(0.04f, 0.05f, 0.06f, 0.97f), shadow: false);
        loading.Rect().SetFill();
        // Covers the whole canvas and is marked modal, to keep input from the screens underneath
        // while a scene is being built.
        loading.AddComponent(new CanvasGroup { Modal = true });
        Localised(loading.Transform, "Text", L.loading_text, UiTheme.TitleSize, TextAlign.MiddleCenter).GameObject.Rect().SetPinned(Anchors.Center, 460, 380, 1000, 140);
        LoadingProgress.AddTo(loading);
        loading.SetActive(false);
        menu.loading = loading;

        // Opens the statistics. The object has to be activated first, because it is inactive after
        // the build and again after each close, and then IsOpen starts the opening animation.
        // Calling it while the dialog is open just sets the same state again.
        return () =>
        {
            stats.GameObject.SetActive(true);
            stats.SetBool(PanelAnimation.IsOpen, true);
        };
    }

    // ---- widgets ----

    private static Button MenuButton(Transform parent, string name, string key, string? icon, Action onClick, ButtonStyle style,
        float x, float y, float width, float height = 104)
    {
        // The caption is passed as null because the localised label below takes its place; giving
        // both would draw two texts on the button.
        Button b = UiBuild.Button(parent, name, null, onClick, style, icon: icon, fontSize: 38f);
        b.GameObject.Rect().SetTopLeft(x, y, width, height);
        // Only the primary style has the accent behind its text and needs the matching ink;
        // secondary and danger buttons share the normal text colour.
        Vector4 ink = style == ButtonStyle.Primary ? UiTheme.TextOnAccent : UiTheme.TextPrimary;
        Text label = Localised(b.Transform, "Label", key, 38f, icon != null ? TextAlign.MiddleLeft : TextAlign.MiddleCenter);
        label.Color = ink;
        label.Bold = true;
        // With an icon the text starts 82 in, to clear the picture; without one it has equal
        // margins of 18 and is centred. A button 540 wide with an icon leaves 540 − 82 − 18 = 440
        // for its caption.
        label.GameObject.Rect().SetFill(icon != null ? 82 : 18, 6, 18, 6);
        return b;
    }

    /// <summary>
    /// Makes a label whose text is looked up from its key at once, so it reads correctly from the
    /// start, and attaches a component that keeps the key together with the text field. Use it for
    /// fixed wording; texts the menu writes itself use UiBuild.Label, so that no localiser competes
    /// for them.
    /// </summary>
    private static Text Localised(Transform parent, string name, string key, float size, TextAlign align)
    {
        Text t = UiBuild.Label(parent, name, LocalisationSystem.GetLocalisedValue(key), size, align);
        t.GameObject.AddComponent(new TextLocaliserUI { textField = t, key = key });
        return t;
    }

    /// <summary>
    /// Finds a button's text by the child name "Label", which MenuButton gives it. Renaming that
    /// child there makes this return null without an error, and the caption drops out of the shared
    /// text sizing.
    /// </summary>
    private static Text? Caption(Button b) => b.Transform.Find("Label")?.GameObject.GetComponent<Text>();

    /// <summary>
    /// Looks up a clip by name and turns a missing one into null, so the source is still created,
    /// without a clip, and the scene build goes on. Only KeyNotFoundException is handled; other
    /// failures pass to the caller.
    /// </summary>
    private static AudioClip? Clip(AudioService audio, string name)
    {
        try { return audio.Clips[name]; }
        catch (KeyNotFoundException) { return null; }
    }
}
