/*
 * Runs the garage scene end to end: browsing and buying vehicles, painting, upgrading, the
 * cameras, and the ways to the drives, the shop and the menu. The Garage helper creates a harness,
 * lets the test fill the preference store, loads the scene and runs two frames. The tests then
 * call the screen's methods or click its controls, and compare the scene with the store. That
 * store outlives a scene change, which is how a choice made in the garage reaches the next scene.
 * Browsing is limited by a short time gate, so tests that browse let frames pass between the
 * steps.
 */
using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.Tests.menus;

public class GarageTests
{
    /// <summary>
    /// The callback runs after the engine exists and before the scene loads, so that the garage
    /// starts from the stored vehicle, colour or quality. Anything written after this helper
    /// returns is seen only by code that reads the store again.
    /// </summary>
    private static SceneHarness Garage(Action<Engine>? before = null)
    {
        SceneHarness h = GameSetup.Harness();
        before?.Invoke(h.Engine);
        h.Engine.Scenes.LoadNow(GarageScene.Name);
        h.Frames(2);
        return h;
    }

    private static VehicleSelect Select(SceneHarness h) => h.Scene.FindObjectOfType<VehicleSelect>()!;
    /// <summary>
    /// The lookup includes inactive objects, so it also finds the upgrade system while its part of
    /// the screen is switched off.
    /// </summary>
    private static UpgradeSystem Upgrades(SceneHarness h) => h.Scene.FindObjectOfType<UpgradeSystem>(includeInactive: true)!;
    private static int Coins(SceneHarness h) => h.Engine.Prefs.GetInt(Keys.Coins);
    private static Text TextOf(SceneHarness h, string path) => h.Scene.Find(path, includeInactive: true)!.GetComponent<Text>()!;

    /// <summary>
    /// With 0.02 s a frame the gate is still shut after one frame and open after three, at 0.06 s.
    /// The ID therefore goes 0, 1, stays at 1 for two ignored clicks, then 2, and returns to 1 with
    /// PrevCar.
    /// </summary>
    [Fact]
    public void Browse_clicks_within_the_gate_are_ignored_and_the_next_one_after_it_counts()
    {
        using SceneHarness h = Garage();
        VehicleSelect s = Select(h);
        Assert.Equal(0, s.ID);
        s.NextCar();
        s.NextCar();                         // same frame: inside the gate
        Assert.Equal(1, s.ID);
        h.Frames(1);                         // 0.02 s later: still inside
        s.NextCar();
        Assert.Equal(1, s.ID);
        h.Frames(2);                         // 0.06 s after the first: open again
        s.NextCar();
        Assert.Equal(2, s.ID);
        Assert.Equal(2, h.Engine.Prefs.GetInt(Keys.CarID));
        h.Frames(5);
        s.PrevCar();
        Assert.Equal(1, s.ID);
        // One vehicle on the stand after the swaps.
        h.Frames(1);
        Assert.Single(h.Scene.FindObjectsWithTag(Showroom.VehicleTag));
    }

