using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;

namespace Trailmark.Game.settings;

/// <summary>
/// Re-applies the stored graphics choices when the game starts, so a restart looks the way the player left it
/// without first visiting the settings screen. Only what the player has chosen is applied: a key that was never
/// stored leaves the platform's default, so a fresh install starts in its window.
/// </summary>
public static class SettingsStartup
{
    /// <param name="keepWindowSize">The window's size was asked for on the command line: that wins over the
    /// stored resolution for this run (the stored choice is kept for the next).</param>
    public static void Apply(Engine engine, bool keepWindowSize = false)
    {
        var prefs = engine.Prefs;
        QualitySettings q = engine.Quality;

        if (prefs.HasKey(Keys.Quality)) q.SetQualityLevel(prefs.GetInt(Keys.Quality), applyExpensiveChanges: false);

        int aa = prefs.GetInt(Keys.AntiAliasing);
        if (aa >= 0 && aa < Settings.AntiAliasingSamples.Length) q.AntiAliasing = Settings.AntiAliasingSamples[aa];

        switch (prefs.GetInt(Keys.vSync))
        {
            case Codes.Off: q.VSyncCount = 0; break;
            case Codes.On: q.VSyncCount = 1; break;
        }

        // Bloom, sun shafts and colour grading: an absent key is off, as on a fresh install.
        Settings.ApplyPostEffects(engine);

        if (prefs.HasKey(Keys.TextureSampler)) q.TextureSizeLimit = prefs.GetInt(Keys.TextureSampler);

        if (prefs.HasKey(Keys.Resolution) && !keepWindowSize)
        {
            int i = prefs.GetInt(Keys.Resolution);
            if (i >= 0 && i < SettingsScene.ResolutionWidths.Length)
                q.SetResolution(SettingsScene.ResolutionWidths[i], SettingsScene.ResolutionHeights[i], false);
            else
                Log.Warn($"start-up: the stored resolution option {i} is not in the list of {SettingsScene.ResolutionWidths.Length}");
        }
    }
}
