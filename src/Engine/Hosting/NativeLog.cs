using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>
/// Brings the native libraries' own console output into the game's log: the drawing library's messages become
/// log lines (warnings as warnings, errors as errors), and the sound system's error printer is silenced, since
/// a machine without a sound card makes it print dozens of lines that the game reports in one warning of its own.
/// While <see cref="Quieted"/> is set (around opening the sound device, whose failure the game reports itself),
/// the drawing library's warnings are written as information.
/// </summary>
internal static unsafe partial class NativeLog
{
    private static GameLog? _log;

    public static bool Quieted { get; set; }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int FormatV(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetSoundErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    /// <summary>Routes the native output to <paramref name="log"/> until <see cref="Detach"/>.</summary>
    public static void Attach(GameLog log)
    {
        _log = log;
        if (!OperatingSystem.IsLinux()) return;
        Raylib.SetTraceLogCallback(&OnTrace);
        try { SetSoundErrorHandler(&IgnoreSoundError); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No sound library, so nothing of it to silence.
        }
    }

    public static void Detach()
    {
        if (OperatingSystem.IsLinux()) Raylib.SetTraceLogCallback(null);
        _log = null;
        Quieted = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        var log = _log;
        if (log == null) return;
        const int Size = 512;
        var buffer = stackalloc byte[Size];
        var length = FormatV(buffer, Size, format, args);
        if (length < 0) return;
        var text = Marshal.PtrToStringUTF8((nint)buffer, Math.Min(length, Size - 1));
        var kind = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning when !Quieted => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        try { log.Write(kind, $"raylib: {text}"); }
        catch (Exception)
        {
            // Nothing may leave a native callback.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreSoundError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