    [Fact]
    public void Browsing_the_whole_fleet_up_and_down_keeps_one_vehicle_on_the_stand_and_fails_nowhere()
    {
        using SceneHarness h = Garage();
        VehicleSelect s = Select(h);
        var names = new List<string>();
        for (int i = 0; i < 38; i++)
        {
            // The first 19 steps go from vehicle 0 up to 19 and the other 19 go back down to 0.
            // Four frames after each step take 0.08 s, enough for the time gate to open; a shorter
            // wait could lose a step and shift every later ID.
            if (i < 19) s.NextCar(); else s.PrevCar();
            h.Frames(4);
            GameObject[] shown = h.Scene.FindObjectsWithTag(Showroom.VehicleTag);
            Assert.Single(shown);
            names.Add(shown[0].Name);
            Assert.True(h.Engine.FailureCount == 0, $"failures after browsing to {s.ID} ({i})");
            // The arrows vanish at the ends of the range: Next only at 19 and Back only at 0, so
            // browsing does not wrap round.
            Assert.Equal(s.ID == 19, !s.NextButton!.ActiveSelf);
            Assert.Equal(s.ID == 0, !s.BackButton!.ActiveSelf);
        }
        Assert.Equal(0, s.ID);
        // 38 names are collected but the way down repeats 18 to 1, and vehicle 0 is added only by
        // the last step, which leaves 20 different ones.
        Assert.Equal(20, names.Distinct().Count());
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_with_exactly_the_price_succeeds_and_one_coin_short_opens_the_shop(int spare, bool bought)
    {
        using SceneHarness h = Garage();
        VehicleSelect s = Select(h);
        s.NextCar();
        h.Frames(5);
        int price = s.Values[1];
        // A free vehicle would make the one-coin-short case a negative balance, so the price is
        // checked before the balance is derived from it.
        Assert.True(price > 0);
        h.Engine.Prefs.SetInt(Keys.Coins, price + spare);
        // The balance was put straight into the store, so the coin display is told to read it
        // again before the purchase.
        s.tMoney!.Refresh();
        s.BuyCar();
        h.Frames(1);
        var shop = h.Scene.Find(CanvasAnimations.CanvasName)!.GetComponent<CanvasAnimations>()!;
        Assert.Equal(bought, s.IsOwned(1));
        // A spare of 0 leaves price - price = 0 coins after buying; a spare of -1 leaves the
        // refused balance of price - 1 untouched.
        Assert.Equal(bought ? 0 : price - 1, Coins(h));
        Assert.Equal(!bought, shop.IsShopOpen);
        Assert.Equal(!bought, s.Buy!.ActiveSelf);
        Assert.Equal(!bought, s.Lock!.ActiveSelf);
        Assert.Equal(CoinDisplay.Format(Coins(h)), TextOf(h, "Canvas_new/Coins/Total").text);
        if (bought)
        {
            // Now the vehicle is owned the customisation panel opens for it.
            s.OpenCustomizeMenu();
            Assert.True(s.customizeMenu!.ActiveSelf);
            return;
        }
        // The shop screen's Close (or Esc) closes it, and the next purchase short of coins opens it again.
        h.Frames(15);
        h.Tap(Key.Escape);
        h.Frames(20);
        Assert.False(shop.IsShopOpen);
        Assert.False(shop.ShopMenuAnimation[0].GameObject.ActiveSelf);
        Assert.Equal(GarageScene.Name, h.Engine.Scenes.ActiveName);
        // Closing has switched the shop's object off, so this second refusal must switch it on
        // again and not merely replay the opening.
        s.BuyCar();
        h.Frames(15);
        Assert.True(shop.ShopMenuAnimation[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Upgrades need strictly more coins than the price, unlike vehicles, which can be bought with
    /// the exact amount. With price coins nothing changes and the shop opens; with price + 1 the
    /// level goes from 0 to 1 and one coin is left.
    /// </summary>
    [Fact]
    public void An_upgrade_is_refused_at_exactly_its_price_and_bought_with_one_coin_more()
    {
        using SceneHarness h = Garage();
        UpgradeSystem u = Upgrades(h);
        int price = u.enginePrice[0];
        h.Engine.Prefs.SetInt(Keys.Coins, price);
        u.EngineUpgrade();
        Assert.Equal(0, u.tEngine);
        Assert.Equal(price, Coins(h));
        Assert.True(u.Shop!.ActiveSelf);
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.Engine(0)));

        // The shop is closed by hand, so that finding it closed after the second attempt shows
        // that the purchase did not open it.
        u.Shop.SetActive(false);
        h.Engine.Prefs.SetInt(Keys.Coins, price + 1);
        u.EngineUpgrade();
        Assert.Equal(1, u.tEngine);
        Assert.Equal(1, Coins(h));
        Assert.False(u.Shop.ActiveSelf);
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.Engine(0)));
        Assert.Equal("1 /10", u.EngineTXT!.text);
        // After the first purchase the label moves on to the next step's price, which is entry 1
        // because the prices are indexed by the level already reached.
        Assert.Equal(u.enginePrice[1] + " $", u.enginePriceText!.text);
    }

