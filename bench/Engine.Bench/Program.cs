using System.Diagnostics;
using ZizuziVedi.Engine;

namespace ZizuziVedi.Engine.Bench;

/// <summary>
/// Measures the frame loop with many components that override the per-frame hook: time per frame and bytes
/// allocated per frame in steady state. Run: dotnet run -c Release --project bench/Engine.Bench [-- COMPONENTS FRAMES]
/// </summary>
public static class Program
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += Time.FrameTime * 90f;
    }

    private sealed class Idle : Component;

    public static int Main(string[] args)
    {
        var components = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        var frames = args.Length > 1 ? int.Parse(args[1]) : 3_000;

        using var runtime = new GameRuntime();
        runtime.MakeCurrent();
        for (var i = 0; i < components; i++)
        {
            var o = new SceneObject($"object {i}");
            o.AddComponent<Spinner>();
            o.AddComponent<Idle>(); // overrides nothing: must cost nothing per frame
        }

        for (var i = 0; i < 300; i++) runtime.RunFrame(1f / 60f);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var times = new double[frames];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            runtime.RunFrame(1f / 60f);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var collections = GC.CollectionCount(0) - gcBefore;

        Array.Sort(times);
        var mean = times.Average();
        Console.WriteLine($"components={components} frames={frames}");
        Console.WriteLine($"frame_ms mean={mean:0.000} median={times[frames / 2]:0.000} p99={times[(int)(frames * 0.99)]:0.000}");
        Console.WriteLine($"bytes_per_frame={(double)allocated / frames:0.0} gen0_collections={collections}");
        return 0;
    }
}
