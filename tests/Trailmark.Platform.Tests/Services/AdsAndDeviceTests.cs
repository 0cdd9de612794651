/*
 * Drives the desktop ads, the device services and the shop's watch control through a SceneHarness,
 * where time passes only as the tests ask for frames. A rewarded video must be loaded, given
 * frames to become ready, then shown; its callback runs only if the overlay plays to its end. An
 * interstitial needs no load call and may be closed at any time. Most checks stop a frame or more
 * short of a deadline and then step past it, so changing a duration or the frame step means
 * recounting the frames.
 */
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.Input;

namespace Trailmark.Platform.Tests.Services;

public class AdsAndDeviceTests
{
    /// <summary>
    /// A frame is 0.1 s, so the default options load in 5 frames and play a rewarded video in 20.
    /// The second scene is registered so that tests can leave the first. The caller owns the
    /// harness and must dispose of it.
    /// </summary>
    private static (SceneHarness h, DesktopAds ads) Setup(DesktopAdsOptions? options = null)
    {
        var h = new SceneHarness(0.1f);
        var ads = Assert.IsType<DesktopAds>(h.Engine.Ads);
        ads.Options = options ?? new DesktopAdsOptions { LoadSeconds = 0.5f, RewardedSeconds = 2f };
        h.Engine.Scenes.Register("other", _ => { });
        h.Load(_ => { });
        return (h, ads);
    }

    [Fact]
    public void Rewarded_video_is_ready_after_loading_and_pays_only_when_watched_to_the_end_even_while_paused()
    {
        var (h, ads) = Setup();
        using var _ = h;
        int paid = 0;
        ads.ShowRewarded(_ => paid++); // nothing loaded: nothing happens
        Assert.Null(ads.Overlay);
        ads.LoadRewarded();
        Assert.False(ads.IsRewardedReady);
        h.Frames(5);
        Assert.True(ads.IsRewardedReady);
        // Stopping the game clock shows that the video counts real time; on game time it would
        // never finish.
        h.Engine.Clock.TimeScale = 0f;
        ads.ShowRewarded(_ => paid++);
        // Showing uses up the loaded video, so another needs a new LoadRewarded.
        Assert.False(ads.IsRewardedReady);
        // 19 frames are 1.9 s of the 2 s, so nothing is paid yet. The two after that reach 2.1 s,
        // which leaves room for rounding in the summed steps.
        h.Frames(19);
        Assert.Equal(0, paid);
        Assert.NotNull(ads.Overlay);
        h.Frames(2);
        Assert.Equal(1, paid);
        Assert.Null(ads.Overlay);
    }

    [Fact]
    public void Closing_early_leaving_the_scene_or_pressing_escape_pays_nothing()
    {
        var (h, ads) = Setup();
        using var _ = h;
        int paid = 0;
        // Each way of closing runs on the same service, so a round also shows that the one before
        // left it able to load and show again.
        foreach (Action<AdOverlay> close in new Action<AdOverlay>[]
        {
            o => o.Close(),
            _ => { h.Engine.Input.SetKey(Key.Escape, true); h.Frames(1); h.Engine.Input.SetKey(Key.Escape, false); },
            _ => h.Engine.Scenes.Load("other"),
        })
        {
            ads.LoadRewarded();
            h.Frames(6);
            ads.ShowRewarded(_ => paid++);
            // One second in, halfway through the video, so the close is clearly early.
            h.Frames(10);
            close(ads.Overlay!);
            // Three seconds more, well past the video's natural end, would bring out a payment
            // that was only delayed.
            h.Frames(30);
            Assert.Null(ads.Overlay);
        }
        Assert.Equal(0, paid);
        // Counts videos shown, whether or not they paid.
        Assert.Equal(3, ads.RewardedShown);
    }

    [Fact]
    public void Interstitial_is_an_opaque_card_that_lasts_four_seconds_across_a_scene_load_and_can_be_turned_off()
    {
        var (h, ads) = Setup(new DesktopAdsOptions { Texts = new AdTexts { CardHeading = "Driving tip", CardBody = "Lock the differentials." } });
        using var _ = h;
        ads.ShowInterstitial();
        h.Frames(10); // 1 s
        h.Engine.Scenes.Load("other");
        h.Frames(1);
        Assert.Equal("other", h.Scene.Name);
        AdOverlay o = Assert.IsType<AdOverlay>(ads.Overlay);
        Assert.Equal(AdKind.Interstitial, o.Kind);
        // Eleven frames have used about 1.1 of the 4 s, leaving 2.9. A card started afresh by the
        // new scene would have nearly 4 left and fail.
        Assert.InRange(o.Remaining, 2.7f, 3.01f); // carried over with the time it had left
        Assert.Equal("Lock the differentials.", h.Scene.Find("AdOverlay/Card/Body")!.GetComponent<UI.Text>()!.text);
        Assert.Equal(1f, h.Scene.Find("AdOverlay/Dim")!.GetComponent<UI.Image>()!.Color.W); // nothing shows through
        h.Engine.Clock.TimeScale = 0f; // real time: it runs out over a paused game too
        // Brings the total to 39 frames, or 3.9 s, with the card still up; three more pass the 4 s
        // mark.
        h.Frames(28);
        Assert.NotNull(ads.Overlay);
        h.Frames(3);
        Assert.Null(ads.Overlay);
        Assert.True(o.Finished);
        h.Engine.Scenes.Load("test");
        h.Frames(2);
        Assert.Null(ads.Overlay); // a finished card is not carried over

        ads.Options = ads.Options with { InterstitialsEnabled = false };
        ads.ShowInterstitial();
        // Turned on again so that the next refusal can only come from the player's switch. Each
        // refusal adds one to InterstitialsSkipped.
        ads.Options = ads.Options with { InterstitialsEnabled = true };
        ads.InterstitialsSwitch = () => false; // the player's own switch
        ads.ShowInterstitial();
        h.Frames(1);
        Assert.Null(ads.Overlay);
        Assert.Equal(2, ads.InterstitialsSkipped);
    }

