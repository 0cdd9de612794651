using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.levels;

/// <summary>Makes its extreme-ride box available again each time the scene starts, and shows it.</summary>
public sealed class HiddenBoxExtrem : Component
{
#pragma warning disable IDE1006 // the game's own name
    public GameObject? hiddenBox;
#pragma warning restore IDE1006
    public int BoxId;

    public override void OnCreate()
    {
        SetBoxAvaliable(Prefs, Codes.BoxAvailable, BoxId);
        if (GetBoxAvaliable(Prefs, BoxId)) hiddenBox?.SetActive(true);
    }

    /// <summary>Stores <paramref name="value"/> (1 available, 2 taken) for box <paramref name="boxId"/>.</summary>
    public static void SetBoxAvaliable(Prefs prefs, int value, int boxId) => prefs.SetInt(Keys.AvaliableBox(boxId), value);

    /// <summary>True when box <paramref name="id"/> is available (stored 1, or nothing stored yet).</summary>
    public static bool GetBoxAvaliable(Prefs prefs, int id) => prefs.GetInt(Keys.AvaliableBox(id), Keys.AvaliableBoxDefault) == Codes.BoxAvailable;
}
