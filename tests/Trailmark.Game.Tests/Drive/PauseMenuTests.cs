/*
 * Tests the pause menu by calling its button handlers directly and reading the outcome from the
 * scene, the stored preferences and the clock. Build puts one menu with a table of two trucks into
 * a scene named "t"; a test adds its own objects through the callback and assigns the menu's
 * fields before the first frame. Frames then lets the menu start and carries out changes that take
 * effect later, such as replacing a truck or loading a scene. A frame is 0.02 s, so 50 make a
 * second.
 */
using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.settings;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.Drive;

public class PauseMenuTests
{
    /// <summary>
    /// The id goes into the object's name, so a test can tell which table entry a vehicle was made
    /// from. The tag is what the tests use to find it.
    /// </summary>
    private static Prefab Truck(int id) => new($"truck{id}", s =>
    {
        GameObject v = s.CreateObject($"truck{id}");
        v.Tag = pauseMenu.VehicleTag;
        return v;
    });

    /// <summary>
    /// `more` runs after the menu has been created, inside the same scene builder, so it runs again
    /// when the scene is reloaded.
    /// </summary>
    private static (SceneHarness, pauseMenu) Build(Action<Scene>? more = null)
    {
        pauseMenu? menu = null;
        var h = GameSetup.Harness();
        h.Load(s =>
        {
            menu = s.CreateObject("Canvas_new").AddComponent(new pauseMenu { vehicles = new[] { Truck(0), Truck(1) } });
            more?.Invoke(s);
        }, "t");
        return (h, menu!);
    }

    [Fact]
    public void Flip_over_puts_an_upright_copy_four_metres_up_with_the_same_heading_once_per_cool_down()
    {
        // Lies on its roof: heading 90, roll 180. The copy keeps x, z and the heading, rises from
        // y = 1 to 5 and loses the roll.
        var (h, menu) = Build(s => s.Instantiate(Truck(1), new Vector3(3, 1, 5), MathX.Euler(0, 90, 180)));
        using var _ = h;
        h.Engine.Prefs.SetInt("CarID", 1);
        h.Frames(1);

        menu.flipOver();
        // The count is taken a frame later, when the old truck must be gone and the copy be the
        // single tagged object.
        h.Frames(1);
        GameObject[] trucks = h.Scene.FindObjectsWithTag(pauseMenu.VehicleTag);
        GameObject fresh = Assert.Single(trucks);
        Assert.Equal("truck1", fresh.Name);
        Approx.Near(new Vector3(3, 5, 5), fresh.Transform.Position);
        Approx.Near(MathX.Euler(0, 90, 0), fresh.Transform.Rotation);

        h.Frames(50); // 1 s later: still cooling down
        menu.flipOver();
        h.Frames(1);
        Assert.Same(fresh, Assert.Single(h.Scene.FindObjectsWithTag(pauseMenu.VehicleTag)));

        h.Engine.Clock.TimeScale = 0f; // the cool-down runs on game time
        h.Frames(200);
        // 200 frames are 4 s of real stepping, but with the clock stopped the cool-down has not
        // moved.
        Assert.False(menu.canUpdate);
        h.Engine.Clock.TimeScale = 1f;
        // Counted since the first flip, 1 + 50 + 1 + 49 = 101 frames ran with the clock going, or
        // 2.02 s, and now a flip is accepted again.
        h.Frames(49);
        menu.flipOver();
        h.Frames(1);
        Assert.NotSame(fresh, Assert.Single(h.Scene.FindObjectsWithTag(pauseMenu.VehicleTag)));
    }

    [Fact]
    public void Flip_over_with_an_id_outside_the_table_keeps_the_vehicle()
    {
        var (h, menu) = Build(s => s.Instantiate(Truck(0), new Vector3(0, 1, 0), Quaternion.Identity));
        using var _ = h;
        // The table holds entries 0 and 1, so 7 names no truck. The old vehicle must survive, not
        // be removed with nothing to take its place.
        h.Engine.Prefs.SetInt("CarID", 7);
        h.Frames(1);
        menu.flipOver();
        h.Frames(1);
        Assert.Equal("truck0", Assert.Single(h.Scene.FindObjectsWithTag(pauseMenu.VehicleTag)).Name);
    }

