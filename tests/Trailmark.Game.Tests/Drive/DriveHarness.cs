using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests;

/// <summary>The test drive loaded on a harness, as the drive tests start it.</summary>
internal static class DriveHarness
{
    /// <summary>
    /// Loads the test drive with <paramref name="resolution"/> samples a tile side, on <paramref name="ground"/>
    /// where given (a fresh ground otherwise); the menu the pause screen leads to is an empty scene.
    /// </summary>
    public static SceneHarness LoadTestDrive(this SceneHarness h, int resolution, TestDriveScene.Ground? ground = null)
    {
        TestDriveScene.Register(h.Engine, resolution, ground);
        h.Engine.Scenes.Register(pauseMenu.MenuScene, _ => { });
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        return h;
    }
}
