/*
 * Checks the frame rate readout and the texts of the settings screen. The readout is tested
 * through the one GUI command it issues after many frames at a fixed step. The texts are tested
 * twice: the table must answer every key in seven languages, and the built screen must show each
 * label with all its glyphs and without cutting or shrinking it too far. Problems are gathered in
 * a list and asserted at the end, so one run reports them all.
 */
using System.Reflection;
using Trailmark.Game.settings;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.settings;

public class FpsAndTextsTests
{
    [Theory]
    [InlineData(1080, 72)]
    [InlineData(720, 48)]
    [InlineData(1000, 66)] // 2000 / 30 truncated
    public void Readout_font_size_is_two_thirtieths_of_the_screen_height_and_settles_on_the_frame_rate(int height, int size)
    {
        // The fixed step of 1/60 s is 16.67 ms, which gives the expected text "16.7 ms (60 fps)".
        using var h = GameSetup.Harness(1f / 60f);
        h.Engine.Screen.Height = height;
        h.Engine.Screen.Width = height * 16 / 9;
        h.Engine.Prefs.SetInt(Trailmark.Game.state.Keys.ShowFPS, Trailmark.Game.state.Codes.On);
        h.Load(s => s.CreateObject("fps").AddComponent(new FPS()));
        // Enough frames for the shown value to settle; an earlier one may still differ from the
        // fixed step.
        h.Frames(200);
        GuiLabel label = Assert.IsType<GuiLabel>(Assert.Single(h.Engine.Gui.Commands));
        Assert.Equal(size, label.Style.fontSize);
        // The width is cut to a whole number like the size: 1000 * 16 / 9 is 1777.
        Assert.Equal(new Rect(0, 0, height * 16 / 9, size), label.Rect);
        Assert.Equal(TextAlign.UpperLeft, label.Style.alignment);
        Assert.Equal("16.7 ms (60 fps)", label.Text);
    }

    [Fact]
    public void Every_label_key_of_the_settings_screen_has_a_text_in_all_seven_languages()
    {
        // Takes the constants by reflection, so a key added to SettingsTexts is tested without a
        // change here. IsLiteral leaves out static readonly fields, which have no raw constant
        // value.
        var keys = typeof(SettingsTexts).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        var missing = new List<string>();
        foreach (string code in new[] { "en", "tr", "de", "pt", "uk", "id", "fr" })
        {
            // Disposed at the end of each turn of the loop, so one language's override is gone
            // before the next begins.
            using var _ = LocalisationSystem.UseLanguage(code);
            foreach (string key in keys)
                if (string.IsNullOrWhiteSpace(LocalisationSystem.GetLocalisedValue(key))) missing.Add($"{key} [{code}]");
            Assert.Contains("{0}", LocalisationSystem.GetLocalisedValue(SettingsTexts.ad_countdown_text));
        }
        Assert.Empty(missing);
    }
}

/// <summary>
/// Builds the whole screen once per language, as longer words in one language can break a layout
/// that holds in another.
/// </summary>
public class SettingsScreenTextFitTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("tr")]
    [InlineData("de")]
    [InlineData("pt")]
    [InlineData("uk")]
    [InlineData("id")]
    [InlineData("fr")]
    public void Every_label_of_the_settings_screen_has_its_glyphs_and_fits_its_box(string language)
    {
        using var _ = LocalisationSystem.UseLanguage(language);
        using var h = GameSetup.Harness();
        h.Load(Trailmark.Game.scenes.SettingsScene.Build, Trailmark.Game.scenes.SettingsScene.Name);
        h.Frames(2);
        var problems = new List<string>();
        int labels = 0;
        foreach (Text t in h.Scene.FindObjectsOfType<Text>())
        {
            // Hidden or empty labels have nothing to draw and are not counted.
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.text)) continue;
            labels++;
            string where = $"{t.GameObject.Transform.Parent?.GameObject.Name}/{t.Name} '{t.text}'";
            var missing = FontMetrics.For(t.Bold).Missing(t.text).ToList();
            if (missing.Count > 0) problems.Add($"{where}: no glyph for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}");
            TextLayout? layout = t.GetLayout();
            if (layout == null) { problems.Add($"{where}: not laid out"); continue; }
            if (layout.Truncated) problems.Add($"{where}: cut short");
            // A label may shrink to 70 % of its size: at 30 a layout of 21 passes and one of 20 is
            // reported.
            if (layout.FontSize < t.FontSize * 0.7f) problems.Add($"{where}: shrunk to {layout.FontSize:0} from {t.FontSize:0}");
        }
        // Without a lower limit the test would pass on a screen that built no labels at all.
        Assert.True(labels >= 25, $"only {labels} labels were shown");
        Assert.Empty(problems);
    }
}
