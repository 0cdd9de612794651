using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.Tests;

/// <summary>The test drive loaded on a harness, as the drive tests start it.</summary>
internal static class DriveHarness
{
    /// <summary>
    /// Loads the test drive with <paramref name="resolution"/> samples a tile side, on <paramref name="ground"/>
    /// where given (a fresh ground otherwise); the menu the pause screen leads to is an empty scene. The advert
    /// the level manager shows at the start is switched off: the drive's keys would close it instead.
    /// </summary>
    public static SceneHarness LoadTestDrive(this SceneHarness h, int resolution, TestDriveScene.Ground? ground = null)
    {
        if (h.Engine.Ads is DesktopAds ads) ads.Options = ads.Options with { InterstitialsEnabled = false };
        TestDriveScene.Register(h.Engine, resolution, ground);
        h.Engine.Scenes.Register(pauseMenu.MenuScene, _ => { });
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        return h;
    }

    /// <summary>
    /// A fresh pickup in place of the drive's vehicle, at <paramref name="at"/> (x, z) just above the ground,
    /// heading <paramref name="heading"/> degrees, settled on its springs for 40 frames.
    /// </summary>
    public static GameObject RespawnPickup(this SceneHarness h, Vector2 at, float heading)
    {
        pauseMenu menu = h.Scene.FindObjectOfType<pauseMenu>()!;
        h.Scene.Destroy(h.Scene.FindWithTag(TruckContent.VehicleTag)!);
        var p = new Vector3(at.X, 0f, at.Y);
        float y = Terrain.At(h.Scene, p)!.SampleHeight(p) + 1.2f;
        GameObject truck = h.Scene.Instantiate(menu.vehicles[0], new Vector3(at.X, y, at.Y), MathX.Euler(0f, heading, 0f));
        h.Frames(40);
        return truck;
    }
}
