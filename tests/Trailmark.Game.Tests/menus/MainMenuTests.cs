/*
 * Drives the main menu scene through a scene harness and checks what a player would see and what
 * ends up stored. Each test gets a running menu from Menu, then acts on it through the
 * controller's click handlers, through named buttons or through key presses. It lets frames pass
 * so that the click gate, animations and scene loads can move on, and compares controller state,
 * scene objects and preferences with the expected outcome. Tests share no harness, so one test's
 * coins, purchases or screens do not reach another. Menu, OpenSettingsScene and Controller are
 * internal, which opens them to other test classes in the assembly.
 */
using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using M = Trailmark.Game.menus.CanvasAnimations;

namespace Trailmark.Game.Tests.menus;

/// <summary>The menu scene driven as a player drives it: screens, showroom, purchases, drop-downs, videos.</summary>
public class MainMenuTests
{
    /// <summary>
    /// Builds a menu that has already started. The clock and the caller's preferences must be in
    /// place before the scene loads, because the start of the menu reads them: a stored vehicle 4
    /// becomes the selected one, and the date decides the video refill. The caller owns the
    /// returned harness and disposes it.
    /// </summary>
    internal static SceneHarness Menu(Action<Engine>? before = null, DateTime? today = null)
    {
        SceneHarness h = GameSetup.Harness();
        // Without a given date the clock stands at noon UTC on the 5th, so a result that depends
        // on the day does not vary with the day the tests run.
        h.Engine.Device.FixedUtcNow = today ?? new DateTime(2026, 3, 5, 12, 0, 0, DateTimeKind.Utc);
        before?.Invoke(h.Engine);
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(2);
        return h;
    }

    /// <summary>From the menu to the full graphics and sound settings: the settings screen, then its way on.</summary>
    internal static void OpenSettingsScene(SceneHarness h)
    {
        // The settings control toggles: pressed while the settings are open, it leaves them again.
        // Call this helper from another screen, or the button looked up below will not be showing.
        Controller(h).SettingsOnClick();
        h.Frames(2);
        // This waits for the frames above because Named accepts active, enabled buttons and throws
        // when there is no match.
        Named(h, "MoreSettings").Click();
        h.Until(() => h.Engine.Scenes.ActiveName == SettingsScene.Name, 500);
        h.Frames(2);
    }

    /// <summary>
    /// Looks the controller up in the harness's current scene on each call, so it works while the
    /// menu is loaded; after a move to another scene the canvas lookup has nothing to return and
    /// the call throws.
    /// </summary>
    internal static M Controller(SceneHarness h) => h.Scene.Find(M.CanvasName)!.GetComponent<M>()!;

