/*
 * Runs one client session, from sign-in to reading the player, through a PathPrefixProxy that
 * forwards only paths under the prefix, then checks that each path the proxy recorded lies below
 * the prefix and "/v1/".
 */
using ZizuziVedi.Services.Client;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Client;

/// <summary>Services behind a reverse proxy's path, as in --services http://host/zv/.</summary>
public sealed class PathPrefixTests() : ServicesTestBase(StoreKind.Sqlite)
{
    [Theory]
    [InlineData("zv/")]
    [InlineData("zv")]
    [InlineData("games/zv/")]
    public async Task Every_call_keeps_the_path_of_the_services_address(string path)
    {
        string prefix = "/" + path.TrimEnd('/');
        await using var proxy = await PathPrefixProxy.StartAsync(Services.Host.Url, prefix);
        // With "zv" the base address ends without a slash, and plain Uri resolution of a relative
        // path would then replace that last segment; the "zv" row shows the client keeps it.
        using var client = new ServicesClient(new ServicesClientOptions { BaseAddress = new Uri(proxy.Url, path) });

        await client.InitializeAsync();
        string playerId = await client.SignInAnonymouslyAsync();
        var entry = await client.AddScoreAsync("Brisko", 12);
        await client.SaveItemsAsync(new Dictionary<string, object?> { ["kit"] = "red" });
        var profile = await client.GetPlayerAsync();

        Assert.Equal(playerId, profile.PlayerId);
        Assert.Equal(12, entry.Score);
        Assert.NotEmpty(proxy.Requested);
        Assert.All(proxy.Requested, requested => Assert.StartsWith(prefix + "/v1/", requested));
    }
}
