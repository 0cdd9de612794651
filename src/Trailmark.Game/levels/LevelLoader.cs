using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>
/// Shows the chosen course inside the shared level scene: at creation every level object is hidden, and in a
/// course ("freeRide" 0) the one at "LevelID" is shown. In free ride, or with an index outside the list (after
/// continuing from the last course), no course is shown.
/// </summary>
public sealed class LevelLoader : Component
{
    /// <summary>The course objects of the scene, by course index.</summary>
    public GameObject[] Levels = [];

    public override void OnCreate()
    {
        foreach (GameObject level in Levels) level.SetActive(false);
        if (Prefs.GetInt(Keys.freeRide) != 0) return;
        int id = Prefs.GetInt(Keys.LevelID);
        if (id >= 0 && id < Levels.Length) Levels[id].SetActive(true);
    }

    /// <summary>The course shown, or null.</summary>
    public GameObject? Active => Levels.FirstOrDefault(l => l.ActiveSelf);
}
