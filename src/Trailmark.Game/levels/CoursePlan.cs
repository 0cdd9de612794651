using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>Where a course's trailer waits to be coupled: the ground under its drawbar's eye, and the way the trailer faces
/// (degrees; its drawbar points that way).</summary>
public sealed record TrailerSpot(Vector3 Position, float Heading);

/// <summary>
/// One checkpoint course as a level designer lays it out: its index in the level list, the spawn point (position
/// and heading in degrees), the checkpoints in driving order (the centre of each gate at ground level), the
/// countdown's length, the coins paid for one, two and three stars, whether the countdown panel is shown, and
/// where a trailer waits when the course has one.
/// </summary>
public sealed record CoursePlan(int Index, Vector3 Spawn, float SpawnHeading, ImmutableArray<Vector3> Checkpoints, float LevelSeconds,
    int Coin1, int Coin2, int Coin3, bool TimeLimit = true, TrailerSpot? Trailer = null)
{
    /// <summary>
    /// Where the coupling stands in the chain of a course with a trailer: the number of <see cref="Checkpoints"/>
    /// driven before it (0: fetch the trailer first). Coupling the trailer is the pass of that step; it has a
    /// marker and a beacon but no trigger volume of its own.
    /// </summary>
    public int TrailerAfter { get; init; }
}

/// <summary>Makes the level object of one course: its <see cref="CheckpointManager"/>, spawn point and gates.</summary>
public static class CourseObject
{
    public const string SpawnPointName = "point";

    /// <summary>The object below the course that holds its checkpoint objects.</summary>
    public const string CheckpointsName = "Checkpoints";

    /// <summary>The object below the course at which its trailer stands.</summary>
    public const string TrailerSpotName = "TrailerSpot";

    /// <summary>Index of the last course of the adventure ride.</summary>
    public const int LastCourse = Keys.MaxLevelNum - 1;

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

        // The chain in driving order: the gates, and the coupling of the trailer where the course has one.
        var stops = new List<Vector3>(plan.Checkpoints);
        int coupling = -1;
        if (plan.Trailer is { } trailer)
        {
            coupling = Math.Clamp(plan.TrailerAfter, 0, stops.Count);
            stops.Insert(coupling, trailer.Position);
        }
        GameObject all = scene.CreateObject(CheckpointsName, level.Transform);
        var gates = new GameObject[stops.Count];
        for (int i = 0; i < gates.Length; i++)
        {
            Vector3 at = stops[i];
            // A gate faces along the way the course arrives at it.
            Vector3 from = i == 0 ? plan.Spawn : stops[i - 1];
            Vector3 d = at - from;
            float heading = d.X * d.X + d.Z * d.Z > 1e-4f ? MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg : plan.SpawnHeading;
            // The coupling's beacon stands outside the gates' group, which a trailer fetched first keeps hidden
            // until the player reaches it.
            gates[i] = i == coupling
                ? CheckpointGate.BuildCouplingMark(scene, level.Transform, i, at)
                : CheckpointGate.Build(scene, all.Transform, i, at, heading);
        }
        if (plan.Trailer is { } spot)
        {
            // The trailer waits here, below the course, so its coupling finds this course among its ancestors.
            GameObject holder = scene.CreateObject(TrailerSpotName, spot.Position, MathX.Euler(0f, spot.Heading, 0f), level.Transform);
            GameObject waiting = TrailerContent.Build(scene, spot.Position, spot.Heading);
            waiting.Transform.SetParent(holder.Transform, keepWorld: true);
            if (coupling == 0 && waiting.GetComponentInChildren<TrailerCamera>(includeInactive: true) is { } zone) zone.checkPoints = all;
        }

        var manager = level.AddComponent(new CheckpointManager
        {
            checkpoints = gates,
            point = point.Transform,
            LevelSeconds = (int)MathF.Round(plan.LevelSeconds),
            levelCoin1 = plan.Coin1,
            levelCoin2 = plan.Coin2,
            levelCoin3 = plan.Coin3,
            timeLimit = plan.TimeLimit,
        });
        level.AddComponent(new GhostRecorder { manager = manager });
        CourseScreens screens = CourseScreens.Of(scene);
        screens.Wire(manager);
        // Continue after the last course would open a scene with no course in it.
        if (plan.Index >= LastCourse) manager.nextButton = screens.ContinueButton.GameObject;
        return level;
    }
}
