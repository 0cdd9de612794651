using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>The rating prompt's rate control: closes the prompt, remembers the choice, opens the store page.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class rateUs : Component
{
    public GameObject? rateUsMenu;

    public void rateUsButton()
    {
        rateUsMenu?.SetActive(false);
        Prefs.SetInt(Keys.isRateGame, Codes.Done);
        Engine.Device.OpenStorePage();
    }
}
