/*
 * Checks that HookTable, which gives a component type its HookMask, agrees with the virtual
 * methods Component really has. One test reads those methods by reflection and compares them with
 * the table and the enum. The other asks the table about small components whose overrides are
 * known.
 */
using System.Reflection;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests;

public class HookTableTests
{
    /// <summary>Overrides every hook the component class has today.</summary>
    private sealed class EveryHook : Component
    {
        /// <summary>
        /// A new hook needs an override here as well as a table entry, or the full mask expected of
        /// this type in the first test comes out one bit short.
        /// </summary>
        public override void OnCreate() { }
        public override void OnEnable() { }
        public override void OnDisable() { }
        public override void OnFrame() { }
        public override void OnPhysicsStep() { }
        public override void OnLateFrame() { }
        public override void OnTriggerEnter(Collider other) { }
        public override void OnTriggerExit(Collider other) { }
        public override void OnCollisionBegin(Collision collision) { }
        public override void OnGui() { }
        public override void OnBeforeRender(Camera camera) { }
        public override void OnAnimatorIk(int layerIndex) { }
        public override void OnDestroyed() { }
        public override void OnQuit() { }
    }

    private sealed class FrameOnly : Component
    {
        public override void OnFrame() { }
    }

    private class LateBase : Component
    {
        public override void OnLateFrame() { }
    }

    /// <summary>
    /// Declares nothing itself, so its LateFrame bit can only come from the override in LateBase.
    /// </summary>
    private sealed class InheritsLate : LateBase { }

    [Fact]
    public void Every_virtual_hook_of_Component_is_in_the_table_with_its_own_bit()
    {
        // A hook added to Component (or renamed) without a table entry would never be called.
        string[] virtuals = typeof(Component)
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => m.IsVirtual && !m.IsFinal && m.GetBaseDefinition().DeclaringType == typeof(Component))
            .Select(m => m.Name).Order(StringComparer.Ordinal).ToArray();
        var known = HookTable.Known.ToArray();
        Assert.Equal(virtuals, known.Select(k => k.Method).Order(StringComparer.Ordinal).ToArray());

        // The mask gathers the bits seen so far; an overlap with the next hook means two hooks
        // share a bit.
        HookMask all = HookMask.None;
        foreach (var (_, hook) in known)
        {
            Assert.Equal(HookMask.None, all & hook);
            all |= hook;
        }
        // Catches the opposite gap: an enum bit that no table entry uses.
        Assert.Equal(Enum.GetValues<HookMask>().Aggregate(HookMask.None, (a, b) => a | b), all);
        Assert.Equal(all, HookTable.For(typeof(EveryHook)));
    }

    [Fact]
    public void A_type_gets_the_bits_of_the_hooks_it_or_a_base_overrides_and_no_others()
    {
        Assert.Equal(HookMask.Frame, HookTable.For(typeof(FrameOnly)));
        Assert.Equal(HookMask.LateFrame, HookTable.For(typeof(InheritsLate)));
        Assert.Equal(HookMask.None, HookTable.For(typeof(Component)));
    }
}
