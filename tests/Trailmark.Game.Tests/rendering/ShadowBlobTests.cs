using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.rendering;

public class ShadowBlobTests
{
    [Fact]
    public void At_the_lowest_level_the_vehicle_has_a_blob_on_the_ground_under_it_and_none_where_the_level_has_a_shadow_map()
    {
        using var h = GameSetup.Harness();
        TestDriveScene.Register(h.Engine, 129);
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(30);
        GameObject truck = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        ShadowBlob blob = truck.GetComponent<ShadowBlob>()!;
        Assert.False(blob.Showing); // the default level, High, draws the shadow map

        h.Engine.Quality.SetQualityLevel(0);
        h.Frames(2);
        Assert.True(blob.Showing);
        Vector3 at = truck.Transform.Position;
        Vector3[] points = blob.Patch!.Vertices;
        Vector4[] shade = blob.Patch.Colors;
        // Every point lies just above the ground under it (a ray from above finds the ground, not the truck).
        foreach (Vector3 p in points)
        {
            Assert.True(h.Scene.Physics().Raycast(p + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out RaycastHit ground, 3f, ~(1 << Layers.Vehicle | 1 << Layers.Wheel | 1 << Layers.Driver)));
            Assert.InRange(p.Y - ground.Point.Y, 0.02f, 0.12f);
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)), 0f, 4f);
        }
        // Darkest in the middle, clear at the corners.
        Assert.True(shade.Max(c => c.W) > 0.9f, $"darkest {shade.Max(c => c.W)}");
        Assert.Equal(0f, shade[0].W, 3);

        // Lifted well clear of the ground it fades away.
        var body = truck.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.Position = at + new Vector3(0f, 6f, 0f);
        h.Frames(2);
        Assert.False(blob.Showing, $"the truck stands at {truck.Transform.Position}, {at.Y} before");

        h.Engine.Quality.SetQualityLevel(2);
        body.Position = at;
        h.Frames(2);
        Assert.False(blob.Showing);
    }
}
