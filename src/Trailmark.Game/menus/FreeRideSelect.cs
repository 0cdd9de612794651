using System.Globalization;
using System.Numerics;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.menus;

/// <summary>
/// The free ride's map list: thirteen maps, map 0 always open, the others bought for 10000 coins through the
/// menu's coin display. An open map asks to enter; entering with an owned vehicle stores the hand-over
/// ("freeRideID", "freeRide" 1, "isMain" 0) and builds "level_1". Too few coins open the shop. A map bought
/// with a vehicle not owned is kept, and the menu starts again.
/// </summary>
public sealed class FreeRideSelect : ListScreen
{
    public const int MapPrice = 10000;

    /// <summary>Lock of each map.</summary>
    public GameObject[] Locks = [];

    /// <summary>Price label of each map.</summary>
    public GameObject[] LevelPrices = [];

    /// <summary>Dialog that offers to buy the picked map.</summary>
    public GameObject? buyDialog;

    /// <summary>The menu's coin display; found when the screen opens (a display of its own when the scene has none).</summary>
    public CoinDisplay? tMoney;

    /// <summary>The titles of the two dialogs ("Map 6").</summary>
    public Text? selectTitle, buyTitle;

    /// <summary>The default controls of the two dialogs.</summary>
    public Button? enterButton, buyButton;

    /// <summary>Where a display of the screen's own goes when the scene has none.</summary>
    public GameObject? ownCoins;

    protected override IEnumerable<GameObject?> Dialogs => [selectDialog, buyDialog, buyThisVehicle];

    private bool IsMapOpen(int map) => Prefs.GetInt(Keys.FreeRideMap(map)) == Codes.Yes;

    protected override void Refresh()
    {
        tMoney ??= Scene.FindObjectsOfType<CoinDisplay>(includeInactive: true).FirstOrDefault(d => d.storeKey == Keys.Coins && d.GameObject != ownCoins);
        if (tMoney == null && ownCoins != null)
        {
            // Mounted without the menu: the screen shows the balance itself.
            ownCoins.SetActive(true);
            tMoney = ownCoins.GetComponent<CoinDisplay>();
        }
        tMoney?.Refresh();
        Prefs.SetInt(Keys.FreeRideMap(0), Codes.Yes);
        for (int i = 0; i < Keys.FreeRideMapCount; i++)
        {
            bool open = IsMapOpen(i);
            if (i < Locks.Length) Locks[i].SetActive(!open);
            if (i < LevelPrices.Length) LevelPrices[i].SetActive(!open);
        }
    }

    /// <summary>An entry's button: an open map asks to enter, another offers to buy it.</summary>
    public void SelectFreeRide(int id)
    {
        if (id < 0 || id >= Keys.FreeRideMapCount) return;
        tempID = id;
        string name = Numbered(LocalisationKeys.map_text, id);
        SetShown(buyThisVehicle, false);
        if (IsMapOpen(id))
        {
            if (selectTitle != null) selectTitle.text = name;
            SetShown(buyDialog, false);
            SetShown(selectDialog, true, enterButton);
        }
        else
        {
            if (buyTitle != null) buyTitle.text = name;
            SetShown(selectDialog, false);
            SetShown(buyDialog, true, buyButton);
        }
    }

    /// <summary>The enter dialog's control.</summary>
    public void SelectLevelNow()
    {
        if (!VehicleOwned)
        {
            AskToBuyVehicle();
            return;
        }
        StoreHandOver();
        LoadLevel();
    }

    /// <summary>The buy dialog's control: 10000 coins for the picked map.</summary>
    public void BuyFreeRide()
    {
        // A map already open is not sold twice (a stale dialog, a second click).
        if (IsMapOpen(tempID))
        {
            SelectFreeRide(tempID);
            return;
        }
        tMoney?.Refresh();
        int balance = tMoney?.Total ?? Prefs.GetInt(Keys.Coins);
        if (balance < MapPrice)
        {
            SetShown(buyDialog, false);
            OpenShop();
            return;
        }
        Prefs.SetInt(Keys.FreeRideMap(tempID), Codes.Yes);
        if (tMoney != null) tMoney.Add(-MapPrice);
        else Prefs.SetInt(Keys.Coins, balance - MapPrice);
        if (tempID < Locks.Length) Locks[tempID].SetActive(false);
        if (tempID < LevelPrices.Length) LevelPrices[tempID].SetActive(false);
        SetShown(buyDialog, false);
        SetShown(selectDialog, false);
        tMoney?.Refresh();
        LoadingOverlay?.SetActive(true);
        StoreHandOver();
        if (VehicleOwned) LoadLevel();
        else Engine.Scenes.Load(Engine.Scenes.ActiveName); // the menu again, which resets the hand-over as it starts
    }

    private void StoreHandOver()
    {
        Prefs.SetInt(Keys.freeRideID, tempID);
        Prefs.SetInt(Keys.freeRide, Codes.Yes);
        Prefs.SetInt(Keys.isMain, Codes.No);
    }

    private void OpenShop()
    {
        CanvasAnimations? menu = Menu;
        if (menu != null) menu.ShopOnClick();
        else Toast.Show(Engine, LocalisationSystem.GetLocalisedValue(LocalisationKeys.not_enough_coin_text) ?? "");
    }

