/*
 * Maps scene names to the builder methods that fill them, and lays out the opening splash itself.
 * Registration passes the builders as delegates, so no scene's objects are created by the calls
 * that name a builder here. A new scene needs an entry in the list before it can be reached by
 * name.
 */
using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using FPS = Trailmark.Game.settings.FPS;

namespace Trailmark.Game.scenes;

/// <summary>Every scene of the game, registered by name with the builder that lays it out.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the game opens on.</summary>
    public const string Splash = "splash";
    /// <summary>
    /// The menu's key; its layout comes from MenuScene.Build, not from PlaceholderMenu.
    /// </summary>
    public const string MainScene = "mainScene";

    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(Splash, BuildSplash);
        engine.Scenes.Register(MainScene, MenuScene.Build);
        // Scenes that take the engine register themselves, so their names and builders are set in
        // their own classes.
        TestDriveScene.Register(engine);
        Level1Scene.Register(engine);
        engine.Scenes.Register(SettingsScene.Name, SettingsScene.Build);
        engine.Scenes.Register(ControlsScene.Name, ControlsScene.Build);
        GarageScene.Register(engine);
        engine.Scenes.Register(ShopScene.Name, ShopScene.Build);
        engine.Scenes.Register(UiGallery.SceneName, UiGallery.Build);
        engine.Scenes.Register(CourseTrialScene.Name, CourseTrialScene.Build);
        TrailerYard.Register(engine);
        engine.Scenes.Register(ListScreensScene.Name, ListScreensScene.Build);
    }

    private static void BuildSplash(Scene scene)
    {
        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // Only text is laid out over this camera, so its clear colour serves as the splash
        // background.
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.09f, 0.11f, 0.13f, 1f) });

        FPS.AddTo(scene);
        GameObject splash = scene.CreateObject("Splash");
        splash.AddComponent<splahScreen>();
        var title = scene.CreateObject("Title", splash.Transform).AddComponent(new Text
        {
            text = "TRAILMARK",
            FontSize = 180,
            Position = new Vector2(0, 380),
            Size = new Vector2(1920, 220),
            Color = new Vector4(0.95f, 0.78f, 0.35f, 1f),
        });
        // Y 600 is the title's 380 plus its height of 220, so resizing or moving the title means
        // moving this too.
        scene.CreateObject("Tagline", splash.Transform).AddComponent(new Text
        {
            text = "off-road · soft ground",
            FontSize = 54,
            Position = new Vector2(0, 600),
            Size = new Vector2(1920, 80),
            Color = new Vector4(0.8f, 0.84f, 0.88f, 1f),
        });
        _ = title;
    }
}
