/*
 * Registers with the current runtime's render system as a light when the engine activates the
 * component and withdraws on deactivation, doing nothing if there is no runtime or render system.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>The scene's sun: light travels along the object's +Z.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Transform.Forward;

    private protected override void OnEngineActivated() => GameRuntime.Current?.GetSystem<RenderSystem>()?.SetLight(this, true);

    private protected override void OnEngineDeactivated() => GameRuntime.Current?.GetSystem<RenderSystem>()?.SetLight(this, false);
}
