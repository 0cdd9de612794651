using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.menus;
using Trailmark.Game.rendering;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;
using L = Trailmark.Game.settings.LocalisationKeys;

namespace Trailmark.Game.scenes;

/// <summary>
/// "Garage": the chosen vehicle turning on a stand under a circling camera, browsing and buying vehicles, paint
/// and upgrades for an owned one, a rewarded video for coins, and the ways out to the test drive, free ride, the
/// shop and back to the menu.
/// </summary>
public static class GarageScene
{
    public const string Name = "Garage";
    public const string CameraRigName = "CameraRig";
    public const string PointName = "point";

    /// <summary>Prices of the next level of each upgrade track, by the level the vehicle has.</summary>
    public static readonly int[] EnginePrices = [400, 700, 1000, 1400, 1900, 2500, 3200, 4000, 5000, 6500];
    public static readonly int[] SpeedPrices = [300, 550, 800, 1100, 1500, 2000, 2600, 3300, 4200, 5500];
    public static readonly int[] BrakePrices = [250, 450, 650, 900, 1200, 1600, 2100, 2700, 3400, 4500];

    /// <summary>Swatches of the paint panel: colour ids 0 to 7.</summary>
    public const int SwatchCount = 8;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>The garage of the game: the fleet's twenty vehicles, without driving controls.</summary>
    public static void Build(Scene scene) =>
        Build(scene, VehicleCatalogue.Table(_ => null), VehicleCatalogue.Prices, VehicleCatalogue.Horsepower, id => VehicleCatalogue.Entry(id).Name);

