/*
 * Checks that the splash scene hands over to the menu by scaled game time, in steps of 0.02 s.
 */
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests.menus;

public class SplashTests
{
    private static SceneHarness Start()
    {
        var h = GameSetup.Harness(0.02f);
        h.Engine.Scenes.LoadNow(SceneCatalog.Splash);
        return h;
    }

    [Fact]
    public void The_splash_loads_the_menu_scene_after_two_seconds_of_game_time()
    {
        using var h = Start();
        // 99 frames make 1.98 s, just short of two seconds; the three after them reach 2.04 s.
        h.Frames(99);
        Assert.Equal(SceneCatalog.Splash, h.Engine.Scenes.ActiveName);
        h.Frames(3);
        Assert.Equal(SceneCatalog.MainScene, h.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_splash_never_leaves_while_the_time_scale_is_zero()
    {
        using var h = Start();
        h.Engine.Clock.TimeScale = 0f;
        h.Frames(1000);
        Assert.Equal(SceneCatalog.Splash, h.Engine.Scenes.ActiveName);
        h.Engine.Clock.TimeScale = 1f;
        // 120 frames are 2.4 s, enough for the full wait once time runs again.
        h.Until(() => h.Engine.Scenes.ActiveName == SceneCatalog.MainScene, 120);
    }
}
