using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.levels;

/// <summary>Where a course's trailer waits to be coupled: its hitch end's position on the ground and its heading in degrees.</summary>
public sealed record TrailerSpot(Vector3 Position, float Heading);

/// <summary>
/// One checkpoint course as a level designer lays it out: its index in the level list, the spawn point (position
/// and heading in degrees), the checkpoints in driving order (the centre of each gate at ground level), the
/// countdown's length, the coins paid for one, two and three stars, whether the countdown panel is shown, and
/// where a trailer waits when the course has one.
/// </summary>
public sealed record CoursePlan(int Index, Vector3 Spawn, float SpawnHeading, ImmutableArray<Vector3> Checkpoints, float LevelSeconds,
    int Coin1, int Coin2, int Coin3, bool TimeLimit = true, TrailerSpot? Trailer = null);

/// <summary>Makes the level object of one course: its <see cref="CheckpointManager"/>, spawn point and gates.</summary>
public static class CourseObject
{
    public const string SpawnPointName = "point";

    /// <summary>
    /// Builds the whole course below <paramref name="parent"/>, inactive: the level loader shows the one chosen
    /// by "LevelID", and only then does its manager spawn the vehicle and arm the countdown.
    /// </summary>
    public static GameObject Build(Scene scene, CoursePlan plan, Transform parent)
    {
        if (plan.Checkpoints.IsDefaultOrEmpty) throw new ArgumentException($"Course {plan.Index} has no checkpoints.", nameof(plan));
        GameObject level = scene.CreateObject($"level_{plan.Index}", parent);
        level.SetActive(false);

        GameObject point = scene.CreateObject(SpawnPointName, plan.Spawn, MathX.Euler(0f, plan.SpawnHeading, 0f), level.Transform);

        var gates = new GameObject[plan.Checkpoints.Length];
        for (int i = 0; i < gates.Length; i++)
        {
            Vector3 at = plan.Checkpoints[i];
            // A gate faces along the way the course arrives at it.
            Vector3 from = i == 0 ? plan.Spawn : plan.Checkpoints[i - 1];
            Vector3 d = at - from;
            float heading = d.X * d.X + d.Z * d.Z > 1e-4f ? MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg : plan.SpawnHeading;
            gates[i] = CheckpointGate.Build(scene, level.Transform, i, at, heading);
        }

        level.AddComponent(new CheckpointManager
        {
            checkpoints = gates,
            point = point.Transform,
            LevelSeconds = (int)MathF.Round(plan.LevelSeconds),
            levelCoin1 = plan.Coin1,
            levelCoin2 = plan.Coin2,
            levelCoin3 = plan.Coin3,
            timeLimit = plan.TimeLimit,
        });
        return level;
    }
}
