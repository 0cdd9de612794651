using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Game.levels;

#pragma warning disable CS8981, IDE1006 // the game's own name
/// <summary>The zone round a free-ride box: its group (the box, a crate, a flag, some props) shows while something
/// drives in during free ride and the box is unfound, and hides whenever something drives out.</summary>
public sealed class hidden_box_hide_show : Component
#pragma warning restore CS8981, IDE1006
{
    public GameObject? boxGroup;
    public string box_id = "";

    public override void OnTriggerEnter(Collider other)
    {
        if (Prefs.GetInt(Keys.freeRide) == 1 && Prefs.GetInt(Keys.BoxIdPrefix + box_id) == 0) boxGroup?.SetActive(true);
    }

    public override void OnTriggerExit(Collider other) => boxGroup?.SetActive(false);
}
