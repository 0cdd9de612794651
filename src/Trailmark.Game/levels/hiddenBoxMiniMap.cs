using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.levels;

#pragma warning disable CS8981, IDE1006, CA1708 // the game's own names: the list and its marking operation differ by case
/// <summary>
/// The list of the scene's free-ride boxes (element i is box i + 1) and their minimap marks: at creation, and
/// again the frame after a box asks for a redraw, every box not found yet has a mark. The marks are free ride's:
/// in a course the minimap keeps the course's one target and no box is marked.
/// </summary>
public sealed class hiddenBoxMiniMap : Component
#pragma warning restore CS8981, IDE1006, CA1708
{
    public GameObject[] hiddenBoxes = [];
    public Minimap? MiniMap;
    public bool rt;

    public override void OnCreate()
    {
        rt = false;
        MiniMap ??= Scene.FindObjectOfType<Minimap>(includeInactive: true);
        HiddenBoxes();
    }

    public override void OnFrame()
    {
        if (!rt) return;
        DestroyPlayer();
        rt = false;
    }

    /// <summary>Marks every box whose flag says it was not found.</summary>
    public void HiddenBoxes()
    {
        if (MiniMap == null || Prefs.GetInt(Keys.freeRide) != 1) return;
        for (int i = 0; i < hiddenBoxes.Length; i++)
        {
            if (hiddenBoxes[i] != null && Prefs.GetInt(Keys.BoxId(i + 1)) == 0) MiniMap.PlaceMark(hiddenBoxes[i].Transform.Position);
        }
    }

    public void ReDraw() => rt = true;

    /// <summary>Clears the placed marks (one removal per box) and marks the boxes still unfound again.</summary>
    public void DestroyPlayer()
    {
        if (MiniMap == null) return;
        foreach (GameObject box in hiddenBoxes)
        {
            if (box != null) MiniMap.RemoveMark(box.Transform.Position);
        }
        HiddenBoxes();
    }
}
