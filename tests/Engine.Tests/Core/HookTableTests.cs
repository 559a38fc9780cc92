/*
 * Checks the engine's table of optional hooks, Component.OptionalHooks, against the methods
 * Component really declares, and checks that ComponentHooks.For reads a type's hook set from real
 * overrides. The private component types are its material: a chain that overrides at two levels, a
 * type that merely reuses the names, and an empty one. The last test runs a frame with a component
 * that throws and looks in the log for each failing hook's name.
 */
using System.Reflection;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine.Tests.Core;

public class HookTableTests
{
    /// <summary>Hooks every component hears, whether it overrides them or not.</summary>
    private static readonly string[] AlwaysCalled =
        ["OnCreated", "OnEnabled", "OnFirstActive", "OnDisabled", "OnRemoved", "OnCopiedFrom"];

    private abstract class Middle : Component
    {
        protected override void OnTriggerEntered(Collider other) { }
        protected override void OnPointerPressed(in PointerEvent pointer) { }
        protected override void OnIKPass(int layerIndex) { }
    }

    private sealed class Leaf : Middle
    {
        protected override void OnFrame() { }
        protected override void OnContactEnded(in Contact contact) { }
        protected override void OnRootMotionPass() { }
    }

    private class Lookalike : Component
    {
        // Same names, not overrides: the engine must not call these.
        public new void OnFrame() { }
        /// <summary>
        /// Being virtual is not enough: "new" opens a fresh slot, so this method does not override
        /// the one Component declares and must not count as a hook.
        /// </summary>
        public new virtual void OnTriggerEntered(Collider other) { }
        public void OnPointerPressed() { }
    }

    private sealed class Plain : Component;

    [Fact]
    public void Every_overridable_hook_of_a_component_is_in_the_table_or_always_called()
    {
        // DeclaredOnly drops what Component inherits from object, such as the protected virtual
        // Finalize; IsFamily and not IsFinal then leave the protected methods a subclass can
        // override.
        var hooks = typeof(Component)
            .GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(m => m.IsVirtual && m.IsFamily && !m.IsFinal)
            .Select(m => m.Name)
            .Order();
        // Concat keeps duplicates, so a hook listed both here and in AlwaysCalled fails the
        // comparison just as a missing one does.
        var known = Component.OptionalHooks.Select(h => h.Method).Concat(AlwaysCalled).Order();
        Assert.Equal(known, hooks);
        // Two rows with different names could still share one flag, which the comparison of names
        // cannot notice.
        Assert.Equal(Component.OptionalHooks.Length, Component.OptionalHooks.Select(h => h.Hook).Distinct().Count());
    }

    [Fact]
    public void A_type_hears_the_hooks_it_or_its_bases_override_and_no_others()
    {
        Assert.Equal(ComponentHookSet.TriggerEntered | ComponentHookSet.PointerPressed | ComponentHookSet.IKPass
                     | ComponentHookSet.Frame | ComponentHookSet.ContactEnded | ComponentHookSet.RootMotionPass,
            ComponentHooks.For(typeof(Leaf)));
        Assert.Equal(ComponentHookSet.None, ComponentHooks.For(typeof(Lookalike)));
        Assert.Equal(ComponentHookSet.None, ComponentHooks.For(typeof(Plain)));
    }

    [Fact]
    public void A_failing_hook_is_reported_under_its_method_name()
    {
        using var engine = new HeadlessGame();
        new SceneObject("Thrower").AddComponent<Thrower>();
        engine.Frames(1);
        var lines = engine.Runtime.LogCapture.Snapshot().Select(e => e.Message).ToArray();
        Assert.Contains(lines, l => l.Contains("OnFrame") && l.Contains("Thrower"));
        Assert.Contains(lines, l => l.Contains("OnAfterFrame") && l.Contains("Thrower"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("frame");
        protected override void OnAfterFrame() => throw new InvalidOperationException("after");
    }
}
