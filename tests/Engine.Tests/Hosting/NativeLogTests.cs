/*
 * Checks that messages from raylib's trace log arrive in a GameLog while NativeLog is attached.
 * The test attaches, sends messages through raylib itself, detaches, and then reads what a
 * LogCapture sink collected. Both the attachment and raylib's log level are process-wide, so they
 * are undone in a finally block.
 */
using Raylib_cs;
using ZizuziVedi.Engine.Hosting;

namespace ZizuziVedi.Engine.Tests.Hosting;

public sealed class NativeLogTests
{
    [Fact]
    public void The_drawing_librarys_messages_become_log_lines_at_their_level_and_quieted_warnings_become_information()
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var log = new GameLog();
        var capture = new LogCapture();
        log.AddSink(capture);
        NativeLog.Attach(log);
        try
        {
            // Lets information messages through; at the warning level the long one below would be
            // filtered out by raylib.
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib.TraceLog(TraceLogLevel.Warning, "AUDIO: zv-test device");
            Raylib.TraceLog(TraceLogLevel.Error, "SHADER: zv-test failed");
            NativeLog.Quieted = true;
            Raylib.TraceLog(TraceLogLevel.Warning, "AUDIO: zv-test quiet");
            NativeLog.Quieted = false;
            Raylib.TraceLog(TraceLogLevel.Info, "zv-test " + new string('x', 700));
        }
        finally
        {
            NativeLog.Detach();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        Raylib.TraceLog(TraceLogLevel.Warning, "zv-test after detach");

        // Only this test's lines: anything else the native library says meanwhile is not ours to count.
        var lines = capture.Snapshot().Where(e => e.Message.Contains("zv-test", StringComparison.Ordinal)).ToArray();
        // Five tagged messages were sent; the fifth came after Detach and must not appear.
        Assert.Equal(4, lines.Length);
        Assert.Equal((LogLevel.Warning, "raylib: AUDIO: zv-test device"), (lines[0].Level, lines[0].Message));
        Assert.Equal((LogLevel.Error, "raylib: SHADER: zv-test failed"), (lines[1].Level, lines[1].Message));
        Assert.Equal((LogLevel.Info, "raylib: AUDIO: zv-test quiet"), (lines[2].Level, lines[2].Message));
        Assert.Equal(LogLevel.Info, lines[3].Level);
        Assert.StartsWith("raylib: zv-test xxxx", lines[3].Message);
        Assert.True(lines[3].Message.Length < 520, "a long message is cut to the buffer, not overrun");
    }
}
