using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Game.settings;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.scenes;

/// <summary>The menu scene until the real menus exist: the localised menu title and the way on to the other screens.</summary>
public static class PlaceholderMenu
{
    public static void Build(Scene scene)
    {
        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.12f, 0.15f, 0.18f, 1f) });

        GameObject canvas = scene.CreateObject("Canvas_new");
        GameObject title = scene.CreateObject("Title", canvas.Transform);
        Text titleText = title.AddComponent(new Text
        {
            FontSize = 110, Position = new Vector2(0, 120), Size = new Vector2(1920, 160),
            Color = new Vector4(0.95f, 0.78f, 0.35f, 1f),
        });
        title.AddComponent(new TextLocaliserUI { textField = titleText, key = LocalisationKeys.main_menu_text });

        // The way on to the settings screen.
        GameObject buttons = UiBuild.Canvas(scene, "MenuButtons");
        var menu = buttons.AddComponent(new MainMenu());
        Button settings = UiBuild.Button(buttons.Transform, "Settings", null, () => menu.LoadLevel(SettingsScene.Name), ButtonStyle.Primary, icon: "gear");
        settings.GameObject.Rect().SetTopLeft(700, 480, 520, 104);
        Text label = UiBuild.Label(settings.Transform, "Label", null, 40f, TextAlign.MiddleLeft, UiTheme.TextOnAccent, bold: true);
        label.GameObject.Rect().SetFill(100, 6, 24, 6);
        label.GameObject.AddComponent(new TextLocaliserUI { textField = label, key = LocalisationKeys.settings_menu_text });
    }
}
