using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

/// <summary>A 20 × 20 m field, flat at <see cref="Base"/> with a smooth 1 m bump centred at (10, 10).</summary>
internal sealed class BumpField : HeightFieldCollider
{
    public const int N = 41;
    public float Base;
    public float Bump = 1f;

    public override int SamplesX => N;
    public override int SamplesZ => N;
    public override Vector3 Size => new(20f, 3f, 20f);

    public override float GetHeight(int x, int z)
    {
        float dx = x * 0.5f - 10f, dz = z * 0.5f - 10f;
        return Base + Bump * MathF.Exp(-(dx * dx + dz * dz) / 4f);
    }

    public static float Exact(float x, float z, float bump = 1f, float baseHeight = 0f)
    {
        float dx = x - 10f, dz = z - 10f;
        return baseHeight + bump * MathF.Exp(-(dx * dx + dz * dz) / 4f);
    }
}

public class HeightFieldTests
{
    private static PhysicsFixture Field(Action<Scene>? more = null) => new(s =>
    {
        GameObject g = s.CreateObject("field");
        g.Transform.Position = new Vector3(-10f, 0f, -10f);
        g.LayerName = "Ground";
        g.AddComponent<BumpField>();
        more?.Invoke(s);
    });

    [Theory]
    [InlineData(0f, 0f)]     // the top of the bump (a sample point)
    [InlineData(0.8f, -0.3f)]
    [InlineData(-6.1f, 4.45f)]
    public void A_ray_hits_the_field_at_its_surface_height_with_the_field_texture_coordinate(float x, float z)
    {
        using var f = Field();
        f.Run(1);
        var field = f.Scene.Find("field")!.GetComponent<BumpField>()!;
        Assert.True(f.World.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out RaycastHit h, 20f, Layers.Mask("Ground")));
        Assert.Same(field, h.Collider);
        Assert.Equal(field.SampleHeight(x, z)!.Value, h.Point.Y, 3);
        Assert.InRange(h.Point.Y, BumpField.Exact(x + 10f, z + 10f) - 0.05f, BumpField.Exact(x + 10f, z + 10f) + 0.05f);
        Assert.Equal((x + 10f) / 20f, h.TextureCoord.X, 3);
        Assert.Equal((z + 10f) / 20f, h.TextureCoord.Y, 3);
        Assert.True(h.Normal.Y > 0.5f);
    }

    [Fact]
    public void A_slanted_ray_finds_the_side_of_the_bump_and_misses_past_the_edge()
    {
        using var f = Field();
        f.Run(1);
        // From the west, level at y 0.5: the bump's side (height 0.5 at r = 2·sqrt(ln 2) ≈ 1.665 m) is met first.
        Assert.True(f.World.Raycast(new Vector3(-9f, 0.5f, 0f), Vector3.UnitX, out RaycastHit h, 30f));
        Assert.InRange(h.Point.X, -1.75f, -1.55f);
        Assert.True(h.Normal.X < 0f);
        Assert.False(f.World.Raycast(new Vector3(-9f, 2f, 0f), Vector3.UnitX, 30f));
        Assert.False(f.World.Raycast(new Vector3(11f, 5f, 0f), -Vector3.UnitY, 30f));
    }

    [Fact]
    public void A_sphere_cast_lands_on_the_field()
    {
        using var f = Field();
        f.Run(1);
        Assert.True(f.World.SphereCast(new Vector3(-6f, 5f, -6f), 0.5f, -Vector3.UnitY, out RaycastHit h, 10f));
        Assert.Equal(4.5f, h.Distance, 1);
        Assert.True(h.Normal.Y > 0.9f);
        Assert.True(f.World.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, -Vector3.UnitY, out h, 10f));
        Assert.InRange(h.Distance, 3.4f, 3.6f);
    }

    [Fact]
    public void A_ball_rests_on_the_field_and_rolls_up_and_over_the_bump()
    {
        using var f = Field(s => PhysicsFixture.Ball(s, "ball", new Vector3(-7f, 1f, 0.3f), 0.4f, mass: 5f));
        GameObject ball = f.Scene.Find("ball")!;
        f.Run(60);
        Assert.InRange(ball.Transform.Position.Y, 0.37f, 0.42f);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(6f, 0f, 0f);
        float highest = 0f, lowestClearance = float.MaxValue;
        var field = f.Scene.Find("field")!.GetComponent<BumpField>()!;
        // Four seconds: the bump turns the ball aside as well as up, and how far aside depends on the contact order of
        // the solver (at three seconds it is just reaching x = 2 m, still rolling at 2-3 m/s).
        f.Run(200, () =>
        {
            Vector3 p = ball.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            if (field.SampleHeight(p.X, p.Z) is float ground) lowestClearance = MathF.Min(lowestClearance, p.Y - ground);
        });
        Assert.True(highest > 1.1f, $"the ball climbed only to {highest}");
        Assert.True(lowestClearance > 0.3f, $"the ball sank to {lowestClearance} above the surface");
        Assert.True(ball.Transform.Position.X > 2f, $"the ball stopped at {ball.Transform.Position.X}");
    }

    [Fact]
    public void Changed_heights_are_felt_by_the_next_step_without_a_rebuild()
    {
        using var f = Field(s => PhysicsFixture.Box(s, "crate", new Vector3(-6f, 0.6f, -6f), Vector3.One, mass: 50f));
        GameObject crate = f.Scene.Find("crate")!;
        f.Run(60);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.53f);
        var field = f.Scene.Find("field")!.GetComponent<BumpField>()!;
        field.Base = 0.3f;
        crate.GetComponent<Rigidbody>()!.WakeUp();
        f.Run(40);
        Assert.InRange(crate.Transform.Position.Y, 0.77f, 0.84f);
        Assert.True(f.World.Raycast(new Vector3(-8f, 5f, -8f), -Vector3.UnitY, out RaycastHit h, 10f));
        Assert.Equal(0.3f, h.Point.Y, 2);
    }
}

