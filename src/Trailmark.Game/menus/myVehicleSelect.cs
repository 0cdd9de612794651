using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

#pragma warning disable IDE1006 // the game's own name
/// <summary>
/// Moves the menu's camera rig (tagged "mainScreenCamera") from its start marker to its end marker when its
/// control is clicked, then makes the end the next start and the second end marker the next end. The motion's
/// clock starts at creation and at each arrival, not at the click.
/// </summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class myVehicleSelect : Component
{
    public const string CameraTag = "mainScreenCamera";

    public Transform? startMarker, endMarker, endMarker2;
    public float speed = 1f;
    public bool click;
    public bool clickAble = true;
    public float startTime;
    public float journeyLength;

    public override void OnCreate()
    {
        startTime = (float)Clock.Time;
    }

    /// <summary>The control's click.</summary>
    public void OnPointerClick()
    {
        if (!clickAble || startMarker == null || endMarker == null) return;
        click = true;
        clickAble = false;
        journeyLength = Vector3.Distance(startMarker.Position, endMarker.Position);
    }

    public override void OnFrame()
    {
        if (!click || clickAble || startMarker == null || endMarker == null) return;
        GameObject? camera = Scene.FindWithTag(CameraTag);
        if (camera == null) return;
        // Start and end at one place (every click after the second) arrive at once.
        float fraction = journeyLength > 0f ? Math.Clamp(((float)Clock.Time - startTime) * speed / journeyLength, 0f, 1f) : 1f;
        camera.Transform.Position = Vector3.Lerp(startMarker.Position, endMarker.Position, fraction);
        if (Vector3.Distance(camera.Transform.Position, endMarker.Position) <= 0.00001f)
        {
            click = false;
            clickAble = true;
            startMarker.Position = endMarker.Position;
            if (endMarker2 != null) endMarker.Position = endMarker2.Position;
            startTime = (float)Clock.Time;
        }
    }
}
