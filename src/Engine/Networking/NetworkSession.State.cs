using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

public sealed partial class NetworkSession
{
    private const int CopyClockSnapMs = 500;
    private const double CopyClockCorrection = 0.1;
    private const double CopyClockMaxRateChange = 0.5;
    private readonly NetworkStateWriter _stateWriter = new();
    private double _copyClock;
    private bool _copyClockRunning;

    /// <summary>
    /// The shared clock as copies are shown by it: it runs with the frames and drifts towards the shared clock
    /// a tenth of the gap each frame, bounded to about half the frame's own pace, so a re-estimated clock offset
    /// (a few hundred milliseconds when the first round trips were slow) never makes a copy jump or race.
    /// </summary>
    public int CopyTimestamp => unchecked((int)(long)Math.Floor(_copyClock));

    private void AdvanceCopyClock()
    {
        int target = ServerTimestamp;
        if (!_copyClockRunning || Math.Abs(ServerClock.Elapsed(CopyTimestamp, target)) > CopyClockSnapMs)
        {
            _copyClock = target;
            _copyClockRunning = true;
            return;
        }
        double frameMs = Runtime.Clock.UnscaledFrameTime * 1000.0;
        int gap = ServerClock.Elapsed(CopyTimestamp, target);
        // The bound grows a little with the gap, so frames whose pace differs from the wall clock's (fixed frame
        // times in a headless run) are still followed at a steady distance well inside the snap.
        double most = frameMs * CopyClockMaxRateChange + Math.Abs(gap) * CopyClockCorrection / 5;
        _copyClock += frameMs + Math.Clamp(gap * CopyClockCorrection, -most, most);
    }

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
        if (!Client.InRoom)
        {
            _copyClockRunning = false;
            return;
        }
        AdvanceCopyClock();
        if (_viewList.Count == 0) return;
        int now = CopyTimestamp;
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
