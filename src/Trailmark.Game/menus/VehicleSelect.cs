using System.Globalization;
using Trailmark.Game.rendering;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.menus;

/// <summary>
/// The garage's vehicle selection: the chosen vehicle on its stand, browsing through the vehicle table, price and
/// horsepower, buying with coins, the customisation panel for an owned vehicle, 1000 coins for a rewarded video,
/// and the ways into play (free ride, test drive) and to the shop.
/// </summary>
public sealed class VehicleSelect : Component
{
    public const string FreeRideScene = "level_1";
    public const string TestDriveScene = "test_drive";
    public const string ShopScene = "Shop";
    public const int RewardCoins = 1000;
    /// <summary>Seconds after a browse during which the next browse is ignored.</summary>
    public const float BrowseGate = 0.05f;
    /// <summary>The development control that exports the shown vehicle (shown only with --dev).</summary>
    public const string ExportButtonName = "ExportObj";
    public const float ExportToastSeconds = 6f;

    public bool canUpdate;
    public Prefab[] vehicles = Array.Empty<Prefab>();
    public Transform? point;
    public int[] Values = Array.Empty<int>();
    public GameObject? Lock;
    public GameObject? Shop;
    public GameObject? Buy;
    public GameObject? Shop2;
    public int ID;
    public Text? vehiclePriceText, vehicleHorsePowerText;
    public GameObject? Loading;
    public GameObject? NextButton, BackButton;
    public int[] horsePowerList = Array.Empty<int>();
    public string levelName = "Day_Scene";
    public CoinDisplay? tMoney;
    public bool coin100;
    public GameObject? mainMenu, customizeMenu, selectButtons;

    /// <summary>The vehicle's name under the stand (empty when no names are given).</summary>
    public Text? vehicleNameText;
    public Func<int, string>? vehicleNames;

    /// <summary>The free-ride control: shown greyed for a vehicle not owned (it does nothing then).</summary>
    public Selectable? selectButton;

    /// <summary>The loading overlay's bar, filled from the asynchronous load of the shop.</summary>
    public Slider? loadingBar;

    /// <summary>The vehicle on the stand (made by this screen).</summary>
    public GameObject? Shown { get; private set; }

    private SceneLoad? _shopLoad;

    private IAdsService Ads => Engine.Ads;

    private int VehicleCount => vehicles.Length;

    public override void OnCreate()
    {
        Engine.Quality.TextureSizeLimit = TextureLimitFor(Prefs.GetInt(Keys.veryLowOn), Prefs.GetInt(Keys.LowOn),
            Prefs.GetInt(Keys.NormalOn), Prefs.GetInt(Keys.HighOn), Prefs.GetInt(Keys.VeryHighOn));

        canUpdate = true;
        ID = Prefs.GetInt(Keys.CarID);
        if (VehicleCount > 0) ID = Math.Clamp(ID, 0, VehicleCount - 1); // a stored id past the table shows the nearest
        if (ID == 19) NextButton?.SetActive(false);
        if (ID == 0) BackButton?.SetActive(false);

        Prefs.SetInt(Keys.isMain, Codes.Yes);
        Prefs.SetInt(Keys.freeRide, Codes.No);

        tMoney ??= Scene.FindObjectOfType<CoinDisplay>();
        coin100 = false;

        if (Prefs.GetInt(Keys.FirstRun) != Codes.Done)
        {
            Prefs.SetInt(Keys.Car(0), Codes.Owned);
            Prefs.SetInt(Keys.FirstRun, Codes.Done);
        }

        ShowVehicle();
        tMoney?.Refresh();

        SetText(vehiclePriceText, PriceText(ID));
        SetText(vehicleHorsePowerText, Horsepower(ID) + " HP");
        ShowOwnership(keepPrice: false);
    }

    /// <summary>The texture halvings the stored quality preset asks for: the first preset set to 1 wins.</summary>
    public static int TextureLimitFor(int veryLow, int low, int normal, int high, int veryHigh) =>
        veryLow == Codes.Yes ? 8 : low == Codes.Yes ? 4 : normal == Codes.Yes ? 1 : high == Codes.Yes ? 0 : veryHigh == Codes.Yes ? -1 : 2;

    public bool IsOwned(int id) => Codes.IsThree(Prefs.GetInt(Keys.Car(id)));

    public void NextCar() => Browse(+1);

    public void PrevCar() => Browse(-1);

    private void Browse(int step)
    {
        if (!canUpdate) return;
        canUpdate = false;
        StartSequence(OpenGate());

        if (step > 0)
        {
            if (ID < VehicleCount - 1) ID++;
            if (ID == 19) NextButton?.SetActive(false);
            BackButton?.SetActive(true);
        }
        else
        {
            if (ID > 0) ID--;
            if (ID == 0) BackButton?.SetActive(false);
            NextButton?.SetActive(true);
        }
        Prefs.SetInt(Keys.CarID, ID);

        RemoveShownVehicle();
        ID = Prefs.GetInt(Keys.CarID);

        ShowVehicle();
        SetText(vehicleHorsePowerText, Horsepower(ID) + " HP");
        ShowOwnership(keepPrice: false);
    }

    private IEnumerator<object?> OpenGate()
    {
        yield return Wait.Seconds(BrowseGate);
        canUpdate = true;
    }

    private void RemoveShownVehicle()
    {
        Showroom.RemoveShown(Scene);
        Shown = null;
    }

    private void ShowVehicle()
    {
        if (point == null || ID < 0 || ID >= VehicleCount) return;
        Shown = Scene.Instantiate(vehicles[ID], point.Position, point.Rotation);
        Showroom.Park(Shown);
        SetText(vehicleNameText, vehicleNames?.Invoke(ID) ?? "");
    }

