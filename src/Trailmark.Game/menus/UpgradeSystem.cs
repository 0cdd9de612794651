using System.Globalization;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.menus;

/// <summary>
/// The upgrade screen: engine, speed and brake tracks of up to ten levels for the chosen vehicle, each level
/// bought with coins. A purchase needs more coins than the price: a balance equal to the price does not buy.
/// </summary>
public sealed class UpgradeSystem : Component
{
    public int tEngine, tSpeed, tBrake;
    public int maxUpgradeLevel = 10;
    public Text? EngineTXT, SpeedTXT, BrakeTXT;
    public int[] enginePrice = Array.Empty<int>(), speedPrice = Array.Empty<int>(), brakePrice = Array.Empty<int>();
    public Text? enginePriceText, speedPriceText, brakePriceText;
    public AudioSource? boxSound;
    public GameObject? Shop;
    public CoinDisplay? tMoney;
    public GameObject? upgradeMenu, controlls;

    public override void OnCreate()
    {
        tMoney ??= Scene.FindObjectOfType<CoinDisplay>(includeInactive: true);
        LoadUpgrade();
    }

    /// <summary>Reads the chosen vehicle's three levels and shows them with the next prices.</summary>
    public void LoadUpgrade()
    {
        int c = Prefs.GetInt(Keys.CarID);
        tEngine = Prefs.GetInt(Keys.Engine(c));
        SetText(EngineTXT, LevelText(tEngine));
        tSpeed = Prefs.GetInt(Keys.Speed(c));
        SetText(SpeedTXT, LevelText(tSpeed));
        tBrake = Prefs.GetInt(Keys.Brake(c));
        SetText(BrakeTXT, LevelText(tBrake));
        tMoney?.Refresh();
        SetText(enginePriceText, PriceText(tEngine, enginePrice));
        SetText(speedPriceText, PriceText(tSpeed, speedPrice));
        SetText(brakePriceText, PriceText(tBrake, brakePrice));
    }

    public void EngineUpgrade() => Upgrade(ref tEngine, enginePrice, Keys.Engine, EngineTXT, enginePriceText);

    public void SpeedUpgrade() => Upgrade(ref tSpeed, speedPrice, Keys.Speed, SpeedTXT, speedPriceText);

    public void BrakeUpgrade() => Upgrade(ref tBrake, brakePrice, Keys.Brake, BrakeTXT, brakePriceText);

    private void Upgrade(ref int level, int[] prices, Func<int, string> key, Text? levelText, Text? priceText)
    {
        if (level >= maxUpgradeLevel) return;
        if (level < 0 || level >= prices.Length) return; // no price for this level: nothing to sell
        int price = prices[level];
        if (!(Prefs.GetInt(Keys.Coins) > price))
        {
            Shop?.SetActive(true);
            return;
        }
        if (tMoney != null) tMoney.Add(-price);
        else Prefs.SetInt(Keys.Coins, Prefs.GetInt(Keys.Coins) - price);
        level++;
        Prefs.SetInt(key(Prefs.GetInt(Keys.CarID)), level);
        tMoney?.Refresh();
        SetText(levelText, level.ToString(CultureInfo.InvariantCulture) + " /10");
        SetText(priceText, PriceText(level, prices));
        boxSound?.Play();
    }

    /// <summary>Shows or hides <paramref name="target"/>, for an owned vehicle only.</summary>
    public void ToggleUpgradeMenu(GameObject target)
    {
        if (!Codes.IsThree(Prefs.GetInt(Keys.Car(Prefs.GetInt(Keys.CarID))))) return;
        target.SetActive(!target.ActiveSelf);
    }

    /// <summary>Opens or closes the upgrade panel in place of the controls it covers, for an owned vehicle.</summary>
    public void OpenUpgrade()
    {
        VehicleSelect? select = Scene.FindObjectOfType<VehicleSelect>();
        if (select == null || !select.IsOwned(select.ID)) return;
        upgradeMenu?.SetActive(!upgradeMenu.ActiveSelf);
        controlls?.SetActive(!controlls.ActiveSelf);
        LoadUpgrade();
    }

    private string LevelText(int level) =>
        level.ToString(CultureInfo.InvariantCulture) + " /" + maxUpgradeLevel.ToString(CultureInfo.InvariantCulture);

    private static string PriceText(int level, int[] prices)
    {
        if (level > 9) return LocalisationSystem.GetLocalisedValue(LocalisationKeys.completed_text) ?? "Completed";
        return level >= 0 && level < prices.Length ? prices[level].ToString(CultureInfo.InvariantCulture) + " $" : "";
    }

    private static void SetText(Text? t, string? s)
    {
        if (t != null) t.text = s;
    }
}
