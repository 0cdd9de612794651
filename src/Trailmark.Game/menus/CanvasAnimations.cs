using System.Globalization;
using System.Numerics;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;
using L = Trailmark.Game.settings.LocalisationKeys;

namespace Trailmark.Game.menus;

/// <summary>
/// The controller of the menu canvas ("Canvas_new"): the screens and the way between them, the showroom with its
/// touring camera, browsing and buying vehicles, the gates into play, the settings screen's three drop-downs,
/// the first-run defaults, the day's five rewarded videos, share, rate and the exit question.
/// </summary>
public sealed class CanvasAnimations : Component
{
    public const string CanvasName = "Canvas_new";

    public const string MainMenu = "main_menu";
    public const string CarSelectMenu = "car_select_menu";
    public const string AdvRideMenu = "adv_ride_menu";
    public const string FreeRideMenu = "free_ride_menu";
    public const string ExtremeRideMenu = "extreme_ride_menu";
    public const string SettingsMenu = "settings_menu";
    public const string ShopMenu = "shop_menu";

    public const string TestDriveScene = "test_drive";
    public const int LastVehicleId = 19;
    public const int RewardCoins = 1000;
    /// <summary>Seconds after a browse during which the next browse is ignored.</summary>
    public const float BrowseGate = 0.05f;
    /// <summary>Seconds the camera heads for one waypoint before it turns to the next.</summary>
    public const float TourStepSeconds = 1.5f;
    /// <summary>Seconds a toast stays up (real time, so it also goes over a paused game).</summary>
    public const float ToastSeconds = 2.5f;
    public const string SuccessSoundName = "level_success_sound";
    public const string ChimeName = "banner_sound";

    public GameObject? loading;
    public Animator[] MainMenuAnimations = [];
    public Animator[] CarSelectMenuAnimations = [];
    public Animator[] SettingsMenuAnimation = [];
    public Animator[] ShopMenuAnimation = [];
    public Animator[] AdvRideMenuAnimation = [];
    public Animator[] FreeRideMenuAnimation = [];
    public Animator[] ExitMenuAnimation = [];
    public Animator[] ExtremeRideAnimation = [];
    public Text? NavBarTitle;
    public Text? LeftButtonText;
    public GameObject? NextButton, PrevButton;
    public GameObject? BuyButton;
    public GameObject? LockView;
    public Text? vehiclePriceText, vehicleHorsePowerText;
    public int[] VehiclePriceList = [];
    public int[] VehiclePowerList = [];
    public Prefab[] Vehicles = [];
    public Transform? point;
    public Transform? Target;
    public Transform[] points = [];
    public Transform[] points2 = [];
    public Camera? Camera;
    public Transform? currentPoint;
    public int indexNumber;
    public bool _end;
    public float smoothTime = 0.3f;
    public string _currentMenu = MainMenu;
    public string _prevMenu = MainMenu;
    public bool RewardedCoin;
    public bool canUpdate;
    public int ID;
    public CoinDisplay? tMoney;
    public bool beingHandled;
    public Dropdown? ControlsDropdown, MusicDropdown, QualityDropdown;
    public GameObject? ToastMessage;
    public AudioSource[] sources = [];
    public string? body;

    // ---- what this game adds ----

    /// <summary>The toast's label.</summary>
    public Text? ToastText;

    /// <summary>The control the keyboard and pad start on when a screen opens, by screen name.</summary>
    public Dictionary<string, Selectable> ScreenDefaults { get; } = new();

    /// <summary>The exit overlay's No: focused when it opens, so a stray Enter does not quit.</summary>
    public Selectable? ExitMenuDefault;

    /// <summary>Where the shop screen tells how many of today's videos are left, and the control that shows one.</summary>
    public Text? VideosLeftText;
    public Selectable? VideoButton;

    /// <summary>The vehicle's name in the showroom (empty when no names are given).</summary>
    public Text? vehicleNameText;
    public Func<int, string>? vehicleNames;

    /// <summary>
    /// This canvas runs the menu scene: at creation the day's videos, the hand-over keys and the first-run defaults,
    /// and Esc and the pad's B run Back when nothing of the screen's own (a drop-down, a dialog) takes them. Off
    /// where a scene only borrows the shop screen (the garage, which keeps its own Back).
    /// </summary>
    public bool RunsMenu = true;

