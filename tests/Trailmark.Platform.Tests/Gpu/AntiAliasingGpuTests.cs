using System.Runtime.InteropServices;
using Trailmark.Platform.Quality;

namespace Trailmark.Platform.Tests.Gpu;

[Collection(GpuCollection.Name)]
public sealed class AntiAliasingGpuTests(XvfbFixture gpu)
{
    private delegate byte GlIsEnabled(int cap);
    private delegate void GlGetIntegerv(int name, out int value);

    private const int GlMultisample = 0x809D, GlSamples = 0x80A9;

    private static T Gl<T>(string name) where T : Delegate
    {
        Assert.True(NativeLibrary.TryLoad("libGL.so.1", out IntPtr lib), "libGL.so.1 is missing");
        Assert.True(NativeLibrary.TryGetExport(lib, name, out IntPtr f), $"{name} is missing");
        return Marshal.GetDelegateForFunctionPointer<T>(f);
    }

    // The software rasteriser of the test display reports a 4-sample window but draws single-sample edges,
    // so this checks the GL state the setting switches rather than the look of an edge.
    [Fact]
    public void Anti_aliasing_switches_multisampling_of_the_window_at_run_time()
    {
        var isEnabled = Gl<GlIsEnabled>("glIsEnabled");
        Gl<GlGetIntegerv>("glGetIntegerv")(GlSamples, out int samples);
        Assert.Equal(4, samples);
        var q = new QualitySettings(new RaylibQualityBackend(windowHasMultisampling: true));
        try
        {
            foreach (var (asked, on) in new[] { (8, true), (0, false), (2, true), (4, true), (0, false) })
            {
                q.AntiAliasing = asked;
                Assert.Equal(on, isEnabled(GlMultisample) != 0);
            }
        }
        finally
        {
            q.AntiAliasing = 0;
        }
        Assert.NotNull(gpu.Window);
    }
}
