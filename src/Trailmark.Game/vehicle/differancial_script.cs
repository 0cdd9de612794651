using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

#pragma warning disable CS8981, IDE1006 // the behaviour keeps the game's own name

namespace Trailmark.Game.vehicle;

/// <summary>
/// The three differential-lock buttons of a drive: each flips its stored flag (the drivetrain reads it at its next
/// sub-step), shows a locked or open icon and mark and names the differential; a repeating two-second sequence
/// clears the feedback again.
/// </summary>
public sealed class differancial_script : Component
{
    public GameObject? icon_on;
    public GameObject? icon_of;
    public Text? statusText;
    public GameObject? X;
    public GameObject? OK;
    public bool beingHandled;

    public override void OnCreate()
    {
        // Every drive starts with open differentials.
        Prefs.SetInt(Keys.front_differancial, 0);
        Prefs.SetInt(Keys.center_differancial, 0);
        Prefs.SetInt(Keys.rear_differancial, 0);
        if (statusText != null) statusText.Enabled = true;
    }

    public override void OnFrame()
    {
        if (!beingHandled) StartSequence(HandlePhotos());
    }

    public IEnumerator<object?> HandlePhotos()
    {
        beingHandled = true;
        X?.SetActive(false);
        OK?.SetActive(false);
        if (statusText != null)
        {
            statusText.Enabled = false;
            statusText.GameObject.SetActive(false);
        }
        yield return Wait.Seconds(2f);
        beingHandled = false;
    }

    public void front() => Toggle(Keys.front_differancial, LocalisationKeys.front_dif);
    public void center() => Toggle(Keys.center_differancial, LocalisationKeys.center_dif);
    public void rear() => Toggle(Keys.rear_differancial, LocalisationKeys.rear_dif);

    private void Toggle(string key, string textKey)
    {
        beingHandled = true;
        X?.SetActive(false);
        OK?.SetActive(false);
        if (statusText != null) statusText.Enabled = true;
        if (Prefs.GetInt(key) != 0)
        {
            Prefs.SetInt(key, 0);
            SetValues(X, false);
        }
        else
        {
            Prefs.SetInt(key, 1);
            SetValues(OK, true);
        }
        if (statusText != null)
        {
            statusText.text = LocalisationSystem.GetLocalisedValue(textKey);
            statusText.Enabled = true;
            statusText.GameObject.SetActive(true);
        }
    }

    /// <summary>Shows <paramref name="gm"/> and the locked icon when <paramref name="key"/>, the open icon otherwise.</summary>
    public void SetValues(GameObject? gm, bool key)
    {
        gm?.SetActive(true);
        icon_on?.SetActive(key);
        icon_of?.SetActive(!key);
    }

    /// <summary>Shows <paramref name="gm"/> when <paramref name="key"/> is true and hides it otherwise.</summary>
    public void SetActive(GameObject? gm, bool key) => gm?.SetActive(key);
}
