using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace ZizuziVedi.ServicesLoad;

/// <summary>Runs load: workers send requests back to back until the time or the request budget runs out.</summary>
internal static class LoadRunner
{
    public static async Task<PhaseResult> RunAsync(string name, HttpClient http, IReadOnlyList<string> tokens, LoadOptions options,
        ServicesProcess server, Func<int, long, HttpRequestMessage> makeRequest)
    {
        var recorder = new LatencyRecorder(options.Clients);
        var (wall, cpu) = await RunSliceAsync(http, tokens, options, server, makeRequest, recorder, options.PhaseTime, options.PhaseRequests);
        return recorder.Summarise(name, wall, cpu is { } used ? used / wall : null);
    }

    /// <summary>
    /// One phase against two servers, in turns of a fifth of the phase each (<paramref name="first"/>'s
    /// turn first), so that a machine whose other load comes and goes weighs on both alike.
    /// </summary>
    public static async Task<(PhaseResult First, PhaseResult Second)> RunInTurnsAsync(string name, LoadOptions options, IReadOnlyList<string> tokens,
        (HttpClient Http, ServicesProcess Server) first, (HttpClient Http, ServicesProcess Server) second, Func<int, long, HttpRequestMessage> makeRequest)
    {
        const int Turns = 5;
        var recorders = new[] { new LatencyRecorder(options.Clients), new LatencyRecorder(options.Clients) };
        var walls = new TimeSpan[2];
        var cpus = new TimeSpan?[2];
        var targets = new[] { first, second };
        for (int turn = 0; turn < Turns; turn++)
        {
            for (int side = 0; side < 2; side++)
            {
                var (wall, cpu) = await RunSliceAsync(targets[side].Http, tokens, options, targets[side].Server, makeRequest, recorders[side],
                    options.PhaseTime / Turns, options.PhaseRequests / Turns);
                walls[side] += wall;
                cpus[side] = cpu is { } used ? (cpus[side] ?? TimeSpan.Zero) + used : null;
            }
        }
        PhaseResult Result(int side) => recorders[side].Summarise(name, walls[side], cpus[side] is { } used ? used / walls[side] : null);
        return (Result(0), Result(1));
    }

    /// <summary>Load for at most <paramref name="time"/> and <paramref name="requests"/>, recorded into <paramref name="recorder"/>; its wall time and the server's CPU time, when known.</summary>
    private static async Task<(TimeSpan Wall, TimeSpan? ServerCpu)> RunSliceAsync(HttpClient http, IReadOnlyList<string> tokens, LoadOptions options,
        ServicesProcess server, Func<int, long, HttpRequestMessage> makeRequest, LatencyRecorder recorder, TimeSpan time, int requests)
    {
        long issued = 0;
        var serverCpu = server.CpuTime;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, options.Clients).Select(worker => Task.Run(async () =>
        {
            while (clock.Elapsed < time)
            {
                long n = Interlocked.Increment(ref issued);
                if (n > requests)
                {
                    return;
                }
                int player = (int)(n % tokens.Count);
                using var request = makeRequest(player, n);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[player]);
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request);
                    await response.Content.LoadIntoBufferAsync();
                    if (response.IsSuccessStatusCode)
                    {
                        recorder.Record(worker, Stopwatch.GetTimestamp() - start);
                    }
                    else
                    {
                        recorder.Fail();
                    }
                }
                catch (HttpRequestException)
                {
                    recorder.Fail();
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        return (clock.Elapsed, server.CpuTime - serverCpu);
    }

    public static HttpRequestMessage Json(HttpMethod method, string path, string json) =>
        new(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
}
