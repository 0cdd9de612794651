/*
 * Clicks through the shop scene with the desktop ads service behind it, following a rewarded video
 * from request to reward. Shop loads the scene, Named finds a button, and Until runs frames up to
 * a limit until a video is ready or its overlay is gone. One test expects the player's offer to
 * pay coins, one expects the developer's panel to count a reward without paying, and one goes from
 * the garage to the shop and back.
 */
using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.menus;

public class ShopSceneTests
{
    /// <summary>
    /// The device flag is set while the harness is being built, before the scene loads, because the
    /// scene has the developer's panel only in development.
    /// </summary>
    private static SceneHarness Shop(bool development = false)
    {
        SceneHarness h = GameSetup.Harness(services: s =>
        {
            s.Device.IsDevelopment = development;
            return s;
        });
        h.Engine.Scenes.LoadNow(ShopScene.Name);
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// Single throws unless exactly one button has the name, hidden ones included, so a duplicate
    /// name fails the test at once.
    /// </summary>
    private static Button Named(SceneHarness h, string name) =>
        h.Scene.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.Name == name);

    [Fact]
    public void The_service_s_own_watch_control_pays_100_coins_and_closes_its_panel()
    {
        using SceneHarness h = Shop();
        var ads = (DesktopAds)h.Engine.Ads;
        Assert.Equal(1, ads.InitializeCalls);                    // reklam at the start of the scene
        Assert.Null(h.Scene.Find(ShopScene.DevPanelName, includeInactive: true));
        Named(h, "FreeCoins").Click();                           // opens the offer and asks for a video
        h.Frames(1);
        GameObject panel = h.Scene.Find("Dialogs/ShopPanel")!;
        Assert.True(panel.ActiveSelf);
        h.Until(() => ads.IsRewardedReady, 500);
        Named(h, "Watch").Click();
        h.Until(() => ads.Overlay == null, 2000);
        h.Frames(1);
        // Read one frame after the overlay has gone, when the reward must be stored, shown in the
        // total and the panel closed.
        Assert.Equal(100, h.Engine.Prefs.GetInt(Keys.Coins));
        Assert.Equal("100 $", h.Scene.Find("Canvas_new/Page/Coins/Total")!.GetComponent<Text>()!.text);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_developers_test_panel_is_there_only_with_dev_and_its_video_pays_nothing()
    {
        using SceneHarness h = Shop(development: true);
        var ads = (DesktopAds)h.Engine.Ads;
        RewardedGosterTest test = h.Scene.FindObjectOfType<RewardedGosterTest>()!;
        Named(h, "TestShow").Click();                            // none ready: asks for one
        h.Until(() => ads.IsRewardedReady, 500);
        Named(h, "TestShow").Click();
        h.Until(() => ads.Overlay == null, 2000);
        h.Frames(2);
        // Two clicks but one reward: the first click only asked for a video, the second showed it.
        Assert.Equal(1, test.Rewards);
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.Coins));
        // Unlike TestShow, this button opens the player's offer panel.
        Named(h, "TestWatch").Click();
        Assert.True(h.Scene.Find("Dialogs/ShopPanel", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void The_garage_s_shop_control_loads_the_shop_scene_whose_back_returns_to_the_garage()
    {
        using SceneHarness h = GameSetup.Harness();
        h.Engine.Scenes.LoadNow(GarageScene.Name);
        h.Frames(2);
        h.Scene.FindObjectOfType<VehicleSelect>()!.buyFromShop();
        h.Until(() => h.Engine.Scenes.ActiveName == ShopScene.Name, 500);
        h.Frames(2);
        Named(h, "Back").Click();
        h.Frames(2);
        Assert.Equal(GarageScene.Name, h.Engine.Scenes.ActiveName);
    }
}
