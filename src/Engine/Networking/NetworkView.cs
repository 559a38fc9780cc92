using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// Makes its object one object of the room: the same object id on every client, an owner who alone moves it
/// and sends its state, and remote calls (<see cref="CallRemote"/>) that reach the <see cref="RemoteCallableAttribute"/>
/// methods of the object's components on every client.
///
/// A view on an object created through <see cref="NetworkSession.CreateNetworkObject"/> takes its id and owner from
/// the network. A view placed in a scene is a scene view: give it the same <see cref="SceneId"/> (1 to 99,999) in
/// every client's scene; the room's master client controls it.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>Highest id a scene view may have; ids above it belong to objects created by players.</summary>
    public const int MaxSceneId = 99_999;

    /// <summary>Id of a scene view, the same on every client; 0 for objects created on the network.</summary>
    public int SceneId;

    /// <summary>State updates a second while this client controls the object.</summary>
    public float SendRate = 20f;

    [NonSerialized] private NetworkObject? _networkObject;
    [NonSerialized] private NetworkSession? _session;
    [NonSerialized] internal StateSynchroniser[] Synchronisers = [];
    [NonSerialized] internal int NextSendTimestamp;
    [NonSerialized] internal bool HasSent;
    [NonSerialized] internal bool RemovedByNetwork;
    [NonSerialized] internal bool BadStateLogged;

    /// <summary>The room-wide object id; 0 while the view is not bound to the network.</summary>
    public int ObjectId => _networkObject?.Id ?? SceneId;

    /// <summary>True for an object created on the network (rather than placed in the scene).</summary>
    public bool IsNetworkCreated => _networkObject != null;

    public bool IsSceneView => _networkObject == null && SceneId > 0;

    /// <summary>Player id of the owner: the creator, or the master client for a scene view; 0 when unknown.</summary>
    public int OwnerId => _networkObject?.OwnerId ?? (Session?.CurrentRoom?.MasterClientId ?? 0);

    /// <summary>The owning player, while it is in the room.</summary>
    public NetworkPlayer? Owner => Session?.CurrentRoom?.GetPlayer(OwnerId);

    /// <summary>True when this client controls the object: its creator, or for a scene view the master client.</summary>
    public bool IsMine => _networkObject?.IsMine ?? (IsSceneView && Session is { IsMasterClient: true });

    /// <summary>Name of the template the object was created from; empty for scene views.</summary>
    public string TemplateName => _networkObject?.TemplateName ?? "";

    /// <summary>The data its creator passed when creating it.</summary>
    public object?[] CreationData => _networkObject?.Data ?? [];

    internal NetworkObject? NetworkObject => _networkObject;

    private NetworkSession? Session => _session ??= NetworkSession.Current;

    /// <summary>
    /// Calls <paramref name="method"/> with <paramref name="arguments"/> on this object on every client of the room,
    /// this one included, all in the server's order. Only methods marked <see cref="RemoteCallableAttribute"/> can
    /// be called; anything else is refused here and logged.
    /// </summary>
    public bool CallRemote(string method, params object?[] arguments)
    {
        var session = Session;
        if (session == null)
        {
            Log.Error($"Remote call '{method}' on '{SceneObject.Path}' not sent: no network session is installed");
            return false;
        }
        return session.SendRemoteCall(this, method, arguments);
    }

    internal void Bind(NetworkObject networkObject, NetworkSession session)
    {
        _networkObject = networkObject;
        _session = session;
    }

    protected override void OnCopiedFrom(Component source)
    {
        _networkObject = null;
        _session = null;
        Synchronisers = [];
        HasSent = false;
        RemovedByNetwork = false;
        BadStateLogged = false;
        NetworkSession.Current?.ClaimPendingCreation(this);
    }

    protected override void OnCreated()
    {
        GatherSynchronisers();
        Session?.RegisterView(this);
    }

    // Again here, for synchronisers added to a live object after the view.
    protected override void OnFirstActive() => GatherSynchronisers();

    private void GatherSynchronisers()
    {
        Synchronisers = SceneObject.GetComponents<StateSynchroniser>();
        foreach (var s in Synchronisers) s.View = this;
    }

    protected override void OnRemoved() => Session?.UnregisterView(this);

    public override string ToString() => $"{base.ToString()} #{ObjectId}";
}
