using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>
/// The bar of a loading overlay: while a scene load is pending it shows how far its build has come (a scene
/// built step by step moves it along; a plain load shows it empty until the new scene takes over).
/// </summary>
public sealed class LoadingProgress : Component
{
    public Slider? bar;

    public override void OnEnable() => Show();
    public override void OnFrame() => Show();

    private void Show() => bar?.SetValueWithoutNotify(Engine.Scenes.Pending?.Progress ?? 0f);

    /// <summary>A bar under the overlay's text: the overlay's object gets the component.</summary>
    public static LoadingProgress AddTo(GameObject overlay)
    {
        Slider bar = UiBuild.ProgressBar(overlay.Transform, "Progress");
        bar.GameObject.Rect().SetAnchored(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0f, 130f), new System.Numerics.Vector2(900f, 64f));
        return overlay.AddComponent(new LoadingProgress { bar = bar });
    }
}
