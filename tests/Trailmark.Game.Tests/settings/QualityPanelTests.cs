/*
 * Drives the qualiyChange panel in a small scene built by the nested Panel fixture, without the
 * full settings screen. The fixture writes preferences, loads the scene and runs one frame; the
 * tests then call the panel's methods directly and compare three things: the stored keys, the
 * texture size limit and which pictures are active. Presets are numbered 0 to 4 from very low to
 * very high, and that index is shared by the picture arrays and qualiyChange.Presets. A test that
 * creates a Panel also has to dispose its harness H.
 */
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;

namespace Trailmark.Game.Tests.settings;

public class QualityPanelTests
{
    /// <summary>
    /// The constructor's order matters: stored runs before the load because the panel reads its
    /// keys at creation, and the frame afterwards lets the scene start. Panel is not disposable
    /// itself, so the tests hold H in a using variable.
    /// </summary>
    private sealed class Panel
    {
        public readonly SceneHarness H = GameSetup.Harness();
        public qualiyChange Q = null!;
        /// <summary>
        /// On[i] and Off[i] are the two pictures of preset i, and exactly one of them should be
        /// active.
        /// </summary>
        public GameObject[] On = new GameObject[5], Off = new GameObject[5];
        public GameObject MusicOn = null!, MusicOf = null!;
        public AudioSource Banner = null!, Success = null!, Wind = null!;

        public Panel(Action<Platform.Storage.Prefs>? stored = null)
        {
            stored?.Invoke(H.Engine.Prefs);
            H.Load(s =>
            {
                var clip = new AudioClip("c", 100, new float[500]);
                Banner = s.CreateObject("banner_sound").AddComponent(new AudioSource { clip = clip });
                // Starts disabled, so a test can tell whether turning the music on enables it by
                // mistake.
                Success = s.CreateObject("level_success_sound").AddComponent(new AudioSource { clip = clip, Enabled = false });
                Wind = s.CreateObject("wind").AddComponent(new AudioSource { clip = clip, loop = true });
                for (int i = 0; i < 5; i++) { On[i] = s.CreateObject($"on{i}"); Off[i] = s.CreateObject($"off{i}"); }
                MusicOn = s.CreateObject("music_on");
                MusicOf = s.CreateObject("music_of");
                Q = s.CreateObject("panel").AddComponent(new qualiyChange
                {
                    veryLowOnimage = On[0],
                    veryLowOfimage = Off[0],
                    lowOnimage = On[1],
                    lowOfimage = Off[1],
                    normalOnimage = On[2],
                    normalOfimage = Off[2],
                    highOnimage = On[3],
                    highOfimage = Off[3],
                    veryHighOnimage = On[4],
                    veryHighOfimage = Off[4],
                    music_on = MusicOn,
                    music_of = MusicOf,
                });
            });
            H.Frames(1);
        }

        public int Shown() => Array.FindIndex(On, o => o.ActiveSelf);
        /// <summary>
        /// Checks both pictures of all five presets, so a leftover picture of an earlier choice
        /// fails as well as a missing one.
        /// </summary>
        public void AssertOnlyShown(int i)
        {
            for (int k = 0; k < 5; k++)
            {
                Assert.Equal(k == i, On[k].ActiveSelf);
                Assert.Equal(k != i, Off[k].ActiveSelf);
            }
        }
    }

    [Theory]
    [InlineData(new string[0], 2)]                                  // nothing stored: normal
    [InlineData(new[] { "HighOn" }, 3)]
    [InlineData(new[] { "LowOn", "veryLowOn" }, 0)]                  // the first in order wins
    [InlineData(new[] { "VeryHighOn", "NormalOn", "LowOn" }, 1)]
    public void Pictures_show_the_first_preset_key_set_to_1(string[] keys, int shown)
    {
        // Precedence follows the preset order, not the order in which the keys are written. With
        // VeryHighOn, NormalOn and LowOn set, the candidates are 4, 2 and 1, and the panel shows
        // 1.
        var p = new Panel(prefs => { foreach (string k in keys) prefs.SetInt(k, 1); });
        using var _ = p.H;
        p.AssertOnlyShown(shown);
        Assert.Equal(0, p.H.Engine.Quality.TextureSizeLimit); // creation does not apply the limit
    }

    [Fact]
    public void Choosing_a_preset_sets_the_limit_clears_the_other_keys_and_switches_the_pictures()
    {
        // Two keys start at 1, so the first choice, VeryHighOn, has to clear both of them and not
        // just the one whose picture is shown.
        var p = new Panel(prefs => { prefs.SetInt(Keys.veryLowOn, 1); prefs.SetInt(Keys.LowOn, 1); });
        using var _ = p.H;
        QualitySettings q = p.H.Engine.Quality;
        (Action op, int preset, int limit)[] cases =
            [(p.Q.VeryHighOn, 4, -1), (p.Q.veryLowOn, 0, 8), (p.Q.NormalOn, 2, 1), (p.Q.HighOn, 3, 0), (p.Q.LowOn, 1, 4)];
        // The panel and the store are kept between rounds, so each round also proves that the
        // previous preset's key went back to 0. In preset order the limits are 8, 4, 1, 0 and -1;
        // the calls jump about in that order so that no result depends on moving to a neighbour.
        foreach (var (op, preset, limit) in cases)
        {
            op();
            Assert.Equal(limit, q.TextureSizeLimit);
            for (int i = 0; i < 5; i++) Assert.Equal(i == preset ? 1 : 0, p.H.Engine.Prefs.GetInt(qualiyChange.Presets[i].Key));
            p.AssertOnlyShown(preset);
        }
    }

    [Theory]
    [InlineData(null, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, false)]
    public void Music_status_is_read_at_creation_and_0_becomes_1(int? stored, int after, bool onShown)
    {
        // A null leaves the key absent, which is a different case from a stored 0, though both end
        // up stored as 1.
        var p = new Panel(prefs => { if (stored is int v) prefs.SetInt(Keys.musicStatus, v); });
        using var _ = p.H;
        Assert.Equal(after, p.H.Engine.Prefs.GetInt(Keys.musicStatus));
        Assert.Equal(onShown, p.MusicOn.ActiveSelf);
        Assert.Equal(!onShown, p.MusicOf.ActiveSelf);
    }

    [Fact]
    public void Music_off_silences_all_but_the_banner_and_on_enables_all_but_the_success_jingle()
    {
        var p = new Panel();
        using var _ = p.H;
        p.Q.musicOf();
        Assert.Equal(Codes.MusicOff, p.H.Engine.Prefs.GetInt(Keys.musicStatus));
        Assert.True(p.Banner.Enabled);
        Assert.False(p.Wind.Enabled);
        Assert.False(p.Wind.isPlaying);
        p.Q.musicOn();
        Assert.Equal(Codes.MusicOn, p.H.Engine.Prefs.GetInt(Keys.musicStatus));
        // Wind was stopped by musicOf, so this shows that turning the music on starts a looping
        // source again and does not merely enable it.
        Assert.True(p.Wind.isPlaying);
        Assert.False(p.Success.Enabled);
        Assert.True(p.MusicOn.ActiveSelf);
        p.Q.controlSteering();
        Assert.Equal(Codes.SteeringWheel, p.H.Engine.Prefs.GetInt(Keys.steeringInputType));
        p.Q.controlButton();
        Assert.Equal(Codes.SteeringButtons, p.H.Engine.Prefs.GetInt(Keys.steeringInputType));
    }
}
