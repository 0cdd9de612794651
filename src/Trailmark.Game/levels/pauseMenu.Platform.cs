using Trailmark.Game.settings;
using Trailmark.Platform.Audio;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

// The half of the pause menu that talks to the scene's audio sources, the steering drop-down and the adverts.
public sealed partial class pauseMenu
{
    public Dropdown? ControlsDropdown;
    public AudioSource[] sources = Array.Empty<AudioSource>();

    partial void SetDropdownsCore()
    {
        if (ControlsDropdown == null) return;
        ControlsDropdown.ClearOptions();
        ControlsDropdown.AddOptions(new[]
        {
            LocalisationSystem.GetLocalisedValue("buttons_text") ?? "",
            LocalisationSystem.GetLocalisedValue("steering_text") ?? "",
        });
        string current = GetControls();
        int index = ControlsDropdown.options.FindIndex(o => o.text == current);
        if (index >= 0) ControlsDropdown.SetValueWithoutNotify(index);
        ControlsDropdown.RefreshShownValue();
    }

    /// <summary>The localised name of the stored steering choice.</summary>
    public string GetControls() =>
        LocalisationSystem.GetLocalisedValue(Prefs.GetInt("steeringInputType", 1) == 1 ? "buttons_text" : "steering_text") ?? "";

    /// <summary>The drop-down's handler: option 0 is the arrow buttons, any other the steering wheel.</summary>
    public void ControlsSettings(Dropdown dropdown)
    {
        if (dropdown.value != 0)
        {
            Show(arrow1, false);
            Show(arrow2, false);
            Show(steeringWheel, true);
            Prefs.SetInt("steeringInputType", 2);
        }
        else
        {
            Prefs.SetInt("steeringInputType", 1);
            Show(arrow1, true);
            Show(arrow2, true);
            Show(steeringWheel, false);
        }
    }


    partial void StopAllAudioCore()
    {
        sources = AudioSource.AllIn(Scene);
        foreach (AudioSource s in sources)
            if (s.GameObject.Name != ChimeName) s.Enabled = false;
    }

    partial void StartAllAudioCore()
    {
        sources = AudioSource.AllIn(Scene);
        foreach (AudioSource s in sources)
            s.Enabled = s.GameObject.Name != FinishJingleName && !SoundSwitches.KeepsSilent(Engine, s); // music off stays off
    }

    partial void ShowInterstitialCore() => Engine.Ads.ShowInterstitial();
}