    private void ShowOwnership(bool keepPrice)
    {
        if (selectButton != null) selectButton.Interactable = IsOwned(ID);
        if (IsOwned(ID))
        {
            Lock?.SetActive(false);
            Buy?.SetActive(false);
            if (!keepPrice) SetText(vehiclePriceText, LocalisationSystem.GetLocalisedValue(LocalisationKeys.owned_text));
        }
        else
        {
            Lock?.SetActive(true);
            Buy?.SetActive(true);
            SetText(vehiclePriceText, PriceText(ID));
        }
    }

    /// <summary>Free ride with the shown vehicle, when it is owned.</summary>
    public void SelectCar()
    {
        if (!IsOwned(ID)) return;
        if (!Engine.Scenes.IsRegistered(FreeRideScene))
        {
            // The free-ride map is not part of this build yet: say so, and leave the hand-over keys as they were.
            Log.Warn($"VehicleSelect.SelectCar: there is no scene named '{FreeRideScene}'");
            Toast.Show(Engine, LocalisationSystem.GetLocalisedValue(LocalisationKeys.free_ride_unavailable_text) ?? "");
            return;
        }
        Prefs.SetInt(Keys.CarID, ID);
        Loading?.SetActive(true);
        Prefs.SetInt(Keys.isMain, Codes.No);
        Prefs.SetInt(Keys.freeRide, Codes.Yes);
        Engine.Scenes.Load(FreeRideScene);
        Ads.ShowInterstitial();
    }

    /// <summary>A test drive with the shown vehicle, owned or not.</summary>
    public void testDrive()
    {
        Prefs.SetInt(Keys.CarID, ID);
        Prefs.SetInt(Keys.freeRide, Codes.Yes);
        Prefs.SetInt(Keys.isMain, Codes.No);
        Loading?.SetActive(true);
        Engine.Scenes.Load(TestDriveScene);
    }

    /// <summary>Development builds: writes the vehicle on the stand to an OBJ file in the data folder and says where.</summary>
    public void ExportShownVehicle()
    {
        if (!Engine.Device.IsDevelopment || Shown == null || Shown.IsMarkedForDestroy) return;
        MeshSaverEditor saver = Shown.GetComponent<MeshSaverEditor>() ?? Shown.AddComponent(new MeshSaverEditor());
        try
        {
            saver.DoExport(makeSubmeshes: true);
            Toast.Show(Engine, "OBJ written: " + saver.ExportedPath, ExportToastSeconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn($"the vehicle on the stand could not be exported: {e.Message}");
            Toast.Show(Engine, "OBJ export failed: " + e.Message, ExportToastSeconds);
        }
    }

    public void BuyCar()
    {
        int price = Price(ID);
        int coins = Prefs.GetInt(Keys.Coins);
        if (coins < price)
        {
            Scene.Find(CanvasAnimations.CanvasName)?.GetComponent<CanvasAnimations>()?.ShopOnClick();
            return;
        }
        Prefs.SetInt(Keys.Car(ID), Codes.Owned);
        if (tMoney != null) tMoney.Add(-price);
        else Prefs.SetInt(Keys.Coins, coins - price);
        Lock?.SetActive(false);
        Buy?.SetActive(false);
        if (selectButton != null) selectButton.Interactable = true;
        tMoney?.Refresh();
    }

    public void buyFromShop()
    {
        Loading?.SetActive(true);
        _shopLoad = Engine.Scenes.LoadAsync(ShopScene);
    }

    public void OpenCustomizeMenu()
    {
        if (!IsOwned(ID)) return;
        mainMenu?.SetActive(false);
        customizeMenu?.SetActive(true);
        selectButtons?.SetActive(false);
    }

    /// <summary>Back from the customisation panel to the selection.</summary>
    public void CloseCustomizeMenu()
    {
        customizeMenu?.SetActive(false);
        mainMenu?.SetActive(true);
        selectButtons?.SetActive(true);
    }

    public void GoToCustomize(GameObject target)
    {
        if (!IsOwned(ID)) return;
        target.SetActive(false);
    }

    // ---- rewarded video ----

    public void watchButton()
    {
        if (!Ads.IsRewardedReady) Ads.LoadRewarded();
        Shop2?.SetActive(true);
    }

    /// <summary>Closes the watch-a-video panel.</summary>
    public void closeWatchPanel() => Shop2?.SetActive(false);

    public void showRewardVideo()
    {
        if (Ads.IsRewardedReady) Ads.ShowRewarded(RewardedReklamGosterildi);
        else Ads.LoadRewarded();
    }

    public void RewardedReklamGosterildi(AdReward reward)
    {
        coin100 = true;
    }

    public override void OnFrame()
    {
        if (coin100) addCoin();
        if (_shopLoad != null && loadingBar != null) loadingBar.value = _shopLoad.Progress;
    }

    public void addCoin()
    {
        coin100 = false;
        tMoney?.Refresh();
        if (tMoney != null) tMoney.Add(RewardCoins);
        else Prefs.SetInt(Keys.Coins, Prefs.GetInt(Keys.Coins) + RewardCoins);
        tMoney?.Refresh();
        Shop2?.SetActive(false);
    }

    private string PriceText(int id) => Price(id).ToString(CultureInfo.InvariantCulture) + CoinDisplay.Suffix;

    private int Price(int id) => id >= 0 && id < Values.Length ? Values[id] : 0;

    private string Horsepower(int id) =>
        (id >= 0 && id < horsePowerList.Length ? horsePowerList[id] : 0).ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? t, string? s)
    {
        if (t != null) t.text = s;
    }
}
