namespace ZizuziVedi.Realtime;

/// <summary>Severity of a line written through a realtime log callback.</summary>
public enum RealtimeLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
