using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>Makes a screen's main control the one that Enter or the pad presses first while the screen is open
/// (Continue on the finish screen, Extra Time on the failure screen), and gives the choice back when it closes.</summary>
public sealed class ScreenFocus : Component
{
    public Selectable? first;

    private Selectable? _before;

    public override void OnEnable()
    {
        UiSystem ui = UiSystem.Of(Scene);
        _before = ui.FirstSelected;
        ui.FirstSelected = first;
    }

    public override void OnDisable()
    {
        UiSystem ui = UiSystem.Of(Scene);
        if (ui.FirstSelected == first) ui.FirstSelected = _before;
    }
}
