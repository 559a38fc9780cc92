using System.Diagnostics;
using System.Globalization;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// The load run against a rooms cluster: N dedicated server processes sharing one Redis, room k on node
/// k mod N with its three clients connected there. Reports the relay per node and in total, and, while the
/// load runs, how long a room made on one node takes to be listed in the lobby of the next one.
/// </summary>
internal static class ClusterLoad
{
    /// <summary>Probe rooms made during the window, one at a time, on the nodes by turns.</summary>
    private const int ProbeInterval = 250;

    public static int Run(int nodeCount, string redis, int rooms, int seconds, int threads)
    {
        var inv = CultureInfo.InvariantCulture;
        // The nodes take the key file's text as the key, as they share it with the services.
        string keyText = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var tickets = new LoadTickets(System.Text.Encoding.UTF8.GetBytes(keyText));
        string keyFile = Path.Combine(Directory.CreateTempSubdirectory("zv-roomsload-key-").FullName, "ticket.key");
        File.WriteAllText(keyFile, keyText);
        var nodes = new List<ClusterNodeProcess>();
        try
        {
            string cluster = $"roomsload-{Environment.ProcessId}";
            for (int n = 0; n < nodeCount; n++) nodes.Add(new ClusterNodeProcess(redis, cluster, keyFile, rooms / nodeCount + 200));
            foreach (var node in nodes) node.WaitRegistered(TimeSpan.FromSeconds(60));
            int clientCount = rooms * 3;
            int threadsPerNode = Math.Max(1, threads / nodeCount);
            Console.WriteLine($"{nodeCount} nodes (one process each) on Redis {redis}, {rooms} rooms, {clientCount} clients on {threadsPerNode * nodeCount} threads");

            var workers = Enumerable.Range(0, nodeCount * threadsPerNode).Select(i => new Worker(i)).ToArray();
            var clients = new LoadClient[clientCount];
            for (int i = 0; i < clientCount; i++)
            {
                int node = i / 3 % nodeCount;
                var worker = workers[node * threadsPerNode + i / 3 / nodeCount % threadsPerNode];
                clients[i] = new LoadClient(i, "127.0.0.1", nodes[node].Port, worker.Stats);
                clients[i].Client.ConnectTicket = tickets.For($"load-{i}");
                clients[i].Client.LocalAddress = LoadTickets.ClientAddress(i);
                worker.Add(clients[i]);
            }
            foreach (var worker in workers) worker.Start();
            var setup = Stopwatch.StartNew();
            while (clients.Count(c => c.Ready) < clientCount)
            {
                if (setup.Elapsed > TimeSpan.FromSeconds(60 + rooms / 20.0))
                {
                    Console.Error.WriteLine($"only {clients.Count(c => c.Ready)} of {clientCount} clients reached their rooms");
                    return 1;
                }
                Thread.Sleep(200);
            }
            Console.WriteLine($"all clients in their rooms after {setup.Elapsed.TotalSeconds:F1} s");
            GC.Collect();

            using var probes = new ListingProbes(nodes.Select(n => n.Port).ToArray(), tickets);
            foreach (var client in clients) client.Sending = true;
            Thread.Sleep(2000);
            foreach (var worker in workers) worker.ClearStats();
            double loadBefore = LoadAverage();
            var cpuStart = nodes.Select(n => n.CpuTime).ToArray();
            var window = Stopwatch.StartNew();
            var delays = probes.RunFor(TimeSpan.FromSeconds(seconds), ProbeInterval);
            double elapsed = window.Elapsed.TotalSeconds;
            var cpuEnd = nodes.Select(n => n.CpuTime).ToArray();
            long[] memory = [.. nodes.Select(n => n.MemoryBytes)];
            foreach (var worker in workers) worker.Stop();

            var total = new LatencyHistogram();
            long totalReceived = 0, totalSent = 0;
            for (int n = 0; n < nodeCount; n++)
            {
                var latency = new LatencyHistogram();
                long received = 0, sent = 0;
                foreach (var worker in workers.Skip(n * threadsPerNode).Take(threadsPerNode))
                {
                    latency.Add(worker.Stats.Latency);
                    received += worker.Stats.Received;
                    sent += worker.Stats.StatesSent;
                }
                total.Add(latency);
                totalReceived += received;
                totalSent += sent;
                Console.WriteLine(string.Create(inv,
                    $"node {n + 1} (port {nodes[n].Port}): rooms={rooms / nodeCount + (n < rooms % nodeCount ? 1 : 0)} msgs_per_s={received / elapsed:F0} " +
                    $"received {100.0 * latency.Count / Math.Max(1, sent * 2.0):F2} % of relayed states p50_ms={latency.Percentile(0.50):F2} p99_ms={latency.Percentile(0.99):F2} " +
                    $"cpu_cores={(cpuEnd[n] - cpuStart[n]).TotalSeconds / elapsed:F2} rss_mb={memory[n] / 1048576.0:F0}"));
            }
            Console.WriteLine(string.Create(inv,
                $"total: nodes={nodeCount} rooms={rooms} clients={clientCount} msgs_per_s={totalReceived / elapsed:F0} " +
                $"received {100.0 * total.Count / Math.Max(1, totalSent * 2.0):F2} % p50_ms={total.Percentile(0.50):F2} p99_ms={total.Percentile(0.99):F2}"));
            Console.WriteLine(delays.Count == 0
                ? "lobby propagation: no probe room was listed"
                : string.Create(inv, $"lobby propagation (made on one node, listed on the next), {delays.Count} rooms: p50_ms={Percentile(delays, 0.50):F0} p99_ms={Percentile(delays, 0.99):F0} max_ms={delays.Max():F0}"));
            Console.WriteLine(string.Create(inv, $"load average {loadBefore:F1} before the window, {LoadAverage():F1} after"));
            return 0;
        }
        finally
        {
            foreach (var node in nodes) node.Dispose();
            Directory.Delete(Path.GetDirectoryName(keyFile)!, recursive: true);
        }
    }

