using Trailmark.Game.state;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.Tests.app;

/// <summary>Clicks as automation tools and quick fingers make them: press and release in one instant.</summary>
public class QuickClickTests
{
    [Fact]
    public void An_instant_click_between_two_frames_still_presses_the_button()
    {
        string dir = GameProcess.TempDir();
        using var x = new XSession(1280, 720);
        var game = x.StartGame(["--data-dir", dir, "--lang", "en", "--scene", "mainScene", "--size", "1280x720"]);
        x.WaitForWindow(game, TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        // The menu's Settings button; the settings screen stores the music switch when it opens.
        x.XDoTool("mousemove", "640", "394", "click", "1");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        bool opened = false;
        while (!opened && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(250);
            using Prefs p = Prefs.Open(dir);
            opened = p.GetInt(Keys.musicStatus) == Codes.MusicOn;
        }
        Assert.True(opened, "the instant click on Settings was lost");
    }
}
