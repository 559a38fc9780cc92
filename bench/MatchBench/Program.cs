using System.Diagnostics;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Hosting;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.OfflineMatch;
using ZizuziVedi.Game.Scenes;

namespace ZizuziVedi.Bench;

/// <summary>
/// A whole offline match with a kick every few seconds, headless (wall time, bytes allocated per frame) or in the
/// window (frame times). Run: dotnet run -c Release --project bench/MatchBench [-- --window]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var window = args.Contains("--window");
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 7 });
        runtime.MakeCurrent();
        GameScenes.RegisterAll(runtime.Scenes);
        var kicker = runtime.Install(new Kicker());
        var meter = runtime.Install(new FrameMeter());

        if (window)
        {
            runtime.Clock.TargetFrameRate = 0;
            var hide = args.SkipWhile(a => a != "--hide").Skip(1).FirstOrDefault()?.Split(',') ?? [];
            var code = new WindowHost { IgnorePhysicalPointer = true }.Run(runtime,
                new HostSettings { FixedFrameTime = 1f / 60f, MaxFrames = 1200 }, () =>
                {
                    runtime.Scenes.LoadNow(SoccerOfflineScene.Name);
                    foreach (var name in hide) SceneObject.Find(name)?.SetActive(false);
                });
            if (code != 0) return code;
            meter.Report("window 1280x720", includeAllocations: false);
            var render = runtime.GetSystem<RenderSystem>()!;
            Console.WriteLine($"draw calls in the last frame: {render.LastDrawCount}, triangles: {render.LastTriangleCount}, renderers: {render.RendererCount}");
            return 0;
        }

        runtime.Scenes.LoadNow(SoccerOfflineScene.Name);
        var wall = Stopwatch.StartNew();
        var frames = 0;
        while (!SoccerOff.gameOver && frames < 10_000)
        {
            runtime.RunFrame(1f / 60f);
            frames++;
        }
        wall.Stop();
        Console.WriteLine($"headless match: {frames} frames, {kicker.Kicks} kicks, final score {SoccerOff.score}, wall {wall.Elapsed.TotalMilliseconds:0} ms");
        meter.Report("headless", includeAllocations: true);
        return 0;
    }

    /// <summary>Swipes the resting ball upward, a little to one side or the other, every 3.5 s.</summary>
    private sealed class Kicker : EngineSystem
    {
        private int _phase = -1;
        private Vector2 _from;
        private double _next = 0.5;
        public int Kicks;
        public override int Order => -500;

        protected override void OnFrameStart()
        {
            var now = Runtime.Clock.Elapsed;
            if (_phase < 0)
            {
                if (now < _next || SceneObject.FindComponent<SoccerBallOff>() is not { } ball || Camera.Main is not { } camera) return;
                var s = camera.WorldToScreenPoint(ball.Transform.Position);
                _from = new Vector2(s.X, s.Y);
                Runtime.Input.PointerDown(_from);
                _phase = 0;
                return;
            }
            _phase++;
            var side = (Kicks % 3 - 1) * 50f;
            var delta = new Vector2(side, -240f) * MathF.Min(1f, _phase / 8f);
            if (_phase < 8) Runtime.Input.PointerMove(_from + delta);
            else
            {
                Runtime.Input.PointerUp(_from + delta);
                _phase = -1;
                Kicks++;
                _next = now + 3.5;
            }
        }
    }

    /// <summary>Wall time and managed allocation of each frame, from one frame start to the next.</summary>
    private sealed class FrameMeter : EngineSystem
    {
        private readonly Stopwatch _watch = new();
        private readonly List<double> _times = new(8000);
        private readonly List<long> _bytes = new(8000);
        private long _allocated;
        public override int Order => -2000;

        private TimeSpan _cpuAtStart;
        private long _framesAtStart;

        protected override void OnFrameStart()
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (Runtime.Clock.FrameCount == 120)
            {
                _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                _framesAtStart = Runtime.Clock.FrameCount;
            }
            if (_watch.IsRunning && Runtime.Clock.FrameCount > 120)
            {
                _times.Add(_watch.Elapsed.TotalMilliseconds);
                _bytes.Add(now - _allocated);
            }
            _allocated = GC.GetAllocatedBytesForCurrentThread();
            _watch.Restart();
        }

        public void Report(string label, bool includeAllocations)
        {
            if (_times.Count == 0) return;
            var times = _times.OrderBy(t => t).ToArray();
            Console.WriteLine($"{label}: frame_ms median={times[times.Length / 2]:0.000} p99={times[(int)(times.Length * 0.99)]:0.000} max={times[^1]:0.000} over {times.Length} frames");
            // Every thread's processor time, the software rasteriser's included: steadier than wall time on a busy machine.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
            Console.WriteLine($"{label}: cpu_ms_per_frame={cpu.TotalMilliseconds / Math.Max(1, Runtime.Clock.FrameCount - _framesAtStart):0.000} (all threads)");
            if (!includeAllocations) return;
            var bytes = _bytes.OrderBy(b => b).ToArray();
            var quiet = bytes.Count(b => b == 0);
            Console.WriteLine($"{label}: bytes_per_frame median={bytes[bytes.Length / 2]} p90={bytes[(int)(bytes.Length * 0.9)]} mean={bytes.Average():0} frames_with_zero={quiet}/{bytes.Length}");
        }
    }
}
