using System.Globalization;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>
/// An extreme-ride box: it turns slowly, and the first vehicle into it while it is available takes it, is paid
/// <see cref="HiddenBoxReward"/> coins and sees the find text with that amount for two seconds of game time.
/// </summary>
public sealed class HiddenBoxFound : Component
{
    /// <summary>How long the find text stays, in seconds of game time.</summary>
    public const float ShowSeconds = 2f;

    /// <summary>Degrees the box turns each frame.</summary>
    public const float TurnPerFrame = 2f;

    public int HiddenBoxReward = 1000;
    public Text? FindText;
#pragma warning disable IDE1006 // the game's own names
    public bool beingHandled;
    public MeshRenderer? PLS;
    public int box_id;
#pragma warning restore IDE1006

    public override void OnFrame() => Transform.Rotation *= MathX.Euler(0f, TurnPerFrame, 0f);

    public override void OnTriggerEnter(Collider other)
    {
        // Taken already (by another collider of the same vehicle, a moment ago): nothing more to pay.
        if (!HiddenBoxExtrem.GetBoxAvaliable(Prefs, box_id)) return;
        HiddenBoxExtrem.SetBoxAvaliable(Prefs, Codes.BoxTaken, box_id);
        Prefs.SetInt(Keys.Coins, Prefs.GetInt(Keys.Coins) + HiddenBoxReward);
        AudioCues.BoxFound(Scene);
        if (PLS != null) PLS.Enabled = false;
        if (FindText != null)
        {
            FindText.text = string.Format(CultureInfo.InvariantCulture, LocalisationSystem.GetLocalisedValue(LocalisationKeys.hidden_box_text) ?? "{0}", HiddenBoxReward);
            FindText.GameObject.SetActive(true);
        }
        beingHandled = true;
        Engine.Ads.ShowInterstitial();
        StartSequence(Announce());
    }

    private IEnumerator<object?> Announce()
    {
        yield return Wait.Seconds(ShowSeconds);
        beingHandled = false;
        // The boxes share one text: a box found within the two seconds of another keeps it up for its own two.
        if (!Array.Exists(Scene.FindObjectsOfType<HiddenBoxFound>(), b => b.beingHandled && b.FindText == FindText))
            FindText?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }
}
