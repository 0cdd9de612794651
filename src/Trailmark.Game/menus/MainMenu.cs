using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.menus;

/// <summary>
/// Plain actions for menu controls: load a scene behind the loading overlay, and quit. With an exit overlay
/// set, quitting asks first: Esc (or the pad's B) and the Exit button open it, its No (or Esc again) closes it,
/// its Yes quits.
/// </summary>
public sealed class MainMenu : Component
{
    public GameObject? Loading;

    /// <summary>The exit confirmation, opened and closed through "IsOpen".</summary>
    public Animator? ExitMenu;

    /// <summary>The exit overlay's No: focused when it opens, so a stray Enter does not quit.</summary>
    public Selectable? ExitMenuDefault;

    private UiSystem? _ui;

    public override void OnCreate()
    {
        _ui = UiSystem.Of(Scene);
        _ui.Back += OnBack;
    }

    public override void OnDestroyed()
    {
        if (_ui != null) _ui.Back -= OnBack;
    }

    // Esc with nothing of the menu's own open (a drop-down, a dialog) asks before quitting.
    private void OnBack()
    {
        if (ExitMenu != null && IsActiveAndEnabled) AskExit();
    }

    public void LoadLevel(string name)
    {
        if (!Engine.Scenes.IsRegistered(name))
        {
            // A control wired to a scene that does not exist: say so instead of leaving the overlay up for ever.
            Log.Error($"MainMenu.LoadLevel: there is no scene named '{name}'");
            return;
        }
        Loading?.SetActive(true);
        Engine.Scenes.Load(name);
    }

    /// <summary>The Exit control: opens the exit confirmation, or quits at once where there is none.</summary>
    public void AskExit()
    {
        if (ExitMenu == null) { Exit(); return; }
        ExitMenu.SetBool(PanelAnimation.IsOpen, true);
        if (ExitMenuDefault != null) UiSystem.Of(Scene).RequestFocus(ExitMenuDefault, visible: UiSystem.Of(Scene).FocusVisible);
    }

    /// <summary>True while the exit confirmation is open.</summary>
    public bool IsAskingExit => ExitMenu != null && ExitMenu.GetBool(PanelAnimation.IsOpen);

    /// <summary>Closes the exit confirmation.</summary>
    public void ExitMenuNo() => ExitMenu?.SetBool(PanelAnimation.IsOpen, false);

    public void Exit() => Engine.Device.Quit();
}
