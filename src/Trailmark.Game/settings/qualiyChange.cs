/*
 * Runs a settings panel whose choices are shown by pairs of pictures, one for chosen and one for
 * not chosen. On creation it only reads the stored choices and sets the pictures, apart from
 * storing music as on when it was unset; texture limit and audio sources stay untouched. The
 * public handlers store a choice, and those for presets and music also apply it and switch the
 * pictures. A preset is known by its index, which must mean the same in Presets, in the handlers
 * and in ShowPreset.
 */
using System.Collections.Immutable;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;

namespace Trailmark.Game.settings;

/// <summary>The picture-pair settings panel: five texture presets, the control type and music on/off.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class qualiyChange : Component
{
    public GameObject? veryLowOnimage, veryLowOfimage;
    public GameObject? lowOnimage, lowOfimage;
    public GameObject? normalOnimage, normalOfimage;
    public GameObject? highOnimage, highOfimage;
    public GameObject? veryHighOnimage, veryHighOfimage;
    public GameObject? buttons, steering;
    public GameObject? music_on, music_of;
    public AudioSource[] sources = [];

    /// <summary>The preset keys in the order that decides which one is current, with their texture limits.</summary>
    public static readonly ImmutableArray<(string Key, int Limit)> Presets =
    [
        (Keys.veryLowOn, 8), (Keys.LowOn, 4), (Keys.NormalOn, 1), (Keys.HighOn, 0), (Keys.VeryHighOn, -1),
    ];

    /// <summary>
    /// Index of the NormalOn entry in Presets; it must move with that entry if the order changes.
    /// </summary>
    public const int NormalPreset = 2;

    /// <summary>The first preset whose key holds 1, or -1 when none does.</summary>
    public static int StoredPreset(Platform.Storage.Prefs prefs)
    {
        // The lowest index wins: if both LowOn and HighOn held 1, the result would be 1.
        for (int i = 0; i < Presets.Length; i++)
            if (prefs.GetInt(Presets[i].Key) == 1) return i;
        return -1;
    }

    public override void OnCreate()
    {
        switch (Prefs.GetInt(Keys.musicStatus))
        {
            case Codes.MusicUnset:
                Prefs.SetInt(Keys.musicStatus, Codes.MusicOn);
                ShowMusic(true);
                break;
            case Codes.MusicOn: ShowMusic(true); break;
            case Codes.MusicOff: ShowMusic(false); break;
        }
        int current = StoredPreset(Prefs);
        // With no preset stored, the normal pictures are shown but nothing is written, so
        // StoredPreset still gives -1 until a preset is chosen.
        ShowPreset(current < 0 ? NormalPreset : current);
    }

    public void veryLowOn() => Choose(0);
    public void LowOn() => Choose(1);
    public void NormalOn() => Choose(2);
    public void HighOn() => Choose(3);
    public void VeryHighOn() => Choose(4);

    public void controlButton() => Prefs.SetInt(Keys.steeringInputType, Codes.SteeringButtons);
    public void controlSteering() => Prefs.SetInt(Keys.steeringInputType, Codes.SteeringWheel);

    public void musicOn()
    {
        ShowMusic(true);
        Prefs.SetInt(Keys.musicStatus, Codes.MusicOn);
        StartAllAudio();
    }

    public void musicOf()
    {
        ShowMusic(false);
        Prefs.SetInt(Keys.musicStatus, Codes.MusicOff);
        StopAllAudio();
    }

    /// <summary>
    /// Searches the scene at each switch, so sources added since the last one are included. The
    /// level success source is disabled here, not merely skipped.
    /// </summary>
    private void StartAllAudio()
    {
        sources = AudioSource.AllIn(Scene);
        foreach (AudioSource s in sources) s.Enabled = s.Name != "level_success_sound";
    }

    private void StopAllAudio()
    {
        sources = AudioSource.AllIn(Scene);
        // The banner source keeps whatever state it had.
        foreach (AudioSource s in sources)
            if (s.Name != "banner_sound") s.Enabled = false;
    }

    /// <summary>
    /// Choose(1) sets the limit to 4 and stores 0, 1, 0, 0, 0 in the order of Presets. An index
    /// outside that list throws before anything is stored.
    /// </summary>
    private void Choose(int preset)
    {
        Engine.Quality.TextureSizeLimit = Presets[preset].Limit;
        // Writing all the keys clears the earlier choice; otherwise StoredPreset could still find
        // it first.
        for (int i = 0; i < Presets.Length; i++) Prefs.SetInt(Presets[i].Key, i == preset ? 1 : 0);
        ShowPreset(preset);
    }

    private void ShowPreset(int chosen)
    {
        (GameObject? on, GameObject? off)[] pictures =
        [
            (veryLowOnimage, veryLowOfimage), (lowOnimage, lowOfimage), (normalOnimage, normalOfimage),
            (highOnimage, highOfimage), (veryHighOnimage, veryHighOfimage),
        ];
        // Pictures left unset are skipped.
        for (int i = 0; i < pictures.Length; i++)
        {
            pictures[i].on?.SetActive(i == chosen);
            pictures[i].off?.SetActive(i != chosen);
        }
    }

    private void ShowMusic(bool on)
    {
        music_on?.SetActive(on);
        music_of?.SetActive(!on);
    }
}
