using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Game.terrain;

/// <summary>
/// A region box that brings a piece of the level in while something is inside it: a copy of a template spawns on
/// an enter and goes on the frame after an exit. Boxes are told apart by their size: a box acts only when the x
/// size of its own box collider equals <c>collider_id</c>.
/// </summary>
public abstract class RegionSpawnBox : Component
{
    public Transform? point;
    public int collider_id;
    /// <summary>A copy is alive.</summary>
    public bool terrain_one;
    /// <summary>The copy is to be removed on this frame.</summary>
    public bool rt;
    public BoxCollider? m_Collider;
    public GameObject? multiIconeInstantiated;

    protected abstract Prefab? Template { get; }

    public override void OnCreate()
    {
        terrain_one = false;
        rt = false;
    }

    public override void OnTriggerEnter(Collider other)
    {
        m_Collider = GetComponent<BoxCollider>();
        if (m_Collider!.Size.X != collider_id || terrain_one) return;
        terrain_one = true;
        multiIconeInstantiated = Scene.Instantiate(Template!, point!.Position, point.Rotation);
    }

    public override void OnTriggerExit(Collider other)
    {
        // An exit before any enter finds no collider and fails, changing nothing.
        if (m_Collider!.Size.X != collider_id) return;
        terrain_one = false;
        rt = true;
    }

    public override void OnFrame()
    {
        if (!rt) return;
        DestroyPlayer();
        rt = false;
    }

    /// <summary>Removes the live copy at once; nothing happens when there is none.</summary>
    public void DestroyPlayer()
    {
        if (multiIconeInstantiated is { IsDestroyed: false } copy) Scene.DestroyImmediate(copy);
        multiIconeInstantiated = null;
    }
}

/// <summary>Spawns a terrain tile while something is inside the box.</summary>
#pragma warning disable IDE1006 // the game's own name
public class terraninHideShow : RegionSpawnBox
{
    public Prefab? terrain;
    protected override Prefab? Template => terrain;
}

/// <summary>Spawns a group of rocks while something is inside the box.</summary>
#pragma warning disable IDE1006 // the game's own name
public class rockHideShow : RegionSpawnBox
{
    public Prefab? rockGroup;
    /// <summary>Kept for the scenes that set it; nothing reads it.</summary>
    public int number;
    protected override Prefab? Template => rockGroup;
}

/// <summary>Switches on the tile-6 wheel deformer of the vehicle when created.</summary>
#pragma warning disable IDE1006 // the game's own name
public class deformable_hide_show : Component
{
    public override void OnCreate()
    {
        LB_Wheel_Deformer6? d = Scene.FindWithTag("Vehicle")?.GetComponent<LB_Wheel_Deformer6>();
        if (d != null) d.Enabled = true;
    }
}

/// <summary>Remembers whether its trigger volume last met something other than region boxes and terrain.</summary>
public class RealCamera : Component
{
    public bool hit;

    public override void OnCreate() => hit = false;

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.GameObject.Tag;
        hit = tag is not ("terrain_box_collider" or "rock_box_colliders" or "deformable_terrain");
    }

    public override void OnTriggerExit(Collider other) => hit = false;

    public bool rt() => hit;
}
