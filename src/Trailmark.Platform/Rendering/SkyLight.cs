using System.Numerics;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// The colour maths the world's programs do (light.glsl), mirrored for the light worked out on the CPU and for tests:
/// sRGB to linear, and the filmic curve (tone map and encode) that takes linear light to the screen.
/// </summary>
public static class ColorMath
{
    /// <summary>sRGB to linear: the cubic fit the shaders use (within 0.002 of the standard curve).</summary>
    public static float ToLinear(float c) => c * (c * (c * 0.305306011f + 0.682171111f) + 0.012522878f);

    public static Vector3 ToLinear(Vector3 c) => new(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z));

    /// <summary>
    /// The filmic curve the shaders end with: tone map and sRGB encode in one rational function (a fit of a film's
    /// response with the display's gamma in it). Its white is 1 as the input grows without end.
    /// </summary>
    public static float Filmic(float c)
    {
        float x = MathF.Max(c - 0.004f, 0f);
        return x * (6.2f * x + 0.5f) / (x * (6.2f * x + 1.7f) + 0.06f);
    }

    /// <summary>What the shaders write for a linear colour: exposed and through <see cref="Filmic"/>.</summary>
    public static Vector3 ToDisplay(Vector3 c, float exposure) =>
        new(Filmic(c.X * exposure), Filmic(c.Y * exposure), Filmic(c.Z * exposure));

    /// <summary>
    /// The linear colour that <see cref="ToDisplay"/> shows as <paramref name="display"/> (each channel below the curve's
    /// white): how a colour someone picked for the screen (a sky's) enters the light.
    /// </summary>
    public static Vector3 FromDisplay(Vector3 display, float exposure) =>
        new(FromDisplay(display.X, exposure), FromDisplay(display.Y, exposure), FromDisplay(display.Z, exposure));

    private static float FromDisplay(float display, float exposure)
    {
        // Near white the curve is so flat that its inverse runs away (0.995 would be 38 times the light of mid-grey): a
        // pure colour picked for a fog would then tint everything a trace of fog touches. Above 0.96 it is held there.
        float y = Math.Clamp(display, 0f, MaxInvertedDisplay);
        if (y <= 0f) return 0f;
        // y (c x² + d x + e) = a x² + b x, solved for the root above zero; then the toe's offset back.
        const float a = 6.2f, b = 0.5f, c = 6.2f, d = 1.7f, e = 0.06f;
        float qa = y * c - a, qb = y * d - b, qc = y * e;
        float x = (-qb - MathF.Sqrt(qb * qb - 4f * qa * qc)) / (2f * qa);
        return (MathF.Max(x, 0f) + 0.004f) / MathF.Max(exposure, 1e-4f);
    }

    /// <summary>The brightest screen value <see cref="FromDisplay(Vector3, float)"/> inverts; brighter comes back as this.</summary>
    public const float MaxInvertedDisplay = 0.96f;

    /// <summary>The standard sRGB decode (what <see cref="ToLinear(float)"/> approximates).</summary>
    public static float SrgbToLinearExact(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>Relative luminance of a linear colour.</summary>
    public static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
}