/// <summary>Four samples a metre apart on a 4 m field: a ramp of 0.5 per metre that stops at the last sample.</summary>
internal sealed class ShortRamp : HeightFieldCollider
{
    public override int SamplesX => 4;
    public override int SamplesZ => 4;
    public override Vector3 Size => new(4f, 2f, 4f);
    public override Vector2 SampleSpacing => new(1f, 1f);
    public override float GetHeight(int x, int z) => 0.5f * x;
}

public class HeightFieldSpacingTests
{
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2.5f, 1.25f)]
    [InlineData(3.5f, 1.5f)]   // past the last sample: the edge height
    [InlineData(3.99f, 1.5f)]
    public void Samples_that_stop_short_of_the_size_continue_at_the_edge_height(float x, float expected)
    {
        using var f = new PhysicsFixture(s => s.CreateObject("ramp").AddComponent<ShortRamp>());
        f.Run(1);
        Assert.True(f.World.Raycast(new Vector3(x, 5f, 1.5f), -Vector3.UnitY, out RaycastHit h, 10f));
        Assert.Equal(expected, h.Point.Y, 3);
        Assert.False(f.World.Raycast(new Vector3(4.2f, 5f, 1.5f), -Vector3.UnitY, 10f));
    }
}

public class SphereSweepTests
{
    // Triangle (0,0,0) (2,0,0) (0,0,2) on the ground; a sphere of radius 0.5.
    [Theory]
    [InlineData(0.5f, 3f, 0.5f, 0f, -1f, 0f, 2.5f)]     // straight down onto the face
    [InlineData(-1f, 0.5f, 0.5f, 1f, 0f, 0f, 1f)]       // sideways, resting on the plane: meets the edge x = 0 with its lowest point
    [InlineData(-1f, 3f, -1f, 0f, -1f, 0f, float.NaN)]  // passes beside the corner
    [InlineData(-0.3f, 3f, -0.3f, 0f, -1f, 0f, 2.7354f)] // down beside the corner (0,0,0): touches it with the centre sqrt(0.25 − 0.18) above it
    [InlineData(0.5f, 0.3f, 0.5f, 0f, 1f, 0f, 0f)]      // already touching
    [InlineData(0.5f, 3f, 0.5f, 0f, 1f, 0f, float.NaN)] // moving away
    public void A_swept_sphere_meets_a_triangle_on_its_face_edges_and_corners(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        bool hit = HeightFieldCollider.SweepSphereTriangle(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)), 0.5f,
            Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 2f), 10f, out float t, out _);
        Assert.Equal(!float.IsNaN(expected), hit);
        if (hit) Assert.Equal(expected, t, 3);
    }
}
