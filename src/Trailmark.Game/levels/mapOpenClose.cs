using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

#pragma warning disable IDE1006 // the game's own name
/// <summary>The pair of controls that opens and closes the minimap on screen; the M key does the same.</summary>
public sealed class mapOpenClose : Component
{
    public GameObject? miniMap;
    public GameObject? openButton;
    public GameObject? closeButton;

    public bool IsOpen => miniMap is { ActiveSelf: true };

    public void openMap()
    {
        miniMap?.SetActive(true);
        openButton?.SetActive(false);
        closeButton?.SetActive(true);
    }

    public void closeMap()
    {
        miniMap?.SetActive(false);
        openButton?.SetActive(true);
        closeButton?.SetActive(false);
    }

    public override void OnFrame()
    {
        // Like the drive's other keys, M rests while a pause screen, an advert or a list is open over the drive.
        if (!Input.GetActionDown(DriveAction.Minimap) || UiSystem.Of(Scene).TopModalObject != null) return;
        if (IsOpen) closeMap();
        else openMap();
    }
}
