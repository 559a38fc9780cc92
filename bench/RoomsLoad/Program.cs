using System.Diagnostics;
using System.Globalization;
using ZizuziVedi.Bench.RoomsLoad;

// Load test of the rooms server: N rooms of 3 clients on loopback, each client sending 20 state updates
// and one property change a second. Reports relay latency of the state updates (sender to receiver, both
// in this process), messages delivered to clients per second and the server's CPU.
//
//   dotnet run -c Release --project bench/RoomsLoad -- --rooms N --seconds S [--server HOST:PORT]
//       [--threads T (client threads)] [--server-sockets K (sockets of the server it starts)]
//       [--server-only (the server it starts also times its own share of the relay at its socket)]
//       [--send-interval MS (the started server's send tick, default 1)]
//       [--attack fragments|connect-flood|garbage (an attacker beside the load in a process of its own, see Attack.cs)]
//   dotnet run -c Release --project bench/RoomsLoad -- --nodes N --redis HOST:PORT --rooms R --seconds S [--threads T]
//       (a cluster: N dedicated server processes on one Redis, see ClusterLoad.cs)
//
// The server it starts asks for rooms tickets, which this program signs for its clients with the key it
// gives the server; the clients come from 127.1.x.y, 20 an address, and an attacker from 127.0.0.2.

if (args.Length == 3 && args[0] == AttackProcess.HostFlag)
    return AttackProcess.Host(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
if (args.Length == 5 && args[0] == ServerProcess.HostFlag)
    return ServerProcess.Host(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), args[3] == "timed",
        int.Parse(args[4], CultureInfo.InvariantCulture));

