using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests.Rendering;

public sealed class SkyLightTests
{
    [Theory]
    // sRGB to linear (the cubic fit): c (c (0.3053 c + 0.6822) + 0.0125).
    [InlineData("linear", 0f, 0f)]
    [InlineData("linear", 1f, 1f)]
    [InlineData("linear", 0.5f, 0.21498f)]   // 0.5 × (0.5 × 0.83482 + 0.01252)
    [InlineData("linear", 0.2f, 0.03223f)]   // 0.2 × (0.2 × 0.74323 + 0.01252) = 0.2 × 0.16117
    // The filmic curve (tone map and encode): x = max(c − 0.004, 0); x (6.2 x + 0.5) / (x (6.2 x + 1.7) + 0.06).
    [InlineData("filmic", 0f, 0f)]
    [InlineData("filmic", 0.004f, 0f)]           // the toe: the darkest light is black
    [InlineData("filmic", 0.05f, 0.23870f)]      // 0.046 × 0.7852 / (0.046 × 1.9852 + 0.06)
    [InlineData("filmic", 0.18f, 0.50803f)]      // 0.176 × 1.5912 / (0.176 × 2.7912 + 0.06)
    [InlineData("filmic", 1f, 0.84119f)]         // 0.996 × 6.6752 / (0.996 × 7.8752 + 0.06)
    [InlineData("filmic", 100f, 0.99807f)]       // the shoulder: toward white, never past it
    public void The_colour_curves_give_the_values_worked_out_by_hand(string curve, float input, float expected)
    {
        float got = curve == "linear" ? ColorMath.ToLinear(input) : ColorMath.Filmic(input);
        Assert.Equal(expected, got, 4);
    }

    [Fact]
    public void The_cubic_fit_stays_near_the_standard_curve_and_a_screen_colour_comes_back_through_the_light()
    {
        for (int i = 0; i <= 100; i++)
        {
            float c = i / 100f;
            Assert.InRange(ColorMath.ToLinear(c) - ColorMath.SrgbToLinearExact(c), -0.002f, 0.002f);
        }
        foreach (float exposure in new[] { 1f, 1.4f, 2.5f })
        {
            var picked = new Vector3(0.76f, 0.92f, 0.2f);
            Vector3 back = ColorMath.ToDisplay(ColorMath.FromDisplay(picked, exposure), exposure);
            Assert.True(Vector3.Distance(picked, back) < 1e-3f, $"{picked} came back as {back} at exposure {exposure}");
        }
        // A pure colour does not become a flood of light: near white the inverse is held at the cap.
        Assert.Equal(ColorMath.FromDisplay(new Vector3(ColorMath.MaxInvertedDisplay), 1f), ColorMath.FromDisplay(Vector3.One, 1f));
        Assert.InRange(ColorMath.FromDisplay(Vector3.One, 1f).X, 3f, 6f);
    }

    private static Light SunAt(Scene s, float pitch, float heading, Vector4 colour, float intensity)
    {
        Light l = s.CreateObject("sun", Vector3.Zero, MathX.Euler(pitch, heading, 0f)).AddComponent(new Light { Color = colour, Intensity = intensity });
        return l;
    }

    private static Material Sky(Vector4 zenith, Vector4 horizon, Vector4 ground)
    {
        var m = new Material(Shader.Sky);
        m.SetColor("_SkyTint", zenith);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_GroundColor", ground);
        return m;
    }

    [Fact]
    public void Under_a_sky_the_light_fog_and_sky_come_from_one_description()
    {
        using var h = new SceneHarness();
        Light sun = null!;
        h.Load(s => sun = SunAt(s, 30f, 0f, new Vector4(1f, 0.9f, 0.7f, 1f), 1.2f)); // low and warm, its light travelling toward +z
        var settings = new RenderSettings { AmbientLight = new Vector4(0.5f, 0.5f, 0.5f, 1f) };
        var horizon = new Vector4(0.76f, 0.82f, 0.88f, 1f);
        Material sky = Sky(new Vector4(0.3f, 0.5f, 0.85f, 1f), horizon, new Vector4(0.4f, 0.35f, 0.3f, 1f));
        var grass = new Vector3(0.08f, 0.12f, 0.04f);
        SkyLight d = SkyLight.Describe(sky, sun, settings, grass);

        Assert.Equal(Vector3.Normalize(sun.Direction), d.SunDirection);
        Assert.True(Vector3.Distance(ColorMath.ToLinear(new Vector3(1f, 0.9f, 0.7f)) * 1.2f, d.SunColor) < 1e-5f);
        // The fog away from the sun shows exactly as the sky's horizon does.
        Vector3 away = ColorMath.ToDisplay(d.HorizonToward(new Vector3(0f, 0f, 1f)), d.Exposure);
        Assert.True(Vector3.Distance(new Vector3(horizon.X, horizon.Y, horizon.Z), away) < 2e-3f, $"away from the sun the horizon shows {away}");
        // Toward the sun (it stands at -z) the horizon is brighter and warmer.
        Vector3 toward = d.HorizonToward(new Vector3(0f, -0.1f, -1f));
        Assert.True(ColorMath.Luminance(toward) > ColorMath.Luminance(d.Horizon) * 1.1f);
        Assert.True(toward.X / toward.Z > d.Horizon.X / d.Horizon.Z, "the sun's side of the horizon is warmer");
        // The sky light has the ambient light's brightness and the sky's blue; the ground's bounce is the grass's colour.
        Assert.Equal(ColorMath.Luminance(ColorMath.ToLinear(new Vector3(0.5f))), ColorMath.Luminance(d.SkyAmbient), 4);
        Assert.True(d.SkyAmbient.Z > d.SkyAmbient.X);
        Vector3 bounce = grass * (d.SunColor * MathF.Sin(30f * MathF.PI / 180f) + d.SkyAmbient);
        Assert.True(Vector3.Distance(bounce, d.GroundAmbient) < 1e-4f);
        Assert.True(d.GroundAmbient.Y > d.GroundAmbient.Z, "green ground throws back green light");
    }

    [Fact]
    public void Without_a_sky_the_ambient_light_and_fog_are_used_as_set_and_without_a_sun_a_default_one_lights()
    {
        var settings = new RenderSettings { AmbientLight = new Vector4(0.42f, 0.44f, 0.48f, 1f), FogColor = new Vector4(0.3f, 0.3f, 0.35f, 1f) };
        SkyLight d = SkyLight.Describe(null, null, settings);
        Vector3 ambient = ColorMath.ToLinear(new Vector3(0.42f, 0.44f, 0.48f));
        Assert.True(Vector3.Distance(ambient, d.SkyAmbient) < 1e-6f);
        Assert.True(Vector3.Distance(ambient * 0.5f, d.GroundAmbient) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.3f, 0.35f), ColorMath.ToDisplay(d.Horizon, d.Exposure)) < 2e-3f);
        Assert.Equal(Vector3.Zero, d.HorizonSun);
        Assert.Equal(SkyLight.DefaultSunDirection, d.SunDirection);
        Assert.True(d.SunColor.X > 0.5f);
    }
}
