using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>Removes a network-created effect from every device after its lifetime; only its creator does so.</summary>
public sealed class OnlineEffectLifetime : Component
{
    public float lifetime = 1.5f;

    protected override void OnFirstActive()
    {
        if (GetComponent<NetworkView>() is { IsMine: true }) CallLater(nameof(RemoveEverywhere), lifetime);
    }

    public void RemoveEverywhere() => NetworkSession.Current?.RemoveNetworkObject(SceneObject);
}
