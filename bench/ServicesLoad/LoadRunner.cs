using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace ZizuziVedi.ServicesLoad;

/// <summary>Runs one phase: workers send requests back to back until the time or the request budget runs out.</summary>
internal static class LoadRunner
{
    public static async Task<PhaseResult> RunAsync(string name, HttpClient http, IReadOnlyList<string> tokens, LoadOptions options,
        ServicesProcess server, Func<int, long, HttpRequestMessage> makeRequest)
    {
        var recorder = new LatencyRecorder(options.Clients);
        long issued = 0;
        var serverCpu = server.CpuTime;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, options.Clients).Select(worker => Task.Run(async () =>
        {
            while (clock.Elapsed < options.PhaseTime)
            {
                long n = Interlocked.Increment(ref issued);
                if (n > options.PhaseRequests)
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
        var wall = clock.Elapsed;
        return recorder.Summarise(name, wall, server.CpuTime - serverCpu is { } used ? used / wall : null);
    }

    public static HttpRequestMessage Json(HttpMethod method, string path, string json) =>
        new(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
}
