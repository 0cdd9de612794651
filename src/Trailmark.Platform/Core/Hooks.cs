/*
 * Finds by reflection which Component hooks a type overrides and packs the answer into one bit
 * mask. GameObject.AddComponent asks HookTable.For and stores the mask in the component's Hooks,
 * which Scene tests before it calls a hook. For answers from a cache keyed by type and runs
 * Compute when the type is not there yet.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trailmark.Platform.Core;

/// <summary>Which hooks a component type overrides, found once per type so idle hooks cost nothing.</summary>
[Flags]
public enum HookMask
{
    None = 0,
    Create = 1 << 0,
    Enable = 1 << 1,
    Disable = 1 << 2,
    Frame = 1 << 3,
    PhysicsStep = 1 << 4,
    LateFrame = 1 << 5,
    TriggerEnter = 1 << 6,
    TriggerExit = 1 << 7,
    CollisionBegin = 1 << 8,
    Gui = 1 << 9,
    BeforeRender = 1 << 10,
    AnimatorIk = 1 << 11,
    Destroyed = 1 << 12,
    Quit = 1 << 13,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookMask> Masks = new();

    /// <summary>Every hook of <see cref="Component"/> and its bit. A hook added to the class must be added here.</summary>
    internal static ReadOnlySpan<(string Method, HookMask Hook)> Known => KnownHooks;

    /// <summary>
    /// A hook missing here leaves its bit clear, so Scene.Broadcast passes over components that
    /// override it.
    /// </summary>
    private static readonly (string Method, HookMask Hook)[] KnownHooks =
    {
        (nameof(Component.OnCreate), HookMask.Create), (nameof(Component.OnEnable), HookMask.Enable),
        (nameof(Component.OnDisable), HookMask.Disable), (nameof(Component.OnFrame), HookMask.Frame),
        (nameof(Component.OnPhysicsStep), HookMask.PhysicsStep), (nameof(Component.OnLateFrame), HookMask.LateFrame),
        (nameof(Component.OnTriggerEnter), HookMask.TriggerEnter), (nameof(Component.OnTriggerExit), HookMask.TriggerExit),
        (nameof(Component.OnCollisionBegin), HookMask.CollisionBegin), (nameof(Component.OnGui), HookMask.Gui),
        (nameof(Component.OnBeforeRender), HookMask.BeforeRender), (nameof(Component.OnAnimatorIk), HookMask.AnimatorIk),
        (nameof(Component.OnDestroyed), HookMask.Destroyed), (nameof(Component.OnQuit), HookMask.Quit),
    };

    /// <summary>
    /// Threads asking for a new type at once may each run Compute; the mask depends on the type
    /// alone, so they agree.
    /// </summary>
    public static HookMask For(Type type) => Masks.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        HookMask mask = HookMask.None;
        foreach (var (name, hook) in KnownHooks)
        {
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // Inherited methods are listed too, so an override in an intermediate base class
                // counts. The base definition must lie in Component, which rules out a method that
                // only hides a hook or shares its name. Overriding OnFrame and OnGui gives 8 | 512
                // = 520.
                if (m.Name == name && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    mask |= hook;
                    break;
                }
            }
        }
        return mask;
    }
}
