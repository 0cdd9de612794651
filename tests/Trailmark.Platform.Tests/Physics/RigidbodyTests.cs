using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_a_static_box()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Ground(s);
            PhysicsFixture.Box(s, "crate", new Vector3(0.3f, 3f, -0.2f), Vector3.One, mass: 20f);
        });
        f.Run(200);
        var crate = f.Scene.Find("crate")!;
        Vector3 p = crate.Transform.Position;
        Assert.InRange(p.Y, 0.47f, 0.52f);
        Assert.InRange(p.X, 0.28f, 0.32f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }
}