    [Fact]
    public void The_tenth_purchase_shows_Completed_and_the_track_takes_no_more()
    {
        using SceneHarness h = Garage(e => e.Prefs.SetInt(Keys.CarID, 3));
        UpgradeSystem u = Upgrades(h);
        h.Engine.Prefs.SetInt(Keys.Coins, 1_000_000);
        // No frames pass between the purchases, so upgrades have no time gate like the one on
        // browsing. The million coins must cover the whole price table, or the later steps would
        // be refused.
        for (int i = 0; i < 10; i++) u.BrakeUpgrade();
        Assert.Equal("10 /10", u.BrakeTXT!.text);
        Assert.Equal("Completed", u.brakePriceText!.text);
        int left = Coins(h);
        // Ten purchases cost exactly the sum of the table, so each step is charged once at its own
        // price.
        Assert.Equal(1_000_000 - u.brakePrice.Sum(), left);
        u.BrakeUpgrade();
        Assert.Equal(left, Coins(h));
        Assert.Equal(10, h.Engine.Prefs.GetInt(Keys.Brake(3)));
        // Read back from the store alone, as the screen does when it opens.
        u.LoadUpgrade();
        Assert.Equal("Completed", u.brakePriceText.text);
        // Only the brakes of vehicle 3 were bought, so the engine track read from the same store
        // must still be at 0.
        Assert.Equal("0 /10", u.EngineTXT!.text);
    }

    /// <summary>
    /// The border lies between 12 and 13: up to 12 the camera tours the first set of viewpoints,
    /// from 13 on the second.
    /// </summary>
    [Theory]
    [InlineData(12, false)]
    [InlineData(13, true)]
    [InlineData(19, true)]
    public void Large_vehicles_take_the_second_set_of_viewpoints(int id, bool large)
    {
        using SceneHarness h = Garage(e => e.Prefs.SetInt(Keys.CarID, id));
        GarageCamera cam = h.Scene.FindObjectOfType<GarageCamera>()!;
        var seen = new HashSet<Transform>();
        for (int i = 0; i < 4; i++)
        {
            Transform now = cam.currentTarget!;
            seen.Add(now);
            // The current viewpoint is remembered before waiting, so each round ends when the
            // camera moves on by itself. Four rounds must give four different transforms, which
            // rules out a tour that skips or repeats a viewpoint early.
            h.Until(() => cam.currentTarget != now, 200);
        }
        Assert.Equal(4, seen.Count);
        Assert.All(seen, t => Assert.Contains(t, large ? cam.points2 : cam.points));
        // The jump control: a large vehicle always goes to the fourth viewpoint of the first set.
        cam.SwitchTarget(1);
        Assert.Same(large ? cam.points[3] : cam.points[1], cam.currentTarget);
        // The camera gets there and looks at the stand.
        h.Seconds(2.5f);
        Vector3 toStand = Vector3.Normalize(cam.target!.Position - cam.Transform.Position);
        // For unit vectors a dot product above 0.999 means the camera looks less than about 2.6
        // degrees past the stand.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toStand) > 0.999f);
    }

    [Fact]
    public void The_camera_view_control_clicked_late_arrives_at_once_then_moves_on_to_the_second_marker()
    {
        using SceneHarness h = Garage();
        myVehicleSelect v = h.Scene.FindObjectOfType<myVehicleSelect>()!;
        GameObject rig = h.Scene.FindWithTag(myVehicleSelect.CameraTag)!;
        // Both ends are read before the click, because on arrival the markers move on: the start
        // takes the old end and the end takes the second marker's place.
        Vector3 end = v.endMarker!.Position, end2 = v.endMarker2!.Position;
        h.Seconds(10f);                      // long after creation: the motion's clock started then
        h.Scene.Find("CameraView")!.GetComponent<Button>()!.Click();
        h.Frames(1);
        Assert.Equal(end, rig.Transform.Position);
        Assert.True(v.clickAble);
        Assert.Equal(end, v.startMarker!.Position);
        Assert.Equal(end2, v.endMarker.Position);

        // Clicked at once after arriving, the second leg takes its time.
        v.OnPointerClick();
        h.Frames(10);
        Vector3 p = rig.Transform.Position;
        // The second leg leads downwards, so after ten frames a height strictly between the two
        // ends shows the rig under way, neither still waiting nor already there.
        Assert.True(p.Y < end.Y && p.Y > end2.Y, $"the rig is at {p}");
        // The control takes clicks again when a leg is finished, so this flag doubles as the sign
        // of arrival.
        h.Until(() => v.clickAble, 500);
        Assert.Equal(end2, rig.Transform.Position);
        Assert.True(float.IsFinite(rig.Transform.Position.Length()));
    }

