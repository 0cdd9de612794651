using Trailmark.Platform;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>Two plain actions for menu controls: load a scene behind the loading overlay, and quit.</summary>
public sealed class MainMenu : Component
{
    public GameObject? Loading;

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

    public void Exit() => Engine.Device.Quit();
}