    /// <summary>The vehicle in the showroom (made by this controller).</summary>
    public GameObject? Shown { get; private set; }

    public string CurrentMenu => _currentMenu;
    public string PrevtMenu => _prevMenu;

    /// <summary>True while the shop screen is the current screen.</summary>
    public bool IsShopOpen => _currentMenu == ShopMenu;

    /// <summary>True while the exit question is open over the main screen.</summary>
    public bool IsAskingExit => ExitMenuAnimation.Length > 0 && ExitMenuAnimation[0].GetBool(PanelAnimation.IsOpen);

    private float _toastShown;
    private UiSystem? _ui;

    private IAdsService Ads => Engine.Ads;

    public override void OnCreate()
    {
        _ui = UiSystem.Of(Scene);
        if (RunsMenu)
        {
            _ui.Back += OnBackKey;
            CheckAdsAvaliable();
        }
        RewardedCoin = false;
        canUpdate = true;
        Target = point;
        currentPoint = points.Length > 0 ? points[0] : null;
        SetDropdowns();

        _currentMenu = _prevMenu = MainMenu;
        SetTitle();
        OpenCloseMenu(MainMenuAnimations, true);
        Focus(MainMenu);

        LockView?.SetActive(false);
        PrevButton?.SetActive(false);
        NextButton?.SetActive(false);
        BuyButton?.SetActive(false);

        ID = Prefs.GetInt(Keys.CarID);
        if (RunsMenu)
        {
            Prefs.SetInt(Keys.isMain, Codes.Yes);
            Prefs.SetInt(Keys.freeRide, Codes.No);
        }
        tMoney ??= Scene.FindObjectOfType<CoinDisplay>(includeInactive: true);
        if (RunsMenu) FirstRun(Prefs);

        ShowVehicle();
        tMoney?.Refresh();
        ShowVideosLeft();
    }

    public override void OnDestroyed()
    {
        if (_ui != null) _ui.Back -= OnBackKey;
    }

    /// <summary>
    /// The defaults of a first start, written once, in this order; vehicle 0 is owned from then on and the
    /// player starts with no coins.
    /// </summary>
    public static void FirstRun(Trailmark.Platform.Storage.Prefs prefs)
    {
        if (prefs.GetInt(Keys.FirstRun) == Codes.Done) return;
        prefs.SetInt(Keys.FirstRun, Codes.Done);
        prefs.SetInt(Keys.LevelNum, 1);
        prefs.SetInt(Keys.AmbientSound, Codes.On);
        prefs.SetInt(Keys.Sea, Codes.On);
        prefs.SetInt(Keys.Car(0), Codes.Owned);
        prefs.SetInt(Keys.CarColor(0), 0);
        prefs.SetInt(Keys.CarColor(1), 3);
        prefs.SetInt(Keys.Coins, 0);
        prefs.SetInt(Keys.LevelXP, 1);
    }

    public override void OnFrame()
    {
        if (Camera != null && currentPoint != null)
        {
            Transform cam = Camera.Transform;
            cam.Position = Vector3.Lerp(cam.Position, currentPoint.Position, smoothTime * Clock.DeltaTime);
            if (Target != null) cam.LookAt(Target.Position);
        }
        if (RewardedCoin) AddCoin();
        if (!beingHandled && (points.Length > 0 || points2.Length > 1)) StartSequence(HandleIt());

        if (ToastMessage != null && ToastMessage.ActiveSelf)
        {
            _toastShown += Clock.UnscaledDeltaTime;
            if (_toastShown >= ToastSeconds) ToastMessage.SetActive(false);
        }
    }

    // ---- the camera tour ----

