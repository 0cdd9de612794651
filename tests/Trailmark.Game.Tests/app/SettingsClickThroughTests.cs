using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Storage;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.app;

/// <summary>The built game under a private X display, clicked through with real X11 input.</summary>
public class SettingsClickThroughTests
{
    private const int W = 1280, H = 720;

    // The screen is a 1920 × 1080 canvas scaled to the window; on a 16:9 window that is a plain scale.
    private static (float, float) Px(float canvasX, float canvasY) => (canvasX * W / 1920f, canvasY * H / 1080f);

    [Fact]
    public void Clicking_through_the_settings_screen_stores_the_values_and_a_restart_shows_them()
    {
        string dir = GameProcess.TempDir();
        try
        {
            using (var x = new XSession(W, H))
            {
                var game = x.StartGame(["--data-dir", dir, "--lang", "en", "--scene", SettingsScene.Name, "--size", $"{W}x{H}"]);
                x.WaitForWindow(game, TimeSpan.FromSeconds(60));
                Thread.Sleep(1500);

                // Canvas centres of the controls, as the settings screen lays them out.
                Click(x, 335, 514);   // Bloom switch
                Click(x, 845, 514);   // V-Sync switch
                Click(x, 820, 784);   // anti-aliasing drop-down: the list opens upward above it ...
                Click(x, 820, 620);   // ... third entry, 4×
                Click(x, 1510, 647);  // Very High preset
                Click(x, 1715, 750);  // steering-wheel control type
                Click(x, 1715, 850);  // music off
                Thread.Sleep(500);
                Assert.False(game.HasExited, "the game ended while being clicked");
            }

            using (Prefs prefs = Prefs.Open(dir))
            {
                Assert.Equal(Codes.On, prefs.GetInt(Keys.Bloom));
                Assert.Equal(Codes.On, prefs.GetInt(Keys.vSync));
                Assert.Equal(Codes.Off, prefs.GetInt(Keys.Shaft));
                Assert.Equal(2, prefs.GetInt(Keys.AntiAliasing));
                Assert.Equal([0, 0, 0, 0, 1], qualiyChange.Presets.Select(p => prefs.GetInt(p.Key)));
                Assert.Equal(Codes.SteeringWheel, prefs.GetInt(Keys.steeringInputType));
                Assert.Equal(Codes.MusicOff, prefs.GetInt(Keys.musicStatus));
            }

            // The restart: the same store, the screen made again; its controls show what was clicked.
            using var h = new SceneHarness(0.02f, dir);
            h.Load(SettingsScene.Build, SettingsScene.Name);
            h.Frames(2);
            Settings s = h.Scene.FindObjectOfType<Settings>()!;
            qualiyChange q = h.Scene.FindObjectOfType<qualiyChange>()!;
            Assert.True(s.bloom!.isOn && s.vSync!.isOn);
            Assert.False(s.Shaft!.isOn || s.colorGrading!.isOn);
            Assert.Equal(2, s.antiAliasing!.value);
            Assert.Equal("4×", s.antiAliasing.captionText!.text);
            Assert.True(q.veryHighOnimage!.ActiveSelf && !q.normalOnimage!.ActiveSelf);
            Assert.True(q.music_of!.ActiveSelf && !q.music_on!.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Click(XSession x, float cx, float cy)
    {
        var (px, py) = Px(cx, cy);
        x.Click(px, py);
    }
}
