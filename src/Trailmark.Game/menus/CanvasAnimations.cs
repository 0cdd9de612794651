using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.menus;

/// <summary>The screens of a menu canvas (the object named "Canvas_new"); here the shop screen, offered when coins run short.</summary>
public sealed class CanvasAnimations : Component
{
    public const string CanvasName = "Canvas_new";

    /// <summary>The shop screen (a dialog that opens through "IsOpen").</summary>
    public GameObject? ShopScreen;

    /// <summary>The control the shop screen focuses when it opens (keyboard and pad).</summary>
    public Selectable? ShopDefault;

    public void ShopOnClick() => Open(ShopScreen, ShopDefault);

    public bool IsShopOpen => ShopScreen != null && ShopScreen.ActiveInHierarchy;

    /// <summary>Shows a screen object and opens its animation, focusing <paramref name="first"/>.</summary>
    public static void Open(GameObject? screen, Selectable? first)
    {
        if (screen == null) return;
        screen.SetActive(true);
        screen.GetComponent<Animator>()?.SetBool(PanelAnimation.IsOpen, true);
        if (first != null)
        {
            UiSystem ui = UiSystem.Of(screen.Scene);
            ui.RequestFocus(first, ui.FocusVisible);
        }
    }
}
