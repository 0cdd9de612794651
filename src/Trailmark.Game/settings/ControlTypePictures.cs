using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.settings;

/// <summary>Lights the picture of the stored control type ("steeringInputType") so the screen shows the choice; a
/// fresh profile shows the buttons, as the pause menu and the vehicle read it.</summary>
public sealed class ControlTypePictures : Component
{
    public GameObject? buttonsOn, steeringOn;

    private int _shown = -1;

    public override void OnCreate() => Show();

    // The choice is stored by the preset panel's controls; follow it without being told.
    public override void OnLateFrame() => Show();

    private void Show()
    {
        int stored = Prefs.GetInt(Keys.steeringInputType, Codes.SteeringDefault);
        if (stored == _shown) return;
        _shown = stored;
        buttonsOn?.SetActive(stored == Codes.SteeringButtons);
        steeringOn?.SetActive(stored == Codes.SteeringWheel);
    }
}