    public static void Build(Scene scene, Prefab[] vehicles, IReadOnlyList<int> prices, IReadOnlyList<int> horsepower, Func<int, string>? names)
    {
        reklam.AddTo(scene);
        AudioService audio = scene.Engine.Audio;
        GameObject boxSoundGo = scene.CreateObject("box_sound");
        var boxSound = boxSoundGo.AddComponent(new AudioSource { clip = Clip(audio, ClipSynth.CheckpointChime), playOnAwake = false, volume = 0.7f });

        Transform focus = BuildRoom(scene, out Transform point);
        BuildCamera(scene, focus, out Transform start, out Transform end, out Transform end2, out GarageCamera garageCamera);
        FPS.AddTo(scene);

        // ---- the interface ----
        GameObject canvas = UiBuild.Canvas(scene, CanvasAnimations.CanvasName);
        Transform c = canvas.Transform;
        // Only the shop screen of the menu's screens is here; Back is the garage's own button.
        var animations = canvas.AddComponent(new CanvasAnimations { RunsMenu = false });
        var menu = canvas.AddComponent(new MainMenu());
        var select = new VehicleSelect
        {
            vehicles = vehicles,
            point = point,
            Values = prices.ToArray(),
            horsePowerList = horsepower.ToArray(),
            vehicleNames = names,
        };

        // Top left: back to the menu; Esc and the pad's B press it when nothing else is open.
        Button back = UiBuild.Button(c, "Back", null, () => menu.LoadLevel(SceneCatalog.MainScene), ButtonStyle.Secondary, icon: "arrow_left");
        back.IsCancel = true;
        back.GameObject.Rect().SetPinned(Anchors.TopLeft, 40, 30, 320, 96);
        Label(back.Transform, L.back_text, 38f, TextAlign.MiddleLeft).GameObject.Rect().SetFill(96, 6, 20, 6);

        Text title = Label(c, L.garage_text, UiTheme.TitleSize, TextAlign.MiddleCenter);
        title.Bold = true;
        title.Shadow = true;
        title.GameObject.Rect().SetPinned(Anchors.Top, 610, 24, 700, 110);

        // Top right: the coins, a video for more, and the camera view.
        GameObject coins = UiBuild.Panel(c, "Coins", new Vector4(0.07f, 0.08f, 0.1f, 0.8f));
        coins.Rect().SetPinned(Anchors.TopRight, 1380, 30, 360, 96);
        UiBuild.Icon(coins.Transform, "Icon", "coin", 56f, UiTheme.Accent).Rect().SetAnchored(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(56, 56));
        Text coinText = UiBuild.Label(coins.Transform, "Total", "0 $", 46f, TextAlign.MiddleRight, bold: true);
        coinText.GameObject.Rect().SetFill(90, 6, 24, 6);
        var tMoney = coins.AddComponent(new CoinDisplay { storeKey = Keys.Coins, label = coinText });
        select.tMoney = tMoney;
        Button video = UiBuild.IconButton(c, "FreeCoins", "video", select.watchButton, 96f, ButtonStyle.Primary);
        video.GameObject.Rect().SetPinned(Anchors.TopRight, 1764, 30, 96, 96);
        Button view = UiBuild.IconButton(c, "CameraView", "camera", null, 96f);
        view.GameObject.Rect().SetPinned(Anchors.TopRight, 1264, 30, 96, 96);
        var viewMove = view.GameObject.AddComponent(new myVehicleSelect { startMarker = start, endMarker = end, endMarker2 = end2, speed = 1.5f });
        view.Bind(viewMove.OnPointerClick);
        // Development builds only: write the vehicle on the stand to an OBJ file in the data folder.
        if (scene.Engine.Device.IsDevelopment)
        {
            Button export = UiBuild.IconButton(c, VehicleSelect.ExportButtonName, "share", select.ExportShownVehicle, 96f);
            export.GameObject.Rect().SetPinned(Anchors.TopLeft, 40, 150, 96, 96);
        }

        // The browse arrows at the sides.
        GameObject selectButtons = UiBuild.Object("SelectButtons", c);
        selectButtons.Rect().SetFill();
        Button prev = UiBuild.IconButton(selectButtons.Transform, "BackButton", "arrow_left", select.PrevCar, 130f);
        prev.GameObject.Rect().SetPinned(Anchors.Left, 50, 420, 130, 130);
        Button next = UiBuild.IconButton(selectButtons.Transform, "NextButton", "arrow_right", select.NextCar, 130f);
        next.GameObject.Rect().SetPinned(Anchors.Right, 1740, 420, 130, 130);

        // Bottom: name, price and power, and what can be done with the vehicle.
        GameObject mainMenu = UiBuild.Panel(c, "MainMenu");
        mainMenu.Rect().SetPinned(Anchors.Bottom, 410, 750, 1100, 300);
        Transform m = mainMenu.Transform;
        Text nameText = UiBuild.Label(m, "VehicleName", "", 50f, TextAlign.MiddleCenter, bold: true);
        nameText.GameObject.Rect().SetTopLeft(30, 14, 1040, 66);
        GameObject lockIcon = UiBuild.Icon(m, "Lock", "lock", 52f, UiTheme.Danger);
        lockIcon.Rect().SetTopLeft(150, 96, 52, 52);
        Text priceText = UiBuild.Label(m, "Price", "", 44f, TextAlign.MiddleLeft, UiTheme.Accent, bold: true);
        priceText.GameObject.Rect().SetTopLeft(214, 88, 380, 68);
        Text hpText = UiBuild.Label(m, "Horsepower", "", 44f, TextAlign.MiddleRight);
        hpText.GameObject.Rect().SetTopLeft(600, 88, 350, 68);
        // The action row stays centred whether Buy shows (a vehicle not owned) or not.
        GameObject actions = UiBuild.Object("Actions", m);
        actions.Rect().SetTopLeft(20, 180, 1060, 96);
        actions.AddComponent(new CentredRow { Spacing = 18 });
        Transform row = actions.Transform;
        Button buy = ActionButton(row, "BuyButton", L.buy_text, "cart", select.BuyCar, ButtonStyle.Primary, 0);
        Button drive = ActionButton(row, "SelectButton", L.select_text, "play", select.SelectCar, ButtonStyle.Primary, 0);
        Button test = ActionButton(row, "TestDriveButton", L.test_drive_text, "steering", select.testDrive, ButtonStyle.Secondary, 0);
        Button customise = ActionButton(row, "CustomizeButton", L.customize_text, "gear", select.OpenCustomizeMenu, ButtonStyle.Secondary, 0);
        UiBuild.SameTextSize(m, "ActionTextSize", Caption(buy), Caption(drive), Caption(test), Caption(customise));

        // The customisation panel on the right: paint swatches, or the upgrade screen in their place.
        GameObject customizeMenu = UiBuild.Panel(c, "CustomizeMenu");
        customizeMenu.Rect().SetPinned(Anchors.Right, 1240, 170, 640, 860);
        Transform cp = customizeMenu.Transform;
        Text cpTitle = Label(cp, L.customize_text, UiTheme.HeadingSize, TextAlign.MiddleCenter);
        cpTitle.Color = UiTheme.Accent;
        cpTitle.Bold = true;
        cpTitle.GameObject.Rect().SetTopLeft(30, 18, 580, 70);

        var upgrades = customizeMenu.AddComponent(new UpgradeSystem
        {
            enginePrice = EnginePrices,
            speedPrice = SpeedPrices,
            brakePrice = BrakePrices,
            boxSound = boxSound,
            tMoney = tMoney,
        });
        GameObject paintPanel = UiBuild.Object("Paint", cp);
        paintPanel.Rect().SetTopLeft(0, 190, 640, 520);
        GameObject upgradePanel = UiBuild.Object("Upgrades", cp);
        upgradePanel.Rect().SetTopLeft(0, 190, 640, 520);
        upgrades.controlls = paintPanel;
        upgrades.upgradeMenu = upgradePanel;

        Button paintTab = ActionButton(cp, "PaintTab", L.paint_text, null, () => { if (upgradePanel.ActiveSelf) upgrades.OpenUpgrade(); garageCamera.SwitchTarget(1); }, ButtonStyle.Secondary, 30, y: 100, width: 280, height: 80);
        Button upgradeTab = ActionButton(cp, "UpgradeTab", L.upgrade_text, null, () => { if (!upgradePanel.ActiveSelf) upgrades.OpenUpgrade(); garageCamera.SwitchTarget(3); }, ButtonStyle.Secondary, 330, y: 100, width: 280, height: 80);
        UiBuild.SameTextSize(cp, "TabTextSize", Caption(paintTab), Caption(upgradeTab));

        var picker = paintPanel.AddComponent(new ColorPicker { swatches = new Image[SwatchCount] });
        for (int i = 0; i < SwatchCount; i++)
        {
            Button swatch = UiBuild.Button(paintPanel.Transform, $"Swatch{i}", null, null, ButtonStyle.Ghost);
            swatch.Bind(picker.SetColor, i);
            swatch.GameObject.Rect().SetTopLeft(50 + (i % 4) * 140, 40 + (i / 4) * 150, 120, 120);
            GameObject chip = UiBuild.Object("Colour", swatch.Transform);
            chip.Rect().SetFill(12, 12, 12, 12);
            picker.swatches[i] = chip.AddComponent(new Image { Sprite = Sprites.Circle, Color = Vector4.One, RaycastTarget = false, DropShadow = true });
        }

        (upgrades.EngineTXT, upgrades.enginePriceText) = UpgradeRow(upgradePanel.Transform, "Engine", L.engine_text, 20, upgrades.EngineUpgrade);
        (upgrades.SpeedTXT, upgrades.speedPriceText) = UpgradeRow(upgradePanel.Transform, "Speed", L.speed_text, 180, upgrades.SpeedUpgrade);
        (upgrades.BrakeTXT, upgrades.brakePriceText) = UpgradeRow(upgradePanel.Transform, "Brake", L.brake_text, 340, upgrades.BrakeUpgrade);
        UiBuild.SameTextSize(upgradePanel.Transform, "UpgradeTextSize",
            upgradePanel.Transform.Find("Engine/Name")?.GameObject.GetComponent<Text>(),
            upgradePanel.Transform.Find("Speed/Name")?.GameObject.GetComponent<Text>(),
            upgradePanel.Transform.Find("Brake/Name")?.GameObject.GetComponent<Text>());
        upgradePanel.SetActive(false);

        Button close = ActionButton(cp, "CloseCustomize", L.back_text, "arrow_left", select.CloseCustomizeMenu, ButtonStyle.Secondary, 170, y: 740, width: 300, height: 90);
        close.IsCancel = true;
        customizeMenu.SetActive(false);

        // ---- dialogs: not enough coins, the video offer, loading ----
        GameObject top = UiBuild.Canvas(scene, "Dialogs", sortOrder: 50);
        Animator shop = UiBuild.Dialog(top.Transform, "ShopScreen", new Vector2(900, 460), out Transform shopBox, startOpen: true);
        Text shopTitle = Label(shopBox, L.not_enough_coin_text, UiTheme.HeadingSize, TextAlign.MiddleCenter);
        shopTitle.Bold = true;
        shopTitle.GameObject.Rect().SetTopLeft(40, 50, 820, 100);
        // The shop screen opens through the canvas's screens (the vehicle selection's purchase asks for it) or is
        // shown by the upgrade screen; either way its controls close it.
        void CloseShop()
        {
            if (animations.IsShopOpen) animations.BackOnClick();
            else CanvasAnimations.OpenCloseMenu(animations.ShopMenuAnimation, false);
        }
        Button shopVideo = ActionButton(shopBox, "WatchVideo", L.watch_video_text, "video", () => { CloseShop(); select.watchButton(); }, ButtonStyle.Primary, 40, y: 200, width: 400, height: 96);
        Button shopScene = ActionButton(shopBox, "OpenShop", L.shop_menu_text, "cart", select.buyFromShop, ButtonStyle.Secondary, 460, y: 200, width: 400, height: 96);
        Button shopClose = ActionButton(shopBox, "Close", L.close_text, "close", CloseShop, ButtonStyle.Ghost, 250, y: 320, width: 400, height: 90);
        shopClose.IsCancel = true;
        UiBuild.SameTextSize(shopBox, "ShopTextSize", Caption(shopVideo), Caption(shopScene), Caption(shopClose));
        shop.GameObject.AddComponent(new PanelAutoHide());
        shop.GameObject.SetActive(false);
        animations.ShopMenuAnimation = [shop];
        animations.ScreenDefaults[CanvasAnimations.ShopMenu] = shopVideo;
        upgrades.Shop = shop.GameObject;

        Animator offer = UiBuild.Dialog(top.Transform, "Shop2", new Vector2(900, 460), out Transform offerBox, startOpen: true);
        Text offerTitle = Label(offerBox, L.free_coins_text, UiTheme.HeadingSize, TextAlign.MiddleCenter);
        offerTitle.Bold = true;
        offerTitle.GameObject.Rect().SetTopLeft(40, 40, 820, 90);
        Text offerText = Label(offerBox, L.video_reward_text, 36f, TextAlign.MiddleCenter);
        offerText.Wrap = true;
        offerText.GameObject.Rect().SetTopLeft(60, 130, 780, 100);
        Button watch = ActionButton(offerBox, "Watch", L.watch_video_text, "video", select.showRewardVideo, ButtonStyle.Primary, 60, y: 280, width: 380, height: 100);
        Button offerClose = ActionButton(offerBox, "Close", L.close_text, "close", select.closeWatchPanel, ButtonStyle.Secondary, 460, y: 280, width: 380, height: 100);
        offerClose.IsCancel = true;
        UiBuild.SameTextSize(offerBox, "OfferTextSize", Caption(watch), Caption(offerClose));
        offer.GameObject.SetActive(false);

        GameObject loading = UiBuild.Panel(top.Transform, "Loading", new Vector4(0.04f, 0.05f, 0.06f, 0.96f), shadow: false);
        loading.Rect().SetFill();
        loading.AddComponent(new CanvasGroup { Modal = true });
        Label(loading.Transform, L.loading_text, UiTheme.TitleSize, TextAlign.MiddleCenter).GameObject.Rect().SetPinned(Anchors.Center, 460, 420, 1000, 140);
        Slider bar = UiBuild.ProgressBar(loading.Transform, "Progress");
        bar.GameObject.Rect().SetPinned(Anchors.Center, 660, 600, 600, 56);
        loading.SetActive(false);

        select.Lock = lockIcon;
        select.Buy = buy.GameObject;
        select.selectButton = drive;
        select.Shop = shop.GameObject;
        select.Shop2 = offer.GameObject;
        select.vehiclePriceText = priceText;
        select.vehicleHorsePowerText = hpText;
        select.vehicleNameText = nameText;
        select.Loading = loading;
        select.loadingBar = bar;
        select.NextButton = next.GameObject;
        select.BackButton = prev.GameObject;
        select.mainMenu = mainMenu;
        select.customizeMenu = customizeMenu;
        select.selectButtons = selectButtons;
        menu.Loading = loading;
        canvas.AddComponent(select);
        // Made after the selection, so it finds the vehicle the selection put on the stand and adds none of its own;
        // it places one only where nothing has (a scene without a selection screen).
        GameObject loader = scene.CreateObject("VehicleLoader", point.Position, point.Rotation);
        loader.AddComponent(new VehicleLoader { Vehicle = vehicles });
        // The focus starts on the main action, so Enter or the pad's A works at once.
        UiSystem.Of(scene).FirstSelected = drive;
    }