    /// <summary>
    /// Hidden buttons may carry the same name, so the active state is part of the match. Single
    /// then demands exactly one hit and throws on none or on two, which turns an ambiguous name
    /// into a test failure instead of a click on the wrong button.
    /// </summary>
    private static Button Named(SceneHarness h, string name) =>
        h.Scene.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.Name == name && b.IsActiveAndEnabled);

    /// <summary>
    /// Reads the stored balance, not the label, so a test can tell a payment from a redraw of the
    /// display.
    /// </summary>
    private static int Coins(SceneHarness h) => h.Engine.Prefs.GetInt(Keys.Coins);

    /// <summary>
    /// Both conditions count, since a closing panel can stay active until its animation ends. False
    /// means that at least one animator is not open, not that the whole group is closed, and an
    /// empty group would count as open.
    /// </summary>
    private static bool Open(Animator[] group) => group.All(a => a.GameObject.ActiveSelf && a.GetBool(PanelAnimation.IsOpen));

    [Fact]
    public void First_start_writes_the_defaults_and_shows_vehicle_0_owned_with_no_coins_and_no_previous_control()
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        string[] firstRun = [Keys.FirstRun, Keys.LevelNum, Keys.AmbientSound, Keys.Sea, Keys.Car(0), Keys.CarColor(0), Keys.CarColor(1), Keys.Coins, Keys.LevelXP];
        // Values pair with the keys above by position: vehicle 0 is stored as 3, colour 0 as 0,
        // colour 1 as 3, coins as 0 and experience as 1. Adding a key means adding its value at
        // the same index.
        Assert.Equal([3, 1, 3, 3, 3, 0, 3, 0, 1], firstRun.Select(k => h.Engine.Prefs.GetInt(k)));
        Assert.Equal("0 $", h.Scene.Find("Canvas_new/NavBar/Coins/Total")!.GetComponent<Text>()!.text);
        Assert.Equal(1, ((DesktopAds)h.Engine.Ads).InitializeCalls); // reklam, at the start of the scene

        m.LetsOffroadOnClick();
        h.Frames(2);
        Assert.Equal(M.CarSelectMenu, m.CurrentMenu);
        Assert.Equal(LocalisationSystem.GetLocalisedValue(LocalisationKeys.owned_text), m.vehiclePriceText!.text);
        Assert.False(m.PrevButton!.ActiveSelf);
        Assert.True(m.NextButton!.ActiveSelf);
        Assert.False(m.BuyButton!.ActiveSelf);
        Assert.False(m.LockView!.ActiveSelf);
        // The showroom holds one tagged vehicle at a time, so a second hit would mean that a
        // vehicle was spawned twice or left behind.
        Assert.Single(h.Scene.FindObjectsWithTag(Showroom.VehicleTag));
    }

    [Fact]
    public void Every_menu_start_stores_the_menus_as_active_and_the_next_drive_as_a_course_and_keeps_a_player_s_progress()
    {
        using SceneHarness h = Menu(e =>
        {
            // Marks the first run as done. Otherwise the start would write its defaults, and the
            // 777 coins and level 9 below would become 0 and 1.
            e.Prefs.SetInt(Keys.FirstRun, Codes.Done);
            e.Prefs.SetInt(Keys.Coins, 777);
            e.Prefs.SetInt(Keys.LevelNum, 9);
            // The two flags start at the opposite of what the menu must store, so the check for 1
            // and 0 passes only if the start really wrote them.
            e.Prefs.SetInt(Keys.isMain, 0);
            e.Prefs.SetInt(Keys.freeRide, 1);
            e.Prefs.SetInt(Keys.CarID, 4);
        });
        Assert.Equal((1, 0), (h.Engine.Prefs.GetInt(Keys.isMain), h.Engine.Prefs.GetInt(Keys.freeRide)));
        Assert.Equal((777, 9), (Coins(h), h.Engine.Prefs.GetInt(Keys.LevelNum)));
        Assert.False(h.Engine.Prefs.HasKey(Keys.Car(0))); // the first run is not repeated
        Assert.Equal(4, Controller(h).ID);
    }

    [Fact]
    public void Browsing_to_the_last_vehicle_hides_next_back_to_0_hides_previous_and_clicks_inside_the_gate_are_ignored()
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        m.LetsOffroadOnClick();
        h.Frames(1);
        // The first click is accepted and moves to vehicle 1; it also starts the gate that the
        // next two clicks run into.
        m.NextCarOnClick();
        m.NextCarOnClick();             // the same frame: inside the 0.05 s gate
        Assert.Equal(1, m.ID);
        h.Frames(1);
        m.NextCarOnClick();             // 0.02 s later: still inside
        Assert.Equal(1, m.ID);
        for (int i = 0; i < 40; i++)
        {
            // Three frames of 0.02 s make 0.06 s, just past the 0.05 s gate, so each click in the
            // loop counts. Going from 1 to 19 takes 18 of them; the other 22 check that browsing
            // stops at the last vehicle instead of wrapping round.
            h.Frames(3);
            m.NextCarOnClick();
        }
        Assert.Equal(19, m.ID);
        Assert.Equal(19, h.Engine.Prefs.GetInt(Keys.CarID));
        Assert.False(m.NextButton!.ActiveSelf);
        Assert.True(m.PrevButton!.ActiveSelf);
        for (int i = 0; i < 40; i++)
        {
            // The same 40 clicks downwards: 19 reach vehicle 0 and the remaining 21 must leave it
            // there.
            h.Frames(3);
            m.PrevCarOnClick();
        }
        Assert.Equal(0, m.ID);
        Assert.False(m.PrevButton.ActiveSelf);
        Assert.True(m.NextButton.ActiveSelf);
        h.Frames(1);
        // After 19 steps up and 19 down a single vehicle may remain, so each swap has to remove
        // the one it replaces.
        Assert.Single(h.Scene.FindObjectsWithTag(Showroom.VehicleTag));
        Assert.Equal(0, h.Engine.FailureCount);
    }

    /// <summary>
    /// The spare is added to the price to give the balance. With 0 the player holds exactly the
    /// price, the purchase goes through and nothing is left; with -1 the player is one coin short,
    /// keeps price - 1 and gets the toast. Together the rows pin the comparison at its boundary.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_with_exactly_the_price_leaves_0_and_keeps_the_price_shown_until_the_next_browse(int spare, bool bought)
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        m.LetsOffroadOnClick();
        m.NextCarOnClick();
        h.Frames(5);
        int price = m.VehiclePriceList[1];
        string priceText = price + " $";
        Assert.Equal(priceText, m.vehiclePriceText!.text);
        // The balance is written straight to the preferences, past the coin display, so the
        // display is refreshed by hand.
        h.Engine.Prefs.SetInt(Keys.Coins, price + spare);
        m.tMoney!.Refresh();

        m.BuyCar();
        Assert.Equal(bought, m.IsOwned(1));
        Assert.Equal(bought ? 0 : price - 1, Coins(h));
        Assert.Equal(!bought, m.BuyButton!.ActiveSelf);
        Assert.Equal(!bought, m.LockView!.ActiveSelf);
        // A purchase changes ownership, the buy button and the lock at once, but leaves the price
        // text alone. The text turns to the owned wording when the vehicle is next browsed to.
        Assert.Equal(priceText, m.vehiclePriceText.text);
        Assert.Equal(!bought, m.ToastMessage!.ActiveSelf);
        if (!bought)
        {
            Assert.Equal(LocalisationSystem.GetLocalisedValue(LocalisationKeys.not_enough_coin_text), m.ToastText!.text);
            return;
        }
        // Goes on to vehicle 2 and back to 1. The five frames between the clicks are 0.1 s, enough
        // to clear the browse gate.
        m.NextCarOnClick();
        h.Frames(5);
        m.PrevCarOnClick();
        Assert.Equal(LocalisationSystem.GetLocalisedValue(LocalisationKeys.owned_text), m.vehiclePriceText.text);
    }

    [Fact]
    public void The_course_and_free_ride_screens_open_only_for_an_owned_vehicle_and_the_extreme_ride_for_any()
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        m.LetsOffroadOnClick();
        m.NextCarOnClick();                       // vehicle 1, not owned
        h.Frames(3);
        // Both handlers must refuse in the same way: the screen stays where it is and the toast
        // asks for a purchase. No frame runs before the checks, so the refusal has to happen
        // inside the click itself.
        foreach (Action ride in new Action[] { m.AdvRideOnClick, m.FreeRideOnClick })
        {
            ride();
            Assert.Equal(M.CarSelectMenu, m.CurrentMenu);
            Assert.True(m.ToastMessage!.ActiveSelf);
            Assert.Equal(LocalisationSystem.GetLocalisedValue(LocalisationKeys.car_buy_message_text), m.ToastText!.text);
        }
        // The toast goes by itself.
        h.Seconds(M.ToastSeconds + 0.1f);
        Assert.False(m.ToastMessage!.ActiveSelf);

        // The same unowned vehicle is accepted here, and its number is what the drive receives as
        // CarID below.
        m.ExtremeRideOnClick();
        h.Frames(15);
        Assert.Equal((M.ExtremeRideMenu, M.CarSelectMenu), (m.CurrentMenu, m.PrevtMenu));
        Assert.True(Open(m.ExtremeRideAnimation));
        Assert.False(m.NextButton!.ActiveSelf);
        m.ExtremeYesNoOnClick(true);
        Assert.True(m.loading!.ActiveSelf);
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.isMain));
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.CarID));
        // No frame has run since the answer, so the drive scene is still pending. The loading view
        // and the preferences are already set by then, ready for the scene that takes over.
        Assert.Equal(M.TestDriveScene, h.Engine.Scenes.Pending?.Name);

        using SceneHarness owned = Menu();
        M o = Controller(owned);
        o.LetsOffroadOnClick();
        // Vehicle 0 is owned from the first start, so this screen opens without a purchase.
        o.AdvRideOnClick();
        owned.Frames(15);
        Assert.Equal((M.AdvRideMenu, M.CarSelectMenu), (o.CurrentMenu, o.PrevtMenu));
        Assert.True(Open(o.AdvRideMenuAnimation));
        Assert.All(o.CarSelectMenuAnimations, a => Assert.False(a.GameObject.ActiveSelf)); // closed and hidden again
        Assert.False(o.NextButton!.ActiveSelf);
    }

    /// <summary>Each row: the controls pressed from the start, then the screen and the one Back returns to.</summary>
    public static readonly TheoryData<string, string, string> Routes = new()
    {
        { "offroad", M.CarSelectMenu, M.MainMenu },
        { "offroad adv back", M.CarSelectMenu, M.MainMenu },
        { "offroad free back back", M.MainMenu, M.MainMenu },
        { "offroad extreme no", M.CarSelectMenu, M.MainMenu },
        { "settings", M.SettingsMenu, M.MainMenu },
        { "settings back", M.MainMenu, M.MainMenu },
        { "offroad settings", M.SettingsMenu, M.CarSelectMenu },
        { "offroad settings back", M.CarSelectMenu, M.MainMenu },
        // Back from a screen opened over a ride screen keeps that screen as its own "previous": its next Back still
        // finds the vehicle choice.
        { "offroad adv settings back", M.AdvRideMenu, M.AdvRideMenu },
        { "offroad adv settings back back", M.CarSelectMenu, M.MainMenu },
        { "offroad settings shop", M.ShopMenu, M.CarSelectMenu },
        { "offroad settings shop back", M.CarSelectMenu, M.MainMenu },
        { "offroad shop settings back", M.CarSelectMenu, M.MainMenu },
        { "offroad settings settings", M.CarSelectMenu, M.MainMenu },
        { "shop shop", M.MainMenu, M.MainMenu },
        { "offroad adv shop back back", M.CarSelectMenu, M.MainMenu },
        { "offroad extreme settings shop back", M.ExtremeRideMenu, M.ExtremeRideMenu },
        { "offroad free shop back back", M.CarSelectMenu, M.MainMenu },
    };

    /// <summary>
    /// Each row runs on a fresh menu. In "offroad settings shop" the vehicle choice is left for the
    /// settings, then the shop replaces the settings and still returns to the vehicle choice.
    /// Settings and shop therefore do not stack on each other, and pressing either one again closes
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Navigation_follows_the_screens_table(string presses, string current, string back)
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        foreach (string p in presses.Split(' '))
        {
            // There is no default case: a misspelt word in a route presses nothing and lets two
            // frames pass, so new words need a case here.
            switch (p)
            {
                case "offroad": m.LetsOffroadOnClick(); break;
                case "adv": m.AdvRideOnClick(); break;
                case "free": m.FreeRideOnClick(); break;
                case "extreme": m.ExtremeRideOnClick(); break;
                case "no": m.ExtremeYesNoOnClick(false); break;
                case "settings": m.SettingsOnClick(); break;
                case "shop": m.ShopOnClick(); break;
                case "back": m.BackOnClick(); break;
            }
            // Two frames are 0.04 s, so the next press can arrive while panels are still moving.
            // The longer wait after the loop lets the last change settle before the groups are
            // checked.
            h.Frames(2);
        }
        h.Frames(20);
        Assert.Equal((current, back), (m.CurrentMenu, m.PrevtMenu));
        // Only the current screen's group is open; the title and the left caption follow it.
        foreach (string screen in new[] { M.MainMenu, M.CarSelectMenu, M.AdvRideMenu, M.FreeRideMenu, M.ExtremeRideMenu, M.SettingsMenu, M.ShopMenu })
            Assert.Equal(screen == current, Open(m.GetLastMenuAnimation(screen)));
        // The title's key is the screen's name with "_text" added, so a renamed or new screen
        // needs a localisation key of the same form.
        Assert.Equal(LocalisationSystem.GetLocalisedValue(current + "_text"), m.NavBarTitle!.text);
        Assert.Equal(LocalisationSystem.GetLocalisedValue(current == M.MainMenu ? LocalisationKeys.exit_text : LocalisationKeys.back_text), m.LeftButtonText!.text);
        // The browse controls show on the vehicle choice only.
        Assert.Equal(current == M.CarSelectMenu, m.NextButton!.ActiveSelf);
        Assert.False(m.IsAskingExit);
    }

    [Fact]
    public void Back_on_the_main_screen_only_opens_the_exit_question_whose_no_closes_it_and_yes_quits()
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        // The second and third presses arrive with the question already open and must leave it
        // open: the Back control does not toggle it. The Escape key differs, as it closes an open
        // question.
        for (int i = 0; i < 3; i++)
        {
            m.BackOnClick();
            h.Frames(15);
            Assert.True(m.IsAskingExit);
            Assert.Equal(M.MainMenu, m.CurrentMenu);
            Assert.True(Open(m.MainMenuAnimations));
            Assert.Null(h.Engine.Scenes.Pending);
            Assert.False(h.Engine.QuitRequested);
        }
        m.ExitMenuNo();
        h.Frames(15);
        Assert.False(m.IsAskingExit);
        m.BackOnClick();
        m.Exit();
        // Quitting is seen as a request flag on the engine, which lets the test go on and read it.
        Assert.True(h.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_is_back_everywhere_and_the_arrows_and_enter_work_the_menu()
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        UiSystem ui = UiSystem.Of(h.Scene);
        // Enter works without an arrow press first because the screen names a first control. Each
        // screen change has to move the focus too, or the keyboard would act on a hidden button.
        Assert.Equal("LetsOffroad", ui.FirstSelected?.Name);
        h.Tap(Key.Enter);
        h.Frames(15);
        Assert.Equal(M.CarSelectMenu, m.CurrentMenu);
        Assert.Equal("AdvRideButton", ui.Focused?.Name);
        h.Tap(Key.Right);
        Assert.Equal("FreeRideButton", ui.Focused?.Name);
        h.Tap(Key.Escape);
        h.Frames(15);
        Assert.Equal(M.MainMenu, m.CurrentMenu);
        Assert.Equal("LetsOffroad", ui.Focused?.Name);

        h.Tap(Key.Escape);                 // on the main screen: the question, with No focused
        h.Frames(15);
        Assert.True(m.IsAskingExit);
        Assert.Equal("No", ui.Focused?.Name);
        h.Tap(Key.Escape);                 // Esc again stays
        h.Frames(15);
        Assert.False(m.IsAskingExit);
        Assert.False(h.Engine.QuitRequested);

        // An open drop-down takes Esc first; the next one leaves the settings.
        m.SettingsOnClick();
        h.Frames(15);
        m.MusicDropdown!.Show();
        h.Frames(2);
        h.Tap(Key.Escape);
        h.Frames(2);
        Assert.False(m.MusicDropdown.IsExpanded);
        Assert.Equal(M.SettingsMenu, m.CurrentMenu);
        h.Tap(Key.Escape);
        h.Frames(15);
        Assert.Equal(M.MainMenu, m.CurrentMenu);
    }

    /// <summary>
    /// The stored value is the two-digit day alone, without month or year. "05" on 5 April still
    /// matches and leaves 2 videos; "05" on 6 March differs from "06" and gives 5; "5" differs from
    /// "05" as text, so it refills even on the 5th.
    /// </summary>
    [Theory]
    [InlineData("05", 2026, 4, 5, false)]  // the 5th of a later month: the same day of the month, no refill
    [InlineData("05", 2026, 3, 6, true)]
    [InlineData(null, 2026, 3, 5, true)]   // never opened
    [InlineData("5", 2026, 3, 5, true)]    // two digits are compared
    public void The_day_s_five_videos_are_refilled_when_the_day_of_the_month_changed(string? lastDay, int y, int mo, int d, bool refilled)
    {
        using SceneHarness h = Menu(e =>
        {
            // A null row leaves the key unset, which stands for a menu that was never opened.
            if (lastDay != null) e.Prefs.SetString(Keys.LastDay, lastDay);
            // Starting from 2 makes the outcomes distinct: 5 after a refill, 2 without one.
            e.Prefs.SetInt(Keys.AvaliableAds, 2);
        }, new DateTime(y, mo, d, 23, 59, 0, DateTimeKind.Utc));
        Assert.Equal(refilled ? 5 : 2, h.Engine.Prefs.GetInt(Keys.AvaliableAds));
        // The day is stored in the two-digit form whether or not a refill took place.
        Assert.Equal(d.ToString("00", System.Globalization.CultureInfo.InvariantCulture), h.Engine.Prefs.GetString(Keys.LastDay));
    }

    [Fact]
    public void A_closed_video_uses_one_of_the_five_and_pays_nothing_and_only_a_watched_one_pays_1000_on_the_next_frame()
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        var ads = (DesktopAds)h.Engine.Ads;
        m.ShopOnClick();
        h.Frames(15);
        Assert.Equal("Videos left today: 5 / 5", m.VideosLeftText!.text);

        m.showRewardVideo();                            // none ready: a load is asked for, the allowance kept
        Assert.Equal(5, h.Engine.Prefs.GetInt(Keys.AvaliableAds));
        Assert.Null(ads.Overlay);
        h.Until(() => ads.IsRewardedReady, 500);
        m.showRewardVideo();
        Assert.NotNull(ads.Overlay);
        // The allowance is spent when the video is shown, not when it is rewarded, which is why
        // closing it early below costs one and pays nothing.
        Assert.Equal(4, h.Engine.Prefs.GetInt(Keys.AvaliableAds));
        ads.Overlay!.Close();
        h.Frames(5);
        Assert.Equal(0, Coins(h));

        // The test asks for the next video itself after the early close; showing one before it is
        // ready would only request a load.
        ads.LoadRewarded();
        h.Until(() => ads.IsRewardedReady, 500);
        m.showRewardVideo();
        Assert.Equal(3, h.Engine.Prefs.GetInt(Keys.AvaliableAds));
        // Paid by the frame after the reward, not inside the service's callback.
        h.Until(() => m.RewardedCoin || Coins(h) > 0, 1000);
        // The wait above ends on either sign of a reward. Finding the flag set with the coins
        // still at 0 shows that the callback merely records the reward; the following frame pays
        // it and clears the flag.
        Assert.True(m.RewardedCoin);
        Assert.Equal(0, Coins(h));
        h.Frames(1);
        Assert.False(m.RewardedCoin);
        Assert.Equal(1000, Coins(h));
        Assert.Equal("1,000 $", m.tMoney!.label!.text);
        Assert.Equal("Videos left today: 3 / 5", m.VideosLeftText.text);
        Assert.True(ads.IsLoading || ads.IsRewardedReady); // the next one was asked for

        // With none left the control does nothing.
        h.Engine.Prefs.SetInt(Keys.AvaliableAds, 0);
        // A video is made ready first, so the refusal that follows can come from the empty
        // allowance and not from a missing video.
        h.Until(() => ads.IsRewardedReady, 500);
        m.showRewardVideo();
        Assert.Null(ads.Overlay);
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.AvaliableAds));
    }

    [Fact]
    public void The_drop_downs_show_the_stored_choices_and_store_and_apply_the_new_ones()
    {
        using SceneHarness h = Menu(e =>
        {
            e.Prefs.SetInt(Keys.steeringInputType, Codes.SteeringWheel);
            e.Prefs.SetInt(Keys.LowOn, 1);
        });
        M m = Controller(h);
        // The stored steering wheel selects entry 1 and the low quality flag entry 0. Music has no
        // stored choice and shows entry 0, which is on.
        Assert.Equal((1, 0, 0), (m.ControlsDropdown!.value, m.MusicDropdown!.value, m.QualityDropdown!.value));
        Assert.Equal(["Buttons", "Steering Wheel"], m.ControlsDropdown.options.Select(o => o.text));
        Assert.Equal(["Low", "Normal", "High"], m.QualityDropdown.options.Select(o => o.text));
        Assert.False(h.Engine.Prefs.HasKey(Keys.musicStatus)); // showing is not choosing

        // Assigning the value acts like a player's choice. Quality is kept as three flags of which
        // one is set, so choosing High must also clear the Low flag seeded above.
        m.QualityDropdown.value = 2;
        Assert.Equal((0, 0, 1), (h.Engine.Prefs.GetInt(Keys.LowOn), h.Engine.Prefs.GetInt(Keys.NormalOn), h.Engine.Prefs.GetInt(Keys.HighOn)));
        Assert.Equal(0, h.Engine.Quality.TextureSizeLimit);
        m.QualityDropdown.value = 0;
        Assert.Equal(4, h.Engine.Quality.TextureSizeLimit);
        m.ControlsDropdown.value = 0;
        Assert.Equal(Codes.SteeringButtons, h.Engine.Prefs.GetInt(Keys.steeringInputType));

        // Finds the source by name on each call, so the checks read its present state after each
        // change.
        AudioSource Source(string name) => h.Scene.Find(name)!.GetComponent<AudioSource>()!;
        Assert.True(Source("music").Enabled);
        m.MusicDropdown.value = 1;
        Assert.Equal(Codes.MusicOff, h.Engine.Prefs.GetInt(Keys.musicStatus));
        Assert.False(Source("music").Enabled);
        Assert.True(Source(M.ChimeName).Enabled);          // the chime is left as it was
        m.MusicDropdown.value = 0;
        Assert.Equal(Codes.MusicOn, h.Engine.Prefs.GetInt(Keys.musicStatus));
        Assert.True(Source("music").Enabled);
        Assert.False(Source(M.SuccessSoundName).Enabled);  // the finish jingle is never switched on here

        // A menu opened with the music off starts silent.
        using SceneHarness again = Menu(e => e.Prefs.SetInt(Keys.musicStatus, Codes.MusicOff));
        // A second menu is needed because this covers the stored choice being applied at start,
        // not a change made in a running menu.
        Assert.Equal(1, Controller(again).MusicDropdown!.value);
        Assert.False(again.Scene.Find("music")!.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void Share_copies_the_body_text_and_says_so_and_rate_opens_the_store_page()
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        // Pressed through the button rather than the handler, so the wiring from control to action
        // is covered as well.
        Named(h, "Share").Click();
        h.Frames(1);
        Assert.Equal([LocalisationSystem.GetLocalisedValue(LocalisationKeys.body_text)!], h.Engine.Device.SharedTexts);
        Assert.True(m.ToastMessage!.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(m.ToastText!.text));
        Named(h, "Rate").Click();
        Assert.Equal([h.Engine.Device.StorePageUrl], h.Engine.Device.OpenedUrls);
        Assert.Null(h.Scene.Find("MoreGames", includeInactive: true));
    }

    [Fact]
    public void Statistics_open_over_the_main_screen_and_close_with_escape()
    {
        using SceneHarness h = Menu(e => e.Prefs.SetInt(Keys.TotalPassed, 7));
        Named(h, "Statistics").Click();
        h.Frames(15);
        GameObject stats = h.Scene.Find("Overlays/StatisticsMenu")!;
        Assert.True(stats.ActiveSelf);
        Assert.Equal("7", h.Scene.Find("Overlays/StatisticsMenu/Box/total_passed_text_value")!.GetComponent<Text>()!.text);
        h.Tap(Key.Escape);
        h.Frames(20);
        Assert.False(stats.ActiveSelf);
        // Escape on the bare main screen would open the exit question. Here the statistics must
        // use up the key, so one press closes them and goes no further.
        Assert.False(Controller(h).IsAskingExit);
    }

    [Fact]
    public void The_camera_tours_the_outward_ring_first_to_last_then_the_return_ring_last_to_second_looking_at_the_vehicle()
    {
        using SceneHarness h = Menu();
        M m = Controller(h);
        var visited = new List<Transform>();
        Transform? last = null;
        // A lap takes the whole first ring plus the second ring without its first point; two more
        // steps show that the tour starts over. With rings of 4 and 3 points that is 4 + 3 - 1 + 2
        // = 8.
        int steps = m.points.Length + m.points2.Length - 1 + 2;
        h.Until(() =>
        {
            // A point is noted when the target changes, so the many frames spent travelling to one
            // point add a single entry.
            if (m.currentPoint is { } now && now != last) visited.Add(last = now);
            return visited.Count >= steps;
        }, 5000);
        // Skipping before reversing drops points2[0], so the return runs from the last point down
        // to points2[1] and then on to points[0].
        Transform[] expected = [.. m.points, .. m.points2.Skip(1).Reverse(), m.points[0], m.points[1]];
        Assert.Equal(expected.Select(t => t.GameObject.Name), visited.Take(expected.Length).Select(t => t.GameObject.Name));
        // Always looking at the stand's point, and never inside the vehicle.
        Transform cam = m.Camera!.Transform;
        // Both vectors have length 1, so the tolerance limits the error in direction whatever the
        // distance to the stand.
        Approx.Near(System.Numerics.Vector3.Normalize(m.point!.Position - cam.Position), cam.Forward, 1e-3f);
        Assert.InRange(System.Numerics.Vector3.Distance(cam.Position, m.point.Position), 8f, 17f);
    }

    [Fact]
    public void The_course_list_is_the_adventure_screen_fresh_course_0_open_without_a_time_or_stars_and_a_start_hands_over()
    {
        using SceneHarness h = Menu(e => e.Scenes.Register(ListScreen.LevelScene, s => s.CreateObject("Level")));
        M m = Controller(h);
        m.LetsOffroadOnClick();
        m.AdvRideOnClick();
        h.Frames(15);
        LevelSelect list = h.Scene.FindObjectOfType<LevelSelect>()!;
        Assert.True(list.IsOpen);
        // The list's own default control must be the screen's first one, or the keyboard would
        // start outside the list.
        Assert.Same(list.DefaultControl, UiSystem.Of(h.Scene).FirstSelected);
        Assert.Equal(26, list.Entries.Length);
        Assert.False(list.Locks[0].ActiveSelf);
        Assert.All(list.Locks.Skip(1), l => Assert.True(l.ActiveSelf));
        Assert.Equal("0 sec", list.bestTime[0].text);
        Assert.False(list.star1Level[0].ActiveSelf);

        // Esc closes the start dialog first, then the screen.
        list.Entries[0].Click();
        h.Frames(15);
        h.Tap(Key.Escape);
        h.Frames(15);
        Assert.Equal(M.AdvRideMenu, m.CurrentMenu);
        h.Tap(Key.Escape);
        h.Frames(15);
        Assert.Equal(M.CarSelectMenu, m.CurrentMenu);
        // Leaving hides the list's root but keeps the object, and the same instance is used again
        // when the screen is reopened below.
        Assert.False(list.Root.ActiveSelf);

        m.AdvRideOnClick();
        h.Frames(15);
        list.Entries[0].Click();
        h.Frames(15);
        list.startButton!.Click();
        // Start stores course 0, a course rather than a free ride, and that the menus are no
        // longer active, all before the scene changes.
        Assert.Equal((0, 0, 0), (h.Engine.Prefs.GetInt(Keys.LevelID), h.Engine.Prefs.GetInt(Keys.freeRide), h.Engine.Prefs.GetInt(Keys.isMain)));
        Assert.True(m.loading!.ActiveSelf);
        h.Until(() => h.Engine.Scenes.ActiveName == ListScreen.LevelScene, 200);
    }

    [Fact]
    public void A_map_short_of_coins_opens_the_menu_s_shop_screen_whose_back_returns_to_the_free_ride_list()
    {
        using SceneHarness h = Menu(e =>
        {
            // The order matters: the first-run defaults include 0 coins, so the balance is set
            // after them. Running them here also keeps the menu's start from writing them again
            // over the 9999.
            CanvasAnimations.FirstRun(e.Prefs);
            e.Prefs.SetInt(Keys.Coins, 9999);
        });
        M m = Controller(h);
        m.LetsOffroadOnClick();
        m.FreeRideOnClick();
        h.Frames(15);
        FreeRideSelect list = h.Scene.FindObjectOfType<FreeRideSelect>()!;
        Assert.Same(m.tMoney, list.tMoney);               // the menu's coin display
        list.SelectFreeRide(1);
        list.BuyFreeRide();
        h.Frames(15);
        // The refused purchase leads to the shop with the free ride list as its way back; coins
        // and map must both be unchanged.
        Assert.Equal((M.ShopMenu, M.FreeRideMenu), (m.CurrentMenu, m.PrevtMenu));
        Assert.Equal(9999, Coins(h));
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.FreeRideMap(1)));
        m.BackOnClick();
        h.Frames(15);
        Assert.Equal(M.FreeRideMenu, m.CurrentMenu);
        Assert.True(list.IsOpen);
    }
}
