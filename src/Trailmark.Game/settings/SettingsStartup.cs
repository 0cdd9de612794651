using Trailmark.Game.scenes;
using Trailmark.Game.state;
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
    public static void Apply(Engine engine)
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

        if (prefs.HasKey(Keys.TextureSampler)) q.TextureSizeLimit = prefs.GetInt(Keys.TextureSampler);

        if (prefs.HasKey(Keys.Resolution))
        {
            int i = prefs.GetInt(Keys.Resolution);
            if (i >= 0 && i < SettingsScene.ResolutionWidths.Length)
                q.SetResolution(SettingsScene.ResolutionWidths[i], SettingsScene.ResolutionHeights[i], true);
        }
    }
}
