using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.rendering;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.Tests.content;

public class StillWaterTests
{
    [Fact]
    public void A_bowl_holds_a_flat_sheet_just_below_its_rim_and_a_slope_without_a_hollow_holds_none()
    {
        using SceneHarness h = GameSetup.Harness();
        h.Engine.Scenes.Register("s", _ => { });
        Scene s = h.Engine.Scenes.LoadNow("s");
        var centre = new Vector2(40, -20);
        // A bowl 1 m deep and 6 m across on ground at 10 m, tipped a little so its rim is lowest on the east side.
        float Bowl(Vector2 p)
        {
            float d = Vector2.Distance(p, centre) / 3f;
            return 10f + 0.05f * (centre.X - p.X) - (d < 1f ? 1f - d * d : 0f);
        }
        GameObject pool = StillWater.Build(s, "Pool", centre, 3f, Bowl)!;
        float rim = 10f - 0.05f * 3f;   // the east point of the rim
        Assert.Equal(rim - StillWater.Freeboard, pool.Transform.Position.Y, 2);
        Assert.Equal(new Vector3(centre.X, pool.Transform.Position.Y, centre.Y), pool.Transform.Position);
        Mesh mesh = pool.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y));
        // It covers the bowl, not beyond the rim: about π × 3² m², give or take the 0.5 m cells on its edge.
        float area = mesh.TriangleIndexCount / 6 * 0.25f;
        Assert.InRange(area, 20f, 32f);
        Assert.Equal(Layers.Water, pool.Layer);
        Assert.NotNull(pool.GetComponent<MirrorReflection>());

        Assert.Null(StillWater.Build(s, "Slope", centre, 3f, p => 10f + 0.2f * p.X));
    }
}