    [Fact]
    public void Paint_and_upgrades_are_stored_per_vehicle_under_their_keys()
    {
        using SceneHarness h = Garage(e => { e.Prefs.SetInt(Keys.CarID, 1); e.Prefs.SetInt(Keys.Car(1), Codes.Owned); });
        h.Engine.Prefs.SetInt(Keys.Coins, 100_000);
        Select(h).OpenCustomizeMenu();
        h.Frames(1);
        ColorPicker picker = h.Scene.FindObjectOfType<ColorPicker>()!;
        // This loader belongs to the model now on the stand. It is kept to compare with the one
        // found after browsing away and back.
        ColorLoader shown = picker.ShownLoader()!;
        h.Scene.Find("Swatch5")!.GetComponent<Button>()!.Click();
        // The model is painted at once, with the swatch's colour, which is the one the vehicle's own loader paints.
        Assert.Equal(shown.Colors[5], shown.mat!.Color);
        Assert.Equal(shown.Colors[5], h.Scene.Find("Swatch5")!.Transform.Find("Colour")!.GameObject.GetComponent<Image>()!.Color);
        UpgradeSystem u = Upgrades(h);
        u.EngineUpgrade();
        u.SpeedUpgrade();
        u.SpeedUpgrade();
        u.BrakeUpgrade();
        // One engine, two speed and one brake purchase must appear under vehicle 1 with colour 5.
        // The zeros for vehicle 0 show that nothing was written under another vehicle's keys.
        Prefs_are(h, (Keys.CarColor(1), 5), (Keys.Engine(1), 1), (Keys.Speed(1), 2), (Keys.Brake(1), 1),
            (Keys.CarColor(0), 0), (Keys.Engine(0), 0));

        // Browsing on and back: the model is built afresh and painted from the store alone.
        Select(h).PrevCar();
        h.Frames(5);
        Select(h).NextCar();
        h.Frames(2);
        ColorLoader again = picker.ShownLoader()!;
        // Without this check the colour could be left over from the earlier model; a different
        // loader shows that it was painted again from the store.
        Assert.NotSame(shown, again);
        Assert.Equal(again.Colors[5], again.mat!.Color);
    }

    /// <summary>
    /// Follows one vehicle through the store into another scene: vehicle 1 is bought, painted with
    /// swatch 2 and given two engine steps, then test driven. The starting 5000 coins have to pay
    /// for all of that.
    /// </summary>
    [Fact]
    public void A_vehicle_painted_and_upgraded_in_the_garage_is_that_colour_and_stronger_in_the_test_drive()
    {
        using SceneHarness h = Garage(e => e.Prefs.SetInt(Keys.Coins, 5000));
        TestDriveScene.Register(h.Engine, 129);
        VehicleSelect s = Select(h);
        s.NextCar();
        h.Frames(5);
        s.BuyCar();
        s.OpenCustomizeMenu();
        h.Frames(2);
        h.Scene.Find("Swatch2")!.GetComponent<Button>()!.Click();
        ColorLoader garageModel = h.Scene.FindObjectOfType<ColorPicker>()!.ShownLoader()!;
        Vector4 chosen = garageModel.Colors[2];
        Vehicle onStand = garageModel.GetComponentInParent<Vehicle>()!;
        // Read before the upgrades, as the base that the power in the test drive must exceed.
        float standPower = onStand.Horsepower;
        Upgrades(h).OpenUpgrade();
        Upgrades(h).EngineUpgrade();
        Upgrades(h).EngineUpgrade();
        Assert.Equal(standPower, onStand.Horsepower); // the garage's model keeps its template's values

        s.testDrive();
        h.Frames(3);
        Assert.Equal(TestDriveScene.Name, h.Engine.Scenes.ActiveName);
        GameObject car = h.Scene.FindWithTag(Showroom.VehicleTag)!;
        Assert.Equal(chosen, car.GetComponentInChildren<ColorLoader>()!.mat!.Color);
        UpgradeLoader loader = car.GetComponent<UpgradeLoader>()!;
        // The power table is indexed by the upgrade level, so two purchases select entry 2.
        Assert.Equal(loader.enginePower[2], car.GetComponent<Vehicle>()!.Horsepower);
        Assert.True(loader.enginePower[2] > standPower);
    }

