using Trailmark.Platform.Core;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.settings;

/// <summary>The on-screen driving controls that depend on the screen's shape.</summary>
public static class OnScreenControls
{
    /// <summary>Makes the scene's steering wheel, if it has one, measure its on-screen rectangle again.</summary>
    public static void RestartSteeringWheel(Scene scene) => scene.FindObjectOfType<SteeringWheelControl>()?.Restart();
}