    private IEnumerator<object?> HandleIt()
    {
        beingHandled = true;
        if (!_end)
        {
            if (indexNumber >= 0 && indexNumber < points.Length) currentPoint = points[indexNumber];
            indexNumber++;
            if (indexNumber >= points.Length)
            {
                _end = true;
                indexNumber = points2.Length - 1;
            }
        }
        else
        {
            if (indexNumber >= 0 && indexNumber < points2.Length) currentPoint = points2[indexNumber];
            indexNumber--;
            if (indexNumber <= 0)
            {
                _end = false;
                indexNumber = 0;
            }
        }
        yield return Wait.Seconds(TourStepSeconds);
        beingHandled = false;
    }

    // ---- screens ----

    /// <summary>Opens or closes every panel of a group through "IsOpen"; an opened panel is shown first.</summary>
    public static void OpenCloseMenu(Animator[] group, bool open)
    {
        foreach (Animator a in group)
        {
            if (a == null || a.IsDestroyed) continue;
            if (open) a.GameObject.SetActive(true);
            a.SetBool(PanelAnimation.IsOpen, open);
        }
    }

    /// <summary>Shows a screen object and opens its animation, focusing <paramref name="first"/> (for screens used on their own).</summary>
    public static void Open(GameObject? screen, Selectable? first)
    {
        if (screen == null) return;
        screen.SetActive(true);
        screen.GetComponent<Animator>()?.SetBool(PanelAnimation.IsOpen, true);
        if (first != null)
        {
            UiSystem ui = UiSystem.Of(screen.Scene);
            ui.RequestFocus(first, ui.FocusVisible);
        }
    }

    public Animator[] GetLastMenuAnimation(string name) => name switch
    {
        MainMenu => MainMenuAnimations,
        CarSelectMenu => CarSelectMenuAnimations,
        AdvRideMenu => AdvRideMenuAnimation,
        FreeRideMenu => FreeRideMenuAnimation,
        ExtremeRideMenu => ExtremeRideAnimation,
        SettingsMenu => SettingsMenuAnimation,
        _ => ShopMenuAnimation,
    };

    public void SetTitle()
    {
        SetText(NavBarTitle, Localised(_currentMenu + "_text"));
        SetText(LeftButtonText, Localised(_currentMenu == MainMenu ? L.exit_text : L.back_text));
    }

    private void HideVehicleControls()
    {
        PrevButton?.SetActive(false);
        NextButton?.SetActive(false);
        LockView?.SetActive(false);
        BuyButton?.SetActive(false);
    }

    private void ShowBrowseControls()
    {
        NextButton?.SetActive(true);
        PrevButton?.SetActive(true);
        if (ID == LastVehicleId) NextButton?.SetActive(false);
        if (ID == 0) PrevButton?.SetActive(false);
        UpdateCarText();
    }

    private void SwitchTo(string screen)
    {
        _prevMenu = _currentMenu;
        _currentMenu = screen;
        SetTitle();
        OpenCloseMenu(GetLastMenuAnimation(screen), true);
        Focus(screen);
    }

    private void Focus(string screen)
    {
        if (_ui == null || !ScreenDefaults.TryGetValue(screen, out Selectable? first)) return;
        _ui.FirstSelected = first;
        // With the ring showing (keys or pad) it moves to the new screen's control; for a mouse player nothing is
        // focused, so the first Enter presses that control.
        if (_ui.FocusVisible) _ui.RequestFocus(first, true);
        else _ui.SetFocus(null, false);
    }

    private void OnBackKey()
    {
        if (IsActiveAndEnabled && !IsAskingExit) BackOnClick();
    }

    public void LetsOffroadOnClick()
    {
        OpenCloseMenu(MainMenuAnimations, false);
        OpenCloseMenu(ExitMenuAnimation, false);
        SwitchTo(CarSelectMenu);
        ID = Prefs.GetInt(Keys.CarID);
        ShowBrowseControls();
    }

    public void AdvRideOnClick() => RideScreen(AdvRideMenu);

    public void FreeRideOnClick() => RideScreen(FreeRideMenu);

    private void RideScreen(string screen)
    {
        if (IsOwned(ID))
        {
            OpenCloseMenu(CarSelectMenuAnimations, false);
            HideVehicleControls();
            SwitchTo(screen);
        }
        else
        {
            ShowToast(Localised(L.car_buy_message_text));
        }
    }

