using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

public sealed partial class NetworkSession
{
    private readonly NetworkStateWriter _stateWriter = new();

    /// <summary>After all of the frame's movement: each controlled view whose turn has come sends its state.</summary>
    private void SendOwnedStates()
    {
        if (Client.State != ClientState.Joined || _viewList.Count == 0) return;
        int now = ServerTimestamp;
        for (int i = 0; i < _viewList.Count; i++)
        {
            var view = _viewList[i];
            var synchronisers = view.Synchronisers;
            if (synchronisers.Length == 0 || !view.IsActiveAndEnabled || !view.IsMine) continue;
            if (view.HasSent && ServerClock.Elapsed(view.NextSendTimestamp, now) < 0) continue;
            int interval = view.SendRate > 0f ? (int)(1000f / view.SendRate) : int.MaxValue / 4;
            view.NextSendTimestamp = ServerClock.Add(now, Math.Max(1, interval));
            view.HasSent = true;
            if (WriteState(view, synchronisers)) Client.SendState(view.ObjectId, _stateWriter.Written);
        }
    }

    private bool WriteState(NetworkView view, StateSynchroniser[] synchronisers)
    {
        var w = _stateWriter;
        w.Reset();
        try
        {
            w.WriteByte((byte)synchronisers.Length);
            foreach (var s in synchronisers)
            {
                int section = w.BeginSection();
                s.WriteState(w);
                w.EndSection(section);
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"writing the state of '{view.SceneObject.Path}' (object {view.ObjectId}) failed");
            return false;
        }
    }

    private void OnStateReceived(int objectId, int timestamp, ReadOnlySpan<byte> payload)
    {
        if (!_views.TryGetValue(objectId, out var view) || view.IsMine || !view.Exists()) return;
        var synchronisers = view.Synchronisers;
        var reader = new NetworkStateReader(payload);
        try
        {
            int count = reader.ReadByte();
            if (count != synchronisers.Length)
                throw new NetworkStateException($"it carries {count} synchroniser states, the object here has {synchronisers.Length}");
            foreach (var s in synchronisers)
            {
                var section = new NetworkStateReader(reader.ReadSection());
                s.ReadState(ref section, timestamp);
            }
        }
        catch (NetworkStateException ex)
        {
            if (view.BadStateLogged) return;
            view.BadStateLogged = true;
            Log.Warning($"A state update for '{view.SceneObject.Path}' (object {objectId}) was dropped: {ex.Message}");
        }
    }

    /// <summary>Before the components' frame hooks: every copy moves to where the shared clock says it is.</summary>
    private void UpdateCopies()
    {
        if (_viewList.Count == 0 || !Client.InRoom) return;
        int now = ServerTimestamp;
        for (int i = 0; i < _viewList.Count; i++)
        {
            var view = _viewList[i];
            var synchronisers = view.Synchronisers;
            if (synchronisers.Length == 0 || view.IsMine || !view.IsActiveAndEnabled) continue;
            foreach (var s in synchronisers)
            {
                if (!s.Enabled || s.IsRemoved) continue;
                try { s.UpdateCopy(now); }
                catch (Exception ex) { Log.Exception(ex, $"{s.GetType().Name} on '{view.SceneObject.Path}' failed to update its copy"); }
            }
        }
    }
}
