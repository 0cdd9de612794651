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
        foreach (Key k in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Right, Key.Down, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up })
        {
            h.Tap(k);
            seen.Add(ui.Focused?.Name);
        }
        // The first press shows the ring on the screen's default control; the bar's Exit is above the column, and up
        // from it wraps round to the bottom.
        Assert.Equal(new[] { "LetsOffroad", "Garage", "Statistics", "Share", "Rate", "LetsOffroad", "LeftButton", "Share", "Statistics", "Garage", "LetsOffroad" }, seen);
    }
}
