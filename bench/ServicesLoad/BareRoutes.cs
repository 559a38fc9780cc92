using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.ServicesLoad;

/// <summary>
/// The limit every phase is measured against: the same web framework on the same paths, with no
/// middleware, no session check and no database. The submission route parses the body as the real one
/// does and both answer an entry (or a range of eleven) of the real shape through the real JSON options,
/// so the ratio of a phase to its bare twin is what the services add to the HTTP stack.
/// </summary>
internal static class BareRoutes
{
    public const string HostFlag = "--host-bare";

    private static readonly LeaderboardEntry Entry = new("0123456789abcdef0123456789abcdef", "Player#1234", 123_456, 654_321.5, null,
        new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc), null);

    private static readonly EntryList Range = new(Enumerable.Range(0, 11).Select(i => Entry with { Rank = 123_450 + i }).ToList());

    public static async Task<WebApplication> StartAsync()
    {
        // The services' own slim host, so the bare routes sit on exactly the framework set-up the services use.
        var builder = SlimWebHost.CreateBuilder("127.0.0.1", 0);
        var app = builder.Build();
        app.MapPost("/v1/leaderboards/{id}/scores", async (HttpContext context, string id) =>
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
            using var body = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
            double score = body.RootElement.GetProperty("score").GetDouble();
            return Results.Json(Entry with { Score = score }, ServicesJson.Options);
        });
        app.MapGet("/v1/leaderboards/{id}/scores/me", (string id) => Results.Json(Entry, ServicesJson.Options));
        app.MapGet("/v1/leaderboards/{id}/scores/me/range", (string id) => Results.Json(Range, ServicesJson.Options));
        await app.StartAsync();
        return app;
    }

    public static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
}
