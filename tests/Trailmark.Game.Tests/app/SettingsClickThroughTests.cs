using System.Diagnostics;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Storage;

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
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        {
            using (var x = new XSession(W, H))
            {
                var game = x.StartGame(["--data-dir", dir, "--lang", "en", "--scene", SettingsScene.Name, "--size", $"{W}x{H}"]);
                x.WaitForWindow(game, TimeSpan.FromSeconds(60));
                // The screen writes "musicStatus" when it is made; after that it takes clicks.
                Assert.True(WaitFor(dir, p => p.GetInt(Keys.musicStatus) == Codes.MusicOn, 60), "the settings screen did not come up");
                x.WaitForScreen(game, screen => Knob(screen.At(Px(470, 462))), TimeSpan.FromSeconds(60), "the settings screen was not drawn");

                // Canvas centres of the controls, as the settings screen lays them out. Each click is checked in
                // the store before the next; a click lost while the machine is busy is given once more.
                ClickUntil(x, game, dir, [(335, 462)], p => p.GetInt(Keys.Bloom) == Codes.On);       // Bloom switch
                ClickUntil(x, game, dir, [(845, 462)], p => p.GetInt(Keys.vSync) == Codes.On);       // V-Sync switch
                // The anti-aliasing drop-down opens its list upward; the third entry is 4×.
                ClickUntil(x, game, dir, [(820, 758), (820, 598)], p => p.GetInt(Keys.AntiAliasing) == 2);
                ClickUntil(x, game, dir, [(1510, 647)], p => p.GetInt(Keys.VeryHighOn) == 1);        // Very High preset
                ClickUntil(x, game, dir, [(1715, 750)], p => p.GetInt(Keys.steeringInputType) == Codes.SteeringWheel);
                ClickUntil(x, game, dir, [(1715, 850)], p => p.GetInt(Keys.musicStatus) == Codes.MusicOff);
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

            // The restart, as the player sees it: the built game again on the same store, its last frame read back.
            string shot = Path.Combine(AppContext.BaseDirectory, "gpu-output", "settings-after-restart.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            File.Delete(shot);
            using (var x = new XSession(W, H))
            {
                var again = x.StartGame(["--data-dir", dir, "--lang", "en", "--scene", SettingsScene.Name, "--size", $"{W}x{H}", "--frames", "60", "--screenshot", shot]);
                Assert.True(again.WaitForExit(60_000), "the restarted game did not finish its frames");
                Assert.Equal(0, again.ExitCode);
            }
            Raylib_cs.Image img = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                // The left end of a switch's track: the knob covers it when off, the lit track shows when on.
                bool Lit(float cx, float cy)
                {
                    var (px, py) = Px(cx, cy);
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(img, (int)px, (int)py);
                    return c.R > 200 && c.G is > 120 and < 200 && c.B < 110;
                }
                Assert.True(Lit(470, 462), "the Bloom switch does not show on after the restart");
                Assert.True(Lit(980, 462), "the V-Sync switch does not show on after the restart");
                Assert.False(Lit(980, 310), "the Sun Shafts switch shows on after the restart");
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }

            // And the same store loaded in-process: every control holds what was clicked.
            using var h = GameSetup.Harness(0.02f, dir);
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
            ControlTypePictures controlType = h.Scene.FindObjectOfType<ControlTypePictures>()!;
            Assert.True(controlType.steeringOn!.ActiveSelf && !controlType.buttonsOn!.ActiveSelf);
        }
    }

    /// <summary>The white knob of a switch that is off.</summary>
    private static bool Knob(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static void ClickUntil(XSession x, Process game, string dir, (float X, float Y)[] clicks, Func<Prefs, bool> done)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            for (int i = 0; i < clicks.Length; i++)
            {
                var (px, py) = Px(clicks[i].X, clicks[i].Y);
                if (i + 1 == clicks.Length)
                {
                    x.Click(px, py);
                    break;
                }
                // A click that opens something (a drop-down's list): the next point must show it before it is clicked.
                var (nx, ny) = Px(clicks[i + 1].X, clicks[i + 1].Y);
                Raylib_cs.Color before;
                using (Screenshot shot = x.Capture()) before = shot.At(nx, ny);
                x.Click(px, py);
                try { x.WaitForScreen(game, shot => !Screenshot.Same(before, shot.At(nx, ny)), TimeSpan.FromSeconds(5), "nothing opened"); }
                catch (TimeoutException) { break; } // the click was lost: the next attempt starts again
            }
            if (WaitFor(dir, done, 5)) return;
        }
    }

    /// <summary>Polls the game's store (it is shared with the running game) until the condition holds.</summary>
    private static bool WaitFor(string dir, Func<Prefs, bool> condition, double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (File.Exists(Path.Combine(dir, Prefs.FileName)))
            {
                using Prefs p = Prefs.Open(dir);
                if (condition(p)) return true;
            }
            Thread.Sleep(150); // the polling interval, not a wait for the game
        }
        return false;
    }
}
