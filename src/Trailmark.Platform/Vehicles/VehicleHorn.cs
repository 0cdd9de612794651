using Trailmark.Platform.Core;

namespace Trailmark.Platform.Vehicles;

/// <summary>The vehicle's horn: on starts the horn sound unless it is already sounding, off stops it.</summary>
public sealed class VehicleHorn : Component
{
    public bool IsSounding { get; private set; }

    /// <summary>How many times the sound was started, for tests and diagnostics.</summary>
    public int StartCount { get; private set; }

    public void HornOn()
    {
        if (IsSounding) return;
        IsSounding = true;
        StartCount++;
    }

    public void HornOff()
    {
        if (!IsSounding) return;
        IsSounding = false;
    }

    public override void OnDisable() => HornOff();
}