    private static double Percentile(List<double> values, double fraction)
    {
        values.Sort();
        return values[Math.Clamp((int)Math.Ceiling(fraction * values.Count) - 1, 0, values.Count - 1)];
    }

    private static double LoadAverage()
    {
        try
        {
            string text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.AsSpan(0, text.IndexOf(' ')), CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>A creator and a lobby watcher on every node, serviced on one thread so their instants share a clock.</summary>
    private sealed class ListingProbes : IDisposable
    {
        private readonly RoomsClient[] _creators;
        private readonly RoomsClient[] _watchers;
        private readonly Dictionary<string, long>[] _listedAt;

        public ListingProbes(int[] ports, LoadTickets tickets)
        {
            _creators = [.. ports.Select((port, n) => Connect(port, tickets.For($"probe-creator-{n}")))];
            _watchers = [.. ports.Select((port, n) => Connect(port, tickets.For($"probe-watcher-{n}")))];
            _listedAt = [.. ports.Select(_ => new Dictionary<string, long>(StringComparer.Ordinal))];
            for (int n = 0; n < ports.Length; n++)
            {
                var listed = _listedAt[n];
                _watchers[n].RoomListUpdated += rooms =>
                {
                    long now = Stopwatch.GetTimestamp();
                    foreach (var room in rooms)
                        if (!room.RemovedFromList) listed.TryAdd(room.Name, now);
                };
            }
            ServiceUntil(() => _creators.All(c => c.State == ClientState.ConnectedToMatchmaking)
                && _watchers.All(w => w.State == ClientState.ConnectedToMatchmaking), TimeSpan.FromSeconds(30));
            foreach (var watcher in _watchers) watcher.JoinLobby();
            ServiceUntil(() => _watchers.All(w => w.InLobby), TimeSpan.FromSeconds(30));
        }

        /// <summary>Makes a room on node i, waits until node i+1's lobby lists it, closes it; again every interval.</summary>
        public List<double> RunFor(TimeSpan length, int intervalMs)
        {
            var delays = new List<double>();
            var watch = Stopwatch.StartNew();
            for (int probe = 0; watch.Elapsed < length; probe++)
            {
                var next = TimeSpan.FromMilliseconds((probe + 1) * intervalMs);
                int node = probe % _creators.Length, other = (node + 1) % _creators.Length;
                var creator = _creators[node];
                string name = $"probe-{probe}";
                creator.CreateRoom(name, new RoomOptions { MaxPlayers = 2 });
                ServiceUntil(() => creator.InRoom, TimeSpan.FromSeconds(10));
                long made = Stopwatch.GetTimestamp();
                ServiceUntil(() => _listedAt[other].ContainsKey(name), TimeSpan.FromSeconds(10));
                if (_listedAt[other].TryGetValue(name, out long listed)) delays.Add(Math.Max(0, listed - made) * 1000.0 / Stopwatch.Frequency);
                creator.LeaveRoom();
                ServiceUntil(() => creator.State == ClientState.ConnectedToMatchmaking, TimeSpan.FromSeconds(10));
                while (watch.Elapsed < next) ServiceUntil(() => false, TimeSpan.FromMilliseconds(1));
            }
            return delays;
        }

        private static RoomsClient Connect(int port, string ticket)
        {
            var client = new RoomsClient(new RoomsClientOptions()) { Nickname = "probe", ConnectTicket = ticket };
            client.Connect("127.0.0.1", port);
            return client;
        }

        private void ServiceUntil(Func<bool> condition, TimeSpan limit)
        {
            var watch = Stopwatch.StartNew();
            while (!condition() && watch.Elapsed < limit)
            {
                foreach (var client in _creators) client.Service();
                foreach (var client in _watchers) client.Service();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            foreach (var client in _creators.Concat(_watchers)) client.Dispose();
        }
    }
}
