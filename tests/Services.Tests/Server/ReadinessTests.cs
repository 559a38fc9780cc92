/*
 * Probes the readiness route while one field decides how three registered checks behave. The
 * checks read that field each time they run, so a test changes it between requests and sees the
 * next answer change without restarting the host. Null means healthy, "throw" and "hang" trigger
 * the second and third checks, and any other text is simply the first check's problem.
 */
using System.Net;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

/// <summary>GET /v1/health/ready checks the database and every part the host was given, and names the ones that fail.</summary>
public sealed class ReadinessTests() : ServicesTestBase(StoreKind.Sqlite)
{
    /// <summary>
    /// Volatile because the test writes it while the host's checks may read it on other threads.
    /// xUnit builds a new instance for each test, so it starts as null.
    /// </summary>
    private volatile string? _cacheProblem;

    protected override ServicesHostOptions Configure(ServicesHostOptions options) => options with
    {
        ReadinessChecks =
        [
            new ReadinessCheck("cache", _ => Task.FromResult(_cacheProblem)),
            new ReadinessCheck("broken", _ => _cacheProblem == "throw" ? throw new InvalidOperationException("secret detail") : Task.FromResult<string?>(null)),
            new ReadinessCheck("slow", async ct => { if (_cacheProblem == "hang") await Task.Delay(Timeout.Infinite, ct); return null; }),
        ],
    };

    [Fact]
    public async Task Each_failing_part_is_named_and_the_others_stay_ok()
    {
        var ready = (await Services.Anonymous.GetAsync("v1/health/ready")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal("ready", ready["status"].GetString());
        Assert.Equal("ok", ready["checks"].GetProperty("database").GetString());

        _cacheProblem = "connection refused";
        var down = (await Services.Anonymous.GetAsync("v1/health/ready")).ShouldBe(HttpStatusCode.ServiceUnavailable);
        // The exact match also shows that the two healthy checks are left out of the message.
        Assert.Equal("not ready: cache: connection refused", down["message"].GetString());
        Assert.Equal("ok", down["checks"].GetProperty("database").GetString());

        _cacheProblem = "throw";
        var thrown = (await Services.Anonymous.GetAsync("v1/health/ready")).ShouldBe(HttpStatusCode.ServiceUnavailable);
        // The cache check fails here too, reporting the text "throw", so the entry for "broken" is
        // read by name; its exception text must not reach the caller.
        Assert.Equal("unreachable", thrown["checks"].GetProperty("broken").GetString());
        Assert.DoesNotContain("secret detail", thrown.Body.ToString());

        _cacheProblem = null;
        (await Services.Anonymous.GetAsync("v1/health/ready")).ShouldBe(HttpStatusCode.OK);
    }

    [Fact]
    public async Task A_part_that_does_not_answer_is_not_ready_within_the_probe_limit()
    {
        _cacheProblem = "hang";

        var answer = (await Services.Anonymous.GetAsync("v1/health/ready")).ShouldBe(HttpStatusCode.ServiceUnavailable);

        // The hanging check ends only when its token is cancelled, so getting an answer at all
        // depends on the probe's own time limit.
        Assert.StartsWith("no answer within", answer["checks"].GetProperty("slow").GetString());
    }
}
