/*
 * Tests what GameSetup.Harness sets up, and how the test drive scene shares its ground between
 * loads. The first test checks registered scenes and advert texts for French. The second passes a
 * Ground to TestDriveScene.Register, reloads the scene and reads the Generated counter to tell
 * reuse from new generation.
 */
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.Tests.app;

public class GameSetupTests
{
    [Fact]
    public void The_harness_engine_runs_the_games_start_up_scenes_and_advert_words_in_its_language()
    {
        using var h = GameSetup.Harness(language: "fr");
        foreach (string scene in new[] { SceneCatalog.Splash, SceneCatalog.MainScene, TestDriveScene.Name, SettingsScene.Name })
            Assert.True(h.Engine.Scenes.IsRegistered(scene), scene);
        DesktopAds ads = Assert.IsType<DesktopAds>(h.Engine.Ads);
        AdTexts words = ads.TextSource!();
        Assert.Equal(LocalisationSystem.GetLocalisedValue(SettingsTexts.close_text, h.Engine), words.Close);
        // The literal catches a lookup that goes wrong the same way on both sides of the line
        // above.
        Assert.Equal("Fermer", words.Close);
    }

    [Fact]
    public void A_reload_of_the_test_drive_reuses_its_generated_ground_and_each_drive_digs_its_own_copy()
    {
        var ground = new TestDriveScene.Ground();
        using var h = GameSetup.Harness();
        TestDriveScene.Register(h.Engine, 129, ground);
        TerrainData first = h.Engine.Scenes.LoadNow(TestDriveScene.Name).FindWithTag("deformable_terrain")!.GetComponent<Terrain>()!.terrainData!;
        Assert.Equal(4, ground.Generated);
        // Digs before the reload, so a shared height array would show up in the second drive.
        first.SetHeights(0, 0, new float[,] { { 0f } });
        TerrainData second = h.Engine.Scenes.LoadNow(TestDriveScene.Name).FindWithTag("deformable_terrain")!.GetComponent<Terrain>()!.terrainData!;
        Assert.Equal(4, ground.Generated);
        Assert.NotSame(first, second);
        Assert.NotEqual(0f, second.GetHeights(0, 0, 1, 1)[0, 0]); // the first drive's digging stayed with it

        using var other = GameSetup.Harness();
        var fresh = new TestDriveScene.Ground();
        TestDriveScene.Register(other.Engine, 129, fresh);
        other.Engine.Scenes.LoadNow(TestDriveScene.Name);
        // A new Ground starts its own count, so nothing is carried over from the first engine.
        Assert.Equal(4, fresh.Generated);
    }
}