    /// <summary>The extreme ride is a test drive: any vehicle, owned or not.</summary>
    public void ExtremeRideOnClick()
    {
        OpenCloseMenu(CarSelectMenuAnimations, false);
        HideVehicleControls();
        SwitchTo(ExtremeRideMenu);
    }

    public void ExtremeYesNoOnClick(bool val)
    {
        if (!val)
        {
            BackOnClick();
            return;
        }
        LoadScene(TestDriveScene, () => Prefs.SetInt(Keys.isMain, Codes.No));
    }

    public void SettingsOnClick() => SideScreen(SettingsMenu, ShopMenu);

    public void ShopOnClick()
    {
        HideToast();
        SideScreen(ShopMenu, SettingsMenu);
    }

    // Settings and the shop open from any screen; either one opened from the other keeps the screen that the
    // first was opened from as the one Back returns to.
    private void SideScreen(string screen, string other)
    {
        OpenCloseMenu(ExitMenuAnimation, false);
        HideToast();
        if (_currentMenu == screen)
        {
            BackOnClick();
            return;
        }
        OpenCloseMenu(GetLastMenuAnimation(_currentMenu), false);
        HideVehicleControls();
        if (_currentMenu != other) _prevMenu = _currentMenu;
        _currentMenu = screen;
        SetTitle();
        OpenCloseMenu(GetLastMenuAnimation(screen), true);
        if (screen == ShopMenu) ShowVideosLeft();
        Focus(screen);
    }

    public void BackOnClick()
    {
        HideToast();
        if (_currentMenu == MainMenu)
        {
            OpenCloseMenu(ExitMenuAnimation, true);
            if (_ui != null && ExitMenuDefault != null) _ui.RequestFocus(ExitMenuDefault, _ui.FocusVisible);
            return;
        }
        OpenCloseMenu(GetLastMenuAnimation(_currentMenu), false);
        if (_prevMenu == CarSelectMenu) ShowBrowseControls();
        else HideVehicleControls();
        if (_currentMenu is AdvRideMenu or FreeRideMenu or ExtremeRideMenu) _prevMenu = CarSelectMenu;
        _currentMenu = _prevMenu;
        if (_currentMenu == CarSelectMenu)
        {
            _prevMenu = MainMenu;
            ShowBrowseControls();
        }
        SetTitle();
        OpenCloseMenu(GetLastMenuAnimation(_currentMenu), true);
        Focus(_currentMenu);
    }

    public void ExitMenuNo()
    {
        OpenCloseMenu(ExitMenuAnimation, false);
        Focus(_currentMenu);
    }

    public void Exit() => Engine.Device.Quit();

    /// <summary>Shows the loading overlay (its bar follows the build) and loads <paramref name="scene"/>.</summary>
    public void LoadScene(string scene, Action? handOver = null)
    {
        if (!Engine.Scenes.IsRegistered(scene))
        {
            Log.Error($"CanvasAnimations: there is no scene named '{scene}'");
            return;
        }
        handOver?.Invoke();
        loading?.SetActive(true);
        Engine.Scenes.LoadAsync(scene);
    }

    // ---- the showroom ----

    public bool IsOwned(int id) => Codes.IsThree(Prefs.GetInt(Keys.Car(id)));

    public void NextCarOnClick() => Browse(+1);

    public void PrevCarOnClick() => Browse(-1);

    private void Browse(int step)
    {
        if (!canUpdate) return;
        canUpdate = false;
        StartSequence(UpdateTerrain());
        if (step > 0)
        {
            if (ID < Vehicles.Length - 1) ID++;
            if (ID == LastVehicleId) NextButton?.SetActive(false);
            HideToast();
            PrevButton?.SetActive(true);
        }
        else
        {
            HideToast();
            if (ID > 0) ID--;
            if (ID == 0) PrevButton?.SetActive(false);
            NextButton?.SetActive(true);
        }
        Prefs.SetInt(Keys.CarID, ID);
        Showroom.RemoveShown(Scene);
        Shown = null;
        ID = Prefs.GetInt(Keys.CarID);
        ShowVehicle();
        UpdateCarText();
    }

    // The browse gate.
    private IEnumerator<object?> UpdateTerrain()
    {
        yield return Wait.Seconds(BrowseGate);
        canUpdate = true;
    }