    [Fact]
    public void Steering_choice_shows_its_controls_and_is_stored()
    {
        GameObject? a1 = null, a2 = null, wheel = null, markButtons = null, markWheel = null;
        var (h, menu) = Build(s =>
        {
            a1 = s.CreateObject("arrow1"); a2 = s.CreateObject("arrow2"); wheel = s.CreateObject("wheel");
            markButtons = s.CreateObject("buttons mark"); markWheel = s.CreateObject("wheel mark");
        });
        using var _ = h;
        // Assigned before the first frame, because the controls for the stored choice are already
        // expected to be showing after it.
        menu.arrow1 = a1; menu.arrow2 = a2; menu.steeringWheel = wheel; menu.buttonss = markButtons; menu.steering = markWheel;
        h.Frames(1);
        // A fresh install shows the arrows.
        Assert.True(a1!.ActiveSelf && a2!.ActiveSelf);
        Assert.False(wheel!.ActiveSelf);

        menu.stearing();
        // The stored value is 2 for the wheel and 1 for the buttons. With nothing stored, as at
        // the start of this test, the arrows show.
        Assert.Equal(2, h.Engine.Prefs.GetInt("steeringInputType"));
        Assert.False(a1.ActiveSelf || a2.ActiveSelf || markButtons!.ActiveSelf);
        Assert.True(wheel.ActiveSelf && markWheel!.ActiveSelf);

        menu.buttons();
        Assert.Equal(1, h.Engine.Prefs.GetInt("steeringInputType"));
        Assert.True(a1.ActiveSelf && a2.ActiveSelf && markButtons.ActiveSelf);
        Assert.False(wheel.ActiveSelf || markWheel.ActiveSelf);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_resume_restarts_it()
    {
        GameObject? screen = null;
        var (h, menu) = Build(s => screen = s.CreateObject("PauseMenu"));
        using var _ = h;
        menu.PauseMenu = screen;
        h.Frames(1);
        menu.Pause();
        Assert.True(screen!.ActiveSelf);
        // Taken after Pause, so any later change would mean that the clock still runs.
        float t = h.Engine.Clock.Time;
        h.Frames(10);
        Assert.Equal(t, h.Engine.Clock.Time);
        menu.Exit();
        Assert.False(screen.ActiveSelf);
        h.Frames(10);
        Assert.True(h.Engine.Clock.Time > t);
    }

    [Fact]
    public void Pausing_mutes_all_but_the_chime_and_resuming_enables_all_but_the_finish_jingle()
    {
        var made = new Dictionary<string, AudioSource>();
        var (h, menu) = Build(s =>
        {
            foreach (string n in new[] { "banner_sound", "level_success_sound", "ambient", "skid" })
                made[n] = s.CreateObject(n).AddComponent(new AudioSource { loop = true });
            // A second source with the same object name but its own key. It is switched off below
            // to show that pausing spares a chime without turning a silent one on.
            made["chime off"] = s.CreateObject("banner_sound").AddComponent(new AudioSource { loop = true });
        });
        using var _ = h;
        h.Frames(1);
        made["chime off"].Enabled = false;

        menu.Pause();
        Assert.True(made["banner_sound"].Enabled);
        Assert.False(made["chime off"].Enabled);
        Assert.False(made["level_success_sound"].Enabled || made["ambient"].Enabled || made["skid"].Enabled);

        menu.Exit();
        // Resuming does not restore what was enabled before: "chime off" was disabled before the
        // pause and comes back enabled. The finish jingle, muted by the pause, stays off.
        Assert.True(made["banner_sound"].Enabled && made["chime off"].Enabled && made["ambient"].Enabled && made["skid"].Enabled);
        Assert.False(made["level_success_sound"].Enabled);
    }

    [Fact]
    public void Retry_reloads_the_level_and_home_goes_to_the_menu_both_with_the_clock_running()
    {
        GameObject? loading = null;
        var (h, menu) = Build(s => loading = s.CreateObject("Loading"));
        using var _ = h;
        // An empty scene is enough for Home to have something to load under the menu's name.
        h.Engine.Scenes.Register(pauseMenu.MenuScene, _ => { });
        menu.Loading = loading;
        loading!.SetActive(false);
        h.Frames(1);
        Scene first = h.Scene;

        menu.Pause();
        menu.Retry();
        Assert.True(loading.ActiveSelf);
        // Checked before the next frame: the clock is released by Retry itself, while the scene
        // changes in the frame after it.
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        h.Frames(1);
        Assert.NotSame(first, h.Engine.Scenes.Active);
        Assert.Equal("t", h.Engine.Scenes.ActiveName);

        // The reload built a new menu, so the old `menu` no longer belongs to the active scene.
        // This one has had no Loading object assigned, and Home must still work.
        pauseMenu again = h.Engine.Scenes.Active!.FindObjectOfType<pauseMenu>()!;
        again.Pause();
        again.Home();
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        h.Frames(1);
        Assert.Equal(pauseMenu.MenuScene, h.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_drop_down_offers_buttons_then_wheel_and_stores_the_choice()
    {
        Dropdown? drop = null;
        GameObject? a1 = null, wheel = null;
        var (h, menu) = Build(s =>
        {
            GameObject canvas = UiBuild.Canvas(s, "Canvas_pause");
            drop = UiBuild.Dropdown(canvas.Transform, "Controls");
            a1 = s.CreateObject("arrow1");
            wheel = s.CreateObject("wheel");
        });
        using var _ = h;
        menu.ControlsDropdown = drop;
        // arrow2 and the two marks stay unassigned in this test, so the handlers also run with
        // part of their objects missing.
        menu.arrow1 = a1;
        menu.steeringWheel = wheel;
        h.Frames(1);
        string buttons = LocalisationSystem.GetLocalisedValue("buttons_text")!;
        Assert.Equal(new[] { buttons, LocalisationSystem.GetLocalisedValue("steering_text") }, drop!.options.Select(o => o.text));
        Assert.Equal(0, drop.value);
        Assert.Equal(buttons, menu.GetControls());

        // Sets the entry without raising the change event, so the effects checked below come from
        // the direct call to ControlsSettings.
        drop.SetValueWithoutNotify(1);
        menu.ControlsSettings(drop);
        // The stored value is the entry's index plus one: entry 1 is stored as 2, entry 0 as 1.
        // SetDropdowns goes the other way, from the stored choice to the entry.
        Assert.Equal(2, h.Engine.Prefs.GetInt("steeringInputType"));
        Assert.False(a1!.ActiveSelf);
        Assert.True(wheel!.ActiveSelf);
        menu.SetDropdowns();
        Assert.Equal(1, drop.value);

        menu.buttons();
        Assert.Equal(0, drop.value); // the buttons and the drop-down show one choice
        menu.stearing();
        Assert.Equal(1, drop.value);

        // Going back to entry 0 shows that the drop-down can undo its own choice, in the
        // preference as well as in the visible controls.
        drop.SetValueWithoutNotify(0);
        menu.ControlsSettings(drop);
        Assert.Equal(1, h.Engine.Prefs.GetInt("steeringInputType"));
        Assert.True(a1.ActiveSelf);
        Assert.False(wheel.ActiveSelf);
    }
}
