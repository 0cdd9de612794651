using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.vehicle;

/// <summary>The control-selection screen: its buttons store the chosen on-screen layout in "ControlType".</summary>
public sealed class ControllSelection : Component
{
    public void SelectControl(int id) => Prefs.SetInt(Keys.ControlType, id);

    public void SetFalse(GameObject? target) => target?.SetActive(false);
}
