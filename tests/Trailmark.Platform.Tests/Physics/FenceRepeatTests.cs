using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

public class FenceRepeatTests
{
    /// <summary>A slab of ground, a row of fence segments (hulls whose ends touch, as the world's edge builds them)
    /// and a heavy box sent into them at an angle, so it meets two segments at once and scrapes along.</summary>
    private static void Fence(Scene s)
    {
        PhysicsFixture.Ground(s);
        for (int k = -3; k <= 3; k++)
        {
            GameObject seg = s.CreateObject("FenceSegment");
            float x0 = k * 3.5f - 1.75f, x1 = x0 + 3.5f;
            seg.Transform.Position = new Vector3((x0 + x1) * 0.5f, 0f, 10f);
            var corners = new List<Vector3>(8);
            foreach (float x in new[] { x0, x1 })
            {
                foreach (float z in new[] { -0.09f, 1.11f })
                {
                    corners.Add(new Vector3(x - (x0 + x1) * 0.5f, -0.35f, z));
                    corners.Add(new Vector3(x - (x0 + x1) * 0.5f, 1.8f, z));
                }
            }
            seg.AddComponent(new ConvexMeshCollider()).SetPoints(corners);
        }
        GameObject car = PhysicsFixture.Box(s, "car", new Vector3(-4f, 0.9f, 0f), new Vector3(1.9f, 1.4f, 4.4f), mass: 1500f);
        car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(7f, 0f, 12f);
    }

    private static List<(Vector3, Quaternion)> Drive()
    {
        using var f = new PhysicsFixture(Fence);
        var poses = new List<(Vector3, Quaternion)>();
        Rigidbody car = f.Scene.Find("car")!.GetComponent<Rigidbody>()!;
        f.Run(250, () =>
        {
            car.AddForce(new Vector3(3000f, 0f, 6000f));
            poses.Add((car.Transform.Position, car.Transform.Rotation));
        });
        return poses;
    }

    [Fact]
    public void Two_fresh_worlds_drive_into_a_fence_the_same_way()
    {
        List<(Vector3, Quaternion)> a = Drive(), b = Drive();
        int first = Enumerable.Range(0, a.Count).FirstOrDefault(i => a[i] != b[i], -1);
        Assert.True(first < 0, $"the drives part at step {first}: {a[Math.Max(first, 0)]} against {b[Math.Max(first, 0)]}");
        Assert.InRange(a[^1].Item1.Z, 5f, 9.5f); // it reached the fence and did not go through
    }
}