    /// <summary>The room: floor, walls, lights and the turning stand; returns the point the camera looks at.</summary>
    public static Transform BuildRoom(Scene scene, out Transform point)
    {
        RenderSettings look = RenderWorld.Of(scene).Settings;
        look.AmbientLight = new Vector4(0.42f, 0.44f, 0.48f, 1f);
        look.FogDensity = 0f;

        var floorMat = new Material(Shader.Lit) { Color = new Vector4(0.2f, 0.21f, 0.23f, 1f) };
        var wallMat = new Material(Shader.Lit) { Color = new Vector4(0.13f, 0.15f, 0.18f, 1f) };
        var standMat = new Material(Shader.Lit) { Color = new Vector4(0.32f, 0.33f, 0.36f, 1f) };
        var rimMat = new Material(Shader.Unlit) { Color = new Vector4(0.95f, 0.62f, 0.18f, 1f) };

        GameObject floor = scene.CreateObject("Floor", new Vector3(0, -0.05f, 0), Quaternion.Identity);
        floor.LayerName = "Ground";
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(60f, 0.1f, 60f));
        floor.AddComponent(new MeshRenderer(floorMat));
        floor.AddComponent(new BoxCollider { Size = new Vector3(60f, 0.1f, 60f) });
        foreach ((Vector3 at, Vector3 size) in new[]
        {
            (new Vector3(0, 6f, 22f), new Vector3(44f, 12f, 0.4f)), (new Vector3(0, 6f, -22f), new Vector3(44f, 12f, 0.4f)),
            (new Vector3(22f, 6f, 0), new Vector3(0.4f, 12f, 44f)), (new Vector3(-22f, 6f, 0), new Vector3(0.4f, 12f, 44f)),
        })
        {
            GameObject wall = scene.CreateObject("Wall", at, Quaternion.Identity);
            wall.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(size);
            wall.AddComponent(new MeshRenderer(wallMat));
        }

