using System.Collections.Concurrent;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// Shows the latest log lines on a label while it is enabled (the cloud-save screen's results go only to the
/// log). Lines may be written from any thread; the label changes on the main thread, once a frame.
/// Script echo lines are left out, and of a line with several only the first is shown.
/// </summary>
public sealed class LogView : Component, ILogSink
{
    public TextLabel label = null!;
    public int maxLines = 12;

    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly Queue<string> _shown = new();
    private GameLog? _log;

    protected override void OnEnabled()
    {
        _log = GameRuntime.Require().Log;
        _log.AddSink(this);
    }

    protected override void OnDisabled() => _log?.RemoveSink(this);

    public void Write(in LogEntry entry)
    {
        if (entry.Message.StartsWith("script: ", StringComparison.Ordinal)) return;
        // An error's stack stays in the log file; the screen shows its first line.
        var firstLine = entry.Message.Split('\n', 2)[0].TrimEnd('\r');
        _incoming.Enqueue(entry.Level == LogLevel.Info ? firstLine : $"{entry.LevelName} {firstLine}");
    }

    protected override void OnFrame()
    {
        if (_incoming.IsEmpty) return;
        while (_incoming.TryDequeue(out var line)) _shown.Enqueue(line);
        while (_shown.Count > maxLines) _shown.Dequeue();
        label.Text = string.Join('\n', _shown);
    }
}
