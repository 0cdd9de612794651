using Trailmark.Game.state;
using Trailmark.Platform.Storage;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>
/// Binds the vehicle physics to the game's stored keys: the default differentials lock when their flag
/// ("front_differancial", "center_differancial", "rear_differancial") reads 1, and the on-screen input steers
/// with the buttons for a "steeringInputType" of 0 (absent) or 1, with the wheel for 2, and keeps its mode for
/// anything else. Both are read on every question, so a button or menu change applies at the next sub-step or
/// steering query.
/// </summary>
public sealed class StoredDriveChoices(Prefs prefs) : IDifferentialLockSource, ISteeringChoice
{
    public bool IsLocked(DifferentialPosition position) => prefs.GetInt(KeyOf(position), 0) == 1;

    public SteeringMode? Current => prefs.GetInt(Keys.steeringInputType, 0) switch
    {
        0 or Codes.SteeringButtons => SteeringMode.Button,
        Codes.SteeringWheel => SteeringMode.SteeringWheel,
        _ => null,
    };

    public static string KeyOf(DifferentialPosition position) => position switch
    {
        DifferentialPosition.Front => Keys.front_differancial,
        DifferentialPosition.Center => Keys.center_differancial,
        DifferentialPosition.Rear => Keys.rear_differancial,
        _ => throw new ArgumentOutOfRangeException(nameof(position)),
    };
}