    private void ShowVehicle()
    {
        if (point == null || ID < 0 || ID >= Vehicles.Length) return;
        Shown = Scene.Instantiate(Vehicles[ID], point.Position, point.Rotation);
        Showroom.Park(Shown);
        // The menu camera shows the showroom: the vehicle's own cameras stay off.
        Showroom.CamerasOff(Shown);
        SetText(vehicleNameText, vehicleNames?.Invoke(ID) ?? "");
    }

    public void UpdateCarText()
    {
        SetText(vehicleHorsePowerText, Value(VehiclePowerList, ID).ToString(CultureInfo.InvariantCulture) + " HP");
        if (IsOwned(ID))
        {
            LockView?.SetActive(false);
            BuyButton?.SetActive(false);
            SetText(vehiclePriceText, Localised(L.owned_text));
        }
        else
        {
            LockView?.SetActive(true);
            BuyButton?.SetActive(true);
            SetText(vehiclePriceText, Value(VehiclePriceList, ID).ToString(CultureInfo.InvariantCulture) + CoinDisplay.Suffix);
        }
    }

    public void BuyCar()
    {
        int price = Value(VehiclePriceList, ID);
        int total = tMoney?.Total ?? Prefs.GetInt(Keys.Coins);
        if (total < price)
        {
            ShowToast(Localised(L.not_enough_coin_text));
            return;
        }
        if (tMoney != null) tMoney.Add(-price);
        else Prefs.SetInt(Keys.Coins, Prefs.GetInt(Keys.Coins) - price);
        LockView?.SetActive(false);
        BuyButton?.SetActive(false);
        HideToast();
        tMoney?.Refresh();
        Prefs.SetInt(Keys.Car(ID), Codes.Owned);
        // The focus was on Buy, which is gone: the adventure ride is the next thing the player wants.
        Focus(CarSelectMenu);
    }

    // ---- the settings screen ----

    public void SetDropdowns()
    {
        Fill(ControlsDropdown, GetControls(), L.buttons_text, L.steering_text);
        Fill(MusicDropdown, GetMusic(), L.music_on_text, L.music_off_text);
        Fill(QualityDropdown, GetQuality(), L.low_text, L.normal_text, L.high_text);
    }

    private static void Fill(Dropdown? dd, string chosen, params string[] keys)
    {
        if (dd == null) return;
        dd.ClearOptions();
        string[] texts = keys.Select(Localised).ToArray();
        dd.AddOptions(texts);
        int i = Array.IndexOf(texts, chosen);
        // Showing the stored choice is not a change: nothing is written by opening the menu.
        if (i >= 0) dd.SetValueWithoutNotify(i);
    }

    public string GetQuality() =>
        Localised(Prefs.GetInt(Keys.LowOn) == Codes.Yes ? L.low_text : Prefs.GetInt(Keys.NormalOn, Codes.Yes) == Codes.Yes ? L.normal_text : L.high_text);

    public string GetControls() =>
        Localised(Prefs.GetInt(Keys.steeringInputType, Codes.SteeringButtons) == Codes.SteeringButtons ? L.buttons_text : L.steering_text);

    public string GetMusic() =>
        Localised(Prefs.GetInt(Keys.musicStatus, Codes.MusicOn) == Codes.MusicOn ? L.music_on_text : L.music_off_text);

    /// <summary>Texture halvings of the quality drop-down's options: low, normal, high.</summary>
    public static readonly int[] QualityLimits = [4, 1, 0];

    public void QualitySetting(Dropdown dropdown)
    {
        Prefs.SetInt(Keys.LowOn, 0);
        Prefs.SetInt(Keys.NormalOn, 0);
        Prefs.SetInt(Keys.HighOn, 0);
        switch (dropdown.value)
        {
            case 0: Prefs.SetInt(Keys.LowOn, Codes.Yes); Engine.Quality.TextureSizeLimit = QualityLimits[0]; break;
            case 1: Prefs.SetInt(Keys.NormalOn, Codes.Yes); Engine.Quality.TextureSizeLimit = QualityLimits[1]; break;
            case 2: Prefs.SetInt(Keys.HighOn, Codes.Yes); Engine.Quality.TextureSizeLimit = QualityLimits[2]; break;
        }
    }

