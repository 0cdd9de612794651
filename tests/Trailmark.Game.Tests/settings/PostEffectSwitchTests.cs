using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.Tests.settings;

/// <summary>Bloom, sun shafts and colour grading follow their stored switches, at start-up and at once when switched;
/// the lowest quality level draws none of them.</summary>
public class PostEffectSwitchTests
{
    private const int Absent = -1;

    [Theory]
    [InlineData(Absent, Absent, Absent, Absent, PostEffect.None)]  // a fresh install: every switch off
    [InlineData(3, 3, 3, Absent, PostEffect.All)]
    [InlineData(3, 0, 1, Absent, PostEffect.Bloom)]                  // only 3 is on
    [InlineData(0, 3, 2, 2, PostEffect.SunShafts)]
    [InlineData(Absent, Absent, 3, 1, PostEffect.ColorGrading)]
    [InlineData(3, 3, 3, 0, PostEffect.None)]                        // Low draws none, whatever is switched on
    [InlineData(3, 3, 3, 3, PostEffect.All)]
    public void Start_up_switches_on_what_is_stored_as_on_where_the_level_allows(int bloom, int shaft, int grading, int quality, PostEffect expected)
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-post-").FullName;
        try
        {
            using (var p = Platform.Storage.Prefs.Open(dir))
            {
                foreach (var (key, value) in new[] { (Keys.Bloom, bloom), (Keys.Shaft, shaft), (Keys.colorGrading, grading), (Keys.Quality, quality) })
                    if (value != Absent) p.SetInt(key, value);
            }
            using var h = GameSetup.Harness(dataDir: dir);
            Assert.Equal(expected, h.Engine.Graphics.ActivePostEffects);
            if (bloom == Absent) Assert.False(h.Engine.Prefs.HasKey(Keys.Bloom)); // start-up stores nothing
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Each_switch_applies_at_the_end_of_its_frame_and_a_change_of_level_applies_at_once()
    {
        var h = GameSetup.Harness(0.02f, services: s => s with { Quality = new QualitySettings(new HeadlessQualityBackend()) });
        using var owner = h;
        h.Load(SettingsScene.Build, SettingsScene.Name);
        h.Frames(1);
        Settings s = h.Scene.FindObjectOfType<Settings>()!;
        Graphics g = h.Engine.Graphics;
        Assert.Equal(PostEffect.None, g.ActivePostEffects);

        s.bloom!.isOn = true;
        s.Shaft!.isOn = true;
        h.Frames(1);
        Assert.Equal(PostEffect.Bloom | PostEffect.SunShafts, g.ActivePostEffects);
        s.colorGrading!.isOn = true;
        s.Shaft.isOn = false;
        h.Frames(1);
        Assert.Equal(PostEffect.Bloom | PostEffect.ColorGrading, g.ActivePostEffects);
        Assert.Equal((Codes.On, Codes.Off, Codes.On), (h.Engine.Prefs.GetInt(Keys.Bloom), h.Engine.Prefs.GetInt(Keys.Shaft), h.Engine.Prefs.GetInt(Keys.colorGrading)));

        s.SetQualityLevel(0);
        Assert.Equal(PostEffect.None, g.ActivePostEffects);
        // Switching at Low is still stored and chosen: it shows as soon as the level allows it.
        s.Shaft.isOn = true;
        h.Frames(1);
        Assert.Equal(PostEffect.None, g.ActivePostEffects);
        s.SetQualityLevel(1);
        Assert.Equal(PostEffect.All, g.ActivePostEffects);
    }
}
