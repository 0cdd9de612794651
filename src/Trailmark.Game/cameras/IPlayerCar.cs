namespace Trailmark.Game.cameras;

/// <summary>What the cameras, skid marks and hands read of the player's car.</summary>
public interface IPlayerCar
{
    /// <summary>The player drives this car.</summary>
    bool controlled { get; }

    /// <summary>The steering-wheel model's angle, degrees.</summary>
    float steerWheelAngle { get; }
}
