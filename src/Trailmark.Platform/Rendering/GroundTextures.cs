using System.Numerics;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// Seamless procedural ground textures for terrain layers, picked by the layer's name ("grass", "dirt", "mud",
/// "rock", "sand", "gravel", "road", "snow", "rut"; anything else gets a neutral earth tone varied by the name).
/// </summary>
public static class GroundTextures
{
    /// <summary>A tileable texture of <paramref name="size"/> × <paramref name="size"/> texels (a power of two).</summary>
    public static Texture2D Create(string name, int size = 256)
    {
        if (size < 8 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "The size is a power of two, 8 or more.");
        string key = name.ToLowerInvariant();
        int seed = StableHash(key);
        // Bilinear within the nearest mipmap level: the terrain samples up to four of these per pixel.
        var t = new Texture2D(size, size) { Name = "ground " + key, WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                t.SetPixel(x, y, Shade(key, seed, u, v));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>The average colour of a layer's texture, for quick checks and far-away shading.</summary>
    public static Vector4 BaseColor(string name) => name.ToLowerInvariant() switch
    {
        "grass" => new Vector4(0.30f, 0.45f, 0.17f, 1),
        "dirt" => new Vector4(0.47f, 0.36f, 0.24f, 1),
        "mud" => new Vector4(0.27f, 0.20f, 0.13f, 1),
        "rock" => new Vector4(0.48f, 0.47f, 0.45f, 1),
        "sand" => new Vector4(0.76f, 0.68f, 0.50f, 1),
        "gravel" => new Vector4(0.52f, 0.50f, 0.47f, 1),
        "road" => new Vector4(0.35f, 0.33f, 0.31f, 1),
        "snow" => new Vector4(0.90f, 0.92f, 0.95f, 1),
        "rut" => new Vector4(0.21f, 0.16f, 0.11f, 1),
        var other => Hashed(other),
    };

    private static Vector4 Hashed(string name)
    {
        int h = StableHash(name);
        float a = (h & 255) / 255f, b = ((h >> 8) & 255) / 255f;
        return new Vector4(0.35f + 0.2f * a, 0.3f + 0.15f * b, 0.22f + 0.1f * a, 1);
    }

    private static Vector4 Shade(string key, int seed, float u, float v)
    {
        Vector4 c = BaseColor(key);
        float n1 = Fbm(seed, u, v, 4, 4);          // broad patches
        float n2 = Fbm(seed + 17, u, v, 32, 3);    // fine grain
        switch (key)
        {
            case "grass":
                {
                    float blades = Noise(seed + 5, u * 96, v * 96, 96);
                    var dry = new Vector3(0.45f, 0.45f, 0.2f);
                    Vector3 rgb = Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), dry, Math.Clamp(n1 - 0.35f, 0f, 1f) * 0.8f);
                    rgb *= 0.78f + 0.35f * blades + 0.1f * n2;
                    return new Vector4(rgb, 1);
                }
            case "dirt":
                {
                    float pebble = MathF.Max(0f, Noise(seed + 9, u * 48, v * 48, 48) - 0.72f) * 2.5f;
                    Vector3 rgb = new Vector3(c.X, c.Y, c.Z) * (0.8f + 0.3f * n1 + 0.15f * n2) + new Vector3(pebble * 0.25f);
                    return new Vector4(rgb, 1);
                }
            case "mud":
                {
                    // Dark and glossy-looking: wet patches darker, a few lighter streaks.
                    float wet = Math.Clamp((n1 - 0.45f) * 3f, 0f, 1f);
                    Vector3 rgb = new Vector3(c.X, c.Y, c.Z) * (0.9f + 0.25f * n2) * (1f - 0.35f * wet);
                    return new Vector4(rgb, 1);
                }
            case "rut":
                {
                    // Churned, wet earth: dark, with tread-like streaks across it and a few lighter clods.
                    float streak = 0.5f + 0.5f * MathF.Sin((u * 3f + v * 24f + n1 * 2f) * 2f * MathF.PI);
                    float clod = MathF.Max(0f, Noise(seed + 13, u * 40, v * 40, 40) - 0.75f) * 2f;
                    Vector3 rgb = new Vector3(c.X, c.Y, c.Z) * (0.78f + 0.22f * streak + 0.15f * n2) + new Vector3(clod * 0.2f);
                    return new Vector4(rgb, 1);
                }
            case "rock":
                {
                    float cracks = MathF.Abs(Fbm(seed + 3, u, v, 8, 4) - 0.5f) < 0.03f ? 0.6f : 1f;
                    Vector3 rgb = new Vector3(c.X, c.Y, c.Z) * (0.7f + 0.45f * n1 + 0.2f * n2) * cracks;
                    return new Vector4(rgb, 1);
                }
            default:
                {
                    Vector3 rgb = new Vector3(c.X, c.Y, c.Z) * (0.82f + 0.25f * n1 + 0.12f * n2);
                    return new Vector4(rgb, 1);
                }
        }
    }

    // Periodic value noise: lattice of `period` cells over [0, 1), so the texture repeats without a seam.
    private static float Noise(int seed, float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(seed, x0, y0, period), b = Lattice(seed, x0 + 1, y0, period);
        float c = Lattice(seed, x0, y0 + 1, period), d = Lattice(seed, x0 + 1, y0 + 1, period);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(int seed, float u, float v, int basePeriod, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int p = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(seed + o * 101, u * p, v * p, p) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2;
        }
        return sum / norm;
    }

    private static float Lattice(int seed, int x, int y, int period)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char ch in s) h = h * 31 + ch;
            return h & 0x7FFFFFFF;
        }
    }
}
