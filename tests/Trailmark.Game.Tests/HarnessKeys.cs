using Trailmark.Platform.Core;
using Trailmark.Platform.Input;

namespace Trailmark.Game.Tests;

/// <summary>Key presses on a harness the way a player makes them.</summary>
internal static class HarnessKeys
{
    /// <summary>Holds <paramref name="key"/> down for one frame and lets it go for one.</summary>
    public static void Tap(this SceneHarness h, Key key)
    {
        h.Engine.Input.SetKey(key, true);
        h.Frames(1);
        h.Engine.Input.SetKey(key, false);
        h.Frames(1);
    }
}