    public void ControlsSettings(Dropdown dropdown) =>
        Prefs.SetInt(Keys.steeringInputType, dropdown.value == 0 ? Codes.SteeringButtons : Codes.SteeringWheel);

    public void MusicSettings(Dropdown dropdown)
    {
        if (dropdown.value == 0)
        {
            Prefs.SetInt(Keys.musicStatus, Codes.MusicOn);
            StartAllAudio();
        }
        else
        {
            Prefs.SetInt(Keys.musicStatus, Codes.MusicOff);
            StopAllAudio();
        }
    }

    public void StartAllAudio()
    {
        sources = Scene.FindObjectsOfType<AudioSource>(includeInactive: true);
        foreach (AudioSource s in sources) s.Enabled = s.GameObject.Name != SuccessSoundName;
    }

    public void StopAllAudio()
    {
        sources = Scene.FindObjectsOfType<AudioSource>(includeInactive: true);
        foreach (AudioSource s in sources)
            if (s.GameObject.Name != ChimeName) s.Enabled = false;
    }

    // ---- rewarded videos ----

    public void CheckAdsAvaliable()
    {
        string today = Engine.Device.UtcNow.ToString("dd", CultureInfo.InvariantCulture);
        if (Prefs.GetString(Keys.LastDay, Keys.LastDayDefault) != today)
        {
            Prefs.SetString(Keys.LastDay, today);
            Prefs.SetInt(Keys.AvaliableAds, Keys.DailyAds);
        }
    }

    public void showRewardVideo()
    {
        int left = Prefs.GetInt(Keys.AvaliableAds);
        if (left <= 0) return;
        if (!Ads.IsRewardedReady)
        {
            Ads.LoadRewarded();
            return;
        }
        Ads.ShowRewarded(RewardedReklamGosterildi);
        Prefs.SetInt(Keys.AvaliableAds, Prefs.GetInt(Keys.AvaliableAds) - 1);
        ShowVideosLeft();
    }

    public void RewardedReklamGosterildi(AdReward reward)
    {
        if (IsDestroyed) return; // the menu went while the video ran
        RewardedCoin = true;
        Ads.LoadRewarded();
    }

    public void AddCoin()
    {
        if (!RewardedCoin) return;
        RewardedCoin = false;
        tMoney?.Refresh();
        if (tMoney != null) tMoney.Add(RewardCoins);
        else Prefs.SetInt(Keys.Coins, Prefs.GetInt(Keys.Coins) + RewardCoins);
        tMoney?.Refresh();
    }

    private void ShowVideosLeft()
    {
        int left = Math.Max(0, Prefs.GetInt(Keys.AvaliableAds));
        string format = Localised(L.videos_left_text);
        SetText(VideosLeftText, string.Format(CultureInfo.InvariantCulture, format, left, Keys.DailyAds));
        if (VideoButton != null) VideoButton.Interactable = left > 0;
    }

    // ---- share, rate, toast ----

    public void ShareOnClick() => OnAndroidTextSharingClick();

    public void OnAndroidTextSharingClick()
    {
        body = Localised(L.body_text);
        StartSequence(ShareAndroidText());
    }

    // On the desktop the text goes to the clipboard; the toast says whether it got there.
    private IEnumerator<object?> ShareAndroidText()
    {
        yield return Wait.EndOfFrame;
        bool copied = Engine.Device.ShareText(body ?? "");
        ShowToast(Localised(copied ? L.share_copied_text : L.share_failed_text));
    }

    public void RateUsOnClick()
    {
        Engine.Device.OpenStorePage();
    }

    public void ShowToast(string message)
    {
        SetText(ToastText, message);
        ToastMessage?.SetActive(true);
        _toastShown = 0f;
    }

    private void HideToast() => ToastMessage?.SetActive(false);

    private static string Localised(string key) => LocalisationSystem.GetLocalisedValue(key) ?? "";

    private static int Value(int[] list, int id) => id >= 0 && id < list.Length ? list[id] : 0;

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
