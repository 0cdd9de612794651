using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game;

/// <summary>Wires the game's process-wide pieces to a freshly made engine (language source, services).</summary>
public static class GameSetup
{
    public static void Configure(Engine engine, RaylibWindow? window)
    {
        if (window != null) UiRenderer.Install(engine, window);
    }
}
