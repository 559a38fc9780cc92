using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>Removes a short-lived effect <see cref="lifetime"/> seconds after it appears.</summary>
public sealed class DestroyParticles : Component
{
    public float lifetime = 1f;

    protected override void OnFirstActive() => SceneObject.Remove(lifetime);
}
