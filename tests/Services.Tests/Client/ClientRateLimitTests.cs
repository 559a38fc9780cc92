using System.Diagnostics;
using ZizuziVedi.Services.Client;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Client;

/// <summary>The client against the real services' rate limit: a budget of two requests a second per player.</summary>
public sealed class ClientRateLimitTests() : ServicesTestBase(StoreKind.Sqlite)
{
    protected override ServicesHostOptions Configure(ServicesHostOptions options) => options with
    {
        RateLimits = new RateLimitSettings { RequestsPerPlayer = 2, RequestsPerAddress = 1000, Window = TimeSpan.FromSeconds(1) },
    };

    [Fact]
    public async Task Calls_past_the_budget_wait_for_the_retry_after_and_then_succeed()
    {
        var log = new CapturedLog();
        using var client = new ServicesClient(new ServicesClientOptions { BaseAddress = Services.Host.Url, Logger = log.CreateLogger("client") });
        await client.SignInAnonymouslyAsync();
        var clock = Stopwatch.StartNew();

        for (int score = 1; score <= 4; score++)
        {
            Assert.Equal(score, (await client.AddScoreAsync("Brisko", score).WaitAsync(TimeSpan.FromSeconds(20))).Score);
        }

        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.9), $"four calls on a budget of two a second took {clock.Elapsed}");
        Assert.Contains(log.Lines, line => line.StartsWith("Debug", StringComparison.Ordinal) && line.Contains("HTTP 429 rate_limited", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal));
    }
}
