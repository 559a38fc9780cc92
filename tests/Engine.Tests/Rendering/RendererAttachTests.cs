/*
 * Follows a render backend through its life in the runtime: nothing is drawn before it is
 * attached, one draw call per system per frame while it is, and nothing after it is detached.
 * CountingBackend counts frames and disposals, while DrawProbe is a system that notes which
 * backend it was handed.
 */
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Tests.Rendering;

public class RendererAttachTests
{
    private sealed class CountingBackend : StubDrawingBackend
    {
        public int Frames, Disposed;
        public override void BeginFrame() => Frames++;
        public override void Dispose() => Disposed++;
    }

    private sealed class DrawProbe : EngineSystem
    {
        public readonly List<IRenderBackend> Seen = [];
        protected override void OnRender(IRenderBackend renderer) => Seen.Add(renderer);
    }

    [Fact]
    public void Systems_draw_into_the_attached_backend_which_is_attached_once_and_nothing_is_drawn_before_or_after()
    {
        using var engine = new HeadlessGame();
        var probe = engine.Runtime.Install(new DrawProbe());
        engine.Frames(1);
        Assert.Empty(probe.Seen);

        var backend = new CountingBackend();
        engine.Runtime.AttachRenderer(backend);
        engine.Frames(2);
        Assert.Equal([backend, backend], probe.Seen);
        Assert.Equal(2, backend.Frames);
        Assert.Throws<InvalidOperationException>(() => engine.Runtime.AttachRenderer(new CountingBackend()));
        // The refused second attach must leave the first backend in place.
        Assert.Same(backend, engine.Runtime.Renderer);

        engine.Runtime.DetachRenderer();
        // Detaching also disposes the backend, so the runtime owns it once attached. Renderer then
        // returns a backend whose IsNull is true, not a null reference.
        Assert.Equal(1, backend.Disposed);
        Assert.True(engine.Runtime.Renderer.IsNull);
        engine.Frames(1);
        Assert.Equal(2, probe.Seen.Count);
        // Detaching does not free the slot: a runtime takes one backend in its lifetime.
        Assert.Throws<InvalidOperationException>(() => engine.Runtime.AttachRenderer(new CountingBackend()));
    }
}
