/*
 * Handles anonymous sign-in and the signed-in player's own profile and name, next to a plain
 * liveness route that touches no store. Sign-in goes through SessionService, while the profile
 * routes take the player id from SessionAuthMiddleware and work on the store directly.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Services.Server.Endpoints;

internal static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/health", () => Json.Ok(new { status = "ok" }));
        app.MapPost("/v1/auth/anonymous", SignInAsync);
        app.MapGet("/v1/players/me", GetMeAsync);
        app.MapPut("/v1/players/me/name", SetNameAsync);
    }

    private static async Task<IResult> SignInAsync(HttpContext context, SessionService sessions)
    {
        // An empty body reads as an empty object, so a first sign-in may send nothing and still
        // reach the branch that creates a player.
        using var body = await RequestReading.ReadObjectAsync(context, emptyIsObject: true);
        if (!RequestReading.TryGetProperty(body.RootElement, "sessionToken", out var tokenValue))
        {
            return Json.Ok(await sessions.CreatePlayerAsync(context.RequestAborted));
        }
        // A sessionToken of the wrong kind, or an empty one, gets 400 instead of falling back to a
        // new player.
        if (tokenValue.ValueKind != JsonValueKind.String || tokenValue.GetString() is not { Length: > 0 } token)
        {
            throw ApiProblem.BadRequest("sessionToken", "must be a non-empty string");
        }
        // A token that cannot be renewed gives 401 and creates nothing; to start afresh the client
        // must sign in again without a token.
        var session = await sessions.RenewAsync(token, context.RequestAborted)
            ?? throw ApiProblem.Unauthorized("unknown or expired session token");
        return Json.Ok(session);
    }

    private static async Task<IResult> GetMeAsync(HttpContext context, IServicesStore store)
    {
        string playerId = SessionAuthMiddleware.PlayerId(context);
        var profile = await store.GetPlayerAsync(playerId, context.RequestAborted)
            ?? throw ApiProblem.NotFound("the player no longer exists");
        return Json.Ok(profile);
    }

    private static async Task<IResult> SetNameAsync(HttpContext context, IServicesStore store)
    {
        string playerId = SessionAuthMiddleware.PlayerId(context);
        using var body = await RequestReading.ReadObjectAsync(context);
        var nameValue = RequestReading.Required(body.RootElement, "name", JsonValueKind.String, "a string");
        // Accept returns null when it rejects the name and gives the reason in problem, which
        // becomes the 400 message.
        string name = DisplayNameRule.Accept(ReadString(nameValue, "name"), ServicesLimits.MaxNameLength, out string? problem)
            ?? throw ApiProblem.BadRequest("name", problem!);
        // The store receives the suffix generator and returns the full name, so the answer can
        // differ from the name that was asked for.
        string fullName = await store.SetPlayerNameAsync(playerId, name, SessionTokens.NewNameSuffix, context.RequestAborted);
        return Json.Ok(new Contract.PlayerNameResult(fullName));
    }

    internal static string ReadString(JsonElement value, string field)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw ApiProblem.BadRequest(field, "is not valid text");
        }
    }
}
