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
        // The menu is up once its Settings button stands out from the plain background above it.
        x.WaitForScreen(game, s => s.Differ(640, 475, 100, 100), TimeSpan.FromSeconds(60), "the menu was not drawn");
        // The menu's Settings button; the settings screen stores the music switch when it opens.
        x.XDoTool("mousemove", "640", "475", "click", "1");
        XSession.WaitUntil(game, () => Stored(dir, Keys.musicStatus) == Codes.MusicOn, TimeSpan.FromSeconds(20),
            "the instant click on Settings was lost");
    }

    private static int Stored(string dir, string key)
    {
        if (!File.Exists(Path.Combine(dir, Prefs.FileName))) return 0;
        using Prefs p = Prefs.Open(dir);
        return p.GetInt(key);
    }
}
