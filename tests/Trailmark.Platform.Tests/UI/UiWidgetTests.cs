/*
 * Works buttons, toggles, sliders, drop-downs, hold buttons, panels and scrolling lists through
 * simulated input, and checks both their state and the calls that reach their bound handlers.
 * Screens are built in a UiTestScene at its default 1280 x 720, so layout is given in 1920 x 1080
 * canvas units while pointer positions are window pixels, 2/3 of them. Handlers write to captured
 * counters or lists, which makes the number and order of calls visible. Frames last 1/60 s, so a
 * frame count is also a wait of known length.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Tests.UiTests;

public sealed class UiWidgetTests
{
    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_button_in_window_pixels()
    {
        int clicks = 0;
        using var t = new UiTestScene((s, canvas) =>
        {
            Button b = UiBuild.Button(canvas, "Play", "Play", () => clicks++);
            b.Rect.SetTopLeft(300, 300, 400, 100); // canvas units: pixels 200..466 x 200..266 in a 1280 x 720 window
            UiBuild.Button(canvas, "Other", "Other").Rect.SetTopLeft(1000, 300, 400, 100);
        });
        // Pixel (210, 210) is 10 pixels inside the button's top-left corner and (190, 210) is 10
        // outside its left edge, so the pair also checks the conversion from canvas units.
        t.Click(new Vector2(210, 210));
        Assert.Equal(1, clicks);
        t.Click(new Vector2(190, 210)); // just left of it
        Assert.Equal(1, clicks);

        // pressed on the button but released elsewhere: no click
        t.Engine.Input.SetPointer(new Vector2(300, 230));
        t.H.Frames(1);
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.H.Frames(1);
        Assert.True(t.Find<Button>("Play").IsPressed);
        // The release falls on another button, not on empty space: Other spans about pixels 667 to
        // 933. Play must still drop its pressed state without a click.
        t.Engine.Input.SetPointer(new Vector2(800, 230));
        t.H.Frames(1);
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.H.Frames(1);
        Assert.Equal(1, clicks);
        Assert.False(t.Find<Button>("Play").IsPressed);
    }

    [Fact]
    public void Buttons_pass_their_one_argument_and_a_failing_operation_is_contained()
    {
        var got = new List<object?>();
        using var t = new UiTestScene((s, canvas) =>
        {
            // Bind keeps the argument together with the operation, so the click supplies nothing;
            // true and 2.5 come back as they were bound here.
            UiBuild.Button(canvas, "Flag", "f").Bind<bool>(v => got.Add(v), true).Rect.SetTopLeft(0, 0, 200, 100);
            UiBuild.Button(canvas, "Number", "n").Bind<float>(v => got.Add(v), 2.5f).Rect.SetTopLeft(300, 0, 200, 100);
            UiBuild.Button(canvas, "Fails", "x").Bind(() => throw new InvalidOperationException("boom")).Rect.SetTopLeft(600, 0, 200, 100);
            UiBuild.Button(canvas, "Off", "o", () => got.Add("off")).Rect.SetTopLeft(900, 0, 200, 100);
        });
        t.Find<Button>("Off").Interactable = false;
        t.Click("Flag");
        t.Click("Number");
        t.Click("Fails");
        t.Click("Off");
        Assert.Equal(new object?[] { true, 2.5f }, got);
        // The exception is counted by the engine and not thrown into the test, and the disabled
        // button adds neither a value nor a failure.
        Assert.Equal(1, t.Engine.FailureCount);
        // One more click shows that buttons still work after the failure: the list grows from 2 to
        // 3.
        t.Click("Flag");
        Assert.Equal(3, got.Count);
    }

    [Fact]
    public void Binding_by_name_refuses_an_operation_a_control_cannot_call()
    {
        using var t = new UiTestScene((s, canvas) => s.CreateObject("Target").AddComponent(new Recorder()));
        var rec = t.Find<Recorder>("Target");
        var b = t.Scene.CreateObject("B").AddComponent(new Button());
        // The argument must match the parameter: 7 fits Take(int), while a string, or a name with
        // no method behind it, is refused at binding time and not at the click.
        b.BindByName(rec, nameof(Recorder.Take), 7);
        b.Click();
        Assert.Equal(7, rec.Last);
        Assert.Throws<ArgumentException>(() => b.BindByName(rec, nameof(Recorder.Take), "seven"));
        Assert.Throws<ArgumentException>(() => b.BindByName(rec, "Missing"));
    }

    private sealed class Recorder : Component
    {
        public int Last;
        public void Take(int v) => Last = v;
    }

    [Fact]
    public void Toggle_slider_and_dropdown_report_new_values_through_their_bound_operation()
    {
        var log = new List<string>();
        using var t = new UiTestScene((s, canvas) =>
        {
            UiBuild.Toggle(canvas, "Sound", "Sound").BindValue(v => log.Add($"toggle {v}")).Rect.SetTopLeft(100, 100, 720, 84);
            UiBuild.Slider(canvas, "Volume", 0, 10, 0, wholeNumbers: true).BindValue(v => log.Add($"slider {v}")).Rect.SetTopLeft(100, 300, 520, 56);
            UiBuild.Dropdown(canvas, "Quality", new[] { "Low", "Normal", "High" }).BindValue(v => log.Add($"dropdown {v}")).Rect.SetTopLeft(100, 500, 420, 84);
        });
        var used = new List<string>();
        t.Ui.Activated += c => used.Add(c.Name);
        t.Click("Sound");
        Assert.True(t.Find<Toggle>("Sound").isOn);
        Assert.Equal(new[] { "Sound" }, used); // screens play their click sound from this
        // the slider's track is inset 24 units each side: the far right end is the maximum
        Rect track = t.Find<RectTransform>("Track").WorldRect;
        _ = track;
        Slider slider = t.Find<Slider>("Volume");
        Rect tr = slider.Track!.WorldRect;
        // The point is 70 percent along the track plus one unit. On a whole-number range of 0 to
        // 10 that small excess is rounded away, giving 7.
        t.Click(t.Ui.CanvasToWindow(new Vector2(tr.X + tr.Width * 0.7f + 1, tr.Center.Y)));
        Assert.Equal(7f, slider.value);

        Dropdown dd = t.Find<Dropdown>("Quality");
        t.Click("Quality");
        Assert.True(dd.IsExpanded);
        t.H.Frames(1);
        // Items are numbered from zero in option order, so Item 2 is High and the reported value
        // is 2. The frame before this lets the opened list be laid out before its position is
        // read.
        t.Click("Item 2");
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("High", dd.captionText!.text);

        // open again and close with Esc: nothing changes
        t.Click("Quality");
        t.H.Frames(1);
        t.Press(Key.Escape);
        t.H.Frames(1);
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { "toggle True", "slider 7", "dropdown 2" }, log);

        dd.value = 99; // clamped to the last option, unchanged, so not reported
        Assert.Equal(2, dd.value);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Arrows_move_the_focus_by_direction_enter_activates_and_escape_presses_the_cancel_button()
    {
        var log = new List<string>();
        using var t = new UiTestScene((s, canvas) =>
        {
            // a 3 x 2 grid, plus a back button at the top left
            for (int r = 0; r < 2; r++)
            {
                for (int c = 0; c < 3; c++)
                {
                    string n = $"B{r}{c}";
                    UiBuild.Button(canvas, n, n, () => log.Add(n)).Rect.SetTopLeft(400 + c * 450, 400 + r * 200, 400, 100);
                }
            }

            Button back = UiBuild.Button(canvas, "Back", "Back", () => log.Add("back"), ButtonStyle.Secondary);
            back.IsCancel = true;
            back.Rect.SetTopLeft(40, 40, 200, 80);
        });
        // Back sits above and to the left of the grid; naming B00 here settles where the first key
        // lands.
        t.Ui.FirstSelected = t.Find<Button>("B00");
        t.Press(Key.Right);           // first press focuses the first control
        Assert.Equal("B00", t.Ui.Focused?.Name);
        Assert.True(t.Ui.FocusVisible);
        t.Press(Key.Right);
        t.Press(Key.Right);
        Assert.Equal("B02", t.Ui.Focused?.Name);
        t.Press(Key.Down);
        Assert.Equal("B12", t.Ui.Focused?.Name);
        t.Pad(PadButton.DPadLeft);
        Assert.Equal("B11", t.Ui.Focused?.Name);
        t.Press(Key.Enter);
        t.Pad(PadButton.FaceDown);
        t.Press(Key.Escape);
        t.Pad(PadButton.FaceRight);
        // Enter and the pad's FaceDown each press the focused B11; Esc and FaceRight each press
        // the control marked IsCancel, although the focus is elsewhere.
        Assert.Equal(new[] { "B11", "B11", "back", "back" }, log);

        // moving the mouse hides the ring but keeps the focus
        t.MoveTo(new Vector2(5, 700));
        Assert.False(t.Ui.FocusVisible);
    }

    [Fact]
    public void Keyboard_and_pad_alone_work_a_dropdown_and_a_slider_and_a_mouse_focused_control_is_not_pressed_by_a_stray_space()
    {
        var log = new List<string>();
        using var t = new UiTestScene((s, canvas) =>
        {
            UiBuild.Dropdown(canvas, "Music", new[] { "On", "Off", "Later" }).BindValue(v => log.Add($"dd {v}")).Rect.SetTopLeft(700, 200, 420, 84);
            UiBuild.Slider(canvas, "Volume", 0, 10, 5, wholeNumbers: true).BindValue(v => log.Add($"sl {v}")).Rect.SetTopLeft(700, 400, 520, 56);
            UiBuild.Button(canvas, "Pedal", "gas", () => log.Add("pedal")).Rect.SetTopLeft(1500, 800, 200, 200);
        });
        // This takes the pedal out of key navigation only; the pointer still works it, as the
        // click further down shows.
        t.Find<Button>("Pedal").Navigable = false;
        t.Press(Key.Down);                 // focuses the drop-down (top-most)
        Assert.Equal("Music", t.Ui.Focused?.Name);
        t.Press(Key.Enter);                // opens it, the chosen row focused
        t.H.Frames(1);
        Assert.True(t.Find<Dropdown>("Music").IsExpanded);
        Assert.Equal("Item 0", t.Ui.Focused?.Name);
        t.Pad(PadButton.DPadDown);
        t.Pad(PadButton.FaceDown);         // picks "Off" and closes
        t.H.Frames(1);
        Assert.False(t.Find<Dropdown>("Music").IsExpanded);
        // Closing hands the focus back to the drop-down, so the next Down starts from there and
        // not from a row that is gone.
        Assert.Equal("Music", t.Ui.Focused?.Name);
        t.Press(Key.Down);
        Assert.Equal("Volume", t.Ui.Focused?.Name);
        // On a focused slider, Right and Left change the value by one instead of moving the focus:
        // 5 goes to 6, 7 and back to 6.
        t.Press(Key.Right);
        t.Press(Key.Right);
        t.Press(Key.Left);
        Assert.Equal(new[] { "dd 1", "sl 6", "sl 7", "sl 6" }, log);
        t.Press(Key.Down);                 // nothing navigable below (the pedal is skipped): back to the top
        Assert.Equal("Music", t.Ui.Focused?.Name);

        t.Click("Pedal");
        Assert.Equal("pedal", log[^1]);
        t.Press(Key.Space);                // the handbrake key must not press the pedal again
        // Four entries from the keys and pad plus one from the click make five; a sixth would mean
        // that Space had pressed the pedal.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void A_hold_button_calls_one_operation_on_press_and_another_on_release_even_off_the_button()
    {
        var log = new List<string>();
        using var t = new UiTestScene((s, canvas) =>
        {
            UiBuild.HoldButton(canvas, "Gas", "pedal_gas", new Vector2(200, 300)).BindPress(() => log.Add("throttle")).BindRelease(() => log.Add("release"))
                .Rect.SetTopLeft(1600, 700, 200, 300);
            UiBuild.HoldButton(canvas, "Left", "arrow_left", new Vector2(200, 200)).BindPress<bool>(v => log.Add($"steer {v}"), false).BindRelease(() => log.Add("steer release"))
                .Rect.SetTopLeft(100, 800, 200, 200);
        });
        t.Engine.Input.SetPointer(t.PixelOf("Gas"));
        t.H.Frames(1);
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        // The button is held for five frames, yet the final log has one throttle entry for it: the
        // press operation runs once, not per frame.
        t.H.Frames(5);
        Assert.True(t.Find<HoldButton>("Gas").IsHeld);
        Assert.True(t.Ui.PointerOverUi);
        t.Engine.Input.SetPointer(new Vector2(640, 100)); // slides off the pedal while held
        t.H.Frames(2);
        Assert.False(t.Ui.PointerOverUi);
        // The pointer is over no control here, so the release has to reach the button that was
        // pressed, not whatever lies under the pointer.
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.H.Frames(1);
        t.Click("Left");
        // a control hidden while held lets go
        t.Engine.Input.SetPointer(t.PixelOf("Gas"));
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.H.Frames(2);
        // Hiding the control sends its release. The mouse button going up afterwards must not send
        // a second one, so the log ends with a single release.
        t.Scene.Find("Gas")!.SetActive(false);
        t.H.Frames(1);
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.H.Frames(1);
        Assert.Equal(new[] { "throttle", "release", "steer False", "steer release", "throttle", "release" }, log);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        using var t = new UiTestScene((s, canvas) =>
        {
            for (int i = 0; i < 8; i++) UiBuild.Button(canvas, $"R{i}", $"{i}").Rect.SetTopLeft(600, 20 + i * 130, 400, 100);
        });
        t.Press(Key.Down); // focuses R0
        // The key is set directly, as Press would let it go after one frame and the repeat would
        // not begin.
        t.Engine.Input.SetKey(Key.Down, true);
        t.H.Frames(1);
        Assert.Equal("R1", t.Ui.Focused?.Name);
        t.H.Frames(20); // 0.33 s: still inside the repeat delay
        Assert.Equal("R1", t.Ui.Focused?.Name);
        // About 32 frames, or 0.53 s, have now passed since the move to R1. Repeats fall at 0.38 s
        // and 0.47 s, giving R2 and R3; the next, at 0.56 s, is still to come.
        t.H.Frames(12); // past 0.38 s, then one step per 0.09 s
        Assert.Equal("R3", t.Ui.Focused?.Name);
        t.Engine.Input.SetKey(Key.Down, false);
    }

    [Fact]
    public void An_open_panel_takes_clicks_and_focus_and_a_closed_one_lets_them_through()
    {
        int under = 0, onPanel = 0;
        Animator? panel = null;
        using var t = new UiTestScene((s, canvas) =>
        {
            UiBuild.Button(canvas, "Under", "under", () => under++).Rect.SetTopLeft(700, 400, 500, 200);
            panel = UiBuild.AnimatedPanel(canvas, "Dialog");
            panel.GameObject.Rect().SetTopLeft(500, 300, 900, 500);
            panel.GameObject.AddComponent(new CanvasGroup { Modal = true });
            // Ok lands at canvas (700, 450) and Under is at (700, 400), both 500 x 200. The centre
            // of each lies inside the other, so whether the panel is open decides which one a
            // click reaches.
            UiBuild.Button(panel.Transform, "Ok", "OK", () => onPanel++).Rect.SetTopLeft(200, 150, 500, 200);
        });
        Assert.Equal("Closed", panel!.CurrentState);
        t.Click("Under");
        Assert.Equal((1, 0), (under, onPanel));

        panel.SetBool(PanelAnimation.IsOpen, true);
        // Three frames, 0.05 s, catch the panel midway, partly transparent and still off its
        // resting place. After 15 more it must have settled at exactly zero offset.
        t.H.Frames(3);
        Assert.Equal("Opening", panel.CurrentState);
        float midAlpha = panel.GetComponent<CanvasGroup>()!.Alpha;
        Assert.InRange(midAlpha, 0.05f, 0.95f);
        Assert.NotEqual(Vector2.Zero, panel.GameObject.Rect().AnimatedOffset);
        t.H.Frames(15);
        Assert.Equal("Open", panel.CurrentState);
        Assert.Equal(Vector2.Zero, panel.GameObject.Rect().AnimatedOffset);
        t.Click("Ok"); // same place as the button under it
        Assert.Equal((1, 1), (under, onPanel));
        t.Press(Key.Down);
        Assert.Equal("Ok", t.Ui.Focused?.Name); // the modal panel keeps the focus

        panel.SetBool(PanelAnimation.IsOpen, false);
        t.H.Frames(20);
        Assert.Equal("Closed", panel.CurrentState);
        Assert.Equal("Under", t.Ui.Focused?.Name); // the ring came back on what is left
        Assert.True(t.Ui.FocusVisible);
        t.Click("Under");
        Assert.Equal((2, 1), (under, onPanel));
    }

    [Fact]
    public void Panels_animate_in_real_time_while_the_game_is_paused()
    {
        Animator? panel = null;
        using var t = new UiTestScene((s, canvas) => panel = UiBuild.AnimatedPanel(canvas, "Pause"));
        // With the game clock stopped, only an animation that runs on unscaled time can reach
        // Open.
        t.Engine.Clock.TimeScale = 0f;
        panel!.SetBool(PanelAnimation.IsOpen, true);
        t.H.Seconds(0.5f);
        Assert.Equal("Open", panel.CurrentState);
    }

    [Fact]
    public void A_list_of_26_courses_scrolls_by_wheel_and_follows_the_focus_and_hidden_rows_take_no_clicks()
    {
        var clicked = new List<int>();
        ScrollView? list = null;
        using var t = new UiTestScene((s, canvas) =>
        {
            GameObject panel = UiBuild.Panel(canvas, "Courses");
            panel.Rect().SetTopLeft(560, 140, 800, 800);
            list = UiBuild.ScrollList(panel.Transform, "List");
            for (int i = 0; i < 26; i++)
            {
                // Copies the loop variable: a for loop's closures share it, so without the copy
                // each row would report 26.
                int n = i;
                UiBuild.Button(list.Content!.Transform, $"Course {i}", $"Course {i + 1}", () => clicked.Add(n)).Rect.SizeDelta = new Vector2(0, 100);
            }
        });
        // The content is 26 rows of 100, 25 gaps of 12 and 24 of padding, 2924 in all; less the
        // viewport of 800, it can scroll by 2124.
        Assert.Equal(26 * 100 + 25 * 12 + 24 - 800, list!.MaxOffset, 1);
        t.Click("Course 0");
        Assert.Equal(new[] { 0 }, clicked);
        // row 9 is laid out below the viewport: a click there hits nothing
        Vector2 below = t.PixelOf("Course 9");
        // The panel ends at canvas y 140 + 800 = 940, which the factor 2/3 turns into window
        // pixels.
        Assert.True(below.Y > 940 * 2f / 3f);
        t.Click(below);
        Assert.Single(clicked);

        // a drag that starts on a row scrolls the list and does not click the row
        Vector2 start = t.PixelOf("Course 3");
        t.Engine.Input.SetPointer(start);
        t.H.Frames(1);
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.H.Frames(1);
        // Moves upwards in ten steps with a frame each, so the list sees a gradual drag and not
        // one jump of 100 pixels.
        for (int i = 1; i <= 10; i++) { t.Engine.Input.SetPointer(start - new Vector2(0, i * 10)); t.H.Frames(1); }
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.H.Frames(1);
        Assert.Single(clicked);
        Assert.Equal(150f, list.ScrollOffset, 1); // 100 window pixels at 2/3 scale
        list.ScrollTo(0);
        t.H.Frames(1);

        t.Engine.Input.SetPointer(t.PixelOf("Course 2"));
        // A negative scroll moves down the list. The three steps come to 420 units, 140 each, and
        // the offset is read after half a second.
        t.Engine.Input.AddScroll(-3);
        t.H.Frames(30);
        Assert.Equal(420f, list.ScrollOffset, 1);

        t.Ui.SetFocus(t.Find<Button>("Course 0"), true);
        // One press per row leads from 0 to 25; the list has to scroll along, as the last rows
        // start out below the viewport.
        for (int i = 0; i < 25; i++) t.Press(Key.Down);
        t.H.Frames(30);
        Assert.Equal("Course 25", t.Ui.Focused?.Name);
        Assert.Equal(list.MaxOffset, list.ScrollOffset, 1);
        t.Press(Key.Enter);
        Assert.Equal(new[] { 0, 25 }, clicked);
    }

    [Fact]
    public void A_grid_list_places_cells_in_centred_rows_and_arrows_move_across_and_down()
    {
        ScrollView? list = null;
        using var t = new UiTestScene((s, canvas) =>
        {
            GameObject panel = UiBuild.Panel(canvas, "Maps");
            panel.Rect().SetTopLeft(560, 140, 800, 800);
            list = UiBuild.ScrollList(panel.Transform, "Grid", spacing: 12, padding: 12, LayoutDirection.Grid, new Vector2(300, 200));
            for (int i = 0; i < 13; i++) UiBuild.Button(list.Content!.Transform, $"Map {i}", $"{i + 1}");
        });
        // inner width 800 - 12 - 26 = 762: two 300-wide columns, centred
        Rect a = t.Find<RectTransform>("Map 0").WorldRect, b = t.Find<RectTransform>("Map 1").WorldRect, c = t.Find<RectTransform>("Map 2").WorldRect;
        Assert.Equal(a.Y, b.Y);
        // Cells are 300 x 200 with 12 between them, so neighbours are 312 apart across and 212
        // down. A third column would need 924 units, more than the 762 available.
        Assert.Equal(312f, b.X - a.X, 1);
        Assert.Equal(a.X, c.X);
        Assert.Equal(212f, c.Y - a.Y, 1);
        // Two columns and their gap take 612 units; the 150 left over are halved, so the first
        // column starts 75 in from the padding.
        Assert.Equal(560 + 12 + (762 - 612) / 2f, a.X, 1);
        // Thirteen cells in two columns make 7 rows: 1400 + 72 + 24 - 800 = 696.
        Assert.Equal(12 + 7 * 200 + 6 * 12 + 12 - 800, list!.MaxOffset, 1);
        t.Ui.SetFocus(t.Find<Button>("Map 0"), true);
        t.Press(Key.Right);
        t.Press(Key.Down);
        t.Press(Key.Down);
        // Right goes from 0 to 1, then each Down moves on by a row of two: 3, then 5.
        Assert.Equal("Map 5", t.Ui.Focused?.Name);
    }
}
