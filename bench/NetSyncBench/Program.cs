using System.Diagnostics;
using System.Net;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Server;

namespace ZizuziVedi.NetSyncBench;

/// <summary>
/// Two engines in one room on loopback, one owning N synchronised objects that move every frame, the other
/// showing their copies; frames paced at 60 a second. Measures, in steady state, the bytes each engine's frame
/// allocates on the main thread and the frame time of each.
/// Run: dotnet run -c Release --project bench/NetSyncBench [-- OBJECTS SECONDS] (the server relays at most 200 state updates a second per player: 10 objects at 20 a second)
/// </summary>
public static class Program
{
    private const string Template = "Mover";

    public static int Main(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 8;
        double seconds = args.Length > 1 ? double.Parse(args[1]) : 10;

        using var server = new RoomsServer();
        server.Start(IPAddress.Loopback, 0);
        var owner = NewEngine("owner", server.Port);
        var viewer = NewEngine("viewer", server.Port);
        var engines = new[] { owner, viewer };
        var pace = Stopwatch.StartNew();
        double last = 0;

        void Frame()
        {
            double wait = last + 1.0 / 60 - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double now = pace.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0.001, 0.1);
            last = now;
            foreach (var e in engines) { e.Runtime.MakeCurrent(); e.Runtime.RunFrame(dt); }
        }

        bool Until(Func<bool> condition, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > 20) { Console.Error.WriteLine($"timed out: {what}"); return false; }
                Frame();
            }
            return true;
        }

        foreach (var e in engines) { e.Runtime.MakeCurrent(); e.Session.Connect("127.0.0.1", server.Port); }
        if (!Until(() => engines.All(e => e.Session.State == ClientState.ConnectedToMatchmaking), "connect")) return 1;
        owner.Runtime.MakeCurrent();
        owner.Session.Client.CreateRoom("bench");
        if (!Until(() => owner.Session.InRoom, "create the room")) return 1;
        viewer.Runtime.MakeCurrent();
        viewer.Session.Client.JoinRoom("bench");
        if (!Until(() => viewer.Session.InRoom, "join the room")) return 1;

        owner.Runtime.MakeCurrent();
        var movers = new List<SceneObject>();
        for (int i = 0; i < objects; i++)
            movers.Add(owner.Session.CreateNetworkObject(Template, new Vector3(i, 0, 0), Quaternion.Identity)!);
        if (!Until(() => viewer.Runtime.Scenes.Active.RootObjects.Count >= objects, "the copies arrive")) return 1;
        owner.Runtime.Install(new MoveAll(movers));

        for (int i = 0; i < 120; i++) Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        int expected = (int)(seconds * 60 * 2) + 100;
        var times = new[] { new List<double>(expected), new List<double>(expected) };
        var bytes = new long[2];
        int frames = 0;
        var run = Stopwatch.StartNew();
        while (run.Elapsed.TotalSeconds < seconds)
        {
            double wait = last + 1.0 / 60 - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double now = pace.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0.001, 0.1);
            last = now;
            for (int e = 0; e < 2; e++)
            {
                engines[e].Runtime.MakeCurrent();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                engines[e].Runtime.RunFrame(dt);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[e] += GC.GetAllocatedBytesForCurrentThread() - before;
                times[e].Add(ms);
            }
            frames++;
        }

        for (int e = 0; e < 2; e++)
        {
            var t = times[e];
            t.Sort();
            Console.WriteLine($"{engines[e].Name}: frame_ms median={t[t.Count / 2]:0.000} p99={t[(int)(t.Count * 0.99)]:0.000} bytes_per_frame={(double)bytes[e] / frames:0.0}");
        }
        int received = viewer.Runtime.Scenes.Active.RootObjects.Sum(o => o.GetComponent<TransformSynchroniser>()?.ReceivedUpdates ?? 0);
        Console.WriteLine($"copies received {received} updates ({received / Math.Max(1, objects) / run.Elapsed.TotalSeconds:0.0} a second each)");
        Console.WriteLine($"objects={objects} frames={frames} owner_bytes_per_frame={(double)bytes[0] / frames:0.0} viewer_bytes_per_frame={(double)bytes[1] / frames:0.0}");
        foreach (var e in engines) { e.Runtime.MakeCurrent(); e.Runtime.Dispose(); }
        return 0;
    }

    private sealed record Engine(string Name, GameRuntime Runtime, NetworkSession Session);

    private static Engine NewEngine(string name, int port)
    {
        var runtime = new GameRuntime();
        runtime.MakeCurrent();
        var session = runtime.Install(new NetworkSession());
        session.Nickname = name;
        var template = SceneObject.CreateTemplate(Template);
        template.AddComponent<NetworkView>();
        template.AddComponent<TransformSynchroniser>();
        runtime.Templates.Register(Template, template);
        return new Engine(name, runtime, session);
    }

    /// <summary>Moves every owned object a little each frame, as play would.</summary>
    private sealed class MoveAll(List<SceneObject> movers) : EngineSystem
    {
        protected override void OnFrame()
        {
            float t = (float)Runtime.Clock.Elapsed;
            for (int i = 0; i < movers.Count; i++)
                movers[i].Transform.Position = new Vector3(i, MathF.Sin(t + i), 0);
        }
    }
}
