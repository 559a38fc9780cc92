/*
 * Lets an operator archive and empty a leaderboard over HTTP. The handler checks the shared admin
 * secret before it touches the store, then logs and returns the id of the archived version.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Server.Endpoints;

internal static class AdminEndpoints
{
    public const string AdminTokenHeader = "X-Admin-Token";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost("/v1/admin/leaderboards/{id}/reset", ResetAsync);

    private static async Task<IResult> ResetAsync(HttpContext context, string id, IServicesStore store, ServicesSettings settings,
        TimeProvider clock, ILoggerFactory loggers)
    {
        // Without a configured token the route is closed to everyone, whatever header is sent;
        // this also keeps null out of the comparison below.
        if (settings.AdminToken is null)
        {
            throw ApiProblem.Forbidden("this server has no admin token set");
        }
        string? given = context.Request.Headers[AdminTokenHeader];
        if (given is null || !SessionTokens.SecretEquals(given, settings.AdminToken))
        {
            throw ApiProblem.Forbidden($"a valid {AdminTokenHeader} header is needed");
        }
        // The store answers null for an unknown board, which becomes a 404 before anything is
        // logged.
        string versionId = await store.ResetBoardAsync(id, clock.GetUtcNow().UtcDateTime, context.RequestAborted)
            ?? throw ApiProblem.UnknownBoard(id);
        loggers.CreateLogger("ZizuziVedi.Services.Admin").LogInformation("leaderboard {BoardId} reset; archived as version {VersionId}", id, versionId);
        return Json.Ok(new ResetResult(versionId));
    }
}
