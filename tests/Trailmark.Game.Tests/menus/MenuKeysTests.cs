using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.menus;

public class MenuKeysTests
{
    [Fact]
    public void Arrows_move_through_the_main_screen_and_the_bar_and_wrap_round()
    {
        using SceneHarness h = MainMenuTests.Menu();
        h.Frames(15);
        UiSystem ui = UiSystem.Of(h.Scene);
        var seen = new List<string?>();
        foreach (Key k in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up })
        {
            h.Tap(k);
            seen.Add(ui.Focused?.Name);
        }
        // The first press shows the ring on the screen's default control; the bar's Exit is the column's top, so down
        // from the last wraps round to it and up from it to the last.
        Assert.Equal(new[] { "LetsOffroad", "Garage", "Statistics", "Share", "Rate", "LeftButton", "Rate", "Share", "Statistics", "Garage", "LetsOffroad", "LeftButton" }, seen);
    }
}