int rooms = 100, seconds = 10;
int threads = Math.Clamp(Environment.ProcessorCount / 3, 2, 8);
int serverSockets = 4;
int sendIntervalMs = 1;
string? server = null;
bool serverOnly = false;
string? attackKind = null;
int nodes = 0;
string? redis = null;
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] == "--server-only")
    {
        serverOnly = true;
        i--;
        continue;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"{args[i]} needs a value");
        return 2;
    }
    switch (args[i])
    {
        case "--rooms": rooms = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--server": server = args[i + 1]; break;
        case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--server-sockets": serverSockets = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--send-interval": sendIntervalMs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--nodes": nodes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--redis": redis = args[i + 1]; break;
        case "--attack" when Attack.Kinds.Contains(args[i + 1]): attackKind = args[i + 1]; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

if (nodes > 0)
    return redis is null ? Usage("--nodes needs --redis HOST:PORT (source .ci/redis.sh for one)") : ClusterLoad.Run(nodes, redis, rooms, seconds, threads);
if (serverOnly && server is not null)
{
    Console.Error.WriteLine("--server-only times the server this program starts; it cannot be given with --server");
    return 2;
}
if (attackKind is not null && server is not null)
{
    Console.Error.WriteLine("--attack attacks the server this program starts; it cannot be given with --server");
    return 2;
}
var tickets = new LoadTickets();
using var child = server is null ? ServerProcess.Launch(rooms, serverSockets, serverOnly, sendIntervalMs, tickets.Key) : null;
string host = "127.0.0.1";
int port = child?.Port ?? 0;
if (server is not null)
{
    int colon = server.LastIndexOf(':');
    host = server[..colon];
    port = int.Parse(server[(colon + 1)..], CultureInfo.InvariantCulture);
}
int clientCount = rooms * 3;
Console.WriteLine($"server {host}:{port}{(child is null ? "" : " (own process)")}, {rooms} rooms, {clientCount} clients on {threads} threads");

var workers = Enumerable.Range(0, threads).Select(i => new Worker(i)).ToArray();
var clients = new LoadClient[clientCount];
for (int i = 0; i < clientCount; i++)
{
    var worker = workers[i % threads];
    clients[i] = new LoadClient(i, host, port, worker.Stats);
    if (child is not null)
    {
        clients[i].Client.ConnectTicket = tickets.For($"load-{i}");
        clients[i].Client.LocalAddress = LoadTickets.ClientAddress(i);
    }
    worker.Add(clients[i]);
}
foreach (var worker in workers) worker.Start();

var setup = Stopwatch.StartNew();
var setupDeadline = TimeSpan.FromSeconds(60 + rooms / 20.0);
while (true)
{
    int ready = clients.Count(c => c.Ready);
    if (ready == clientCount) break;
    if (setup.Elapsed > setupDeadline)
    {
        Console.Error.WriteLine($"only {ready} of {clientCount} clients reached their rooms in {setupDeadline.TotalSeconds:F0} s");
        return 1;
    }
    Thread.Sleep(200);
}
Console.WriteLine($"all clients in their rooms after {setup.Elapsed.TotalSeconds:F1} s");
// Setting up 3,000 clients leaves tens of megabytes for this process's first collection to promote, which
// would stop every client thread for tens of milliseconds inside the window: the benchmark's own pause, not
// the server's. Collect it before measuring.
GC.Collect();

using var attack = attackKind is null ? null : AttackProcess.Launch(attackKind, port, tickets.Key);
foreach (var client in clients) client.Sending = true;
Thread.Sleep(2000);
foreach (var worker in workers) worker.ClearStats();
child?.BeginWindow();
double loadBefore = LoadAverage();
var cpuStart = child?.CpuTime ?? TimeSpan.Zero;
var window = Stopwatch.StartNew();
long peakMemory = 0;
while (window.Elapsed < TimeSpan.FromSeconds(seconds))
{
    peakMemory = Math.Max(peakMemory, child?.MemoryBytes ?? 0);
    Thread.Sleep(100);
}
var cpuEnd = child?.CpuTime ?? TimeSpan.Zero;
string? attackReport = attack?.Stop();
string? serverWindow = child?.EndWindow();
double elapsed = window.Elapsed.TotalSeconds;
foreach (var worker in workers) worker.Stop();

var latency = new LatencyHistogram();
var handling = new LatencyHistogram();
long received = 0, statesSent = 0, propertiesSent = 0, warnings = 0, wakeups = 0, busyTicks = 0;
foreach (var worker in workers)
{
    latency.Add(worker.Stats.Latency);
    handling.Add(worker.Stats.HandlingDelay);
    received += worker.Stats.Received;
    statesSent += worker.Stats.StatesSent;
    propertiesSent += worker.Stats.PropertiesSent;
    warnings += worker.Stats.Warnings;
    wakeups += worker.Stats.Wakeups;
    busyTicks += worker.Stats.BusyTicks;
}
var inv = CultureInfo.InvariantCulture;
double expectedStates = statesSent * 2.0;
Console.WriteLine(string.Create(inv,
    $"window {elapsed:F1} s: sent {statesSent / elapsed:F0} states/s and {propertiesSent / elapsed:F0} property changes/s; " +
    $"received {latency.Count} of {expectedStates:F0} relayed states ({100.0 * latency.Count / Math.Max(1, expectedStates):F2} %); " +
    $"p90 {latency.Percentile(0.90):F2} ms, p99.9 {latency.Percentile(0.999):F2} ms; client warnings {warnings}; " +
    $"receivers' handling delay after their thread woke p50 {handling.Percentile(0.50):F2} ms, p99 {handling.Percentile(0.99):F2} ms; " +
    $"client threads woke {wakeups / elapsed:F0} times/s and were busy {100.0 * busyTicks / Stopwatch.Frequency / elapsed / threads:F0} % of the window; " +
    $"load average {loadBefore:F1} before the window, {LoadAverage():F1} after"));
if (serverWindow is not null) Console.WriteLine(serverWindow);
if (attackReport is not null) Console.WriteLine(attackReport);
string cpu = child is null ? "n/a" : ((cpuEnd - cpuStart).TotalSeconds / elapsed).ToString("F2", inv);
Console.WriteLine(string.Create(inv,
    $"rooms={rooms} clients={clientCount} msgs_per_s={received / elapsed:F0} p50_ms={latency.Percentile(0.50):F2} p99_ms={latency.Percentile(0.99):F2} server_cpu_cores={cpu} server_peak_rss_mb={peakMemory / 1048576.0:F0} attack={attackKind ?? "none"}"));
return 0;

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    return 2;
}

// The machine's one-minute load average (NaN where the kernel does not report it).
static double LoadAverage()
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
