namespace ZizuziVedi.Engine;

/// <summary>
/// A part of the engine that takes its turn in the frame (physics, animation, tweens, UI, audio, networking,
/// automation, rendering). Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    public GameRuntime Runtime { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Start of the frame, after input was gathered and before any component hook.</summary>
    protected internal virtual void OnFrameStart() { }

    /// <summary>Once per fixed step, after the components' <see cref="Component.OnPhysicsStep"/>.</summary>
    protected internal virtual void OnPhysicsStep(float step) { }

    /// <summary>After the physics steps, before the components' <see cref="Component.OnFrame"/>.</summary>
    protected internal virtual void OnBeforeFrame() { }

    /// <summary>After the components' <see cref="Component.OnFrame"/> and timed sequences.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>After the components' <see cref="Component.OnAfterFrame"/>.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Drawing; the render system draws the world, later systems draw over it.</summary>
    protected internal virtual void OnRender() { }

    /// <summary>The very end of the frame, after removals and scene changes.</summary>
    protected internal virtual void OnFrameEnd() { }

    protected internal virtual void OnSceneUnloaded(Scene scene) { }

    protected internal virtual void OnShutdown() { }
}
