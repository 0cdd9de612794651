using Trailmark.Game.settings;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game;

/// <summary>Wires the game's process-wide pieces to a freshly made engine (language source, services).</summary>
public static class GameSetup
{
    /// <param name="windowSizeGiven">The command line chose the window's size (it wins over the stored resolution).</param>
    public static void Configure(Engine engine, RaylibWindow? window, bool windowSizeGiven = false)
    {
        DesktopServices.Install(engine, window);
        AdWords.Install(engine);
        SettingsStartup.Apply(engine, keepWindowSize: windowSizeGiven);
        if (window != null) UiRenderer.Install(engine, window);
        // Localised texts follow this engine's device language (--lang or the OS culture), read at every lookup.
        LocalisationSystem.LanguageSource = () => engine.Device.Language;
    }
}