    [Fact]
    public void The_vehicle_loader_places_the_chosen_vehicle_only_where_there_is_none()
    {
        using SceneHarness h = Garage(e => e.Prefs.SetInt(Keys.CarID, 6));
        Assert.Null(h.Scene.FindObjectOfType<VehicleLoader>()!.Placed); // the selection had put one there already
        Assert.Single(h.Scene.FindObjectsWithTag(Showroom.VehicleTag));

        var tags = new[] { "a", "b" };
        // A bare scene without the vehicle selection leaves the work to the two loaders. Both get
        // a two-entry table, and the first one's vehicle must keep the second from placing its
        // own.
        h.Load(s =>
        {
            GameObject spot = s.CreateObject("Spot", new Vector3(3f, 1f, -2f), Quaternion.Identity);
            spot.AddComponent(new VehicleLoader { Vehicle = tags.Select(t => new Prefab(t, sc =>
            {
                GameObject go = sc.CreateObject(t);
                sc.CreateObject("Pivot", go.Transform).Tag = Showroom.PlayerTag;
                return go;
            })).ToArray() });
            s.CreateObject("Second").AddComponent(new VehicleLoader { Vehicle = tags.Select(t => new Prefab(t, sc => sc.CreateObject(t))).ToArray() });
        }, "bare");
        // The store still holds 6 from the garage, which lies outside the two-entry table, so it
        // is set to 1 before the frames in which the loaders act. Entry 1 is "b".
        h.Engine.Prefs.SetInt(Keys.CarID, 1);
        h.Frames(2);
        VehicleLoader first = h.Scene.Find("Spot")!.GetComponent<VehicleLoader>()!;
        Assert.Equal("b", first.Placed!.Name);
        Assert.Equal(new Vector3(3f, 1f, -2f), first.Placed.Transform.Position);
        Assert.Null(h.Scene.Find("Second")!.GetComponent<VehicleLoader>()!.Placed); // the first one's vehicle is there
    }

    [Fact]
    public void A_stored_colour_of_eight_leaves_the_model_its_own_paint()
    {
        using SceneHarness h = Garage(e => e.Prefs.SetInt(Keys.CarColor(0), 8));
        ColorLoader shown = h.Scene.FindObjectOfType<ColorPicker>(includeInactive: true)!.ShownLoader()!;
        Assert.Equal(shown.Colors[0], shown.mat!.Color); // the factory colour the template was built with
    }

