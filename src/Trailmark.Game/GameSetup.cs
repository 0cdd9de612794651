using Trailmark.Game.settings;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game;

/// <summary>Wires the game's process-wide pieces to a freshly made engine (language source, services).</summary>
public static class GameSetup
{
    public static void Configure(Engine engine, RaylibWindow? window)
    {
        _ = window;
        // The localisation dictionaries are process-wide; the language comes from this engine's device.
        DeviceLanguage(engine);
    }

    private static void DeviceLanguage(Engine engine)
    {
        var device = engine.Device;
        LocalisationSystem.LanguageSource = () => device.Language;
    }
}
