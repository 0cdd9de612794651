using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.menus;
using Trailmark.Game.settings;
using Trailmark.Game.state;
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

        FPS.AddTo(scene);

        GameObject canvas = scene.CreateObject("Canvas_new");
        GameObject title = scene.CreateObject("Title", canvas.Transform);
        Text titleText = title.AddComponent(new Text
        {
            FontSize = 110,
            Position = new Vector2(0, 120),
            Size = new Vector2(1920, 160),
            Color = new Vector4(0.95f, 0.78f, 0.35f, 1f),
        });
        title.AddComponent(new TextLocaliserUI { textField = titleText, key = LocalisationKeys.main_menu_text });

        // The ways on: the test drive, the settings screen, and out of the game.
        GameObject buttons = UiBuild.Canvas(scene, "MenuButtons");
        var menu = buttons.AddComponent(new MainMenu());
        Engine engine = scene.Engine;
        MenuButton(buttons, "TestDrive", "play", LocalisationKeys.test_drive_text, 400, ButtonStyle.Primary, () =>
        {
            // The hand-over to the drive scene: free play, leaving the menus.
            engine.Prefs.SetInt(Keys.freeRide, 1);
            engine.Prefs.SetInt(Keys.isMain, 0);
            menu.LoadLevel(TestDriveScene.Name);
        });
        MenuButton(buttons, "Garage", "car", LocalisationKeys.garage_text, 530, ButtonStyle.Secondary, () => menu.LoadLevel(GarageScene.Name));
        MenuButton(buttons, "Settings", "gear", LocalisationKeys.settings_menu_text, 660, ButtonStyle.Secondary, () => menu.LoadLevel(SettingsScene.Name));
        MenuButton(buttons, "Exit", "close", LocalisationKeys.exit_text, 920, ButtonStyle.Secondary, menu.AskExit);

        // The course list in place of the menu while it is open; each open course starts "level_1" behind the
        // loading screen.
        GameObject listCanvas = UiBuild.Canvas(scene, "CourseCanvas", sortOrder: 50);
        LevelSelect courses = LevelSelect.Build(scene, listCanvas.Transform);
        Button coursesButton = MenuButton(buttons, "Courses", "pin", LocalisationKeys.courses_text, 790, ButtonStyle.Primary, () =>
        {
            canvas.SetActive(false);
            buttons.SetActive(false);
            courses.Open();
        });
        courses.Closed += () =>
        {
            canvas.SetActive(true);
            buttons.SetActive(true);
            UiSystem.Of(scene).RequestFocus(coursesButton, UiSystem.Of(scene).FocusVisible);
        };
        GameObject loading = UiBuild.Panel(UiBuild.Canvas(scene, "LoadingCanvas", sortOrder: 200).Transform, "Loading",
            new Vector4(0.04f, 0.05f, 0.06f, 0.96f), shadow: false);
        loading.Rect().SetFill();
        Text loadingText = UiBuild.Label(loading.Transform, "Text", null, UiTheme.TitleSize, TextAlign.MiddleCenter);
        loadingText.GameObject.Rect().SetFill();
        loadingText.GameObject.AddComponent(new TextLocaliserUI { textField = loadingText, key = "loading_text" });
        LoadingProgress.AddTo(loading);
        loading.SetActive(false);
        courses.loading = loading;
        menu.Loading = loading;

        // Quitting asks first (the Exit button, Esc or the pad's B): Yes quits, No or Esc again stays.
        // Its own canvas above the others, so the shade dims the whole menu, title included.
        GameObject top = UiBuild.Canvas(scene, "ExitCanvas", sortOrder: 100);
        Animator ask = UiBuild.Dialog(top.Transform, "ExitMenu", new Vector2(760, 400), out Transform box);
        Text question = UiBuild.Title(box, "Question", null, UiTheme.HeadingSize);
        question.GameObject.Rect().SetTopLeft(40, 60, 680, 110);
        question.GameObject.AddComponent(new TextLocaliserUI { textField = question, key = LocalisationKeys.quit_confirm_text });
        Button yes = DialogButton(box, "Yes", LocalisationKeys.yes_text, ButtonStyle.Danger, menu.Exit);
        yes.GameObject.Rect().SetTopLeft(60, 230, 300, 96);
        Button no = DialogButton(box, "No", LocalisationKeys.no_text, ButtonStyle.Secondary, menu.ExitMenuNo);
        no.GameObject.Rect().SetTopLeft(400, 230, 300, 96);
        no.IsCancel = true;
        menu.ExitMenu = ask;
        menu.ExitMenuDefault = no;
    }

    private static Button DialogButton(Transform box, string name, string key, ButtonStyle style, Action onClick)
    {
        Button b = UiBuild.Button(box, name, null, onClick, style);
        Text label = UiBuild.Label(b.Transform, "Label", null, 40f, TextAlign.MiddleCenter, UiTheme.TextPrimary, bold: true);
        label.GameObject.Rect().SetFill(20, 6, 20, 6);
        label.GameObject.AddComponent(new TextLocaliserUI { textField = label, key = key });
        return b;
    }

    private static Button MenuButton(GameObject canvas, string name, string icon, string key, float top, ButtonStyle style, Action onClick)
    {
        Button b = UiBuild.Button(canvas.Transform, name, null, onClick, style, icon: icon);
        // Centred like the title above them, so the menu stays one column on any window shape.
        b.GameObject.Rect().SetPinned(Anchors.Center, 700, top, 520, 104);
        Text label = UiBuild.Label(b.Transform, "Label", null, 40f, TextAlign.MiddleLeft,
            style == ButtonStyle.Primary ? UiTheme.TextOnAccent : UiTheme.TextPrimary, bold: true);
        label.GameObject.Rect().SetFill(100, 6, 24, 6);
        label.GameObject.AddComponent(new TextLocaliserUI { textField = label, key = key });
        return b;
    }
}
