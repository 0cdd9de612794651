/*
 * Checks that eight tagged rocks do not hold a vehicle up above what is visible. For each rock the
 * test moves its drawn mesh into world space, then casts a grid of downward rays through the
 * physics world and compares the collider's hit with the higher of the terrain and the drawn mesh.
 * MeshHit supplies the drawn side of that comparison by intersecting the same ray with the mesh
 * triangles, so physics and picture are measured independently.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.Tests.Drive;

/// <summary>What holds a vehicle must be what the player sees: the test drive's rocks are solid only where they are drawn.</summary>
public class RockColliderTests
{
    /// <summary>Distance along a ray to the nearest triangle of a world-space mesh, if any.</summary>
    private static float? MeshHit(Vector3 origin, Vector3 dir, Vector3[] v, int[] t)
    {
        float? best = null;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Triangle corner and its two edges; the ray meets the plane at a + u*e1 + w*e2, and
            // the crosses and dots below solve for u, w and the distance.
            Vector3 a = v[t[i]], e1 = v[t[i + 1]] - a, e2 = v[t[i + 2]] - a, p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area, and dividing by it would give a meaningless hit. The sign is ignored,
            // so both faces count.
            if (MathF.Abs(det) < 1e-9f) continue;
            Vector3 s = origin - a, q = Vector3.Cross(s, e1);
            float u = Vector3.Dot(s, p) / det, w = Vector3.Dot(dir, q) / det, d = Vector3.Dot(e2, q) / det;
            // Inside the triangle when u and w are not negative and sum to at most 1. The distance
            // d is in lengths of dir, so it is in metres only for a unit direction.
            if (u >= 0f && w >= 0f && u + w <= 1f && d > 0f && (best == null || d < best)) best = d;
        }
        return best;
    }

    [Fact]
    public void No_rock_is_solid_above_what_is_drawn_of_it_or_of_the_ground()
    {
        using var h = new SceneHarness();
        h.LoadTestDrive(257);
        h.Frames(2);
        PhysicsWorld world = h.Scene.Physics();
        Terrain[] tiles = h.Scene.FindObjectsOfType<Terrain>().ToArray();
        var rocks = h.Scene.Objects.Where(g => g.Tag == "rock_box_colliders" && g.GetComponent<Collider>() != null).ToList();
        Assert.Equal(8, rocks.Count);
        foreach (GameObject rock in rocks)
        {
            Mesh mesh = rock.GetComponent<MeshFilter>()!.SharedMesh!;
            Vector3[] v = mesh.Vertices.Select(p => rock.Transform.TransformPoint(p)).ToArray();
            int[] tris = mesh.Triangles.ToArray();
            Collider collider = rock.GetComponent<Collider>()!;
            // Starts at zero, so a collider lying below the drawn surface is accepted and only an
            // excess above it is recorded.
            float worst = 0f;
            int solid = 0;
            // Straight down over the rock and a wide margin round it, every 10 cm.
            for (float dx = -3f; dx <= 3f; dx += 0.1f)
            {
                for (float dz = -3f; dz <= 3f; dz += 0.1f)
                {
                    Vector3 from = rock.Transform.Position + new Vector3(dx, 6f, dz);
                    RaycastHit[] hits = world.RaycastAll(from, -Vector3.UnitY, 20f);
                    // The ray may also meet the ground or a neighbouring rock, so only this rock's
                    // own collider is picked out; columns that miss it are skipped.
                    int k = Array.FindIndex(hits, x => x.Collider == collider);
                    if (k < 0) continue;
                    solid++;
                    float drawn = tiles.First(t => t.Covers(from)).SampleHeight(from);
                    if (MeshHit(from, -Vector3.UnitY, v, tris) is float d) drawn = MathF.Max(drawn, from.Y - d);
                    worst = MathF.Max(worst, hits[k].Point.Y - drawn);
                }
            }

            // Guards against passing with nothing measured: 50 samples of 0.1 m by 0.1 m are about
            // half a square metre.
            Assert.True(solid > 50, $"{rock.Name} at {rock.Transform.Position} has almost no collider");
            Assert.True(worst < 0.02f, $"{rock.Name} at {rock.Transform.Position} is solid {worst:F2} m above what is drawn");
        }
    }
}