/// <summary>
/// One description of the sky and the sun, from which the pass's light, fog and sky are all worked out, so that they
/// agree: the sun's disc sits where its light comes from and has its colour, the sky light's colour is the sky's
/// (from its zenith down to its horizon, as bright as the scene's ambient light asks), the ground throws back its own
/// colour of the light that falls on it, and the fog is the sky's horizon toward the view (warmer toward the sun).
/// All colours are linear. The sky's colours are what the sky material shows on screen, so a scene's sky keeps its
/// look; a scene without a sky (an interior) keeps its ambient light and fog colour as they are set.
/// </summary>
public readonly record struct SkyLight
{
    /// <summary>The way the sunlight travels.</summary>
    public Vector3 SunDirection { get; init; }

    public Vector3 SunColor { get; init; }

    /// <summary>The sky's light on a face turned straight up.</summary>
    public Vector3 SkyAmbient { get; init; }

    /// <summary>The ground's bounce on a face turned straight down.</summary>
    public Vector3 GroundAmbient { get; init; }

    /// <summary>The sky at the horizon away from the sun: the fog's colour there.</summary>
    public Vector3 Horizon { get; init; }

    /// <summary>What the sun adds to the horizon below it (times the cube of the cosine of the angle from it).</summary>
    public Vector3 HorizonSun { get; init; }

    public Vector3 Zenith { get; init; }

    /// <summary>The sky below the horizon.</summary>
    public Vector3 Below { get; init; }

    public float Exposure { get; init; }

    /// <summary>The sun of a scene without a directional light.</summary>
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f));

    /// <summary>
    /// The description of a pass. <paramref name="sky"/> is the sky the camera shows (or the scene's, for a camera that
    /// does not clear to it), null in a scene without one; <paramref name="groundAlbedo"/> the linear average colour of
    /// the ground under it (the terrain's), or null to take the sky's own ground colour.
    /// </summary>
    /// <summary>The way the sun's light travels (unit length): the light's own direction, or the default without one.</summary>
    internal static Vector3 SunDirectionOf(Light? sun) =>
        sun != null && sun.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(sun.Direction) : DefaultSunDirection;

    public static SkyLight Describe(Material? sky, Light? sun, RenderSettings settings, Vector3? groundAlbedo = null)
    {
        float exposure = MathF.Max(settings.Exposure, 1e-3f);
        Vector3 sunDir = SunDirectionOf(sun);
        Vector3 sunColor = sun != null ? ColorMath.ToLinear(Rgb(sun.Color)) * sun.Intensity : ColorMath.ToLinear(new Vector3(0.9f));
        Vector3 ambient = ColorMath.ToLinear(Rgb(settings.AmbientLight));
        Vector3 fog = ColorMath.FromDisplay(Rgb(settings.FogColor), exposure);
        if (sky == null)
        {
            // An interior: the ambient light as set, half of it from below (the old hemisphere), the fog as set.
            return new SkyLight
            {
                SunDirection = sunDir, SunColor = sunColor, SkyAmbient = ambient, GroundAmbient = ambient * 0.5f,
                Horizon = fog, HorizonSun = Vector3.Zero, Zenith = fog, Below = fog, Exposure = exposure,
            };
        }

        Vector3 horizon = ColorMath.FromDisplay(Rgb(sky.GetVector("_HorizonColor")), exposure);
        Vector3 zenith = ColorMath.FromDisplay(Rgb(sky.GetVector("_SkyTint")), exposure);
        Vector3 below = ColorMath.FromDisplay(Rgb(sky.GetVector("_GroundColor")), exposure);
        // The sun brightens and warms the horizon under it, more so the lower it stands.
        float sunLum = MathF.Max(ColorMath.Luminance(sunColor), 1e-4f);
        float elevation = Math.Clamp(-sunDir.Y, 0f, 1f);
        Vector3 horizonSun = sunColor / sunLum * (ColorMath.Luminance(horizon) * HorizonGlow * (1f - 0.5f * elevation));
        if (sunDir.Y >= 0f) horizonSun = Vector3.Zero; // the sun is down

        // The sky light's colour is the sky's, averaged over the dome as a face turned up sees it, taken half-way from
        // the colour of the scene's ambient light (all of a clear sky's blue turned sunny beige ground grey); its
        // brightness is the scene's ambient light's.
        Vector3 dome = DomeAverage(horizon + horizonSun * AzimuthMeanOfCosineCubed, zenith);
        float ambientLum = MathF.Max(ColorMath.Luminance(ambient), 1e-6f);
        Vector3 hue = Vector3.Lerp(ambient / ambientLum, dome / MathF.Max(ColorMath.Luminance(dome), 1e-6f), SkyHue);
        Vector3 skyAmbient = hue * (ambientLum / MathF.Max(ColorMath.Luminance(hue), 1e-6f));
        // Level ground lit by the sun and the sky throws its own colour of that light back up.
        Vector3 albedo = groundAlbedo ?? ColorMath.ToLinear(Rgb(sky.GetVector("_GroundColor")));
        Vector3 groundAmbient = albedo * (sunColor * elevation + skyAmbient);
        return new SkyLight
        {
            SunDirection = sunDir, SunColor = sunColor, SkyAmbient = skyAmbient, GroundAmbient = groundAmbient,
            Horizon = horizon, HorizonSun = horizonSun, Zenith = zenith, Below = below, Exposure = exposure,
        };
    }

    /// <summary>How much of its colour the sky light takes from the sky (the rest from the scene's ambient light).</summary>
    public const float SkyHue = 0.5f;

    /// <summary>How much the sun adds to the horizon under it, as a share of the horizon's brightness.</summary>
    public const float HorizonGlow = 0.45f;

    // The mean over all headings of max(cos, 0)³: 2 / (3π).
    private const float AzimuthMeanOfCosineCubed = 0.2122066f;

    /// <summary>The sky's colour at the horizon seen along <paramref name="direction"/> (light.glsl's horizonColor).</summary>
    public Vector3 HorizonToward(Vector3 direction)
    {
        var look = new Vector2(direction.X, direction.Z);
        var sun = new Vector2(-SunDirection.X, -SunDirection.Z);
        float toward = look.LengthSquared() > 1e-8f && sun.LengthSquared() > 1e-8f ? MathF.Max(Vector2.Dot(Vector2.Normalize(look), Vector2.Normalize(sun)), 0f) : 0f;
        return Horizon + HorizonSun * (toward * toward * toward);
    }

    /// <summary>The sky's gradient (horizon to zenith) averaged over the dome, weighted by the cosine to straight up.</summary>
    private static Vector3 DomeAverage(Vector3 horizon, Vector3 zenith)
    {
        const int steps = 24;
        Vector3 sum = Vector3.Zero;
        float weights = 0f;
        for (int i = 0; i < steps; i++)
        {
            float e = (i + 0.5f) / steps * MathF.PI / 2f;
            float w = MathF.Sin(e) * MathF.Cos(e);
            sum += Vector3.Lerp(horizon, zenith, MathF.Pow(MathF.Sin(e), 0.45f)) * w;
            weights += w;
        }
        return sum / weights;
    }

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);
}
