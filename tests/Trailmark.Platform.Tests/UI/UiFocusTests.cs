/*
 * Drives a headless interface with keys, pad and pointer and checks which control holds the focus,
 * which handlers ran and what Esc closes. Tests build their screen in a UiTestScene callback,
 * through Grid, Hud or inline code, and the button handlers append to a log list, so the log's
 * content and order show what was pressed. Input goes through UiTestScene's helpers, which also
 * run the frames in which the interface reacts.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Tests.UiTests;

/// <summary>Where the keys may take the focus: wrapping, head-up displays, modal groups and the order Esc closes things in.</summary>
public sealed class UiFocusTests
{
    /// <summary>
    /// Names each button by row and column, so B12 is row 1, column 2, at canvas x 400 + 2 * 450 =
    /// 1300 and y 600. The name is declared inside the loop, which gives each handler its own copy
    /// to log.
    /// </summary>
    private static Transform Grid(Transform canvas, List<string> log)
    {
        // 3 columns x 2 rows
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
            {
                string n = $"B{r}{c}";
                UiBuild.Button(canvas, n, n, () => log.Add(n)).Rect.SetTopLeft(400 + c * 450, 400 + r * 200, 400, 100);
            }
        return canvas;
    }

    /// <summary>
    /// Arrows wrap within their own row or column: Right from B02 returns to B00, and Down from B12
    /// to B02. Tab from B12, the last in reading order, leads to B00, the first. The B11 case is an
    /// ordinary move, which shows that Up away from the edge does not wrap.
    /// </summary>
    [Theory]
    [InlineData("B00", Key.Up, "B10")]
    [InlineData("B10", Key.Down, "B00")]
    [InlineData("B02", Key.Down, "B12")]
    [InlineData("B12", Key.Down, "B02")]
    [InlineData("B02", Key.Right, "B00")]
    [InlineData("B10", Key.Left, "B12")]
    [InlineData("B12", Key.Tab, "B00")]
    [InlineData("B11", Key.Up, "B01")]
    public void Every_direction_wraps_at_the_edge_as_tab_does(string from, Key key, string to)
    {
        var log = new List<string>();
        using var t = new UiTestScene((s, canvas) => Grid(canvas, log));
        t.Ui.SetFocus(t.Find<Button>(from), true);
        t.Press(key);
        Assert.Equal(to, t.Ui.Focused?.Name);
    }

    [Fact]
    public void Shift_tab_wraps_backwards_from_the_first_control()
    {
        var log = new List<string>();
        using var t = new UiTestScene((s, canvas) => Grid(canvas, log));
        t.Ui.SetFocus(t.Find<Button>("B00"), true);
        // Shift must stay down over the whole Tab press, so it is set directly; Press would let it
        // go before Tab arrives.
        t.Engine.Input.SetKey(Key.LeftShift, true);
        t.Press(Key.Tab);
        t.Engine.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("B12", t.Ui.Focused?.Name);
    }

    [Fact]
    public void Enter_on_a_screen_just_opened_presses_its_first_control_but_a_clicked_one_shows_the_ring_first()
    {
        var log = new List<string>();
        using (var t = new UiTestScene((s, canvas) => Grid(canvas, log)))
        {
            t.Ui.FirstSelected = t.Find<Button>("B01");
            t.Press(Key.Enter);
            Assert.Equal(new[] { "B01" }, log);
        }
        log.Clear();
        using (var t = new UiTestScene((s, canvas) => Grid(canvas, log)))
        {
            t.Ui.SetFocus(t.Find<Button>("B11"), visible: false); // as a click leaves it
            t.Press(Key.Space);
            // The focus is on B11 but its ring is hidden, so the first Space only shows the ring;
            // the second, with the ring visible, presses the button.
            Assert.Empty(log);
            Assert.True(t.Ui.FocusVisible);
            t.Press(Key.Space);
            Assert.Equal(new[] { "B11" }, log);
        }
    }

    private static UiTestScene Hud(List<string> log)
    {
        return new UiTestScene((s, _) =>
        {
            // a head-up display with a button and a cancel-looking button, and a pause screen inside it
            Transform hud = UiBuild.HudCanvas(s, "Hud").Transform;
            UiBuild.Button(hud, "Diff", "diff", () => log.Add("diff")).Rect.SetTopLeft(40, 30, 230, 150);
            Button close = UiBuild.Button(hud, "HudClose", "x", () => log.Add("hud close"));
            close.IsCancel = true;
            close.Rect.SetTopLeft(1700, 30, 150, 150);
            GameObject pause = UiBuild.Panel(hud, "Pause");
            pause.Rect().SetTopLeft(640, 250, 640, 600);
            // Modal sets this panel apart from the rest of the display: once active, it takes the
            // keys that the display's own buttons ignore.
            pause.AddComponent(new CanvasGroup { Modal = true });
            UiBuild.Button(pause.Transform, "Resume", "resume", () => log.Add("resume")).Rect.SetTopLeft(100, 100, 440, 90);
            Button back = UiBuild.Button(pause.Transform, "Home", "home", () => log.Add("home"));
            back.Rect.SetTopLeft(100, 220, 440, 90);
            // The pause screen starts inactive so that the display can be checked alone first;
            // tests pass true to Find to reach it while it is hidden.
            pause.SetActive(false);
        });
    }

    [Fact]
    public void Keys_never_focus_or_press_a_head_up_display_control_but_the_pointer_does()
    {
        var log = new List<string>();
        using var t = Hud(log);
        int backs = 0;
        t.Ui.Back += () => backs++;
        // Space and Enter come both before and after the moves, so a move that quietly gave a
        // button the focus would show up as a log entry.
        foreach (Key k in new[] { Key.Space, Key.Space, Key.Enter, Key.Down, Key.Right, Key.Tab, Key.Space, Key.Enter })
            t.Press(k);
        t.Pad(PadButton.FaceDown);
        t.Pad(PadButton.DPadRight);
        t.Pad(PadButton.FaceDown);
        Assert.Null(t.Ui.Focused);
        Assert.Empty(log);

        t.Click("Diff");                      // the pointer works it...
        Assert.Equal(new[] { "diff" }, log);
        Assert.Null(t.Ui.Focused);            // ...without handing it to the keys
        t.Press(Key.Space);
        t.Press(Key.Space);
        t.Press(Key.Enter);
        Assert.Equal(new[] { "diff" }, log);

        t.Press(Key.Escape);                  // a display's own cancel button is not Esc's either
        Assert.Equal(new[] { "diff" }, log);
        Assert.Equal(1, backs);

        // a modal screen inside the display is a menu: the keys work it
        t.Scene.Find("Pause", true)!.SetActive(true);
        t.H.Frames(1);
        t.Press(Key.Down);
        Assert.Equal("Resume", t.Ui.Focused?.Name);
        t.Press(Key.Down);
        t.Press(Key.Enter);
        Assert.Equal(new[] { "diff", "home" }, log);
    }

    [Fact]
    public void An_open_modal_group_takes_the_pointer_from_everything_outside_it()
    {
        var log = new List<string>();
        using var t = Hud(log);
        t.Scene.Find("Pause", true)!.SetActive(true);
        t.H.Frames(1);
        t.Click("Diff");
        Assert.Empty(log);
        Assert.True(t.Ui.PointerOverUi); // a drag there does not turn the camera either
        t.Click("Resume");
        Assert.Equal(new[] { "resume" }, log);
    }

    [Fact]
    public void Escape_closes_only_the_innermost_thing_open()
    {
        var log = new List<string>();
        using var t = new UiTestScene((s, canvas) =>
        {
            GameObject panel = UiBuild.Panel(canvas, "Panel");
            panel.Rect().SetTopLeft(560, 200, 800, 700);
            panel.AddComponent(new CanvasGroup { Modal = true });
            UiBuild.Dropdown(panel.Transform, "Steering", new[] { "Buttons", "Wheel" }).Rect.SetTopLeft(190, 100, 420, 84);
            // Hiding the panel in the handler is what lets the third Esc pass on: with the modal
            // group gone, the key reaches the scene's Back event.
            Button back = UiBuild.Button(panel.Transform, "Back", "back", () => { log.Add("back"); panel.SetActive(false); });
            back.IsCancel = true;
            back.Rect.SetTopLeft(190, 400, 420, 90);
        });
        t.Ui.Back += () => log.Add("scene back");
        Dropdown dd = t.Find<Dropdown>("Steering");
        t.Click("Steering");
        t.H.Frames(1);
        Assert.True(dd.IsExpanded);
        Assert.NotNull(t.Ui.TopModalObject);

        t.Press(Key.Escape);
        Assert.False(dd.IsExpanded);
        Assert.True(t.Scene.Find("Panel")!.ActiveSelf);
        // An empty log shows that the first Esc was spent on the list and did not also press the
        // Back button.
        Assert.Empty(log);

        t.Press(Key.Escape);
        Assert.Equal(new[] { "back" }, log);
        t.Press(Key.Escape);
        Assert.Equal(new[] { "back", "scene back" }, log);
        Assert.Null(t.Ui.TopModalObject);
    }
}
