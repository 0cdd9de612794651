using System.Numerics;
using Trailmark.Game.rendering;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.content;

/// <summary>
/// Still water standing in a hollow of the ground: one flat sheet, so that it can be a mirror. Its level is a hand
/// below the lowest point of the hollow's rim (the water would run out there), and it covers the cells whose
/// ground lies below that level; its edge runs under the banks.
/// </summary>
public static class StillWater
{
    /// <summary>How far the water stands below the lowest point of the rim.</summary>
    public const float Freeboard = 0.08f;

    /// <summary>The reflection texture's size: about half the height of a 1280 × 720 window, where the ripples hide the difference.</summary>
    public const int ReflectionSize = 384;

    /// <summary>The water's own colour: peaty brown-green, hiding most of the mud beneath.</summary>
    public static readonly Vector4 Colour = new(0.17f, 0.19f, 0.14f, 0.8f);

    /// <summary>The water level of a hollow of <paramref name="radius"/> metres round <paramref name="centre"/>.</summary>
    public static float Level(Vector2 centre, float radius, Func<Vector2, float> ground)
    {
        float rim = float.MaxValue;
        for (int i = 0; i < 96; i++)
        {
            float a = i * MathF.Tau / 96;
            rim = MathF.Min(rim, ground(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius));
        }
        return rim - Freeboard;
    }

    /// <summary>
    /// Fills the hollow round <paramref name="centre"/> with a mirror of still water on the layer "Water", or
    /// returns null when the hollow holds none (its rim is lower than its bottom).
    /// </summary>
    public static GameObject? Build(Scene scene, string name, Vector2 centre, float radius, Func<Vector2, float> ground, float cell = 0.5f)
    {
        float level = Level(centre, radius, ground);
        int n = (int)MathF.Ceiling(2f * radius / cell);
        Vector2 min = centre - new Vector2(n * cell / 2f);
        var wet = new bool[n, n];
        bool any = false;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                Vector2 a = min + new Vector2(i, j) * cell, mid = a + new Vector2(cell / 2f);
                if (Vector2.Distance(mid, centre) > radius) continue;
                // A cell is water when any of its corners is under the level; the rest of it runs under the bank.
                wet[i, j] = ground(a) < level || ground(a + new Vector2(cell, 0)) < level || ground(a + new Vector2(0, cell)) < level
                    || ground(a + new Vector2(cell)) < level;
                any |= wet[i, j];
            }
        }
        if (!any) return null;

        var index = new Dictionary<(int, int), int>();
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        int Corner(int i, int j)
        {
            if (index.TryGetValue((i, j), out int k)) return k;
            Vector2 p = min + new Vector2(i, j) * cell - centre;
            index[(i, j)] = verts.Count;
            verts.Add(new Vector3(p.X, 0f, p.Y));
            uv.Add(new Vector2(i / (float)n, j / (float)n));
            return verts.Count - 1;
        }
        var tris = new List<int>();
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                if (!wet[i, j]) continue;
                int a = Corner(i, j), b = Corner(i + 1, j), c = Corner(i, j + 1), d = Corner(i + 1, j + 1);
                // Clockwise seen from above, as the game's front faces are.
                tris.AddRange([a, c, d, a, d, b]);
            }
        }
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Uv = uv.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray() };
        mesh.Triangles = tris.ToArray();

        // The object stands on the water's plane: the mirror goes through its position and faces its up axis.
        GameObject go = scene.CreateObject(name, new Vector3(centre.X, level, centre.Y), Quaternion.Identity);
        go.Layer = Layers.Water;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent(new MeshRenderer(MirrorSurfaces.WaterMaterial(Colour)) { CastShadows = false });
        go.AddComponent(new MirrorReflection { m_TextureSize = ReflectionSize });
        // It washes the mud off a vehicle that drives in (within the hollow's radius, where the ground is under it).
        go.AddComponent(new WaterSurface { Level = p => Vector2.Distance(p, centre) <= radius ? level : float.NaN });
        return go;
    }
}
