/*
 * Ties network object ids to live scene objects for the session: it creates and removes networked
 * objects and routes remote calls to their components. A record, whether from a local creation or
 * another player's, goes through Materialise, which parks it in _pendingCreation while the
 * template is copied; the copied view claims it through ClaimPendingCreation and then enters the
 * tables through RegisterView. ClaimPendingCreation must run before RegisterView, because the
 * view's id comes from the bound record. Removal sets the view's RemovedByNetwork flag before the
 * scene object goes, so that UnregisterView does not send the same removal to the room again.
 */
using System.Numerics;
using System.Reflection;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

public sealed partial class NetworkSession
{
    /// <summary>
    /// Lookup by object id for incoming states, removals and remote calls. An id can leave this
    /// table before its view leaves _viewList: OnObjectRemoved drops the id first, and
    /// UnregisterView drops the list entry.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _views = [];
    /// <summary>
    /// The same registered views in registration order, walked by index every frame to send owned
    /// states and update copies.
    /// </summary>
    private readonly List<NetworkView> _viewList = [];
    /// <summary>
    /// Set only while Materialise is copying a template; null otherwise, so views copied at other
    /// times bind to nothing.
    /// </summary>
    private NetworkObject? _pendingCreation;

    /// <summary>The view with this object id on this client, or null.</summary>
    public NetworkView? FindView(int objectId) => _views.GetValueOrDefault(objectId);

    /// <summary>
    /// Creates the object template registered as <paramref name="templateName"/> on every client of the room,
    /// owned by the local player (late joiners receive it too). The template needs a <see cref="NetworkView"/>.
    /// Returns this client's object, or null (logged) outside a room or for an unknown template.
    /// </summary>
    public SceneObject? CreateNetworkObject(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        // Both template checks come before Client.CreateObject, so a refused creation never
        // reaches the room.
        var template = Runtime.Templates.Get(templateName);
        if (template == null)
        {
            Log.Error($"Cannot create '{templateName}' on the network: no object template is registered under that name");
            return null;
        }
        if (template.GetComponent<NetworkView>() == null)
        {
            Log.Error($"Cannot create '{templateName}' on the network: its template has no NetworkView");
            return null;
        }
        var record = Client.CreateObject(templateName, position, rotation, group, data);
        if (record == null)
        {
            Log.Error($"Cannot create '{templateName}' on the network: not in a room");
            return null;
        }
        // The creator builds its own object straight from the record; OnObjectCreated skips an id
        // whose view is already live.
        return Materialise(record);
    }

    /// <summary>
    /// Removes an object this client owns, here and on every client. Someone else's object is not removed
    /// (the refusal is logged); removing a scene view's object only removes it here.
    /// </summary>
    public bool RemoveNetworkObject(SceneObject? sceneObject)
    {
        if (!sceneObject.Exists()) return false;
        var view = sceneObject!.GetComponent<NetworkView>();
        // The pattern also fails for a null view, so plain objects and scene views both take this
        // local-only path and return false although the object is removed.
        if (view is not { IsNetworkCreated: true })
        {
            Log.Warning($"'{sceneObject.Path}' is not a network-created object; it is removed on this client only");
            sceneObject.Remove();
            return false;
        }
        if (!view.IsMine)
        {
            Log.Warning($"Cannot remove '{sceneObject.Path}' (object {view.ObjectId}) on the network: it belongs to player {view.OwnerId}");
            return false;
        }
        // Must precede Remove: UnregisterView reads the flag and would otherwise send a second
        // removal for this id.
        view.RemovedByNetwork = true;
        if (InRoom) Client.RemoveObject(view.ObjectId);
        sceneObject.Remove();
        return true;
    }

    /// <summary>
    /// The first view to ask takes the record and clears it, so a template holding several views
    /// binds just one of them to the network id.
    /// </summary>
    internal void ClaimPendingCreation(NetworkView view)
    {
        if (_pendingCreation == null) return;
        view.Bind(_pendingCreation, this);
        _pendingCreation = null;
    }

    internal void RegisterView(NetworkView view)
    {
        // The bound record's id, or SceneId when nothing was bound, hence 0 for an unbound view
        // with no SceneId.
        int id = view.ObjectId;
        if (id <= 0)
        {
            Log.Warning($"NetworkView on '{view.SceneObject.Path}' has no object id: give a scene view a SceneId from 1 to {NetworkView.MaxSceneId}");
            return;
        }
        // Only unbound views are held to the limit: SceneId 99,999 passes and 100,000 is refused,
        // while a network-created view may have a higher id.
        if (view.IsSceneView && id > NetworkView.MaxSceneId)
        {
            Log.Error($"NetworkView on '{view.SceneObject.Path}': SceneId {id} is above {NetworkView.MaxSceneId}; it is not networked");
            return;
        }
        // A registered view whose object no longer exists does not block the id; the new view
        // replaces it.
        if (_views.TryGetValue(id, out var existing) && existing != view && existing.Exists())
        {
            Log.Error($"NetworkView on '{view.SceneObject.Path}': object id {id} is already used by '{existing.SceneObject.Path}'");
            return;
        }
        _views[id] = view;
        _viewList.Add(view);
    }

