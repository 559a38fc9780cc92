using Raylib_cs;
using ZizuziVedi.Engine.Hosting;

namespace ZizuziVedi.Engine.Tests.Hosting;

public sealed class NativeLogTests
{
    [Fact]
    public void The_drawing_librarys_messages_become_log_lines_at_their_level_and_quieted_warnings_become_information()
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = new GameLog();
        var capture = new LogCapture();
        log.AddSink(capture);
        NativeLog.Attach(log);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib.TraceLog(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device");
            Raylib.TraceLog(TraceLogLevel.Error, "SHADER: failed");
            NativeLog.Quieted = true;
            Raylib.TraceLog(TraceLogLevel.Warning, "AUDIO: quiet");
            NativeLog.Quieted = false;
            Raylib.TraceLog(TraceLogLevel.Info, new string('x', 700));
        }
        finally
        {
            NativeLog.Detach();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        Raylib.TraceLog(TraceLogLevel.Warning, "after detach");

        var lines = capture.Snapshot();
        Assert.Equal(4, lines.Length);
        Assert.Equal((LogLevel.Warning, "raylib: AUDIO: Failed to initialize playback device"), (lines[0].Level, lines[0].Message));
        Assert.Equal((LogLevel.Error, "raylib: SHADER: failed"), (lines[1].Level, lines[1].Message));
        Assert.Equal((LogLevel.Info, "raylib: AUDIO: quiet"), (lines[2].Level, lines[2].Message));
        Assert.Equal(LogLevel.Info, lines[3].Level);
        Assert.StartsWith("raylib: xxxx", lines[3].Message);
    }
}
