/*
 * Tests the two list screens, courses and free-ride maps, on their own: what is locked, what
 * starting or buying stores, where the focus goes and whether the texts fit. Mount fills the
 * store, builds both screens on a bare canvas and registers an empty level scene, so a start shows
 * up as a scene change without building a real level. OpenScreen then opens one of them and waits
 * 20 frames. The tests click entries, which choose a dialog by the state of the entry, and check
 * the store, the dialogs and any pending scene.
 */
using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.Input;
using Trailmark.Platform.Storage;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.Tests.menus;

/// <summary>The course list and the free-ride list mounted on a bare "Canvas_new", as the menu mounts them.</summary>
public class ListScreenTests
{
    /// <summary>A menu scene holding only the two screens (and, with <paramref name="menu"/>, a controller with a shop screen).</summary>
    internal static SceneHarness Mount(Action<Prefs>? store = null, bool menu = false, int width = 1920, int height = 1080, string language = "en")
    {
        var h = GameSetup.Harness(language: language);
        // The size is set before the scene is built, so that the canvas is laid out for it from
        // the start.
        h.Engine.Screen.Width = width;
        h.Engine.Screen.Height = height;
        h.Engine.Scenes.Register(ListScreen.LevelScene, s => s.CreateObject("Level"));
        // The store is filled before the scene exists, and the lists read it when they open, so a
        // test can also change it between two openings.
        store?.Invoke(h.Engine.Prefs);
        h.Load(scene =>
        {
            GameObject canvas = UiBuild.Canvas(scene, CanvasAnimations.CanvasName);
            if (menu)
            {
                Animator shop = UiBuild.Dialog(canvas.Transform, "Shop", new Vector2(600, 400), out _);
                shop.GameObject.SetActive(false);
                // Only the controller's shop screen: no first-run defaults or hand-over keys over the test's store.
                canvas.AddComponent(new CanvasAnimations { RunsMenu = false, ShopMenuAnimation = [shop] });
            }
            LevelSelect.Build(scene, canvas.Transform);
            FreeRideSelect.Build(scene, canvas.Transform);
        }, SceneCatalog.MainScene);
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// Inactive objects are included because both screens are switched off until they are opened.
    /// </summary>
    private static T Screen<T>(SceneHarness h) where T : ListScreen => h.Scene.FindObjectOfType<T>(includeInactive: true)!;

    private static T OpenScreen<T>(SceneHarness h) where T : ListScreen
    {
        T screen = Screen<T>(h);
        screen.Open();
        h.Frames(20);
        return screen;
    }

    /// <summary>
    /// The dialog has to be active and its animator's open flag set. A dialog that is closing
    /// counts as not shown as soon as the flag drops, even while its object is still active.
    /// </summary>
    private static bool Shown(GameObject? dialog) =>
        dialog != null && dialog.ActiveInHierarchy && dialog.GetComponent<Animator>()!.GetBool(PanelAnimation.IsOpen);

    /// <summary>
    /// Vehicle 0 is owned and carId is the selected one, so any carId other than 0 gives a player
    /// whose selected vehicle is not owned, unless the test stores more.
    /// </summary>
    private static void OwnNothingButVehicle0(Prefs p, int carId)
    {
        p.SetInt(Keys.Car(0), Codes.Owned);
        p.SetInt(Keys.CarID, carId);
    }

    [Fact]
    public void Both_screens_are_closed_and_switched_off_until_opened()
    {
        using SceneHarness h = Mount();
        foreach (ListScreen s in new ListScreen[] { Screen<LevelSelect>(h), Screen<FreeRideSelect>(h) })
        {
            Assert.False(s.Root.ActiveSelf);
            Assert.Same(s.Entries[0], s.DefaultControl);
            Assert.Same(s.Root, s.Panel!.GameObject);
        }
        // Opening the free-ride list writes 1 here, so the 0 shows that building the screens alone
        // does not touch the key.
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.FreeRideMap(0))); // nothing read or written before the list opens
    }

    /// <summary>
    /// The last column is what the store holds after opening. 30 is cut to 26 on screen and in the
    /// store, while -3 shows one open course but stays -3 in the store, and an absent key still
    /// reads 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0)]    // a fresh store: course 0 only
    [InlineData(4, 4, 4)]
    [InlineData(26, 26, 26)]
    [InlineData(30, 26, 26)]    // rewritten as the list opens
    [InlineData(-3, 1, -3)]     // a broken entry still leaves the first course open
    public void The_course_list_opens_the_first_LevelNum_courses_and_locks_the_rest(int? stored, int open, int storedAfter)
    {
        using SceneHarness h = Mount(p => { if (stored is int n) p.SetInt(Keys.LevelNum, n); });
        LevelSelect list = OpenScreen<LevelSelect>(h);
        Assert.Equal(26, list.Entries.Length);
        Assert.Equal(open, list.temp);
        Assert.Equal(storedAfter, h.Engine.Prefs.GetInt(Keys.LevelNum));
        for (int i = 0; i < 26; i++) Assert.Equal(i >= open, list.Locks[i].ActiveSelf);
        if (stored == null)
        {
            Assert.All(list.bestTime, t => Assert.Equal("0 sec", t.text));
            Assert.All(list.star1Level.Concat(list.star2Level).Concat(list.star3Level), s => Assert.False(s.ActiveSelf));
        }
        // A locked course ignores its button; an open one asks to start.
        if (open < 26)
        {
            list.Entries[open].Click();
            h.Frames(2);
            Assert.False(Shown(list.selectDialog));
        }
        // The last open course is the edge case next to the locked one above. Its click must
        // select it and show the dialog without starting a load.
        list.Entries[open - 1].Click();
        h.Frames(2);
        Assert.True(Shown(list.selectDialog));
        Assert.Equal(open - 1, list.tempID);
        Assert.Null(h.Engine.Scenes.Pending);
    }

    [Fact]
    public void Stars_and_best_times_show_what_the_finishes_stored_and_follow_the_store_when_the_list_opens_again()
    {
        using SceneHarness h = Mount(p =>
        {
            p.SetInt(Keys.LevelNum, 6);
            // Course 3 has no stars and course 4 holds 7, which is no valid count. Both show "000"
            // because the stars start switched off.
            int[] stars = [3, 2, 1, 0, 7];
            for (int i = 0; i < stars.Length; i++) p.SetInt(Keys.Star(i), stars[i]);
            p.SetInt(Keys.LapTime(0), 42);
            p.SetInt(Keys.LapTime(1), 125);
        });
        LevelSelect list = OpenScreen<LevelSelect>(h);
        // Writes the three stars as digits, first to third, so two stars read "110".
        string Stars(int i) => $"{(list.star1Level[i].ActiveSelf ? 1 : 0)}{(list.star2Level[i].ActiveSelf ? 1 : 0)}{(list.star3Level[i].ActiveSelf ? 1 : 0)}";
        Assert.Equal(["111", "110", "100", "000", "000"], Enumerable.Range(0, 5).Select(Stars));
        Assert.Equal(["42 sec", "125 sec", "0 sec"], list.bestTime.Take(3).Select(t => t.text));

        // A later, slower finish overwrote the stars; a count that is no star count leaves course 0 as it was.
        list.Close();
        h.Frames(20);
        h.Engine.Prefs.SetInt(Keys.Star(0), 9);
        h.Engine.Prefs.SetInt(Keys.Star(1), 1);
        h.Engine.Prefs.SetInt(Keys.LapTime(2), 77);
        list.Open();
        h.Frames(2);
        // Course 0 now holds 9 and keeps its "111" from the first opening, while course 1 drops
        // from two stars to one. An invalid count therefore leaves the icons alone and does not
        // clear them.
        Assert.Equal(["111", "100"], Enumerable.Range(0, 2).Select(Stars));
        Assert.Equal("77 sec", list.bestTime[2].text);
    }

    [Fact]
    public void Starting_a_course_with_an_owned_vehicle_hands_it_over_and_builds_the_level_behind_the_loading_overlay()
    {
        using SceneHarness h = Mount(p =>
        {
            p.SetInt(Keys.LevelNum, 4);
            OwnNothingButVehicle0(p, 0);
            // Both flags start at 1, so that the zeros checked after the start must have been
            // written by the hand-over.
            p.SetInt(Keys.freeRide, 1);
            p.SetInt(Keys.isMain, 1);
        });
        LevelSelect list = OpenScreen<LevelSelect>(h);
        // Mount builds no loading overlay, so the test adds one, switched off, and gives it to the
        // list before starting.
        GameObject loading = UiBuild.Object("Loading", h.Scene.Find(CanvasAnimations.CanvasName)!.Transform);
        loading.SetActive(false);
        list.loading = loading;
        list.SelectLevel(3);
        list.SelectLevelNow();
        Assert.True(loading.ActiveSelf);
        Assert.Equal((3, 0, 0), (h.Engine.Prefs.GetInt(Keys.LevelID), h.Engine.Prefs.GetInt(Keys.freeRide), h.Engine.Prefs.GetInt(Keys.isMain)));
        h.Until(() => h.Engine.Scenes.ActiveName == ListScreen.LevelScene, 200);
    }

    [Fact]
    public void Starting_a_course_with_a_vehicle_not_owned_asks_to_buy_it_and_stores_nothing()
    {
        // Vehicle 4 holds 2: anything but 3 is not owned.
        using SceneHarness h = Mount(p =>
        {
            p.SetInt(Keys.LevelNum, 3);
            OwnNothingButVehicle0(p, 4);
            p.SetInt(Keys.Car(4), 2);
            // A known value that differs from the chosen course 2, so that a hand-over written in
            // spite of the refusal would be noticed.
            p.SetInt(Keys.LevelID, 1);
        });
        LevelSelect list = OpenScreen<LevelSelect>(h);
        list.Entries[2].Click();
        h.Frames(20);
        h.Scene.Find("Canvas_new/LevelSelect/SelectDialog/Box/Start", includeInactive: true)!.GetComponent<Button>()!.Click();
        h.Frames(20);
        Assert.False(Shown(list.selectDialog));
        Assert.True(Shown(list.buyThisVehicle));
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.LevelID));
        Assert.Null(h.Engine.Scenes.Pending);
        // Its OK (or Esc) closes it and the focus is back on the course.
        h.Tap(Key.Escape);
        h.Frames(20);
        Assert.False(Shown(list.buyThisVehicle));
        Assert.True(list.IsOpen);
        // The focus returns to the course whose click began the chain of dialogs, so the player
        // carries on from the same place.
        Assert.Same(list.Entries[2], UiSystem.Of(h.Scene).Focused);
    }

    /// <summary>
    /// Only the value 1 unlocks a map. Map 4 holds 1 and is open, map 7 holds 2 and is locked, and
    /// map 0 is open because the list itself stores 1 for it on opening.
    /// </summary>
    [Fact]
    public void The_free_ride_list_always_opens_map_0_and_shows_the_price_of_the_locked_ones()
    {
        using SceneHarness h = Mount(p =>
        {
            p.SetInt(Keys.FreeRideMap(4), 1);
            p.SetInt(Keys.FreeRideMap(7), 2); // not 1: still locked
            p.SetInt(Keys.Coins, 12345);
        });
        FreeRideSelect list = OpenScreen<FreeRideSelect>(h);
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.FreeRideMap(0)));
        for (int i = 0; i < 13; i++)
        {
            bool open = i is 0 or 4;
            Assert.Equal(!open, list.Locks[i].ActiveSelf);
            Assert.Equal(!open, list.LevelPrices[i].ActiveSelf);
        }
        Assert.Equal("10000 $", list.LevelPrices[1].GetComponentInChildren<Text>()!.text);
        // No coin display in this scene: the list shows the balance itself.
        Assert.Same(list.ownCoins, list.tMoney!.GameObject);
        Assert.True(list.ownCoins!.ActiveInHierarchy);
        Assert.Equal("12,345 $", list.tMoney.label!.text);

        list.Entries[4].Click();
        h.Frames(2);
        Assert.True(Shown(list.selectDialog));
        Assert.False(Shown(list.buyDialog));
        // Clicked while the entry dialog of map 4 is still up: the locked map must replace it with
        // the purchase dialog, so that only one of the two is shown.
        list.Entries[7].Click();
        h.Frames(2);
        Assert.False(Shown(list.selectDialog));
        Assert.True(Shown(list.buyDialog));
        Assert.Equal(7, list.tempID);
    }

    [Fact]
    public void The_list_uses_the_scenes_coin_display_when_there_is_one()
    {
        using var h = GameSetup.Harness();
        h.Engine.Prefs.SetInt(Keys.Coins, 20000);
        // The scene is put together here because Mount adds no coin display. With one present the
        // list adopts it and keeps its own hidden.
        h.Load(scene =>
        {
            GameObject canvas = UiBuild.Canvas(scene, CanvasAnimations.CanvasName);
            Text label = UiBuild.Label(canvas.Transform, "Coins", null);
            label.GameObject.AddComponent(new CoinDisplay { storeKey = Keys.Coins, label = label });
            FreeRideSelect.Build(scene, canvas.Transform);
        }, SceneCatalog.MainScene);
        h.Engine.Scenes.Register(ListScreen.LevelScene, s => s.CreateObject("Level"));
        h.Frames(2);
        FreeRideSelect list = OpenScreen<FreeRideSelect>(h);
        CoinDisplay menuCoins = h.Scene.Find("Canvas_new/Coins")!.GetComponent<CoinDisplay>()!;
        Assert.Same(menuCoins, list.tMoney);
        Assert.False(list.ownCoins!.ActiveSelf);
        list.SelectFreeRide(3);
        list.BuyFreeRide();
        // 20000 less the price of 10000. No frame runs after the purchase, so the label is
        // refreshed within the call itself. The vehicle is not owned here, and the map is paid for
        // all the same.
        Assert.Equal("10,000 $", menuCoins.label!.text);
    }

    /// <summary>
    /// 10000 is exactly enough and 9999 one coin short. The short balance appears with and without
    /// the controller because the refusal looks different: the shop screen opens if there is one,
    /// otherwise a toast appears. The last row shows that lack of coins leads to the shop even when
    /// the vehicle is not owned.
    /// </summary>
    public static readonly TheoryData<int, bool, bool> Purchases = new()
    {
        // balance, owns the selected vehicle, with the menu's controller
        { 10000, true, true },
        { 25000, true, false },
        { 9999, true, true },
        { 9999, true, false },
        { 0, false, true },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_a_map_costs_10000_and_too_few_coins_open_the_shop_and_change_nothing(int balance, bool owned, bool menu)
    {
        using SceneHarness h = Mount(p =>
        {
            OwnNothingButVehicle0(p, owned ? 0 : 6);
            p.SetInt(Keys.Coins, balance);
            // Starts at 2 so that both outcomes can be told apart: a refusal keeps it and a
            // purchase of map 3 changes it.
            p.SetInt(Keys.freeRideID, 2);
        }, menu);
        FreeRideSelect list = OpenScreen<FreeRideSelect>(h);
        list.Entries[3].Click();
        h.Frames(20);
        h.Scene.Find("Canvas_new/FreeRideSelect/BuyDialog/Box/Buy", includeInactive: true)!.GetComponent<Button>()!.Click();
        h.Frames(1);
        if (balance < 10000)
        {
            Assert.Equal(balance, h.Engine.Prefs.GetInt(Keys.Coins));
            Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.FreeRideMap(3)));
            Assert.Equal(2, h.Engine.Prefs.GetInt(Keys.freeRideID));
            Assert.False(Shown(list.buyDialog));
            Assert.Null(h.Engine.Scenes.Pending);
            if (menu) Assert.True(h.Scene.Find(CanvasAnimations.CanvasName)!.GetComponent<CanvasAnimations>()!.IsShopOpen);
            else Assert.Equal("Not enough coins!", h.Scene.FindObjectOfType<Toast>()!.GetComponentInChildren<Text>()!.text);
            return;
        }
        Assert.Equal(balance - 10000, h.Engine.Prefs.GetInt(Keys.Coins));
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.FreeRideMap(3)));
        // A purchase with an owned vehicle goes straight on to the drive, so the hand-over is
        // written without another click on the map.
        Assert.Equal((3, 1, 0), (h.Engine.Prefs.GetInt(Keys.freeRideID), h.Engine.Prefs.GetInt(Keys.freeRide), h.Engine.Prefs.GetInt(Keys.isMain)));
        Assert.False(list.Locks[3].ActiveSelf);
        Assert.False(list.LevelPrices[3].ActiveSelf);
        h.Until(() => h.Engine.Scenes.ActiveName == ListScreen.LevelScene, 200);
    }

    [Fact]
    public void Buying_map_5_with_a_vehicle_not_owned_keeps_the_map_spends_the_coins_and_starts_the_menu_again()
    {
        using SceneHarness h = Mount(p =>
        {
            OwnNothingButVehicle0(p, 9);
            p.SetInt(Keys.Coins, 15000);
        }, menu: true);
        // The menu is loaded again under the same scene name, so only comparing the scene objects
        // can show that it was rebuilt.
        Scene before = h.Scene;
        FreeRideSelect list = OpenScreen<FreeRideSelect>(h);
        list.SelectFreeRide(5);
        list.BuyFreeRide();
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.FreeRideMap(5)));
        Assert.Equal(5000, h.Engine.Prefs.GetInt(Keys.Coins));
        h.Frames(2);
        Assert.NotSame(before, h.Scene);
        Assert.Equal(SceneCatalog.MainScene, h.Engine.Scenes.ActiveName);
        // The new menu's list has map 5 open; a second buy of it charges nothing.
        FreeRideSelect again = OpenScreen<FreeRideSelect>(h);
        Assert.False(again.Locks[5].ActiveSelf);
        // Set by hand because clicking a map that is already open leads to the entry dialog and
        // not to the purchase.
        again.tempID = 5;
        again.BuyFreeRide();
        Assert.Equal(5000, h.Engine.Prefs.GetInt(Keys.Coins));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Entering_an_open_map_hands_over_free_ride_or_asks_to_buy_the_vehicle(bool owned)
    {
        using SceneHarness h = Mount(p =>
        {
            OwnNothingButVehicle0(p, owned ? 0 : 3);
            p.SetInt(Keys.FreeRideMap(8), 1);
            // Starts at 1 so that the hand-over is seen to clear it with an owned vehicle and to
            // leave it alone when the list asks to buy the vehicle instead.
            p.SetInt(Keys.isMain, 1);
        });
        FreeRideSelect list = OpenScreen<FreeRideSelect>(h);
        list.Entries[8].Click();
        h.Frames(20);
        h.Scene.Find("Canvas_new/FreeRideSelect/SelectDialog/Box/Enter", includeInactive: true)!.GetComponent<Button>()!.Click();
        if (owned)
        {
            Assert.Equal((8, 1, 0), (h.Engine.Prefs.GetInt(Keys.freeRideID), h.Engine.Prefs.GetInt(Keys.freeRide), h.Engine.Prefs.GetInt(Keys.isMain)));
            h.Until(() => h.Engine.Scenes.ActiveName == ListScreen.LevelScene, 200);
            return;
        }
        h.Frames(2);
        Assert.True(Shown(list.buyThisVehicle));
        Assert.False(Shown(list.selectDialog));
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.isMain));
        Assert.Null(h.Engine.Scenes.Pending);
    }

    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_keys_move_through_the_grid_scroll_it_start_a_course_and_escape_backs_out_step_by_step(int width, int height)
    {
        using SceneHarness h = Mount(p => { p.SetInt(Keys.LevelNum, 26); OwnNothingButVehicle0(p, 0); }, width: width, height: height);
        LevelSelect list = OpenScreen<LevelSelect>(h);
        UiSystem ui = UiSystem.Of(h.Scene);
        Assert.Same(list.Entries[0], ui.Focused);
        Rect view = list.Grid!.Rect.WorldRect;
        // Every entry lies across the view: the grid scrolls down, never sideways.
        Assert.All(list.Entries, e => Assert.True(e.Rect.WorldRect.X >= view.X && e.Rect.WorldRect.XMax <= view.XMax, $"{e.Name} sticks out"));
        Assert.True(list.Grid.MaxOffset > 0);

        h.Tap(Key.Right);
        Assert.Same(list.Entries[1], ui.Focused);
        // Entries with the same Y as the first form its row, so this count gives the grid's width
        // without fixing it in the test. The row count below is rounded up: with five columns, (26
        // + 4) / 5 = 6 rows. The focus is already in the second row, so four more presses reach
        // the last.
        int columns = list.Entries.Count(e => e.Rect.WorldRect.Y == list.Entries[0].Rect.WorldRect.Y);
        h.Tap(Key.Down);
        Assert.Same(list.Entries[1 + columns], ui.Focused);
        // Down to the last row, which holds course 25 alone.
        for (int row = 2; row < (26 + columns - 1) / columns; row++) h.Tap(Key.Down);
        // Gives the grid time to scroll after the focus before the positions are measured, and
        // both rectangles are read again afterwards.
        h.Frames(30);
        Selectable last = ui.Focused!;
        Assert.Same(list.Entries[25], last);
        Rect r = last.Rect.WorldRect;
        view = list.Grid.Rect.WorldRect;
        Assert.True(r.Y >= view.Y && r.YMax <= view.YMax, "the focused course is scrolled out of view");

        h.Tap(Key.Enter);
        h.Frames(20);
        Assert.True(Shown(list.selectDialog));
        Assert.Equal("Start", ui.Focused?.Name);
        h.Tap(Key.Escape);     // the dialog closes, the course keeps the focus
        h.Frames(20);
        Assert.False(Shown(list.selectDialog));
        Assert.Same(last, ui.Focused);
        // then the screen, with the pad's B this time
        h.Engine.Input.SetPadButton(PadButton.FaceRight, true);
        h.Frames(1);
        h.Engine.Input.SetPadButton(PadButton.FaceRight, false);
        h.Frames(20);
        Assert.False(list.IsOpen);
        // The dialog was opened but left with Escape, so no course may have been stored.
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.LevelID));
    }

    /// <summary>
    /// With a controller on the canvas the list leaves Escape to it and stays open, while without
    /// one the list closes itself. This keeps one key press from being handled twice.
    /// </summary>
    [Fact]
    public void In_the_menu_scene_back_belongs_to_the_menu_controller()
    {
        using SceneHarness h = Mount(menu: true);
        FreeRideSelect list = OpenScreen<FreeRideSelect>(h);
        h.Tap(Key.Escape);
        h.Frames(20);
        Assert.True(list.IsOpen);
    }

    public static readonly TheoryData<string, int, int> LanguagesAndSizes = new()
    {
        { "en", 1280, 720 }, { "tr", 1920, 1080 }, { "de", 1280, 720 }, { "pt", 1920, 1080 },
        { "uk", 1280, 720 }, { "id", 1920, 1080 }, { "fr", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void No_text_of_either_screen_is_cut_or_shrunk_past_reading_in_any_language(string language, int width, int height)
    {
        // Declared before the harness and therefore disposed after it, so the language stays in
        // force until the scene is gone.
        using var _ = LocalisationSystem.UseLanguage(language);
        using SceneHarness h = Mount(p => { p.SetInt(Keys.LapTime(0), 9999); p.SetInt(Keys.Coins, 1234567890); }, width: width, height: height, language: language);
        LevelSelect courses = OpenScreen<LevelSelect>(h);
        FreeRideSelect maps = OpenScreen<FreeRideSelect>(h);
        // The order matters: the second step starts the course that the first one selected. The
        // last two steps cover an open map and a locked one, so both free-ride dialogs are checked
        // too.
        Action[] dialogs =
        [
            () => courses.Entries[0].Click(),
            courses.SelectLevelNow, // vehicle 0 is not owned in an empty store: the message
            () => maps.Entries[0].Click(),
            () => maps.Entries[^1].Click(),
        ];
        foreach (Action open in dialogs)
        {
            open();
            h.Frames(20);
            CheckTexts();
        }

        void CheckTexts()
        {
            foreach (ListScreen s in new ListScreen[] { courses, maps })
            {
            Text[] texts = s.Root.GetComponentsInChildren<Text>().Where(t => !string.IsNullOrEmpty(t.text) && NotInClosedDialog(t, s)).ToArray();
            // An empty selection would let the loop below pass without checking anything.
            Assert.NotEmpty(texts);
            foreach (Text t in texts)
            {
                TextLayout? layout = t.GetLayout();
                Assert.NotNull(layout);
                Assert.False(layout.Truncated, $"'{t.text}' ({t.Name}) is cut in {language}");
                // A text may shrink to fit its box, but not below 24. The long lap time and the
                // ten-digit balance in the store make the numbers wide as well.
                Assert.True(layout.FontSize >= 24, $"'{t.text}' ({t.Name}) came out at {layout.FontSize} in {language}");
            }
            }
        }
    }

    /// <summary>
    /// Climbs from the text towards the screen, stopping short of the screen's own transform. A
    /// closed animator on the way means the text sits in a hidden dialog, whose layout is not
    /// judged.
    /// </summary>
    private static bool NotInClosedDialog(Text t, ListScreen screen)
    {
        for (Transform? p = t.Transform; p != null && p != screen.Transform; p = p.Parent)
            if (p.GameObject.GetComponent<Animator>() is { } a && !a.GetBool(PanelAnimation.IsOpen)) return false;
        return true;
    }
}
