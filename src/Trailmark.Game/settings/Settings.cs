using System.Collections;
using Trailmark.Game.state;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.settings;

/// <summary>
/// The graphics and sound panel: six switches and four drop-downs. Every change is stored at once (a switch at
/// the end of the frame it was clicked in, once the toggle has settled) and applied where the platform can.
/// </summary>
public sealed class Settings : Component
{
    public Toggle? AmbientSound;
    public Toggle? Shaft;
    public Toggle? colorGrading;
    public Toggle? bloom;
    public Toggle? ShowFPS;
    public Toggle? vSync;
    public Dropdown? resolutionDrop;
    public Dropdown? qualityDrop;
    public Dropdown? antiAliasing;
    public Dropdown? textureSampler;
    public int[] resolutionListWidth = [];
    public int[] resolutionListHeight = [];

    /// <summary>Stored anti-aliasing option → multisample count.</summary>
    public static ReadOnlySpan<int> AntiAliasingSamples => [0, 2, 4, 8];

    public const float CameraAspect = 16f / 9f;

    public override void OnCreate()
    {
        SetToggle(AmbientSound, Keys.AmbientSound);
        SetToggle(Shaft, Keys.Shaft);
        SetToggle(colorGrading, Keys.colorGrading);
        SetToggle(ShowFPS, Keys.ShowFPS);
        SetToggle(bloom, Keys.Bloom);
        SetToggle(vSync, Keys.vSync);

        qualityDrop?.SetValueWithoutNotify(Prefs.GetInt(Keys.Quality));
        resolutionDrop?.SetValueWithoutNotify(Prefs.GetInt(Keys.Resolution));
        antiAliasing?.SetValueWithoutNotify(Prefs.GetInt(Keys.AntiAliasing));
        textureSampler?.SetValueWithoutNotify(Prefs.GetInt(Keys.TextureSampler));

        foreach (string name in new[] { "Resolution", "AntiAliasing", "TextureSampler", "ColorGrading", "ShowFPS", "Bloom", "vSync", "Shaft" })
            UpdateSettings(name);
    }

    private void SetToggle(Toggle? toggle, string key) => toggle?.SetIsOnWithoutNotify(Prefs.GetInt(key) == Codes.On);

    public void UpdateSettings(string name)
    {
        QualitySettings q = Engine.Quality;
        switch (name)
        {
            case "Resolution":
            {
                int i = Prefs.GetInt(Keys.Resolution);
                if (i < 0 || i >= resolutionListWidth.Length || i >= resolutionListHeight.Length)
                {
                    // A stored option this screen does not offer (an older list): keep the screen as it is.
                    Log.Warn($"Settings: resolution option {i} is not in the list of {Math.Min(resolutionListWidth.Length, resolutionListHeight.Length)}");
                    break;
                }
                q.SetResolution(resolutionListWidth[i], resolutionListHeight[i], true);
                foreach (Camera cam in Scene.FindObjectsOfType<Camera>()) cam.Aspect = CameraAspect;
                OnScreenControls.RestartSteeringWheel(Scene);
                break;
            }
            case "AntiAliasing":
            {
                int option = Prefs.GetInt(Keys.AntiAliasing);
                if (option >= 0 && option < AntiAliasingSamples.Length) q.AntiAliasing = AntiAliasingSamples[option];
                break;
            }
            case "TextureSampler":
                q.TextureSizeLimit = Prefs.GetInt(Keys.TextureSampler);
                break;
            case "vSync":
                switch (Prefs.GetInt(Keys.vSync))
                {
                    case Codes.Off: q.VSyncCount = 0; break;
                    case Codes.On: q.VSyncCount = 1; break;
                }
                break;
        }
    }

    // ---- drop-downs ----

    public void SetQualityLevel(int index)
    {
        Prefs.SetInt(Keys.Quality, index);
        Engine.Quality.SetQualityLevel(index, applyExpensiveChanges: false);
    }

    public void SetResolution(int index)
    {
        Prefs.SetInt(Keys.Resolution, index);
        UpdateSettings("Resolution");
    }

    public void SetAntiAliasing(int index)
    {
        Prefs.SetInt(Keys.AntiAliasing, index);
        UpdateSettings("AntiAliasing");
    }

    public void SetTextureSampler(int index)
    {
        Prefs.SetInt(Keys.TextureSampler, index);
        UpdateSettings("TextureSampler");
    }

    // ---- switches ----

    public void Set_AmbientSound() => StartSequence(AmbiantSound_Save());
    public void Set_Shaft() => StartSequence(Shaft_Save());
    public void Set_colorGrading() => StartSequence(colorGrading_Save());
    public void Set_ShowFPS() => StartSequence(ShowFPS_Save());
    public void Set_bloom() => StartSequence(Bloom_Save());
    public void Set_vSync() => StartSequence(vSync_Save());

    private IEnumerator Shaft_Save() => SaveSwitch(Shaft, Keys.Shaft, "Shaft");
    private IEnumerator colorGrading_Save() => SaveSwitch(colorGrading, Keys.colorGrading, "ColorGrading");
    private IEnumerator ShowFPS_Save() => SaveSwitch(ShowFPS, Keys.ShowFPS, "ShowFPS");
    private IEnumerator Bloom_Save() => SaveSwitch(bloom, Keys.Bloom, "Bloom");
    private IEnumerator vSync_Save() => SaveSwitch(vSync, Keys.vSync, "vSync");

    private IEnumerator SaveSwitch(Toggle? toggle, string key, string update)
    {
        yield return Wait.EndOfFrame;
        if (toggle == null) yield break;
        Prefs.SetInt(key, toggle.isOn ? Codes.On : Codes.Off);
        UpdateSettings(update);
    }

    private IEnumerator AmbiantSound_Save()
    {
        yield return Wait.EndOfFrame;
        if (AmbientSound == null) yield break;
        var loader = Scene.FindObjectOfType<SettingsLoader>();
        if (AmbientSound.isOn)
        {
            Prefs.SetInt(Keys.AmbientSound, Codes.On);
            loader?.AmbiantSound?.Play();
        }
        else
        {
            Prefs.SetInt(Keys.AmbientSound, Codes.Off);
            loader?.AmbiantSound?.Stop();
        }
    }
}
