/*
 * Runs input scripts from their text to their effect on an engine. InputScript.Parse must reject a
 * malformed line with a FormatException that locates the fault. The other tests pass the parsed
 * script to Apply before a frame runs, then read the keys, click count and quit flag that result.
 */
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.app;

public class InputScriptTests
{
    [Theory]
    [InlineData("x key W", "line 1")]
    [InlineData("1 key NoSuchKey", "unknown key")]
    [InlineData("1 jump", "unknown step")]
    [InlineData("# fine\n1 click 10", "line 2")]
    [InlineData("-1 key W", "line 1")]
    [InlineData("NaN key A\n0.1 quit", "line 1")]
    [InlineData("0.1 quit\n-NaN key A", "line 2")]
    [InlineData("nan key A", "line 1")]
    [InlineData("Infinity key A", "line 1")]
    [InlineData("0.5 key 65", "unknown key '65'")]
    [InlineData("0.5 key 999", "unknown key")]
    [InlineData("0.5 key -5", "unknown key")]
    [InlineData("0.5 key A,B", "unknown key")]
    [InlineData("0.5 key A NaN", "line 1")]
    [InlineData("0.5 click 10 inf", "line 1")]
    public void A_bad_script_line_is_named_in_the_error(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text.Split('\n')));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("1", Key.D1)]
    [InlineData("D1", Key.D1)]
    [InlineData("0", Key.D0)]
    [InlineData("enter", Key.Enter)]
    [InlineData("a", Key.A)]
    public void Key_names_are_names_and_a_lone_digit_is_its_key(string name, Key expected)
    {
        using var h = new SceneHarness(0.1f);
        h.Load(_ => { });
        // A lone digit must reach the key of that name: "1" gives Key.D1, just as "D1" does.
        InputScript script = InputScript.Parse(new[] { $"0 down {name}" });
        script.Apply(h.Engine, 0);
        h.Engine.Frame(0.1f);
        Assert.True(h.Engine.Input.GetKey(expected));
    }

    [Fact]
    public void Steps_fire_at_their_times_and_a_widget_press_clicks_the_named_button()
    {
        using var h = GameSetup.Harness(0.02f);
        int clicks = 0;
        h.Load(s =>
        {
            GameObject canvas = UiBuild.Canvas(s);
            UiBuild.Button(canvas.Transform, "Go", "Go", () => clicks++).GameObject.Rect().SetTopLeft(100, 100, 300, 120);
        });
        var script = InputScript.Parse(new[] { "0.1 down W", "0.3 up W", "0.5 press Go", "0.9 quit" });
        // Sampled before Apply, so a key pressed in one frame first shows in the next entry. The
        // 0.2 s hold at 0.02 s a step gives about 10 entries, with one either way for rounding.
        var held = new List<bool>();
        MainLoop.Run(h.Engine, new LoopOptions
        {
            Frames = 100,
            FixedDt = 0.02f,
            BeforeFrame = (e, f) => { held.Add(e.Input.GetKey(Key.W)); script.Apply(e, f); },
        });
        Assert.True(h.Engine.QuitRequested);
        Assert.Equal(1, clicks);
        Assert.InRange(held.Count(x => x), 9, 11); // held from 0.1 s to 0.3 s at 50 frames a second
        Assert.False(h.Engine.Input.GetKey(Key.W));
    }
}