        // A tall mirror behind the stand on the left as the first view sees it, turned so that the vehicle's far side
        // shows in it beside the vehicle; it stands just beyond the camera's widest circle.
        MirrorSurfaces.WallMirror(scene, "WallMirror", new Vector3(-5f, 2.9f, -15f), MathX.Euler(90f, 20f, 0f), new Vector2(10f, 5.5f));

        // The stand: a low disc with a lit rim that turns with the vehicle on it, and a firm top the wheels stand on.
        const float standTop = 0.12f;
        GameObject stand = scene.CreateObject("Stand", Vector3.Zero, Quaternion.Identity);
        stand.AddComponent(new RotateCar());
        stand.AddComponent(new myRotateCar());
        GameObject disc = scene.CreateObject("Disc", stand.Transform);
        disc.Transform.LocalPosition = new Vector3(0, standTop / 2, 0);
        disc.AddComponent<MeshFilter>().SharedMesh = Primitives.Cylinder(4.6f, standTop, 48);
        disc.AddComponent(new MeshRenderer(standMat));
        GameObject rim = scene.CreateObject("Rim", stand.Transform);
        rim.Transform.LocalPosition = new Vector3(0, standTop / 2 - 0.01f, 0);
        rim.AddComponent<MeshFilter>().SharedMesh = Primitives.Cylinder(4.72f, standTop - 0.04f, 48);
        rim.AddComponent(new MeshRenderer(rimMat));
        GameObject top = scene.CreateObject("StandTop", new Vector3(0, standTop - 0.05f, 0), Quaternion.Identity);
        top.LayerName = "Ground";
        top.AddComponent(new BoxCollider { Size = new Vector3(9f, 0.1f, 9f) });
        // The vehicle stands here and turns at the stand's pace by itself (its body is kinematic; see Showroom).
        GameObject p = scene.CreateObject(PointName, new Vector3(0, standTop, 0), Quaternion.Identity);
        point = p.Transform;

