/*
 * Builds the shop screen on two canvases: the page with the coin total and buttons, and a
 * "Dialogs" canvas above it for the video offer and the loading cover. FreeCoins calls
 * AdsWatchControl, which holds the offer panel and pays through the Add method of the CoinDisplay,
 * so the total must exist before the control, and the control before the buttons that call it. The
 * offer and the loading cover are built complete and then deactivated. Action, Localised and
 * Caption are the helpers that keep the buttons and texts uniform.
 */
using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.menus;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;
using L = Trailmark.Game.settings.LocalisationKeys;

namespace Trailmark.Game.scenes;

/// <summary>
/// "Shop" (reached from the garage): the coin total and the advertising service's own offer, a short video for
/// 100 coins, and the way back to the garage. With --dev the developers' video test panel is there too.
/// </summary>
public static class ShopScene
{
    /// <summary>
    /// Taken from VehicleSelect so that both classes share one scene name and cannot drift apart.
    /// </summary>
    public const string Name = VehicleSelect.ShopScene;
    public const string DevPanelName = "RewardedTest";

    public static void Build(Scene scene)
    {
        reklam.AddTo(scene);
        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.1f, 0.12f, 0.15f, 1f) });
        FPS.AddTo(scene);

        GameObject canvas = UiBuild.Canvas(scene, CanvasAnimations.CanvasName);
        var menu = canvas.AddComponent(new MainMenu());
        Transform page = UiBuild.Frame(canvas.Transform, "Page").Transform;

        Text title = Localised(page, "Title", L.shop_menu_text, UiTheme.TitleSize);
        title.Bold = true;
        title.Shadow = true;
        title.GameObject.Rect().SetTopLeft(460, 160, 1000, 130);

        GameObject coins = UiBuild.Panel(page, "Coins", new Vector4(0.07f, 0.08f, 0.1f, 0.8f));
        coins.Rect().SetTopLeft(760, 320, 400, 100);
        UiBuild.Icon(coins.Transform, "Icon", "coin", 60f, UiTheme.Accent).Rect().SetAnchored(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(60, 60));
        Text total = UiBuild.Label(coins.Transform, "Total", "0 $", 50f, TextAlign.MiddleRight, bold: true);
        total.GameObject.Rect().SetFill(100, 6, 28, 6);
        // Reads the total under the Keys.Coins key; the "0 $" given to the label is only its text
        // until then. The component is also the payee of the offer below.
        var tMoney = coins.AddComponent(new CoinDisplay { storeKey = Keys.Coins, label = total });

        // The service's own offer: a dialog its watch control fills, closed again by its reward.
        GameObject top = UiBuild.Canvas(scene, "Dialogs", sortOrder: 50);
        // Built in its open state although it starts out hidden: the whole object is switched off
        // further down, so activating it is enough to show the dialog.
        Animator offer = UiBuild.Dialog(top.Transform, "ShopPanel", new Vector2(900, 460), out Transform box, startOpen: true);
        Text offerTitle = Localised(box, "Title", L.free_coins_text, UiTheme.HeadingSize);
        offerTitle.Bold = true;
        offerTitle.GameObject.Rect().SetTopLeft(40, 40, 820, 90);
        Text offerText = Localised(box, "Text", L.small_video_reward_text, 36f);
        offerText.Wrap = true;
        offerText.GameObject.Rect().SetTopLeft(60, 130, 780, 100);
        // PayCoins is a delegate to the coin display, which means the reward goes through the same
        // component that shows the total.
        var watchControl = canvas.AddComponent(new AdsWatchControl { shopPanel = offer.GameObject, PayCoins = tMoney.Add });
        Button watch = Action(box, "Watch", L.watch_video_text, "video", watchControl.WatchVideo, ButtonStyle.Primary, 60, 280, 380, 100);
        // Only hides the dialog; the object stays in the scene and can be opened again.
        Button close = Action(box, "Close", L.close_text, "close", () => offer.GameObject.SetActive(false), ButtonStyle.Secondary, 460, 280, 380, 100);
        close.IsCancel = true;
        // Relies on Caption, and so on the child name "Label" that Action gives the text.
        UiBuild.SameTextSize(box, "TextSize", Caption(watch), Caption(close));
        // Puts the focus on Watch when the dialog is shown, so that keys and pad can work it at
        // once.
        offer.GameObject.AddComponent(new ScreenFocus { first = watch });
        // Deactivated last, once its contents and focus component are in place.
        offer.GameObject.SetActive(false);

        Button freeCoins = Action(page, "FreeCoins", L.free_coins_text, "video", watchControl.OpenShop, ButtonStyle.Primary, 710, 480, 500, 104);
        Button back = Action(page, "Back", L.back_text, "arrow_left", () => menu.LoadLevel(GarageScene.Name), ButtonStyle.Secondary, 710, 620, 500, 104);
        back.IsCancel = true;
        UiBuild.SameTextSize(page, "TextSize", Caption(freeCoins), Caption(back));

        // Needs the offer and the coin display, so it can only run after both have been built.
        if (scene.Engine.Device.IsDevelopment) DevPanel(page, offer.GameObject, tMoney);

        // Placed on the upper canvas after the offer, so it covers the page and the dialog alike.
        // Being modal, it keeps input from whatever lies beneath while a scene loads.
        GameObject loading = UiBuild.Panel(top.Transform, "Loading", new Vector4(0.04f, 0.05f, 0.06f, 0.96f), shadow: false);
        loading.Rect().SetFill();
        loading.AddComponent(new CanvasGroup { Modal = true });
        Localised(loading.Transform, "Text", L.loading_text, UiTheme.TitleSize).GameObject.Rect().SetPinned(Anchors.Center, 460, 420, 1000, 140);
        loading.SetActive(false);
        // Handed over only here, but in time: the button handlers that use menu run after Build
        // has finished.
        menu.Loading = loading;
        // The page's main button gets the first focus, as the offer is hidden when the screen
        // opens.
        UiSystem.Of(scene).FirstSelected = freeCoins;
    }

    // The developers' test of the rewarded video: it pays nothing. Development builds only.
    private static void DevPanel(Transform page, GameObject shop, CoinDisplay coins)
    {
        // Its captions are fixed English strings, without keys or a TextLocaliserUI, unlike the
        // rest of the screen.
        GameObject panel = UiBuild.Panel(page, DevPanelName, new Vector4(0.3f, 0.12f, 0.1f, 0.75f));
        panel.Rect().SetTopLeft(60, 820, 620, 200);
        var test = panel.AddComponent(new RewardedGosterTest { Shop = shop, tMoney = coins });
        UiBuild.Label(panel.Transform, "Heading", "Rewarded video test (pays nothing)", 30f, TextAlign.MiddleCenter)
            .GameObject.Rect().SetTopLeft(20, 10, 580, 50);
        UiBuild.Button(panel.Transform, "TestShow", "Show", test.showRewardVideo, ButtonStyle.Secondary, fontSize: 32f).Rect.SetTopLeft(30, 80, 270, 90);
        UiBuild.Button(panel.Transform, "TestWatch", "Panel", test.watchButton, ButtonStyle.Secondary, fontSize: 32f).Rect.SetTopLeft(320, 80, 270, 90);
    }

    /// <summary>
    /// The button is created without a caption and gets its own label, inset 84 from the left to
    /// clear the icon. The text colour follows the style, because the primary fill needs the
    /// on-accent colour to stay readable.
    /// </summary>
    private static Button Action(Transform parent, string name, string key, string icon, System.Action onClick, ButtonStyle style, float x, float y, float w, float h)
    {
        Button b = UiBuild.Button(parent, name, null, onClick, style, icon: icon, fontSize: 38f);
        b.GameObject.Rect().SetTopLeft(x, y, w, h);
        Text label = Localised(b.Transform, "Label", key, 38f, TextAlign.MiddleLeft);
        label.Color = style == ButtonStyle.Primary ? UiTheme.TextOnAccent : UiTheme.TextPrimary;
        label.Bold = true;
        label.GameObject.Rect().SetFill(84, 6, 20, 6);
        return b;
    }

    /// <summary>
    /// Sets the translated text at once, so the label has its words from the start, and also
    /// attaches the key through TextLocaliserUI. Callers can adjust the returned text further.
    /// </summary>
    private static Text Localised(Transform parent, string name, string key, float size, TextAlign align = TextAlign.MiddleCenter)
    {
        Text t = UiBuild.Label(parent, name, LocalisationSystem.GetLocalisedValue(key), size, align);
        t.GameObject.AddComponent(new TextLocaliserUI { textField = t, key = key });
        return t;
    }

    /// <summary>
    /// Gives null when the button has no child named "Label", so it suits buttons made by Action.
    /// </summary>
    private static Text? Caption(Button b) => b.Transform.Find("Label")?.GameObject.GetComponent<Text>();
}
