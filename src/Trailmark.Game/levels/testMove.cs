using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>A trigger that moves a terrain object to one of eleven preset places (only its position) when entered.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class testMove : Component
{
    public GameObject? terrain;
    public Transform? point1, point2, point3, point4, point5, point6, point7, point8, point9, point10, point11;
    /// <summary>Which point this trigger uses, 1 … 11; any other value does nothing.</summary>
    public int id_;

    public override void OnTriggerEnter(Trailmark.Platform.Physics.Collider other)
    {
        Transform? to = id_ switch
        {
            1 => point1,
            2 => point2,
            3 => point3,
            4 => point4,
            5 => point5,
            6 => point6,
            7 => point7,
            8 => point8,
            9 => point9,
            10 => point10,
            11 => point11,
            _ => null,
        };
        if (to == null || terrain == null) return;
        terrain.Transform.Position = to.Position;
    }
}
