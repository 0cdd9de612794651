using Trailmark.Platform.Core;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.content;

/// <summary>
/// Keeps only the wheel deformer of the tile under the wheel switched on, so a wheel digs the ground it stands on
/// and the deformers of the other tiles do no work (a crater off their tile is refused anyway).
/// </summary>
public sealed class WheelTileDeformers : Component
{
    /// <summary>Each deformer with the tag of the tile it digs.</summary>
    public (string tileTag, Component deformer)[] deformers = Array.Empty<(string, Component)>();

    private Terrain? _under;

    public override void OnCreate() => Refresh(force: true);

    public override void OnPhysicsStep() => Refresh(force: false);

    private void Refresh(bool force)
    {
        Terrain? under = Terrain.At(Scene, Transform.Position);
        if (!force && under == _under) return;
        _under = under;
        string tag = under?.GameObject.Tag ?? "";
        foreach (var (tileTag, deformer) in deformers)
            deformer.Enabled = tileTag == tag;
    }
}
