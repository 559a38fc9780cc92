namespace ZizuziVedi.Realtime.Server;

/// <summary>Writes through the host's log callback; a callback that throws never takes the server down.</summary>
internal sealed class ServerLog(Action<RealtimeLogLevel, string>? sink)
{
    public void Debug(string message) => Write(RealtimeLogLevel.Debug, message);
    public void Info(string message) => Write(RealtimeLogLevel.Info, message);
    public void Warning(string message) => Write(RealtimeLogLevel.Warning, message);
    public void Error(string message) => Write(RealtimeLogLevel.Error, message);

    public void Write(RealtimeLogLevel level, string message)
    {
        if (sink is null) return;
        try
        {
            sink(level, message);
        }
        catch
        {
            // The host's logger failed; there is nowhere left to report it.
        }
    }
}
