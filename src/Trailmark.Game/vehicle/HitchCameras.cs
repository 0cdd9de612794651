using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>Puts a trailer's hitch view into a vehicle's camera list and takes it out again, and switches
/// cameras whatever the player's switching flag says (the flag only stops the player).</summary>
public static class HitchCameras
{
    /// <summary>The place of the hitch view in the camera list: right after the chase camera.</summary>
    public const int Index = 1;

    public static void Insert(CameraSwitcher switcher, GameObject camera, int index = Index)
    {
        if (Array.IndexOf(switcher.cameras, camera) >= 0) return;
        var list = switcher.cameras.ToList();
        list.Insert(Math.Clamp(index, 0, list.Count), camera);
        switcher.cameras = list.ToArray();
        if (!camera.IsDestroyed && Array.IndexOf(switcher.cameras, camera) != switcher.CurrentIndex) camera.SetActive(false);
    }

    public static void Remove(CameraSwitcher switcher, GameObject camera)
    {
        int at = Array.IndexOf(switcher.cameras, camera);
        if (at < 0) return;
        int current = switcher.CurrentIndex;
        switcher.cameras = switcher.cameras.Where((_, i) => i != at).ToArray();
        camera.SetActive(false);
        Force(switcher, current == at ? 0 : current > at ? current - 1 : current, switcher.switchingAllowed);
    }

    /// <summary>Shows camera <paramref name="index"/> and leaves the player's switching allowed or not.</summary>
    public static void Force(CameraSwitcher switcher, int index, bool allowAfter)
    {
        switcher.switchingAllowed = true;
        switcher.ActivateCamera(index);
        switcher.switchingAllowed = allowAfter;
    }
}