    internal void UnregisterView(NetworkView view)
    {
        // The identity check matters for a view refused as a duplicate: removing it must not drop
        // the view that holds the id.
        if (_views.TryGetValue(view.ObjectId, out var registered) && registered == view) _views.Remove(view.ObjectId);
        _viewList.Remove(view);
        // An owner's object removed by other means (a scene change, a plain removal) goes from the room too.
        if (view is { IsNetworkCreated: true, IsMine: true, RemovedByNetwork: false }
            && CurrentRoom?.GetObject(view.ObjectId) != null)
            Client.RemoveObject(view.ObjectId);
    }

    /// <summary>
    /// Returns null when the template yields no object. An object whose root view did not get the
    /// record is logged but still returned.
    /// </summary>
    private SceneObject? Materialise(NetworkObject record)
    {
        _pendingCreation = record;
        SceneObject? created;
        // The finally clears a record that no view claimed, or that a failed copy left behind;
        // otherwise the next copied view would bind to it.
        try { created = Runtime.Templates.Create(record.TemplateName, record.Position, record.Rotation); }
        finally { _pendingCreation = null; }
        if (created == null) return null;
        var view = created.GetComponent<NetworkView>();
        // Checks the root's view in particular, since a view elsewhere in the template may have
        // claimed the record.
        if (view is not { IsNetworkCreated: true } || view.ObjectId != record.Id)
        {
            Log.Error($"'{record.TemplateName}' (object {record.Id}) has no NetworkView at its root; it is not networked");
            return created;
        }
        return created;
    }

    private void OnObjectCreated(NetworkObject record)
    {
        if (_views.TryGetValue(record.Id, out var existing) && existing.Exists()) return;
        if (!Runtime.Templates.Contains(record.TemplateName))
        {
            Log.Error($"Player {record.OwnerId} created '{record.TemplateName}' (object {record.Id}), but no object template is registered under that name here");
            return;
        }
        Materialise(record);
    }

    private void OnObjectRemoved(NetworkObject record)
    {
        if (!_views.TryGetValue(record.Id, out var view)) return;
        // The room has already dropped the object, so UnregisterView must not ask for its removal
        // again.
        view.RemovedByNetwork = true;
        _views.Remove(record.Id);
        if (view.Exists()) view.SceneObject.Remove();
    }

    /// <summary>Leaving the room (or the connection) ends every object created on the network here.</summary>
    private void ClearNetworkObjects()
    {
        // Works on a snapshot because removing an object can lead to UnregisterView, which edits
        // _viewList. Scene views are skipped and stay registered.
        foreach (var view in _viewList.ToArray())
        {
            if (!view.IsNetworkCreated) continue;
            view.RemovedByNetwork = true;
            _views.Remove(view.ObjectId);
            if (view.Exists()) view.SceneObject.Remove();
        }
    }

    // ---- remote calls -----------------------------------------------------------------------------------------

    internal bool SendRemoteCall(NetworkView view, string method, object?[] arguments)
    {
        // Nothing is invoked here: the call goes to the client and is run by OnRemoteCall when it
        // arrives, on this client as well.
        if (!RemoteCallTable.AnyExposes(view.SceneObject, method))
        {
            Log.Error($"Remote call '{method}' on '{view.SceneObject.Path}' not sent: no component of the object exposes it for remote calling");
            return false;
        }
        if (view.ObjectId <= 0 || !_views.ContainsKey(view.ObjectId))
        {
            Log.Error($"Remote call '{method}' on '{view.SceneObject.Path}' not sent: the object is not networked");
            return false;
        }
        try
        {
            return Client.RemoteCall(view.ObjectId, method, arguments);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"Remote call '{method}' on '{view.SceneObject.Path}' not sent: {ex.Message}");
            return false;
        }
    }

    private void OnRemoteCall(RemoteCallInfo call)
    {
        if (!_views.TryGetValue(call.ObjectId, out var view) || !view.Exists())
        {
            Log.Info($"Remote call '{call.Method}' from player {call.SenderId} for object {call.ObjectId} ignored: the object is not here");
            return;
        }
        // Null when the sender is no longer in the room; the context then still carries the
        // sender's id, with the local flag false.
        var sender = CurrentRoom?.GetPlayer(call.SenderId);
        var context = new RemoteCallContext(call.SenderId, sender, sender is { IsLocal: true });
        bool exposed = false;
        // A called method may add or remove components, so the loop runs over a copy and skips
        // those removed meanwhile.
        foreach (var component in view.SceneObject.Components.ToArray())
        {
            if (component.IsRemoved) continue;
            var entry = RemoteCallTable.Find(component.GetType(), call.Method);
            if (entry == null) continue;
            // Set before the argument check, so a call with unfitting arguments logs that refusal
            // alone and not the "no component exposes it" warning too.
            exposed = true;
            if (!RemoteCallTable.Accepts(entry, call.Arguments))
            {
                Log.Warning($"Remote call '{call.Method}' from player {call.SenderId} on '{view.SceneObject.Path}' refused: its {call.Arguments.Length} argument(s) do not fit {component.GetType().Name}.{call.Method}");
                continue;
            }
            // Reflection wraps whatever the method throws; the inner exception is logged and the
            // remaining components still get the call.
            try { entry.Method.Invoke(component, RemoteCallTable.BindArguments(entry, call.Arguments, context)); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"remote call '{call.Method}' on {component}"); }
        }
        if (!exposed)
            Log.Warning($"Remote call '{call.Method}' from player {call.SenderId} on '{view.SceneObject.Path}' refused: no component of the object exposes it for remote calling");
    }
}
