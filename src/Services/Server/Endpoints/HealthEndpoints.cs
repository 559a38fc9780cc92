using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ZizuziVedi.Services.Server.Endpoints;

/// <summary>
/// GET /v1/health/live: the process answers. GET /v1/health/ready: every part the server needs
/// works, else 503 naming the parts that do not. Neither needs a session nor counts against the
/// rate limits. (GET /v1/health, the older route, stays in <see cref="AuthEndpoints"/>.)
/// </summary>
internal static class HealthEndpoints
{
    public static readonly PathString Prefix = "/v1/health";

    public static bool IsHealthPath(PathString path) => path.StartsWithSegments(Prefix, StringComparison.OrdinalIgnoreCase);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/health/live", () => Json.Ok(new { status = "ok" }));
        app.MapGet("/v1/health/ready", ReadyAsync);
    }

    private static async Task<IResult> ReadyAsync(HttpContext context, Readiness readiness)
    {
        var results = await readiness.ProbeAllAsync(context.RequestAborted);
        var checks = results.ToDictionary(r => r.Name, r => r.Reason ?? "ok", StringComparer.Ordinal);
        var failing = results.Where(r => r.Reason is not null).Select(r => $"{r.Name}: {r.Reason}").ToList();
        if (failing.Count == 0)
        {
            return Json.Ok(new { status = "ready", checks });
        }
        return Results.Json(new { status = "not_ready", error = "unavailable", message = "not ready: " + string.Join("; ", failing), checks },
            Contract.ServicesJson.Options, statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