    /// <summary>
    /// Compares stored values in the order given and stops at the first difference, naming the key
    /// and both numbers. A key that was never written reads as 0, so an expected 0 also covers a
    /// missing entry.
    /// </summary>
    private static void Prefs_are(SceneHarness h, params (string key, int value)[] expected)
    {
        foreach ((string key, int value) in expected) Assert.True(h.Engine.Prefs.GetInt(key) == value, $"{key} is {h.Engine.Prefs.GetInt(key)}, not {value}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(17)]
    [InlineData(19)]
    public void The_shown_vehicle_stands_on_the_stand_turns_with_it_and_keeps_its_own_cameras_off(int id)
    {
        using SceneHarness h = Garage(e => e.Prefs.SetInt(Keys.CarID, id));
        GameObject car = h.Scene.FindWithTag(Showroom.VehicleTag)!;
        float heading0 = car.Transform.EulerAngles.Y;
        h.Frames(100);
        // 100 frames at 0.3° make 30°. The difference is not wrapped, so the starting heading must
        // leave room for the turn before the angle starts over.
        Assert.Equal(30f, car.Transform.EulerAngles.Y - heading0, 0.5f); // 0.3° a frame
        // Its wheels stand on the stand's top, sagging on their springs but not at full travel.
        foreach (WheelCollider w in car.GetComponentsInChildren<WheelCollider>())
        {
            Assert.True(w.isGrounded, $"{w.Name} is in the air");
            Assert.InRange(w.Physics.Compression, 0.01f, w.suspensionDistance - 0.01f);
        }
        Assert.All(car.GetComponentsInChildren<Camera>(includeInactive: true), c => Assert.False(c.GameObject.ActiveInHierarchy));
        // The one camera that draws is the garage's (the mirror's reflection camera draws only on request).
        Assert.Single(h.Scene.FindObjectsOfType<Camera>(), c => c.Enabled);
        // Keys that work the menu do not drive it.
        h.Engine.Input.SetKey(Key.Up, true);
        h.Seconds(1f);
        h.Engine.Input.SetKey(Key.Up, false);
        Assert.True(car.GetComponentsInChildren<WheelCollider>().All(w => w.isGrounded));
        // Only x and z are compared with the origin, where the stand is, because the height
        // depends on the springs.
        Assert.True(Vector3.Distance(new Vector3(car.Transform.Position.X, 0, car.Transform.Position.Z), Vector3.Zero) < 0.01f);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    /// <summary>
    /// The presets are tried from very low to very high and the first that equals 1 decides: 8, 4,
    /// 1, 0 or -1. With low and normal both 1 the result is 4. When none is 1 the limit is 2, and
    /// the row with 2 and 3 shows that other non-zero values do not count as set.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 8)]
    [InlineData(1, 1, 1, 1, 1, 8)]
    [InlineData(0, 1, 1, 0, 0, 4)]
    [InlineData(0, 0, 1, 1, 0, 1)]
    [InlineData(0, 0, 0, 1, 1, 0)]
    [InlineData(0, 0, 0, 0, 1, -1)]
    [InlineData(0, 0, 0, 0, 0, 2)]
    [InlineData(2, 3, 0, 0, 0, 2)]
    public void The_texture_limit_follows_the_first_preset_set_to_one(int veryLow, int low, int normal, int high, int veryHigh, int limit)
    {
        using SceneHarness h = Garage(e =>
        {
            e.Prefs.SetInt(Keys.veryLowOn, veryLow);
            e.Prefs.SetInt(Keys.LowOn, low);
            e.Prefs.SetInt(Keys.NormalOn, normal);
            e.Prefs.SetInt(Keys.HighOn, high);
            e.Prefs.SetInt(Keys.VeryHighOn, veryHigh);
        });
        Assert.Equal(limit, h.Engine.Quality.TextureSizeLimit);
    }

    [Fact]
    public void Free_ride_writes_the_hand_over_and_opens_the_map_with_the_vehicle_at_its_spot()
    {
        using SceneHarness h = Garage();
        // The adventure map at a coarse resolution, so the test builds it quickly.
        Level1Scene.Register(h.Engine, 129);
        // Written after the garage has loaded, since it is needed only by the map, where it picks
        // entry 3 of the spawn table.
        h.Engine.Prefs.SetInt(Keys.freeRideID, 3);
        VehicleSelect s = Select(h);
        s.SelectCar();
        h.Until(() => h.Engine.Scenes.ActiveName == VehicleSelect.FreeRideScene, 200);
        Assert.Equal(VehicleSelect.FreeRideScene, h.Engine.Scenes.ActiveName);
        Prefs_are(h, (Keys.isMain, 0), (Keys.freeRide, 1), (Keys.CarID, 0));
        h.Frames(2);
        GameObject vehicle = h.Scene.FindWithTag(Trailmark.Game.content.TruckContent.VehicleTag)!;
        Vector2 spot = Level1Scene.FreeRideSpawns[3].At;
        // The spawn is a point on the ground plane, so its second coordinate is compared with the
        // vehicle's z and the height is left out.
        Assert.True(Vector2.Distance(spot, new Vector2(vehicle.Transform.Position.X, vehicle.Transform.Position.Z)) < 1f);
    }

    [Fact]
    public void A_vehicle_not_owned_cannot_be_driven_freely_or_customised_but_can_be_test_driven()
    {
        using SceneHarness h = Garage(e => e.Prefs.SetInt(Keys.CarID, 4));
        VehicleSelect s = Select(h);
        s.OpenCustomizeMenu();
        Assert.False(s.customizeMenu!.ActiveSelf);
        Upgrades(h).OpenUpgrade();
        Assert.False(Upgrades(h).upgradeMenu!.ActiveSelf);
        Assert.True(s.Lock!.ActiveSelf);
        Assert.Equal(s.Values[4] + " $", s.vehiclePriceText!.text);
        Assert.Equal(s.horsePowerList[4] + " HP", s.vehicleHorsePowerText!.text);
        s.testDrive();
        // Checked before the next frame, because that frame already replaces the garage with the
        // test drive.
        Assert.True(s.Loading!.ActiveSelf);
        h.Frames(1);
        Assert.Equal(TestDriveScene.Name, h.Engine.Scenes.ActiveName);
        Prefs_are(h, (Keys.CarID, 4), (Keys.freeRide, 1), (Keys.isMain, 0));
    }

    [Fact]
    public void A_rewarded_video_pays_a_thousand_coins_and_closes_the_offer()
    {
        using SceneHarness h = Garage();
        VehicleSelect s = Select(h);
        h.Scene.Find("FreeCoins")!.GetComponent<Button>()!.Click();
        Assert.True(s.Shop2!.ActiveSelf);
        // The reward handler is called directly, without an advert. The reward says 1, yet
        // RewardCoins is paid, so the amount does not come from the advert.
        s.RewardedReklamGosterildi(new AdReward("coins", 1));
        Assert.Equal(0, Coins(h));           // paid by the next frame's step
        h.Frames(1);
        Assert.Equal(VehicleSelect.RewardCoins, Coins(h));
        Assert.False(s.Shop2.ActiveSelf);
        Assert.Equal("1,000 $", TextOf(h, "Canvas_new/Coins/Total").text);
    }

    /// <summary>
    /// Back works from the inside out: the first press closes the customisation panel, the second
    /// the coin offer, and only the third, with nothing left open, leaves for the menu.
    /// </summary>
    [Fact]
    public void Escape_or_the_pads_B_closes_what_is_open_first_and_then_goes_back_to_the_menu()
    {
        using SceneHarness h = Garage();
        VehicleSelect s = Select(h);
        s.OpenCustomizeMenu();
        h.Frames(1);
        h.Tap(Key.Escape);
        Assert.False(s.customizeMenu!.ActiveSelf);
        Assert.True(s.mainMenu!.ActiveSelf);
        Assert.Equal(GarageScene.Name, h.Engine.Scenes.ActiveName);
        s.watchButton();
        h.Frames(1);
        h.Tap(Key.Escape);
        Assert.False(s.Shop2!.ActiveSelf);
        // The pad's B is the same back.
        h.Engine.Input.SetPadButton(PadButton.FaceRight, true);
        h.Frames(1);
        h.Engine.Input.SetPadButton(PadButton.FaceRight, false);
        h.Frames(1);
        Assert.Equal(SceneCatalog.MainScene, h.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_keys_and_pad_reach_every_control_of_the_selection()
    {
        using SceneHarness h = Garage();
        UiSystem ui = UiSystem.Of(h.Scene);
        // Collects the names of the controls that get the focus on a walk to the right and back to
        // the left. The later subset check takes this set as the larger one, so additional
        // controls are allowed but none of the listed ones may be missing.
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            h.Tap(Key.Right);
            if (ui.Focused != null) seen.Add(ui.Focused.Name);
        }
        h.Tap(Key.Up);
        for (int i = 0; i < 12; i++)
        {
            h.Tap(Key.Left);
            if (ui.Focused != null) seen.Add(ui.Focused.Name);
        }
        // Vehicle 0 is owned, so its Buy button is hidden; the others and the arrows are all reached.
        Assert.Subset(seen, new HashSet<string> { "SelectButton", "TestDriveButton", "CustomizeButton", "NextButton", "Back" });
        // The pad's A on the focused Next browses.
        ui.SetFocus(h.Scene.Find("NextButton")!.GetComponent<Button>(), true);
        h.Engine.Input.SetPadButton(PadButton.FaceDown, true);
        h.Frames(1);
        h.Engine.Input.SetPadButton(PadButton.FaceDown, false);
        h.Frames(1);
        Assert.Equal(1, Select(h).ID);
    }

    [Fact]
    public void The_shop_loads_in_the_background_and_leads_back_to_the_garage()
    {
        using SceneHarness h = Garage();
        Select(h).buyFromShop();
        Assert.True(Select(h).Loading!.ActiveSelf);
        // The shop arrives some frames later, unlike the test drive, so the test waits for the
        // scene's name with a limit.
        h.Until(() => h.Engine.Scenes.ActiveName == ShopScene.Name, 50);
        h.Frames(2);
        Assert.Equal("0 $", TextOf(h, "Canvas_new/Page/Coins/Total").text);
        h.Tap(Key.Escape);
        h.Frames(1);
        Assert.Equal(GarageScene.Name, h.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_menu_has_a_way_into_the_garage()
    {
        using SceneHarness h = GameSetup.Harness();
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(2);
        h.Scene.Find("Garage")!.GetComponent<Button>()!.Click();
        h.Frames(1);
        Assert.Equal(GarageScene.Name, h.Engine.Scenes.ActiveName);
        h.Frames(2);
        Assert.NotNull(h.Scene.FindWithTag(Showroom.VehicleTag));
        // The test never stores this, so a fresh player gets vehicle 0 as owned from the scenes
        // themselves.
        Assert.Equal(Codes.Owned, h.Engine.Prefs.GetInt(Keys.Car(0)));
    }
}
