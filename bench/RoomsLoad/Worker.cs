using System.Diagnostics;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// A thread that services its share of the clients. It sleeps until a datagram arrives on one of their
/// sockets or a client's next send falls due, then services just those clients: no pass over idle ones
/// and no fixed sleep between passes.
/// </summary>
internal sealed class Worker
{
    /// <summary>The longest a client goes unserviced: its transport's timers (acknowledgements, pings) run in its service.</summary>
    private static readonly long IdleTicks = Stopwatch.Frequency / 100;

    private readonly List<LoadClient> _clients = [];
    private readonly Thread _thread;
    private volatile bool _stop;
    private volatile bool _clearRequested;
    private volatile bool _cleared;

    public Worker(int index)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = $"load worker {index}" };
    }

    public WorkerStats Stats { get; } = new();

    public void Add(LoadClient client) => _clients.Add(client);

    public void Start() => _thread.Start();

    public void Stop()
    {
        _stop = true;
        _thread.Join();
    }

    /// <summary>Starts a fresh measurement window on the worker's own thread; blocks until done.</summary>
    public void ClearStats()
    {
        _cleared = false;
        _clearRequested = true;
        while (!_cleared) Thread.Sleep(1);
    }

    private void Run()
    {
        using var wait = new ReadinessWait(_clients.Count);
        var watched = new bool[_clients.Count];
        var due = new PriorityQueue<int, long>(_clients.Count);
        var ready = new List<int>(_clients.Count);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < _clients.Count; i++) due.Enqueue(i, start);
        while (!_stop)
        {
            if (_clearRequested)
            {
                Stats.Clear();
                _clearRequested = false;
                _cleared = true;
            }
            long deadline = due.TryPeek(out _, out long first) ? first : Stopwatch.GetTimestamp() + IdleTicks;
            wait.Wait(deadline, ready);
            long woke = Stopwatch.GetTimestamp();
            foreach (int index in ready)
            {
                var client = _clients[index];
                client.WakeTicks = woke;
                client.Client.Service();
            }
            long now = Stopwatch.GetTimestamp();
            // At most one round of the clients per wake, so that a thread that falls behind still comes back
            // to its window requests (and its measurements stay inside the window).
            for (int serviced = 0; serviced < _clients.Count && due.TryPeek(out int index, out long at) && at <= now; serviced++)
            {
                due.Dequeue();
                var client = _clients[index];
                client.WakeTicks = now;
                long next = client.Tick(now, IdleTicks);
                client.Client.Service();
                // A client's socket exists once it has started connecting.
                if (!watched[index] && client.Client.TransportSocket is { } socket)
                {
                    wait.Add(socket, index);
                    watched[index] = true;
                }
                due.Enqueue(index, next);
                now = Stopwatch.GetTimestamp();
            }
            Stats.Wakeups++;
            Stats.BusyTicks += now - woke;
        }
    }
}
