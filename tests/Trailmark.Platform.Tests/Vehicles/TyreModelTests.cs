using Trailmark.Platform.Vehicles;

namespace Trailmark.Platform.Tests.Vehicles;

public class TyreModelTests
{
    [Fact]
    public void Force_peaks_at_the_peak_slip_slides_at_eighty_percent_and_shares_a_friction_circle()
    {
        var t = new TyreModel();
        const float load = 4000f;
        Assert.Equal(load, t.Force(t.PeakForwardSlip, 0f, load).X, 1f);
        Assert.Equal(load, -t.Force(0f, t.PeakSidewaysSlip, load).Y, 1f);
        Assert.InRange(t.Force(-1f, 0f, load).X, -0.9f * load, -0.8f * load);     // locked wheel: about 85 %
        Assert.True(t.Force(0.5f * t.PeakForwardSlip, 0f, load).X < t.Force(t.PeakForwardSlip, 0f, load).X);

        // A wheel spinning at the peak keeps little side grip; together never more than the peak.
        float sideAlone = -t.Force(0f, t.PeakSidewaysSlip, load).Y;
        var both = t.Force(t.PeakForwardSlip * 3f, t.PeakSidewaysSlip, load);
        Assert.True(-both.Y < 0.4f * sideAlone);
        Assert.True(both.Length() <= load * 1.001f);
        Assert.Equal(0.5f * load, t.Force(t.PeakForwardSlip, 0f, load, grip: 0.5f).X, 1f);
        Assert.Equal(System.Numerics.Vector2.Zero, t.Force(0.1f, 0.1f, 0f));
    }

    [Theory]
    [InlineData(10f, 10f, 0f)]       // rolling
    [InlineData(0f, 10f, -1f)]       // locked
    [InlineData(11f, 10f, 0.1f)]     // spinning 10 % fast
    [InlineData(0.5f, 0f, 0.5f)]     // at rest the floor of 1 m/s keeps it finite
    public void Forward_slip_is_the_slip_ratio(float surface, float ground, float expected) =>
        Assert.Equal(expected, new TyreModel().ForwardSlip(surface, ground), 4);
}
