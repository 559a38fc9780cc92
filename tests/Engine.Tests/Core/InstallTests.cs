/*
 * Pins down how systems are installed into a runtime: the order they run in, the refusal of a
 * second system of the same type, and the contents of the standard set. The small Probe systems
 * write their type name into a shared journal each frame, so the journal's order is the run order.
 * The second test installs the standard set and inspects the runtime's list of systems directly.
 */
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Audio;
using ZizuziVedi.Engine.Hosting;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.Core;

public class InstallTests
{
    private abstract class Probe(int order, List<string> journal) : EngineSystem
    {
        public override int Order => order;
        protected override void OnFrame() => journal.Add(GetType().Name);
    }

    private sealed class First(List<string> j) : Probe(10, j);
    /// <summary>
    /// Shares order 10 with First, so install order alone decides between the two.
    /// </summary>
    private sealed class Second(List<string> j) : Probe(10, j);
    private sealed class Earliest(List<string> j) : Probe(-5, j);
    private sealed class Plain : EngineSystem;

    [Fact]
    public void Installed_systems_run_by_order_then_by_install_order_and_a_second_of_a_type_is_refused()
    {
        using var engine = new HeadlessGame();
        var journal = new List<string>();
        var first = engine.Runtime.Install(new First(journal));
        // Installed after First but with order -5, so it has to move ahead of it: install order
        // First, Earliest, Second becomes run order Earliest, First, Second.
        engine.Runtime.Install(new Earliest(journal));
        engine.Runtime.Install(new Second(journal));
        engine.Frames(1);
        Assert.Equal(["Earliest", "First", "Second"], journal);
        Assert.Same(first, engine.Runtime.GetSystem<First>());
        Assert.Same(engine.Runtime, first.Runtime);

        var twice = Assert.Throws<InvalidOperationException>(() => engine.Runtime.Install(new First(journal)));
        Assert.Contains(nameof(First), twice.Message);
        // The refused install must leave the earlier instance in place, not replace it before
        // throwing.
        Assert.Same(first, engine.Runtime.GetSystem<First>());
        var plain = engine.Runtime.GetOrInstall<Plain>();
        Assert.Same(plain, engine.Runtime.GetOrInstall<Plain>());
    }

    [Fact]
    public void Physics_brings_the_pointer_system_and_the_standard_set_installs_every_system_once()
    {
        using var engine = new HeadlessGame();
        var session = EngineSystems.InstallAll(engine.Runtime);
        var systems = engine.Runtime.Systems;
        Assert.Same(session, engine.Runtime.GetSystem<NetworkSession>());
        foreach (var type in new[] { typeof(RenderSystem), typeof(TweenSystem), typeof(UISystem), typeof(AudioSystem),
                     typeof(PhysicsSystem), typeof(PointerColliderSystem), typeof(AnimationSystem), typeof(NetworkSession) })
            Assert.Single(systems, s => s.GetType() == type);
        // OrderBy is stable, so sorting changes nothing exactly when the list is already in
        // ascending order; systems of equal order cannot fail this.
        Assert.Equal(systems.OrderBy(s => s.Order).Select(s => s.GetType()), systems.Select(s => s.GetType()));
        Assert.Throws<InvalidOperationException>(() => EngineSystems.InstallAll(engine.Runtime));
    }
}
