/*
 * Checks how an Engine takes its set of services: a missing one stops construction with its name
 * in the message, the headless set gives silent and non-drawing variants, and a replaced one is
 * used as the same instance. The tests start from EngineServices.Headless and swap single members
 * using record-style copies, either constructing the Engine directly or passing a factory to
 * SceneHarness. The last test runs two engines in turn and uses WhoRuns to record which one is
 * current inside each hook.
 */
using Trailmark.Platform.Ads;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests;

public class EngineServicesTests
{
    private sealed class WhoRuns : Component
    {
        /// <summary>
        /// Nullable on purpose: a hook that ran with no current engine would record null and fail
        /// the comparison later.
        /// </summary>
        public readonly List<Engine?> Seen = new();
        public override void OnCreate() => Seen.Add(Engine.Current);
        public override void OnFrame() => Seen.Add(Engine.Current);
    }

    [Theory]
    [InlineData("Device")]
    [InlineData("Renderer")]
    [InlineData("Audio")]
    [InlineData("Quality")]
    [InlineData("Ads")]
    [InlineData("made Ads")]
    public void An_engine_without_one_of_its_services_does_not_start_and_says_which(string missing)
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-services-").FullName;
        try
        {
            EngineServices all = EngineServices.Headless(dir);
            EngineServices services = missing switch
            {
                "Device" => all with { Device = null! },
                "Renderer" => all with { Renderer = null! },
                "Audio" => all with { Audio = null! },
                "Quality" => all with { Quality = null! },
                "Ads" => all with { Ads = null! },
                _ => all with { Ads = _ => null! },
            };
            // Disposed when the try block is left, before the finally deletes the directory it was
            // opened on.
            using var prefs = Trailmark.Platform.Storage.Prefs.Open(dir);
            var e = Assert.Throws<ArgumentException>(() => { using var _ = new Engine(prefs, services); });
            // Takes the last word of the case name, so "Ads" and "made Ads" both expect "its Ads
            // service".
            Assert.Contains($"its {missing.Split(' ')[^1]} service", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_headless_variant_is_silent_recorded_and_draws_nothing()
    {
        using var h = new SceneHarness();
        Engine e = h.Engine;
        Assert.IsType<HeadlessRenderer>(e.Renderer);
        Assert.True(e.Audio.IsSilent);
        Assert.IsType<HeadlessQualityBackend>(e.Quality.Backend);
        Assert.IsType<DesktopAds>(e.Ads);
        Assert.False(e.Device.LaunchUrls);
        Assert.Null(e.Window);
        Assert.Null(e.UiRenderer);
        Assert.Equal("en", e.Device.Language);
    }

    [Fact]
    public void A_replaced_service_is_the_one_the_engine_and_its_components_use()
    {
        var quality = new QualitySettings(new HeadlessQualityBackend(), initialLevel: 0);
        var audio = new AudioService(new SilentAudioBackend());
        // The factory receives the harness's directory, and the copy keeps every headless service
        // except the two replaced here.
        using var h = new SceneHarness(dir => Engine.Create(EngineServices.Headless(dir) with { Quality = quality, Audio = audio }));
        Assert.Same(quality, h.Engine.Quality);
        Assert.Same(audio, h.Engine.Audio);
        Assert.Equal(quality.Level.PixelLights, h.Engine.Graphics.PixelLightCount); // wired to the given settings
    }

    [Fact]
    public void The_running_engine_is_current_in_its_scene_build_and_frames_and_side_by_side_each_sees_itself()
    {
        using var a = new SceneHarness();
        using var b = new SceneHarness();
        WhoRuns? inA = null, inB = null;
        Engine? builtIn = null;
        a.Load(s => { builtIn = Engine.Current; inA = s.CreateObject("a").AddComponent<WhoRuns>(); });
        b.Load(s => inB = s.CreateObject("b").AddComponent<WhoRuns>());
        Assert.Same(a.Engine, builtIn);
        // The engines alternate frame by frame, so a current engine left over from the other one
        // would show up in the lists.
        for (int i = 0; i < 3; i++)
        {
            a.Frames(1);
            b.Frames(1);
        }
        Assert.All(inA!.Seen, e => Assert.Same(a.Engine, e));
        Assert.All(inB!.Seen, e => Assert.Same(b.Engine, e));
        // One entry from OnCreate and three from OnFrame, which also proves that the checks above
        // did not pass on empty lists.
        Assert.Equal(4, inA.Seen.Count);
        Assert.Null(Engine.Current); // nothing runs between frames
    }
}
