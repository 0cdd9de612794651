using System.Numerics;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// Where the sun's shadow map lies for one frame: an orthographic box along the sunlight round the part of the camera's
/// view within the shadow distance. The box is the sphere round that slice of the view, so it keeps its size however
/// the camera turns, and its centre moves in whole texels of the map, so that a shadow's edge stays on the same texels
/// while the camera drives along (no crawling).
/// </summary>
public readonly record struct ShadowFrame(
    Matrix4x4 WorldToLight,
    Matrix4x4 Projection,
    Vector3 Centre,
    float Radius,
    float TexelSize,
    int MapSize,
    float Distance)
{
    /// <summary>World to the map's clip space (x, y, z in −1 … 1 inside the box), as the caster pass draws it.</summary>
    public Matrix4x4 WorldToClip => WorldToLight * Projection;

    /// <summary>World to the map's texture space: x, y the texture coordinates, z the depth, each 0 … 1 inside the box.</summary>
    public Matrix4x4 WorldToMap => WorldToClip * ClipToTexture;

    private static readonly Matrix4x4 ClipToTexture = new(
        0.5f, 0f, 0f, 0f,
        0f, 0.5f, 0f, 0f,
        0f, 0f, 0.5f, 0f,
        0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A world point in the map's texture space (see <see cref="WorldToMap"/>).</summary>
    public Vector3 ToMap(Vector3 world)
    {
        Vector4 p = Vector4.Transform(new Vector4(world, 1f), WorldToMap);
        return new Vector3(p.X, p.Y, p.Z);
    }
}

/// <summary>The maths of <see cref="ShadowFrame"/>, without the GPU.</summary>
public static class ShadowFit
{
    /// <summary>How far toward the sun, beyond the sphere round the view, the box reaches for casters (a tall rock up the slope).</summary>
    public const float CasterReach = 80f;

    /// <summary>The radius is rounded up to this step, so that rounding noise of the view never changes the texel size.</summary>
    private const float RadiusStep = 1f / 16f;

    /// <summary>
    /// The light's frame for a camera looking from <paramref name="cameraToWorld"/>'s origin along its +z (left-handed),
    /// with the given lens, fitted round the view from the near clip to <paramref name="distance"/> metres;
    /// <paramref name="sunDirection"/> is the way the light travels.
    /// </summary>
    public static ShadowFrame Fit(Matrix4x4 cameraToWorld, float fieldOfView, float aspect, float nearClip, float distance, Vector3 sunDirection, int mapSize,
        bool orthographic = false, float orthographicSize = 5f)
    {
        float near = MathF.Max(nearClip, 0.01f);
        float far = MathF.Max(distance, near * 2f);
        // Half diagonals of the near and far faces of the slice, and where their centres lie along the view.
        float a, b;
        if (orthographic)
        {
            a = b = MathF.Sqrt(1f + aspect * aspect) * orthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
            float k = t * MathF.Sqrt(1f + aspect * aspect);
            a = near * k;
            b = far * k;
        }
        // The smallest sphere through all eight corners has its centre on the view axis where both faces' corners are
        // equally far (or at the far face when the far corners alone decide).
        float length = far - near;
        float along = Math.Clamp((length * length + b * b - a * a) / (2f * length), 0f, length);
        float radius = MathF.Max(MathF.Sqrt(along * along + a * a), MathF.Sqrt((length - along) * (length - along) + b * b));
        radius = MathF.Ceiling(radius / RadiusStep) * RadiusStep;
        Vector3 eye = cameraToWorld.Translation;
        Vector3 forward = Vector3.Normalize(new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33));
        Vector3 centre = eye + forward * (near + along);

        (Vector3 right, Vector3 up, Vector3 light) = LightAxes(sunDirection);
        int size = Math.Max(1, mapSize);
        float texel = 2f * radius / size;
        // The centre in light space, moved onto the map's texel grid across the light (depth needs no snapping).
        float cx = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(centre, up) / texel) * texel;
        float cz = Vector3.Dot(centre, light);
        Vector3 snapped = right * cx + up * cy + light * cz;

        var worldToLight = new Matrix4x4(
            right.X, up.X, light.X, 0f,
            right.Y, up.Y, light.Y, 0f,
            right.Z, up.Z, light.Z, 0f,
            -cx, -cy, -cz, 1f);
        return new ShadowFrame(worldToLight, Box(radius, -radius - CasterReach, radius), snapped, radius, texel, size, distance);
    }

    /// <summary>The orthographic lens of the box: x and y in ±<paramref name="radius"/>, depth from <paramref name="zNear"/> to <paramref name="zFar"/> in light space.</summary>
    public static Matrix4x4 Box(float radius, float zNear, float zFar)
    {
        float depth = MathF.Max(zFar - zNear, 1e-3f);
        return new Matrix4x4(
            1f / radius, 0f, 0f, 0f,
            0f, 1f / radius, 0f, 0f,
            0f, 0f, 2f / depth, 0f,
            0f, 0f, -(zFar + zNear) / depth, 1f);
    }

    /// <summary>Right, up and forward (the way the light travels) of the light's space; up leans to world +z for a sun straight overhead.</summary>
    public static (Vector3 Right, Vector3 Up, Vector3 Forward) LightAxes(Vector3 sunDirection)
    {
        Vector3 f = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        Vector3 worldUp = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(worldUp, f));
        Vector3 up = Vector3.Cross(f, right);
        return (right, up, f);
    }

    /// <summary>
    /// The rectangle a world box covers in the map's texture coordinates (min x, min y, max x, max y): its shadow
    /// falls nowhere else, as the light travels along the map's depth.
    /// </summary>
    public static Vector4 MapRect(in ShadowFrame f, in Bounds b)
    {
        (Vector3 c, Vector3 e) = InLightSpace(f, b);
        float k = 0.5f / f.Radius;
        return new Vector4((c.X - e.X) * k + 0.5f, (c.Y - e.Y) * k + 0.5f, (c.X + e.X) * k + 0.5f, (c.Y + e.Y) * k + 0.5f);
    }

    /// <summary>A world box as a box of the light's space (centre and half sizes along right, up and the light).</summary>
    private static (Vector3 Centre, Vector3 Extents) InLightSpace(in ShadowFrame f, in Bounds b)
    {
        Matrix4x4 m = f.WorldToLight;
        Vector3 e = b.Extents;
        return (Vector3.Transform(b.Center, m), new Vector3(
            MathF.Abs(e.X * m.M11) + MathF.Abs(e.Y * m.M21) + MathF.Abs(e.Z * m.M31),
            MathF.Abs(e.X * m.M12) + MathF.Abs(e.Y * m.M22) + MathF.Abs(e.Z * m.M32),
            MathF.Abs(e.X * m.M13) + MathF.Abs(e.Y * m.M23) + MathF.Abs(e.Z * m.M33)));
    }

    /// <summary>
    /// Merges rectangles (min x, min y, max x, max y) in place until at most <paramref name="max"/> are left, each time the
    /// pair whose union adds the least area; returns how many are left.
    /// </summary>
    public static int MergeRects(Span<Vector4> rects, int count, int max)
    {
        static float Area(Vector4 r) => MathF.Max(0f, r.Z - r.X) * MathF.Max(0f, r.W - r.Y);
        static Vector4 Union(Vector4 a, Vector4 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));
        while (count > max)
        {
            int bi = 0, bj = 1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < count; i++)
            {
                for (int j = i + 1; j < count; j++)
                {
                    float growth = Area(Union(rects[i], rects[j])) - Area(rects[i]) - Area(rects[j]);
                    if (growth < best) { best = growth; bi = i; bj = j; }
                }
            }
            rects[bi] = Union(rects[bi], rects[bj]);
            rects[bj] = rects[count - 1];
            count--;
        }
        return count;
    }

    /// <summary>
    /// Whether a caster's shadow can reach what the camera sees: its box stretched <paramref name="reach"/> metres along
    /// the light against the view's planes (<paramref name="view"/>, its far plane at the shadow distance).
    /// </summary>
    public static bool ShadowInView(ReadOnlySpan<Vector4> view, in Bounds b, Vector3 sunDirection, float reach)
    {
        Vector3 along = Vector3.Normalize(sunDirection) * reach;
        Bounds stretched = b;
        stretched.Encapsulate(new Bounds(b.Center + along, b.Size));
        return Camera.Visible(view, stretched);
    }

    /// <summary>Whether a world box reaches into the frame's box (a caster that can shade something the camera sees).</summary>
    public static bool Overlaps(in ShadowFrame f, in Bounds b)
    {
        (Vector3 c, Vector3 e) = InLightSpace(f, b);
        float r = f.Radius;
        return MathF.Abs(c.X) - e.X < r && MathF.Abs(c.Y) - e.Y < r && c.Z - e.Z < r && c.Z + e.Z > -r - CasterReach;
    }
}
