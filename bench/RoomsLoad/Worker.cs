using System.Diagnostics;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>A thread that services its share of the clients in a loop: due sends, then the transport.</summary>
internal sealed class Worker
{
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
        while (!_stop)
        {
            if (_clearRequested)
            {
                Stats.Clear();
                _clearRequested = false;
                _cleared = true;
            }
            long passStart = Stopwatch.GetTimestamp();
            foreach (var client in _clients)
            {
                long now = Stopwatch.GetTimestamp();
                client.Tick(now);
                client.MarkServiceStart(now);
                client.Client.Service();
            }
            Stats.Passes++;
            Stats.PassTicks += Stopwatch.GetTimestamp() - passStart;
            if (Stopwatch.GetElapsedTime(passStart).TotalMilliseconds < 0.5) Thread.Sleep(1);
        }
    }
}
