using System.Numerics;

namespace Trailmark.Game.levels;

/// <summary>What a course asks of the scene's minimap: put its target mark on a world position (with a single
/// mark in a course, placing one removes the one before).</summary>
public interface IMinimap
{
    void SetTarget(Vector3 world);
}
