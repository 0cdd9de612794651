using System.Numerics;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.menus;

/// <summary>The paint swatches: stores the chosen colour for the chosen vehicle and paints the shown vehicle at once.</summary>
public sealed class ColorPicker : Component
{
    public Vector4[] Colors = Array.Empty<Vector4>();

    /// <summary>The swatch images, in colour-id order. Each vehicle has its own eight paints (its factory colour
    /// first), so the picker takes the shown model's colours: the colour chosen is the one the drive paints.</summary>
    public Image[] swatches = Array.Empty<Image>();

    private ColorLoader? _from;

    public override void OnFrame()
    {
        ColorLoader? loader = ShownLoader();
        if (loader == null || loader == _from) return;
        _from = loader;
        Colors = loader.Colors.ToArray();
        for (int i = 0; i < swatches.Length; i++)
        {
            if (swatches[i] == null) continue;
            bool has = i < Colors.Length;
            swatches[i].GameObject.SetActive(has);
            if (has) swatches[i].Color = Colors[i];
        }
    }

    public void SetColor(int id)
    {
        Prefs.SetInt(Keys.CarColor(Prefs.GetInt(Keys.CarID)), id);
        if (id < 0 || id >= Colors.Length) return;
        ColorLoader? loader = ShownLoader();
        if (loader?.mat != null) loader.mat.Color = Colors[id];
    }

    /// <summary>
    /// The loader of the vehicle tagged "Player": below that object, or else below the vehicle it belongs to (the
    /// templates tag the orbit pivot, beside the painted body). A vehicle replaced this frame is still in the scene
    /// until the frame ends: take the one that stays.
    /// </summary>
    public ColorLoader? ShownLoader()
    {
        foreach (GameObject player in Scene.FindObjectsWithTag(Showroom.PlayerTag))
        {
            if (player.IsMarkedForDestroy) continue;
            Transform root = player.Transform;
            while (root.Parent != null) root = root.Parent;
            ColorLoader? loader = player.GetComponentInChildren<ColorLoader>(includeInactive: true)
                ?? root.GameObject.GetComponentInChildren<ColorLoader>(includeInactive: true);
            if (loader != null) return loader;
        }
        return null;
    }
}