    [Fact]
    public void Any_key_click_or_pad_button_closes_the_interstitial_at_once()
    {
        var (h, ads) = Setup();
        using var _ = h;
        var closers = new (string name, Action press, Action release)[]
        {
            ("key", () => h.Engine.Input.SetKey(Key.W, true), () => h.Engine.Input.SetKey(Key.W, false)),
            ("escape", () => h.Engine.Input.SetKey(Key.Escape, true), () => h.Engine.Input.SetKey(Key.Escape, false)),
            ("click", () => h.Engine.Input.SetMouseButton(MouseButton.Left, true), () => h.Engine.Input.SetMouseButton(MouseButton.Left, false)),
            ("pad", () => h.Engine.Input.SetPadButton(PadButton.FaceDown, true), () => h.Engine.Input.SetPadButton(PadButton.FaceDown, false)),
        };
        foreach (var (name, press, release) in closers)
        {
            ads.ShowInterstitial();
            // Only 0.3 s in, so a card that disappears was closed by the press and not by its
            // timer.
            h.Frames(3);
            // Held in a local because the service drops its overlay on closing, while
            // ClosedByPlayer is read afterwards.
            AdOverlay o = ads.Overlay ?? throw new Xunit.Sdk.XunitException($"{name}: no card");
            press();
            h.Frames(1);
            // Released before the next round, or the input would still be down when the next card
            // opens.
            release();
            h.Frames(1);
            Assert.True(o.ClosedByPlayer, name);
            Assert.Null(ads.Overlay);
        }
    }

    [Fact]
    public void Quit_goes_through_the_engine_and_share_records_and_copies()
    {
        using var h = new SceneHarness();
        h.Load(_ => { });
        DeviceServices d = h.Engine.Device;
        // No clipboard writer is set yet, so the copy fails and the toast shows the last argument
        // instead of "copied".
        Assert.False(Sharing.ShareWithToast(h.Engine, "try Trailmark", "copied", "no clipboard"));
        Assert.Equal("no clipboard", h.Scene.Find(Toast.ObjectName)!.GetComponentInChildren<UI.Text>()!.text);
        string? clip = null;
        d.ClipboardWriter = t => clip = t;
        Assert.True(Sharing.ShareWithToast(h.Engine, "second", "copied"));
        h.Frames(1);
        Assert.Single(h.Scene.FindObjectsOfType<Toast>()); // the new toast replaced the old one
        Assert.Equal("second", clip);
        // The first text is recorded as well, although it could not be copied.
        Assert.Equal(["try Trailmark", "second"], d.SharedTexts);
        h.Seconds(3f);
        Assert.Null(h.Scene.Find(Toast.ObjectName));

        // A file address is refused and leaves no trace: the list of opened pages below holds only
        // the https one.
        d.StorePageUrl = "file:///etc/passwd";
        Assert.False(d.OpenStorePage());
        d.StorePageUrl = "https://example.org/app";
        Assert.True(d.OpenStorePage());
        Assert.Equal(["https://example.org/app"], d.OpenedUrls);

        // Quit only raises a request on the engine, which is why the test can go on and read it.
        d.Quit();
        Assert.True(h.Engine.QuitRequested);
    }
}

public class AdsWatchControlTests
{
    [Fact]
    public void Service_watch_control_loads_then_shows_and_pays_100_hiding_the_shop_and_closing_early_pays_nothing()
    {
        using var h = new SceneHarness(0.1f);
        var ads = Assert.IsType<DesktopAds>(h.Engine.Ads);
        ads.Options = new DesktopAdsOptions { LoadSeconds = 0.5f, RewardedSeconds = 1f };
        int coins = 0;
        AdsWatchControl w = null!;
        GameObject shop = null!;
        h.Load(s =>
        {
            shop = s.CreateObject("Shop");
            // Starts hidden, so that only OpenShop can have made it active.
            shop.SetActive(false);
            w = s.CreateObject("watch").AddComponent(new AdsWatchControl { shopPanel = shop, PayCoins = n => coins += n });
        });
        h.Frames(1);
        // Opening the shop also starts loading a video, which is why no LoadRewarded call appears
        // here.
        w.OpenShop();
        Assert.True(shop.ActiveSelf);
        Assert.True(ads.IsLoading);
        w.WatchVideo(); // not ready yet: nothing shown
        Assert.Null(ads.Overlay);
        h.Frames(6);
        w.WatchVideo();
        Assert.NotNull(ads.Overlay);
        // 1.2 s, past the 1 s video: the coins are paid and the shop is hidden.
        h.Frames(12);
        Assert.Equal(100, coins);
        Assert.False(shop.ActiveSelf);

        // The first video is used up, so opening the shop again has to load another.
        w.OpenShop();
        h.Frames(6);
        w.ShowVideo();
        h.Frames(3);
        ads.Overlay!.Close();
        // Twice the video's length passes without a payment, and the shop stays open because
        // closing early does not hide it.
        h.Frames(20);
        Assert.Equal(100, coins);
        Assert.True(shop.ActiveSelf);
    }
}
