/*
 * Checks the render interval by stepping twelve engine frames by hand and comparing two counters.
 * The component's callbacks must reach twelve at either interval, while the window's drawn frames
 * must come to twelve divided by the interval, so 3 gives 4.
 */
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Tests.Gpu;

[Collection(GpuCollection.Name)]
public sealed class RenderIntervalGpuTests(XvfbFixture gpu)
{
    private sealed class Tick : Component
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    [Theory]
    [InlineData(1, 12)]
    [InlineData(3, 4)]
    public void The_render_interval_draws_every_nth_frame_while_the_game_runs_every_frame(int interval, int drawn)
    {
        using var h = gpu.Harness(1f / 60f);
        var quality = h.Engine.Quality;
        quality.TargetFrameRate = 0;
        quality.RenderFrameInterval = interval;
        Tick? tick = null;
        h.Load(s => tick = s.CreateObject("t").AddComponent<Tick>());
        // Only the difference counts, because the window comes from the shared fixture.
        long before = gpu.Window.FramesDrawn;
        for (int i = 0; i < 12; i++)
        {
            gpu.Window.PollInput(h.Engine.Input);
            h.Engine.Frame(1f / 60f);
        }
        Assert.Equal(12, tick!.Frames);
        Assert.Equal(drawn, gpu.Window.FramesDrawn - before);
    }
}
