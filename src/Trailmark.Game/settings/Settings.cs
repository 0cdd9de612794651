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
/// Opening the panel changes nothing: it shows the stored choices and the window as it is, and re-applies only
/// what start-up applied already. Only a changed control changes the window.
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

        // A level never chosen shows the level the game draws at (the platform's default), not the list's first entry.
        qualityDrop?.SetValueWithoutNotify(Prefs.HasKey(Keys.Quality) ? Prefs.GetInt(Keys.Quality) : Engine.Quality.LevelIndex);
        ShowWindowSize();
        antiAliasing?.SetValueWithoutNotify(Prefs.GetInt(Keys.AntiAliasing));
        textureSampler?.SetValueWithoutNotify(Prefs.GetInt(Keys.TextureSampler));

        // The resolution is not re-applied here: the window already has the size the player gave it (the stored
        // choice at start-up, --size, a resize or F11), and a settings screen that is only looked at must leave it.
        foreach (string name in new[] { "AntiAliasing", "TextureSampler", "ColorGrading", "ShowFPS", "Bloom", "vSync", "Shaft" })
            UpdateSettings(name);
    }

    private int ResolutionCount => Math.Min(resolutionListWidth.Length, resolutionListHeight.Length);

    /// <summary>
    /// The resolution drop-down shows the window as it is: its option when the window has that size, else one
    /// more entry with the window's own size, which changes nothing when it is chosen.
    /// </summary>
    private void ShowWindowSize()
    {
        if (resolutionDrop == null) return;
        UiScreen screen = Engine.Screen;
        int n = ResolutionCount;
        for (int i = 0; i < n; i++)
        {
            if (resolutionListWidth[i] != screen.Width || resolutionListHeight[i] != screen.Height) continue;
            resolutionDrop.SetValueWithoutNotify(i);
            return;
        }
        if (resolutionDrop.options.Count > n) resolutionDrop.options.RemoveRange(n, resolutionDrop.options.Count - n);
        resolutionDrop.options.Add(new DropdownOption($"{screen.Width} × {screen.Height}"));
        resolutionDrop.SetValueWithoutNotify(n);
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
                    if (i < 0 || i >= ResolutionCount)
                    {
                        // A stored option this screen does not offer (an older list): keep the screen as it is.
                        Log.Warn($"Settings: resolution option {i} is not in the list of {ResolutionCount}");
                        break;
                    }
                    // On the desktop a resolution is a window size; full screen is the window's own switch (F11),
                    // which covers the monitor whatever size is chosen here.
                    q.SetResolution(resolutionListWidth[i], resolutionListHeight[i], false);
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
                // Never chosen here: the limit stays as the presets or start-up left it.
                if (Prefs.HasKey(Keys.TextureSampler)) q.TextureSizeLimit = Prefs.GetInt(Keys.TextureSampler);
                break;
            case "Bloom":
            case "Shaft":
            case "ColorGrading":
                ApplyPostEffect(Engine, name);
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

    /// <summary>The stored switch behind each post effect's update name.</summary>
    private static readonly (string Update, string Key, PostEffect Effect)[] PostEffectSwitches =
    [
        ("Bloom", Keys.Bloom, PostEffect.Bloom),
        ("Shaft", Keys.Shaft, PostEffect.SunShafts),
        ("ColorGrading", Keys.colorGrading, PostEffect.ColorGrading),
    ];

    /// <summary>Switches the post effect of an update name from its stored key (on only for 3). The quality level
    /// still decides whether it draws (the lowest draws none).</summary>
    internal static void ApplyPostEffect(Engine engine, string update)
    {
        foreach (var (name, key, effect) in PostEffectSwitches)
            if (name == update) engine.Graphics.SetPostEffect(effect, engine.Prefs.GetInt(key) == Codes.On);
    }

    /// <summary>All three post effects from their stored switches.</summary>
    internal static void ApplyPostEffects(Engine engine)
    {
        foreach (var (_, key, effect) in PostEffectSwitches) engine.Graphics.SetPostEffect(effect, engine.Prefs.GetInt(key) == Codes.On);
    }

    // ---- drop-downs ----

    public void SetQualityLevel(int index)
    {
        Prefs.SetInt(Keys.Quality, index);
        Engine.Quality.SetQualityLevel(index, applyExpensiveChanges: false);
    }

    public void SetResolution(int index)
    {
        if (index < 0 || index >= ResolutionCount) return; // the window's own size: nothing to change
        Prefs.SetInt(Keys.Resolution, index);
        UpdateSettings("Resolution");
        // The window takes the chosen size, so its old size is no longer an entry of its own.
        if (resolutionDrop != null && resolutionDrop.options.Count > ResolutionCount)
            resolutionDrop.options.RemoveRange(ResolutionCount, resolutionDrop.options.Count - ResolutionCount);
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
