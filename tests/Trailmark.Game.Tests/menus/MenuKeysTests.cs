using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.menus;

public class MenuKeysTests
{
    private static SceneHarness Menu()
    {
        var h = GameSetup.Harness();
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(2);
        return h;
    }

    [Fact]
    public void Escape_on_the_menu_asks_before_quitting_and_escape_again_stays()
    {
        using SceneHarness h = Menu();
        MainMenu menu = h.Scene.FindObjectOfType<MainMenu>()!;
        h.Tap(Key.Escape);
        h.Frames(15);
        Assert.False(h.Engine.QuitRequested);
        Assert.True(menu.IsAskingExit);
        Assert.Equal("No", UiSystem.Of(h.Scene).Focused?.Name); // Enter now would not quit
        h.Tap(Key.Escape);
        h.Frames(15);
        Assert.False(menu.IsAskingExit);
        Assert.False(h.Engine.QuitRequested);

        h.Scene.FindObjectsOfType<Button>().Single(b => b.Name == "Exit").Click();
        h.Frames(15);
        Assert.True(menu.IsAskingExit);
        Assert.False(h.Engine.QuitRequested);
        h.Tap(Key.Left);                       // over to Yes
        h.Tap(Key.Enter);
        Assert.True(h.Engine.QuitRequested);
    }

    [Fact]
    public void Menu_focus_wraps_up_as_it_does_down()
    {
        using SceneHarness h = Menu();
        UiSystem ui = UiSystem.Of(h.Scene);
        var seen = new List<string?>();
        foreach (Key k in new[] { Key.Down, Key.Up, Key.Up, Key.Down, Key.Down, Key.Down })
        {
            h.Tap(k);
            seen.Add(ui.Focused?.Name);
        }
        Assert.Equal(new[] { "TestDrive", "Exit", "Courses", "Exit", "TestDrive", "Garage" }, seen);
    }
}
