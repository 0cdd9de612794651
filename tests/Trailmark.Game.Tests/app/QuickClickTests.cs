using Trailmark.Game.state;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.Tests.app;

/// <summary>Clicks as automation tools and quick fingers make them: press and release in one instant.</summary>
public class QuickClickTests
{
    [Fact]
    public void An_instant_click_between_two_frames_still_presses_the_button()
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        using var x = new XSession(1280, 720);
        var game = x.StartGame(["--data-dir", dir, "--lang", "en", "--scene", "mainScene", "--size", "1280x720"]);
        x.WaitForWindow(game, TimeSpan.FromSeconds(60));
        // The menu is up once its gold Let's Offroad button is drawn (canvas 110..650 by 340..444).
        x.WaitForScreen(game, s => IsGold(s.At(400, 261)), TimeSpan.FromSeconds(60), "the menu was not drawn");
        x.XDoTool("mousemove", "400", "261", "click", "1");
        // On the vehicle choice the next arrow (canvas 1740..1870 by 355..485) browses to vehicle 1 and stores it.
        x.WaitForScreen(game, s => s.At(1206, 280) is { R: > 200, G: > 200, B: > 200 }, TimeSpan.FromSeconds(20), "the vehicle choice did not open");
        x.XDoTool("mousemove", "1203", "280", "click", "1");
        XSession.WaitUntil(game, () => Stored(dir, Keys.CarID) == 1, TimeSpan.FromSeconds(20),
            "the instant clicks on Let's Offroad and Next were lost");
    }

    private static bool IsGold(Raylib_cs.Color c) => c.R > 200 && c.G > 130 && c.G < 200 && c.B < 90;

    private static int Stored(string dir, string key)
    {
        if (!File.Exists(Path.Combine(dir, Prefs.FileName))) return 0;
        using Prefs p = Prefs.Open(dir);
        return p.GetInt(key);
    }
}
