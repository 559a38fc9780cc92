using System.Diagnostics;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>
/// Runs frames with no window and no sound device: the null renderer stays in place and every frame lasts
/// exactly the fixed frame time, so a scripted run repeats exactly. Frames run as fast as the CPU allows,
/// or paced to the wall clock for runs that talk to servers.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public int Run(GameRuntime runtime, HostSettings settings, Action? beforeFirstFrame = null)
    {
        runtime.Headless = true;
        runtime.Screen.Width = settings.Width;
        runtime.Screen.Height = settings.Height;
        var dt = settings.FixedFrameTime ?? DefaultFrameTime;
        var clock = Stopwatch.StartNew();
        beforeFirstFrame?.Invoke();
        long frames = 0;
        while (!runtime.QuitRequested)
        {
            if (settings.MaxFrames is { } max && frames >= max) break;
            runtime.RunFrame(dt);
            frames++;
            if (settings.Realtime)
            {
                var due = TimeSpan.FromSeconds(frames * (double)dt);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        return runtime.ExitCode;
    }
}
