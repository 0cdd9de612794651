using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.menus;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.Tests.content;

public class VehicleLookTests
{
    [Fact]
    public void Every_vehicle_draws_its_body_in_one_mesh_whose_paint_reaches_only_the_panels_and_its_wheels_keep_the_box_the_ruts_were_tuned_to()
    {
        for (int id = 0; id < VehicleCatalogue.Count; id++)
        {
            using var h = GameSetup.Harness();
            GameObject root = Fleet.Build(h, id);
            VehicleDesign d = VehicleDesigns.All[id];

            // The body: one mesh in the vehicle program; panels that take the paint and parts that keep their own colour.
            MeshRenderer body = root.Transform.Find(VehicleBuilder.PaintedBodyName)!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(Shader.VehicleName, body.SharedMaterial!.Shader.Name);
            Mesh mesh = body.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(1, mesh.SubMeshCount);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
            Assert.Contains(mesh.Colors, c => c.W == 1f);
            Assert.Contains(mesh.Colors, c => c.W == 0f);
            // The painted body carries no other parts of the body work beside it.
            Assert.All(new[] { "Trim", "Fittings", "Headlights", "CargoBox", "Tank", "Cover", "Logs", "SpareWheel" },
                n => Assert.Null(root.Transform.Find(n)));

            // Wheels: as wide as the tyre and 2 cm proud of its radius, as they always were, so the craters are too.
            foreach (string name in new[] { "ModelFrontLeft", "ModelFrontRight", "ModelRearLeft", "ModelRearRight" })
            {
                Bounds box = root.Transform.Find(name)!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
                Assert.True(Vector3.Distance(box.Size, new Vector3(d.WheelWidth, 2f * (d.WheelRadius + 0.02f), 2f * (d.WheelRadius + 0.02f))) < 1e-3f,
                    $"{d.Name} {name}: box {box.Size}");
            }
        }
    }

    [Fact]
    public void Painting_a_vehicle_changes_only_the_colour_its_panels_take()
    {
        using var h = GameSetup.Harness();
        GameObject root = Fleet.Build(h, 3);
        ColorLoader loader = root.GetComponentsInChildren<ColorLoader>(true).Single();
        Material paint = root.Transform.Find(VehicleBuilder.PaintedBodyName)!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(paint, loader.mat);
        Vector4[] before = root.Transform.Find(VehicleBuilder.PaintedBodyName)!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Colors.ToArray();
        loader.mat!.Color = loader.Colors[4];
        // The colour lives in the material; the vertices (trim black, glass, lamps) are untouched.
        Assert.Equal(loader.Colors[4], paint.Color);
        Assert.Equal(before, root.Transform.Find(VehicleBuilder.PaintedBodyName)!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Colors);
    }
}
