/*
 * Checks how the ad route picks a creative from the unit id in the path and the format in the
 * query. Configure replaces the unit table with two known units before the host starts, and each
 * test asks as a signed-in player. The outcomes are a creative, a 404 no_fill for a valid format
 * that finds nothing, and a 400 for a format that is missing or not recognised.
 */
using System.Net;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

public sealed class AdTests() : ServicesTestBase(StoreKind.Sqlite)
{
    /// <summary>
    /// The dictionary is assigned whole, so these two ids are the only units the host is configured
    /// with.
    /// </summary>
    protected override ServicesHostOptions Configure(ServicesHostOptions options) => options with
    {
        AdUnits = new Dictionary<string, AdCreative>
        {
            ["unit-banner"] = new("c1", AdFormats.Banner, "Title", "Body", new Dictionary<string, string> { ["background"] = "#000000" }, 0),
            ["unit-rewarded"] = new("c2", AdFormats.Rewarded, "Watch", "Earn", new Dictionary<string, string>(), 25),
        },
    };

    [Theory]
    [InlineData("unit-banner", "banner", "c1", 0)]
    [InlineData("unit-rewarded", "rewarded", "c2", 25)]
    public async Task A_configured_unit_answers_its_creative(string unitId, string format, string creativeId, double reward)
    {
        var player = await Services.NewPlayerAsync();

        var creative = (await player.Api.GetAsync($"v1/ads/{unitId}?format={format}")).ShouldBe(HttpStatusCode.OK);

        Assert.Equal((creativeId, format, reward), (creative["id"].GetString(), creative["format"].GetString(), creative["rewardAmount"].GetDouble()));
        // The rewarded unit has no colours, so this also checks that an empty set is sent as an
        // object and not as null.
        Assert.Equal(System.Text.Json.JsonValueKind.Object, creative["colors"].ValueKind);
    }

    /// <summary>
    /// The second row pairs an existing unit with a valid format that is not its own. The third
    /// names a unit absent from the configured table.
    /// </summary>
    [Theory]
    [InlineData("unknown-unit", "banner")]
    [InlineData("unit-banner", "rewarded")]
    [InlineData("zv-banner", "banner")]
    public async Task An_unknown_unit_or_a_format_it_lacks_is_no_fill(string unitId, string format)
    {
        var player = await Services.NewPlayerAsync();

        (await player.Api.GetAsync($"v1/ads/{unitId}?format={format}")).ShouldFail(HttpStatusCode.NotFound, "no_fill");
    }

    /// <summary>
    /// Format names are case-sensitive: "Banner" is refused although "banner" is the format of this
    /// very unit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?format=interstitial")]
    [InlineData("?format=Banner")]
    public async Task A_missing_or_unknown_format_is_a_400(string query)
    {
        var player = await Services.NewPlayerAsync();

        var answer = (await player.Api.GetAsync($"v1/ads/unit-banner{query}")).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("format", answer.ErrorMessage);
    }
}
