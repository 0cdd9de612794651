namespace Trailmark.Game.content;

/// <summary>Seeded 2-D gradient noise and fractal sums of it, for ground shapes; the same seed gives the same ground.</summary>
public sealed class TerrainNoise
{
    private readonly int[] _perm = new int[512];
    private static readonly float[] GradX = [1f, -1f, 1f, -1f, 0.7071f, -0.7071f, 0.7071f, -0.7071f];
    private static readonly float[] GradY = [0f, 0f, 1f, -1f, 0.7071f, 0.7071f, -0.7071f, -0.7071f];

    public TerrainNoise(int seed)
    {
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        var rng = new Random(seed);
        for (int i = 255; i > 0; i--) { int j = rng.Next(i + 1); (p[i], p[j]) = (p[j], p[i]); }
        for (int i = 0; i < 512; i++) _perm[i] = p[i & 255];
    }

    /// <summary>Noise in roughly [−1, 1], smooth, with features about one unit apart.</summary>
    public float Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        int x0 = xi & 255, y0 = yi & 255;
        float n00 = Dot(_perm[x0 + _perm[y0]], fx, fy);
        float n10 = Dot(_perm[x0 + 1 + _perm[y0]], fx - 1f, fy);
        float n01 = Dot(_perm[x0 + _perm[y0 + 1]], fx, fy - 1f);
        float n11 = Dot(_perm[x0 + 1 + _perm[y0 + 1]], fx - 1f, fy - 1f);
        float u = Fade(fx), v = Fade(fy);
        float a = n00 + (n10 - n00) * u, b = n01 + (n11 - n01) * u;
        return (a + (b - a) * v) * 1.4f;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> octaves, each twice as fine and half as strong; about [−1, 1].</summary>
    public float Fractal(float x, float y, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y) * amp;
            norm += amp;
            amp *= gain;
            x = x * lacunarity + 17.3f;
            y = y * lacunarity - 9.1f;
        }
        return sum / norm;
    }

    private static float Dot(int hash, float x, float y) => GradX[hash & 7] * x + GradY[hash & 7] * y;

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
}
