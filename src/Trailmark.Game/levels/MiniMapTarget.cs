using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.levels;

/// <summary>The course's way to the scene's minimap: its target mark goes where the course says.</summary>
public sealed class MiniMapTarget : Component, IMinimap
{
    public Minimap? map;

    public override void OnCreate() => map ??= GetComponent<Minimap>();

    public void SetTarget(Vector3 world) => (map ?? GetComponent<Minimap>())?.PlaceMark(world);
}
