using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Tests.Physics;

namespace Trailmark.Platform.Tests.Terrain;

public class TerrainColliderTests
{
    // 16 m square, 4 samples a metre, flat at normalised 0.5 of 8 m: the surface is at y = origin + 4.
    private static readonly Vector3 Origin = new(-3f, 1f, 2f);

    private static TerrainData Flat()
    {
        var d = new TerrainData(64, new Vector3(16f, 8f, 16f), 8, 8, 1);
        d.FillHeights((_, _) => 0.5f);
        return d;
    }

    private static (PhysicsFixture F, TerrainData Data) World(Action<Scene>? more = null)
    {
        TerrainData data = Flat();
        var f = new PhysicsFixture(s =>
        {
            GameObject tile = s.CreateObject("tile", Origin, Quaternion.Identity);
            tile.LayerName = "Ground";
            tile.AddComponent(new Trailmark.Platform.Terrain.Terrain(data));
            tile.AddComponent(new TerrainCollider());
            more?.Invoke(s);
        });
        return (f, data);
    }

    /// <summary>Lowers a disc of <paramref name="radius"/> metres around local (x, z) by <paramref name="metres"/>.</summary>
    private static void Crater(TerrainData d, float x, float z, float radius, float metres)
    {
        int r = (int)MathF.Ceiling(radius * 4f);
        int cx = (int)(x * 4f), cz = (int)(z * 4f);
        float[,] b = d.GetHeights(cx - r, cz - r, 2 * r + 1, 2 * r + 1);
        for (int i = 0; i <= 2 * r; i++)
        {
            for (int j = 0; j <= 2 * r; j++)
                if (MathF.Sqrt((i - r) * (i - r) + (j - r) * (j - r)) / 4f < radius) b[i, j] -= metres / d.Size.Y;
        }

        d.SetHeightsDelayLOD(cx - r, cz - r, b);
    }

    [Fact]
    public void A_ray_finds_a_fresh_crater_at_once_and_on_the_next_step()
    {
        var (f, data) = World();
        using var _ = f;
        f.Run(1);
        Vector3 above = Origin + new Vector3(8f, 20f, 8f);
        int ground = Layers.Mask("Ground");
        Assert.True(f.World.Raycast(above, -Vector3.UnitY, out RaycastHit hit, 50f, ground));
        Assert.Equal(Origin.Y + 4f, hit.Point.Y, 3);
        Assert.IsType<TerrainCollider>(hit.Collider);

        Crater(data, 8f, 8f, 1f, 1.5f);
        Assert.True(f.World.Raycast(above, -Vector3.UnitY, out hit, 50f, ground));
        Assert.Equal(Origin.Y + 2.5f, hit.Point.Y, 3);
        f.Run(1);
        Assert.True(f.World.Raycast(above, -Vector3.UnitY, out hit, 50f, ground));
        Assert.Equal(Origin.Y + 2.5f, hit.Point.Y, 3);
        // Where the ray meets the wall of the field it agrees with the data's own sampling.
        Vector3 side = Origin + new Vector3(3.3f, 20f, 11.7f);
        Assert.True(f.World.Raycast(side, -Vector3.UnitY, out hit, 50f, ground));
        Assert.Equal(Origin.Y + data.SampleHeight(3.3f, 11.7f), hit.Point.Y, 3);
    }

    [Fact]
    public void A_dropped_box_rests_on_the_ground_and_falls_into_a_crater_dug_under_it()
    {
        var (f, data) = World(s => PhysicsFixture.Box(s, "crate", Origin + new Vector3(8f, 7f, 8f), Vector3.One, mass: 50f));
        using var _ = f;
        GameObject crate = f.Scene.Find("crate")!;
        f.Run(250);
        Assert.InRange(crate.Transform.Position.Y, Origin.Y + 4.45f, Origin.Y + 4.55f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);

        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping, "sleeping");
        Crater(data, 8f, 8f, 1.6f, 1f);   // wider than the box's diagonal: a flat floor 1 m down
        f.Run(1);
        Assert.False(crate.GetComponent<Rigidbody>()!.IsSleeping, "woken");
        f.Run(150);
        Assert.InRange(crate.Transform.Position.Y, Origin.Y + 3.45f, Origin.Y + 3.55f);
    }
    [Fact]
    public void Tiles_side_by_side_meet_without_a_gap_and_a_lone_edge_keeps_its_height()
    {
        // Two 16 m tiles along x, the second 0.4 m higher; nothing beyond either along z. Samples stand 0.25 m apart,
        // so the first tile's own samples stop at 15.75 m and its last cell bridges to the second's first samples.
        TerrainData a = Flat(), b = Flat();
        b.FillHeights((_, _) => 0.55f);
        using var f = new PhysicsFixture(s =>
        {
            foreach ((string name, TerrainData data, Vector3 at) in new[] { ("west", a, Origin), ("east", b, Origin + new Vector3(16f, 0f, 0f)) })
            {
                GameObject tile = s.CreateObject(name, at, Quaternion.Identity);
                tile.LayerName = "Ground";
                tile.AddComponent(new Trailmark.Platform.Terrain.Terrain(data));
                tile.AddComponent(new TerrainCollider());
            }
            PhysicsFixture.Ball(s, "pebble", Origin + new Vector3(15.87f, 4.6f, 8f), 0.08f, mass: 1f);
        });
        f.Run(1);
        int ground = Layers.Mask("Ground");
        float Hit(float x, float z)
        {
            Assert.True(f.World.Raycast(Origin + new Vector3(x, 20f, z), -Vector3.UnitY, out RaycastHit hit, 50f, ground), $"no ground at {x}, {z}");
            return hit.Point.Y - Origin.Y;
        }
        Assert.Equal(4f, Hit(15.70f, 8f), 3);
        Assert.Equal(4.2f, Hit(15.875f, 8f), 3);   // half way up the bridge
        Assert.Equal(4.4f, Hit(16.05f, 8f), 3);
        Assert.Equal(4f, Hit(8f, 15.9f), 3);       // the far edge along z, where no tile follows
        Assert.Equal(4.4f, Hit(31.9f, 15.9f), 3);  // and the far corner of the last tile

        f.Run(100);
        Vector3 p = f.Scene.Find("pebble")!.Transform.Position - Origin;
        Assert.True(p.Y > 4f, $"the pebble dropped on the seam fell to {p.Y}");
    }
}
