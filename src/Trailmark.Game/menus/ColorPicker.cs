using System.Numerics;
using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>The paint swatches: stores the chosen colour for the chosen vehicle and paints the shown vehicle at once.</summary>
public sealed class ColorPicker : Component
{
    public Vector4[] Colors = Array.Empty<Vector4>();

    public void SetColor(int id)
    {
        Prefs.SetInt(Keys.CarColor(Prefs.GetInt(Keys.CarID)), id);
        if (id < 0 || id >= Colors.Length) return;
        ColorLoader? loader = ShownLoader();
        if (loader?.mat != null) loader.mat.Color = Colors[id];
    }

    // The loader below the object tagged "Player". A vehicle replaced this frame is still in the scene until the
    // frame ends: take the one that stays.
    private ColorLoader? ShownLoader()
    {
        foreach (GameObject player in Scene.FindObjectsWithTag(Showroom.PlayerTag))
        {
            if (player.IsMarkedForDestroy) continue;
            ColorLoader? loader = player.GetComponentInChildren<ColorLoader>(includeInactive: true)
                ?? player.GetComponentInParent<ColorLoader>();
            if (loader != null) return loader;
        }
        return null;
    }
}