        GameObject key = scene.CreateObject("KeyLight", Vector3.Zero, MathX.Euler(50f, -30f, 0f));
        key.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.15f });
        GameObject fill = scene.CreateObject("FillLight", Vector3.Zero, MathX.Euler(30f, 150f, 0f));
        fill.AddComponent(new Light { Type = LightType.Directional, Intensity = 0.45f });

        GameObject focus = scene.CreateObject("StandFocus", new Vector3(0, 0.2f, 0), Quaternion.Identity);
        return focus.Transform;
    }

    /// <summary>
    /// The garage camera and its viewpoints. The viewpoints hang from the rig tagged "mainScreenCamera", which the
    /// camera-view control moves between its markers: the whole circle of viewpoints rises, then drops low.
    /// </summary>
    private static void BuildCamera(Scene scene, Transform focus, out Transform start, out Transform end, out Transform end2, out GarageCamera garage)
    {
        GameObject rig = scene.CreateObject(CameraRigName, Vector3.Zero, Quaternion.Identity);
        rig.Tag = myVehicleSelect.CameraTag;
        Transform[] Ring(string prefix, (float heading, float distance, float height)[] spots) =>
            spots.Select((s, i) =>
            {
                float a = s.heading * MathX.Deg2Rad;
                GameObject v = scene.CreateObject($"{prefix}{i}", rig.Transform);
                v.Transform.LocalPosition = new Vector3(MathF.Sin(a) * s.distance, s.height, MathF.Cos(a) * s.distance);
                return v.Transform;
            }).ToArray();
        // Eight viewpoints round the stand, 45° apart, so the eased path from one to the next keeps its distance;
        // the fourth (index 3) is the high rear three-quarter view that the upgrade screen jumps to.
        (float, float, float)[] Spots(float distance, float height) =>
            Enumerable.Range(0, 8).Select(i => (30f + 45f * i, distance * (i == 3 ? 1.15f : 1f), height * (i == 3 ? 1.6f : i % 2 == 0 ? 1f : 0.85f))).ToArray();
        Transform[] points = Ring("View", Spots(8.5f, 2.6f));
        Transform[] points2 = Ring("LargeView", Spots(13.5f, 4.2f));

        start = scene.CreateObject("StartMarker", Vector3.Zero, Quaternion.Identity).Transform;
        end = scene.CreateObject("EndMarker", new Vector3(0, 2.4f, 0), Quaternion.Identity).Transform;
        end2 = scene.CreateObject("EndMarker2", new Vector3(0, -1f, 0), Quaternion.Identity).Transform;

        GameObject cam = scene.CreateObject("GarageCamera", points[0].Position, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera
        {
            ClearFlags = CameraClear.SolidColor,
            BackgroundColor = new Vector4(0.09f, 0.1f, 0.12f, 1f),
            FieldOfView = 50f,
            NearClip = 0.2f,
            FarClip = 200f,
        });
        garage = cam.AddComponent(new GarageCamera { target = focus, points = points, points2 = points2, smoothTime = 0.6f });
    }

    private static AudioClip? Clip(AudioService audio, string name)
    {
        try { return audio.Clips[name]; }
        catch (KeyNotFoundException) { return null; }
    }

    private static Text Label(Transform parent, string key, float size, TextAlign align)
    {
        Text t = UiBuild.Label(parent, key, LocalisationSystem.GetLocalisedValue(key), size, align);
        t.GameObject.AddComponent(new TextLocaliserUI { textField = t, key = key });
        return t;
    }

    private static Text? Caption(Button b) => b.Transform.Find("Label")?.GameObject.GetComponent<Text>();

    private static Button ActionButton(Transform parent, string name, string key, string? icon, Action onClick, ButtonStyle style, float x,
        float y = 180, float width = 245, float height = 96)
    {
        Button b = UiBuild.Button(parent, name, null, onClick, style, icon: icon, fontSize: 34f);
        b.GameObject.Rect().SetTopLeft(x, y, width, height);
        Vector4 ink = style == ButtonStyle.Primary ? UiTheme.TextOnAccent : UiTheme.TextPrimary;
        Text label = UiBuild.Label(b.Transform, "Label", LocalisationSystem.GetLocalisedValue(key), 34f,
            icon != null ? TextAlign.MiddleLeft : TextAlign.MiddleCenter, ink, bold: true);
        label.GameObject.Rect().SetFill(icon != null ? 76 : 16, 6, 14, 6);
        label.GameObject.AddComponent(new TextLocaliserUI { textField = label, key = key });
        return b;
    }

    /// <summary>One upgrade track: its name, level "n /10", next price and a buy button.</summary>
    private static (Text level, Text price) UpgradeRow(Transform panel, string name, string key, float y, Action buy)
    {
        GameObject row = UiBuild.Panel(panel, name, new Vector4(1, 1, 1, 0.04f), shadow: false);
        row.Rect().SetTopLeft(30, y, 580, 140);
        Text title = UiBuild.Label(row.Transform, "Name", LocalisationSystem.GetLocalisedValue(key), 40f, bold: true);
        title.GameObject.AddComponent(new TextLocaliserUI { textField = title, key = key });
        title.GameObject.Rect().SetTopLeft(24, 10, 300, 60);
        Text level = UiBuild.Label(row.Transform, "Level", "0 /10", 36f, TextAlign.MiddleLeft, UiTheme.TextSecondary);
        level.GameObject.Rect().SetTopLeft(24, 72, 200, 56);
        Text price = UiBuild.Label(row.Transform, "Price", "", 36f, TextAlign.MiddleRight, UiTheme.Accent, bold: true);
        price.GameObject.Rect().SetTopLeft(210, 72, 220, 56);
        Button b = UiBuild.IconButton(row.Transform, "Buy", "plus", buy, 100f, ButtonStyle.Primary);
        b.GameObject.Rect().SetTopLeft(460, 20, 100, 100);
        return (level, price);
    }
}
