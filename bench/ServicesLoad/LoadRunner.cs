using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace ZizuziVedi.ServicesLoad;

/// <summary>A server under load: its client, the tokens of its signed-in players, and the request of the phase for a player.</summary>
internal sealed record LoadTarget(HttpClient Http, ServicesProcess Server, IReadOnlyList<string> Tokens, Func<int, long, HttpRequestMessage> MakeRequest);

/// <summary>Runs load: workers send requests back to back until the time or the request budget runs out.</summary>
internal static class LoadRunner
{
    public static async Task<PhaseResult> RunAsync(string name, HttpClient http, IReadOnlyList<string> tokens, LoadOptions options,
        ServicesProcess server, Func<int, long, HttpRequestMessage> makeRequest)
    {
        await WarmUpAsync(options, [new LoadTarget(http, server, tokens, makeRequest)]);
        var recorder = new LatencyRecorder(options.Clients);
        var (wall, cpu) = await RunSliceAsync(http, tokens, options, server, makeRequest, recorder, options.PhaseTime, options.PhaseRequests);
        return recorder.Summarise(name, wall, cpu is { } used ? used / wall : null);
    }

    /// <summary>
    /// One phase against several servers, in turns of a fifth of the phase each (in the order given),
    /// so that a machine whose other load comes and goes weighs on all alike.
    /// </summary>
    public static async Task<PhaseResult[]> RunInTurnsAsync(string name, LoadOptions options, IReadOnlyList<LoadTarget> targets)
    {
        const int Turns = 5;
        await WarmUpAsync(options, targets);
        var recorders = targets.Select(_ => new LatencyRecorder(options.Clients)).ToArray();
        var walls = new TimeSpan[targets.Count];
        var cpus = new TimeSpan?[targets.Count];
        for (int turn = 0; turn < Turns; turn++)
        {
            for (int side = 0; side < targets.Count; side++)
            {
                var target = targets[side];
                var (wall, cpu) = await RunSliceAsync(target.Http, target.Tokens, options, target.Server, target.MakeRequest, recorders[side],
                    options.PhaseTime / Turns, options.PhaseRequests / Turns);
                walls[side] += wall;
                cpus[side] = cpu is { } used ? (cpus[side] ?? TimeSpan.Zero) + used : null;
            }
        }
        return targets.Select((_, side) => recorders[side].Summarise(name, walls[side], cpus[side] is { } used ? used / walls[side] : null)).ToArray();
    }

    /// <summary>
    /// Load on each target for the warm-up time, recorded nowhere: a process's code is compiled again,
    /// optimised by what it has run, in its first seconds under a load, and figures taken then measure that.
    /// </summary>
    private static async Task WarmUpAsync(LoadOptions options, IReadOnlyList<LoadTarget> targets)
    {
        if (options.WarmUp <= TimeSpan.Zero)
        {
            return;
        }
        foreach (var target in targets)
        {
            await RunSliceAsync(target.Http, target.Tokens, options, target.Server, target.MakeRequest, new LatencyRecorder(options.Clients),
                options.WarmUp, int.MaxValue);
        }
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
