using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;
using L = Trailmark.Game.settings.LocalisationKeys;

namespace Trailmark.Game.scenes;

/// <summary>"Shop": for now a plain screen with the coin total, a word on what is coming, and the way back to the garage.</summary>
public static class ShopScene
{
    public const string Name = VehicleSelect.ShopScene;

    public static void Build(Scene scene)
    {
        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.1f, 0.12f, 0.15f, 1f) });
        FPS.AddTo(scene);

        GameObject canvas = UiBuild.Canvas(scene, CanvasAnimations.CanvasName);
        var menu = canvas.AddComponent(new MainMenu());
        Transform page = UiBuild.Frame(canvas.Transform, "Page").Transform;

        Text title = UiBuild.Title(page, "Title", LocalisationSystem.GetLocalisedValue(L.shop_menu_text));
        title.GameObject.AddComponent(new TextLocaliserUI { textField = title, key = L.shop_menu_text });
        title.GameObject.Rect().SetTopLeft(460, 200, 1000, 130);

        GameObject coins = UiBuild.Panel(page, "Coins", new Vector4(0.07f, 0.08f, 0.1f, 0.8f));
        coins.Rect().SetTopLeft(760, 380, 400, 100);
        UiBuild.Icon(coins.Transform, "Icon", "coin", 60f, UiTheme.Accent).Rect().SetAnchored(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(60, 60));
        Text total = UiBuild.Label(coins.Transform, "Total", "0 $", 50f, TextAlign.MiddleRight, bold: true);
        total.GameObject.Rect().SetFill(100, 6, 28, 6);
        coins.AddComponent(new CoinDisplay { storeKey = Keys.Coins, label = total });

        Text note = UiBuild.Label(page, "Note", LocalisationSystem.GetLocalisedValue(L.shop_soon_text), 40f, TextAlign.MiddleCenter, UiTheme.TextSecondary);
        note.Wrap = true;
        note.GameObject.AddComponent(new TextLocaliserUI { textField = note, key = L.shop_soon_text });
        note.GameObject.Rect().SetTopLeft(360, 530, 1200, 120);

        Button back = UiBuild.Button(page, "Back", null, () => menu.LoadLevel(GarageScene.Name), ButtonStyle.Primary, icon: "arrow_left");
        back.IsCancel = true;
        back.GameObject.Rect().SetTopLeft(710, 720, 500, 100);
        Text label = UiBuild.Label(back.Transform, "Label", LocalisationSystem.GetLocalisedValue(L.back_text), 40f, TextAlign.MiddleLeft, UiTheme.TextOnAccent, bold: true);
        label.GameObject.Rect().SetFill(100, 6, 24, 6);
        label.GameObject.AddComponent(new TextLocaliserUI { textField = label, key = L.back_text });
        UiSystem.Of(scene).FirstSelected = back;
    }
}