    /// <summary>The map list as a screen of the menu, under <paramref name="parent"/>, closed.</summary>
    public static FreeRideSelect Build(Scene scene, Transform parent)
    {
        _ = scene;
        (GameObject root, Animator panel, ScrollView grid) = BuildPanel(parent, "FreeRideSelect");
        var screen = root.AddComponent(new FreeRideSelect { Panel = panel, Grid = grid });
        int maps = Keys.FreeRideMapCount;
        string price = MapPrice.ToString(CultureInfo.InvariantCulture) + CoinDisplay.Suffix;

        var entries = new Button[maps];
        var locks = new GameObject[maps];
        var prices = new GameObject[maps];
        for (int i = 0; i < maps; i++)
        {
            Button b = Cell(grid, $"Map{i}", Numbered(LocalisationKeys.map_text, i));
            b.Bind(screen.SelectFreeRide, i);
            UiBuild.Icon(b.Transform, "Pin", "pin", 60, UiTheme.TextSecondary).Rect().SetTopLeft(CellWidth / 2 - 30, 74, 60, 60);
            GameObject tag = PriceTag(b.Transform, price);
            tag.Rect().SetTopLeft(20, 144, CellWidth - 40, 50);
            GameObject lockIcon = UiBuild.Icon(b.Transform, "Lock", "lock", 40, UiTheme.Accent);
            lockIcon.Rect().SetTopLeft(CellWidth - 58, 18, 40, 40);
            entries[i] = b;
            locks[i] = lockIcon;
            prices[i] = tag;
        }
        screen.Entries = entries;
        screen.Locks = locks;
        screen.LevelPrices = prices;
        screen.DefaultControl = entries[0];

        // Enter an open map, or close (Esc).
        Animator select = ScreenDialog(root.Transform, "SelectDialog", out Transform box, out Text title);
        screen.enterButton = DialogButton(box, "Enter", LocalisationKeys.drive_text, ButtonStyle.Primary, screen.SelectLevelNow, 0);
        DialogButton(box, "Close", LocalisationKeys.close_text, ButtonStyle.Secondary, () => screen.CloseDialog(select.GameObject), 1).IsCancel = true;
        UiBuild.Icon(box, "Pin", "pin", 110, UiTheme.Accent).Rect().SetTopLeft(355, 155, 110, 110);
        screen.selectDialog = select.GameObject;
        screen.selectTitle = title;

        // Buy a locked one for its price, or close (Esc).
        Animator buy = ScreenDialog(root.Transform, "BuyDialog", out Transform buyBox, out Text buyTitle);
        PriceTag(buyBox, price, 48f).Rect().SetTopLeft(40, 170, 740, 80);
        screen.buyButton = DialogButton(buyBox, "Buy", LocalisationKeys.buy_text, ButtonStyle.Primary, screen.BuyFreeRide, 0);
        DialogButton(buyBox, "Close", LocalisationKeys.close_text, ButtonStyle.Secondary, () => screen.CloseDialog(buy.GameObject), 1).IsCancel = true;
        screen.buyDialog = buy.GameObject;
        screen.buyTitle = buyTitle;

        screen.buyThisVehicle = VehicleMessage(screen, root.Transform);

        // The balance, above the list's top right corner, for a list shown without the menu's coin display.
        GameObject coins = UiBuild.Panel(root.Transform, "Coins", new Vector4(0.07f, 0.08f, 0.1f, 0.9f));
        RectTransform cr = coins.Rect();
        cr.AnchorMin = cr.AnchorMax = new Vector2(1, 0);
        cr.Pivot = new Vector2(1, 1);
        cr.AnchoredPosition = new Vector2(0, -16);
        cr.SizeDelta = new Vector2(380, 96);
        UiBuild.Icon(coins.Transform, "Icon", "coin", 56f, UiTheme.Accent).Rect().SetAnchored(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(56, 56));
        Text total = UiBuild.Label(coins.Transform, "Total", "0" + CoinDisplay.Suffix, 44f, TextAlign.MiddleRight, bold: true);
        total.GameObject.Rect().SetFill(96, 6, 28, 6);
        coins.AddComponent(new CoinDisplay { storeKey = Keys.Coins, label = total });
        coins.SetActive(false);
        screen.ownCoins = coins;
        return screen;
    }

    /// <summary>A coin and a price, centred in its rectangle.</summary>
    private static GameObject PriceTag(Transform parent, string price, float size = 34f)
    {
        GameObject tag = UiBuild.Object("Price", parent);
        GameObject row = UiBuild.Object("Row", tag.Transform);
        row.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 6.4f, size * 1.4f));
        UiBuild.Icon(row.Transform, "Coin", "coin", size, UiTheme.Accent).Rect().SetAnchored(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size, size));
        Text t = UiBuild.Label(row.Transform, "Text", price, size, TextAlign.MiddleLeft, UiTheme.AccentBright, bold: true);
        t.GameObject.Rect().SetFill(size * 1.3f, 0, 0, 0);
        return tag;
    }
}
