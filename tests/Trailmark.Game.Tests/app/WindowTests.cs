/*
 * Checks in two ways that the game's text can be displayed. One test compares the localisation
 * table, read from the source tree that SourceRoot finds, with the code points the fonts load. The
 * other runs the real menu on a virtual X display and looks for the title's white pixels in a
 * screenshot.
 */
using Raylib_cs;
using Trailmark.Platform.Tests.Gpu;
using Trailmark.Platform.UI;
using Image = Raylib_cs.Image;

namespace Trailmark.Game.Tests.app;

public class WindowTests
{
    [Fact]
    public void Every_character_of_the_text_table_is_in_the_loaded_font_set()
    {
        string table = File.ReadAllText(Path.Combine(SourceRoot(), "src/Trailmark.Game/content/localisation.csv"));
        var loaded = new HashSet<int>(FontSource.Codepoints());
        // Runes keep a surrogate pair as one character; control characters such as line breaks are
        // skipped.
        var missing = table.EnumerateRunes().Where(r => r.Value >= 0x20 && !loaded.Contains(r.Value)).Select(r => $"U+{r.Value:X4}").Distinct().ToList();
        Assert.True(missing.Count == 0, "not in the font set: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("uk")]
    [InlineData("en")]
    public void The_menu_title_is_drawn_in_the_chosen_language(string lang)
    {
        XvfbDisplay.Ensure();
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        string shot = Path.Combine(dir, $"menu-{lang}.png");
        var (code, _, err) = GameProcess.Run(new[] { "--scene", "mainScene", "--frames", "5", "--lang", lang, "--data-dir", dir, "--screenshot", shot });
        Assert.True(code == 0, err);
        Image img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, img.Width);
            // The title sits in the middle of the navigation bar (canvas 640..1280 by 10..120): count white pixels there.
            int ink = 0, minX = int.MaxValue, maxX = 0;
            // The 1920-wide canvas is drawn at 2/3 scale in a 1280 window: 640..1280 becomes
            // 427..853, and 10..120 becomes 7..80.
            for (int y = 7; y < 80; y++)
            {
                for (int x = 427; x < 853; x++)
                {
                    Color c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) { ink++; minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
                }
            }

            // This must precede the centring check: with no white pixel found, minX is still
            // int.MaxValue and the midpoint means nothing.
            Assert.True(ink > 500, $"only {ink} title pixels");
            // "Головне меню" and "Main Menu" are both centred over the middle of the window.
            Assert.InRange((minX + maxX) / 2, 600, 680);
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static string SourceRoot()
    {
        // Climbs from the test binaries towards the drive root, where Parent is null and the loop
        // ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trailmark.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root was not found above the test folder");
    }
}
