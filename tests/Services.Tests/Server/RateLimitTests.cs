/*
 * Drives the two request budgets, one per player and one per address, past their limits and checks
 * the 429 answers. Each class overrides Configure to make one budget tiny and leave the other at
 * 1000, so a refusal can come only from the budget under test. The counts in the loops must stay
 * in step with those settings.
 */
using System.Net;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

/// <summary>Limits small enough to reach in a few requests and a window long enough that nothing refills during a test.</summary>
public sealed class PlayerRateLimitTests() : ServicesTestBase(StoreKind.Sqlite)
{
    protected override ServicesHostOptions Configure(ServicesHostOptions options) => options with
    {
        RateLimits = new RateLimitSettings { RequestsPerPlayer = 3, RequestsPerAddress = 1000, Window = TimeSpan.FromHours(1) },
    };

    [Fact]
    public async Task A_player_past_its_budget_gets_429_with_retry_after_while_another_player_goes_on()
    {
        // Creating a player must not use up its own budget, since three more requests are expected
        // to succeed.
        var flooder = await Services.NewPlayerAsync();
        var other = await Services.NewPlayerAsync();
        for (int i = 0; i < 3; i++)
        {
            (await flooder.Api.GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.OK);
        }

        // The fourth request is the first one past the budget of 3.
        var refused = (await flooder.Api.GetAsync("v1/players/me")).ShouldFail(HttpStatusCode.TooManyRequests, "rate_limited");

        // A missing header makes Delta null, and null compared with zero is false, so this also
        // fails when Retry-After is absent.
        Assert.True(refused.Response.Headers.RetryAfter?.Delta > TimeSpan.Zero, $"Retry-After: {refused.Response.Headers.RetryAfter}");
        (await other.Api.GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.OK);
    }
}

public sealed class AddressRateLimitTests() : ServicesTestBase(StoreKind.Sqlite)
{
    protected override ServicesHostOptions Configure(ServicesHostOptions options) => options with
    {
        RateLimits = new RateLimitSettings { RequestsPerPlayer = 1000, RequestsPerAddress = 5, Window = TimeSpan.FromHours(1) },
    };

    [Fact]
    public async Task An_address_past_its_budget_gets_429_on_every_route_including_sign_in_and_token_guesses()
    {
        // Three sign-ins and two wrong tokens spend the budget of 5, so answers of 401 count too.
        // The sixth request gets 429 instead of 401, which stops further guessing at tokens.
        for (int i = 0; i < 3; i++)
        {
            (await Services.Anonymous.PostAsync("v1/auth/anonymous", "{}")).ShouldBe(HttpStatusCode.OK);
        }
        (await Services.Anonymous.As("guess-1").GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.Unauthorized);
        (await Services.Anonymous.As("guess-2").GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.Unauthorized);

        (await Services.Anonymous.As("guess-3").GetAsync("v1/players/me")).ShouldFail(HttpStatusCode.TooManyRequests, "rate_limited");
        (await Services.Anonymous.PostAsync("v1/auth/anonymous", "{}")).ShouldFail(HttpStatusCode.TooManyRequests, "rate_limited");
    }
}
