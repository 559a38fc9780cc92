using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine;

/// <summary>
/// A part of the engine that takes its turn in the frame (physics, animation, tweens, UI, audio, networking,
/// automation, rendering). Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    public GameRuntime Runtime { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Right after the system joined its engine (<see cref="GameRuntime.Install{T}"/>): install the systems it works with here.</summary>
    protected virtual void OnInstalled() { }

    /// <summary>Start of the frame, after input was gathered and before any component hook.</summary>
    protected virtual void OnFrameStart() { }

    /// <summary>Once per fixed step, after the components' <see cref="Component.OnPhysicsStep"/>.</summary>
    protected virtual void OnPhysicsStep(float step) { }

    /// <summary>After the physics steps, before the components' <see cref="Component.OnFrame"/>.</summary>
    protected virtual void OnBeforeFrame() { }

    /// <summary>After the components' <see cref="Component.OnFrame"/> and timed sequences.</summary>
    protected virtual void OnFrame() { }

    /// <summary>After the components' <see cref="Component.OnAfterFrame"/>.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>
    /// Drawing into <paramref name="renderer"/>, the host's backend; the render system draws the world, later
    /// systems draw over it. Not called while nothing is drawn (no window).
    /// </summary>
    protected virtual void OnRender(IRenderBackend renderer) { }

    /// <summary>The very end of the frame, after removals and scene changes.</summary>
    protected virtual void OnFrameEnd() { }

    protected virtual void OnSceneUnloaded(Scene scene) { }

    protected virtual void OnShutdown() { }

    internal void InvokeInstalled() => OnInstalled();
    internal void InvokeFrameStart() => OnFrameStart();
    internal void InvokePhysicsStep(float step) => OnPhysicsStep(step);
    internal void InvokeBeforeFrame() => OnBeforeFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeRender(IRenderBackend renderer) => OnRender(renderer);
    internal void InvokeFrameEnd() => OnFrameEnd();
    internal void InvokeSceneUnloaded(Scene scene) => OnSceneUnloaded(scene);
    internal void InvokeShutdown() => OnShutdown();
}
