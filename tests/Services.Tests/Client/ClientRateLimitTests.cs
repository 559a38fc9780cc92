/*
 * Submits scores through the real client until the services answer 429 and shows that the caller
 * notices only a delay. The client's log is the evidence: a Debug line tells of the refusal, and
 * no Warning may appear, since no call failed in the end.
 */
using ZizuziVedi.Services.Client;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Client;

/// <summary>The client against the real services' rate limit: a budget of two requests a second per player.</summary>
public sealed class ClientRateLimitTests() : ServicesTestBase(StoreKind.Sqlite)
{
    /// <summary>
    /// The address budget is far above what the test sends, so a 429 here can come only from the
    /// player's budget.
    /// </summary>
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
        bool RateLimited() => log.Lines.Any(line => line.StartsWith("Debug", StringComparison.Ordinal) && line.Contains("HTTP 429 rate_limited", StringComparison.Ordinal));

        int score = 0;
        while (!RateLimited() && score < 20)
        {
            score++;
            // Each score is higher than the last, so the returned score must be the one just sent,
            // also for the call that had to wait.
            Assert.Equal(score, (await client.AddScoreAsync("Brisko", score).WaitAsync(TimeSpan.FromSeconds(20))).Score);
        }

        Assert.True(RateLimited(), $"{score} calls on a budget of two a second met no 429");
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal));
    }
}
