using Trailmark.Platform.Core;

namespace Trailmark.Platform.Tests;

public class CoreSmokeTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_component_added_in_a_scene_builder_runs_every_frame()
    {
        string dir = Directory.CreateTempSubdirectory("tm-").FullName;
        using var engine = Engine.CreateHeadless(dir);
        engine.Scenes.Register("s", s => s.CreateObject("a").AddComponent<Counter>());
        Scene scene = engine.Scenes.LoadNow("s");
        for (int i = 0; i < 5; i++) engine.Frame(0.02f);
        Assert.Equal(5, scene.FindObjectOfType<Counter>()!.Frames);
    }
}
