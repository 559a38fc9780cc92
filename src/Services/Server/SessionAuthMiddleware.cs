using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ZizuziVedi.Services.Server;

/// <summary>Requires a valid bearer session token on every route but the public ones and records whose it is.</summary>
internal sealed class SessionAuthMiddleware(RequestDelegate next, SessionService sessions)
{
    private const string PlayerIdItem = "zv.playerId";

    public static readonly PathString SignInPath = "/v1/auth/anonymous";

    public async Task InvokeAsync(HttpContext context)
    {
        if (context.GetEndpoint() is not RouteEndpoint)
        {
            // No route of ours (or not for this method): the answer is 404 whoever asks.
            await next(context);
            return;
        }
        var path = context.Request.Path;
        if (Endpoints.HealthEndpoints.IsHealthPath(path) || path.Equals(SignInPath, StringComparison.OrdinalIgnoreCase))
        {
            await next(context);
            return;
        }
        string? token = BearerToken(context.Request);
        if (token is null)
        {
            throw ApiProblem.Unauthorized("missing bearer session token");
        }
        string? playerId = await sessions.AuthenticateAsync(token, context.RequestAborted)
            ?? throw ApiProblem.Unauthorized("unknown or expired session token");
        context.Items[PlayerIdItem] = playerId;
        await next(context);
    }

    /// <summary>The signed-in player of a request that passed this middleware.</summary>
    public static string PlayerId(HttpContext context) =>
        context.Items[PlayerIdItem] as string ?? throw new InvalidOperationException("the request was not authenticated");

    /// <summary>The signed-in player, or null for a public route.</summary>
    public static string? PlayerIdOrNull(HttpContext context) => context.Items[PlayerIdItem] as string;

    private static string? BearerToken(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        string token = header[scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }
}
