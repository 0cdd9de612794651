using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.rendering;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.Tests.levels;

// The generated ground (coarse, 129 samples a side) is shared by the tests of this class; each load clones it.
public class Level1PoolTests(Level1Scene.Ground ground) : IClassFixture<Level1Scene.Ground>
{
    private const int Resolution = 129;

    private SceneHarness Loaded()
    {
        SceneHarness h = GameSetup.Harness();
        Level1Scene.Register(h.Engine, Resolution, ground);
        h.Engine.Prefs.SetInt(Keys.freeRide, 1);
        h.Engine.Prefs.SetInt(Keys.freeRideID, 1);
        h.Engine.Scenes.LoadNow(Level1Scene.Name);
        h.Frames(2);
        return h;
    }

    private static float GroundAt(Scene s, Vector2 p)
    {
        foreach (Terrain t in s.FindObjectsOfType<Terrain>())
        {
            Vector3 o = t.Origin, size = t.terrainData!.Size;
            if (p.X >= o.X && p.Y >= o.Z && p.X < o.X + size.X && p.Y < o.Z + size.Z) return t.SampleHeight(new Vector3(p.X, 0, p.Y));
        }
        throw new InvalidOperationException($"no tile under {p}");
    }

    [Fact]
    public void Each_pool_is_a_flat_mirror_on_the_water_layer_whose_edge_runs_under_its_banks_and_the_chase_camera_sees_it_reflect()
    {
        using SceneHarness h = Loaded();
        for (int i = 0; i < Level1Map.Pools.Length; i++)
        {
            GameObject pool = h.Scene.Find($"Pool{i}")!;
            Assert.Equal(Layers.Water, pool.Layer);
            Assert.NotNull(pool.GetComponent<MirrorReflection>());
            Mesh mesh = pool.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y));   // one plane, through the object, facing its up axis
            Assert.Equal(Vector3.UnitY, pool.Transform.Up);
            float level = pool.Transform.Position.Y;
            // Water stands in the hollow: under the level inside, and no lower than the ground all round the rim.
            Vector2 centre = Level1Map.Pools[i].Centre;
            float radius = Level1Map.Pools[i].Radius;
            Assert.True(GroundAt(h.Scene, centre) < level - 0.1f, $"pool {i} is not a hollow at {centre}");
            for (int k = 0; k < 36; k++)
            {
                float a = k * MathF.Tau / 36;
                Vector2 rim = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                Assert.True(GroundAt(h.Scene, rim) >= level, $"pool {i} runs out over its rim at {rim}");
            }
            Assert.True(mesh.Bounds.Size.X > 4f && mesh.Bounds.Size.Z > 4f, $"pool {i} is only {mesh.Bounds.Size}");
        }

        // The vehicle at the pool's edge: its chase camera gets a reflection camera, and the water the image.
        GameObject vehicle = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        GameObject pool1 = h.Scene.Find("Pool1")!;
        Vector3 at = pool1.Transform.Position + new Vector3(1f, 1.2f, 1.5f);
        vehicle.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        h.Frames(60);
        MirrorReflection mirror = pool1.GetComponent<MirrorReflection>()!;
        Camera chase = Camera.Main(h.Scene)!;
        Assert.Equal(chase, mirror.ReflectionCameras.Keys.Single());
        Assert.Same(mirror.ReflectionTexture, pool1.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(MirrorReflection.ReflectionTexProperty));
        // The other pool, 70 m away behind the camera, draws nothing for it.
        Assert.Empty(h.Scene.Find("Pool0")!.GetComponent<MirrorReflection>()!.ReflectionCameras);
    }
}
