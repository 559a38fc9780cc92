using System.Numerics;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Tests.Networking;

/// <summary>Records the remote calls its object receives.</summary>
public sealed class CallRecorder : Component
{
    public List<string> Calls = [];

    [RemoteCallable]
    private void Ping(string tag, RemoteCallContext context) => Calls.Add($"{tag}@{context.SenderId}");

    [RemoteCallable]
    public void Hit(int points) => Calls.Add($"hit {points}");

    /// <summary>Not marked: the network must never reach it.</summary>
    public void Secret() => Calls.Add("secret");
}

/// <summary>Counts the notifications it hears.</summary>
public sealed class ListenerProbe : NetworkListener
{
    public List<string> Heard = [];
    public Action<ListenerProbe, NetworkPlayer>? OnEntered;

    protected internal override void OnPlayerEntered(NetworkPlayer player)
    {
        Heard.Add($"entered {player.Nickname}");
        OnEntered?.Invoke(this, player);
    }

    protected internal override void OnPlayerLeft(NetworkPlayer player) => Heard.Add($"left {player.Nickname}");

    protected internal override void OnPlayerPropertiesChanged(NetworkPlayer player, PropertyTable changes) =>
        Heard.Add($"properties {player.Nickname} {string.Join(",", changes.Keys)}");
}

/// <summary>Builds a row with a numbering probe when the room is joined, as a lobby's player list does.</summary>
public sealed class RowBuilder : NetworkListener
{
    public NumberingProbe? Row;

    protected internal override void OnJoinedRoom() => Row = new SceneObject("Row").AddComponent<NumberingProbe>();
}

/// <summary>Counts the numbering-changed notifications while enabled.</summary>
public sealed class NumberingProbe : Component
{
    public int Raised;

    private void Changed() => Raised++;

    protected override void OnEnabled() => RoomPlayerNumbering.NumberingChanged.Add(Changed);

    protected override void OnDisabled() => RoomPlayerNumbering.NumberingChanged.Remove(Changed);
}

internal static class NetTemplates
{
    public const string Ball = "Ball";
    public const string Body = "Body";

    /// <summary>A network-created object with a view, a call recorder and a transform synchroniser.</summary>
    public static void RegisterBall(NetPeer peer) => peer.Do(() =>
    {
        var t = SceneObject.CreateTemplate(Ball);
        t.AddComponent<NetworkView>();
        t.AddComponent<CallRecorder>();
        t.AddComponent<TransformSynchroniser>();
        peer.Runtime.Templates.Register(Ball, t);
    });

    /// <summary>A sphere with a rigid body, synchronised with its velocities.</summary>
    public static void RegisterBody(NetPeer peer) => peer.Do(() =>
    {
        peer.Runtime.GetOrInstall<PhysicsSystem>();
        var t = SceneObject.CreateTemplate(Body);
        t.AddComponent<NetworkView>();
        t.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = t.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        t.AddComponent<RigidBodySynchroniser>();
        peer.Runtime.Templates.Register(Body, t);
    });

    public static NetworkView Create(NetPeer peer, string template, Vector3 position, params object?[] data) =>
        peer.Do(() => peer.Session.CreateNetworkObject(template, position, Quaternion.Identity, 0, data))!.GetComponent<NetworkView>()!;
}
