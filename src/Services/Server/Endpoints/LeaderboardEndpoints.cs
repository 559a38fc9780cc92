/*
 * Maps the leaderboard routes under one shared prefix and answers them from the store. Each
 * handler first checks that the board exists, then reads its input, calls the store and wraps the
 * result with Json.Ok. Failures are thrown as ApiProblem, which ErrorHandlingMiddleware turns into
 * the JSON error answer. The handlers keep no state, and the request's abort token goes along with
 * their store calls.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Server.Endpoints;

internal static class LeaderboardEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // The {id} of the group prefix is bound to the id parameter of every handler below.
        var board = app.MapGroup("/v1/leaderboards/{id}");
        board.MapPost("/scores", SubmitAsync);
        board.MapGet("/scores", PageAsync);
        board.MapGet("/scores/me", MyEntryAsync);
        board.MapGet("/scores/me/range", RangeAsync);
        board.MapPost("/scores/players", PlayersAsync);
        board.MapGet("/versions", VersionsAsync);
        board.MapGet("/versions/{versionId}/scores", VersionPageAsync);
        board.MapGet("/versions/{versionId}/scores/me", MyVersionEntryAsync);
    }

    /// <summary>
    /// The board is checked before the body is read, so an unknown board is reported even when the
    /// body is malformed too.
    /// </summary>
    private static async Task<IResult> SubmitAsync(HttpContext context, string id, IServicesStore store, TimeProvider clock)
    {
        await RequireBoardAsync(store, id, context);
        using var body = await RequestReading.ReadObjectAsync(context);
        var scoreValue = RequestReading.Required(body.RootElement, "score", JsonValueKind.Number, "a number");
        // Two tests are needed: a number such as 1e400 does not fit a double, and if parsing
        // yields infinity instead of failing, IsScore still refuses it.
        if (!scoreValue.TryGetDouble(out double score) || !InputRules.IsScore(score))
        {
            throw ApiProblem.BadRequest("score", $"must be a finite number from {-ServicesLimits.MaxAbsScore:0} to {ServicesLimits.MaxAbsScore:0}");
        }
        string? metadata = null;
        if (RequestReading.TryGetProperty(body.RootElement, "metadata", out var metadataValue))
        {
            // The raw text keeps the value exactly as sent, whitespace included, and as a string
            // it outlives the parsed body. The limit counts UTF-8 bytes, not characters: "é"
            // counts as two.
            metadata = metadataValue.GetRawText();
            if (Encoding.UTF8.GetByteCount(metadata) > ServicesLimits.MaxMetadataBytes)
            {
                throw ApiProblem.BadRequest("metadata", $"must be at most {ServicesLimits.MaxMetadataBytes} bytes of JSON");
            }
        }
        // The board may be reset between the check above and this call; the store then returns
        // null, and the client gets a conflict instead of an entry.
        var entry = await store.SubmitScoreAsync(id, SessionAuthMiddleware.PlayerId(context), score, metadata,
            clock.GetUtcNow().UtcDateTime, context.RequestAborted)
            ?? throw ApiProblem.Conflict($"'{id}' was reset while the score was submitted; the score went into the archived version");
        return Json.Ok(entry);
    }

    private static async Task<IResult> PageAsync(HttpContext context, string id, IServicesStore store)
    {
        await RequireBoardAsync(store, id, context);
        var (offset, limit) = RequestReading.Page(context);
        var (total, entries) = await store.GetPageAsync(id, offset, limit, context.RequestAborted);
        return Json.Ok(new ScoresPage(offset, limit, total, entries));
    }

    /// <summary>
    /// The player comes from the session, not from the URL, so a caller reaches only their own
    /// entry.
    /// </summary>
    private static async Task<IResult> MyEntryAsync(HttpContext context, string id, IServicesStore store)
    {
        await RequireBoardAsync(store, id, context);
        var entry = await store.GetEntryAsync(id, SessionAuthMiddleware.PlayerId(context), context.RequestAborted)
            ?? throw NoEntry(id);
        return Json.Ok(entry);
    }

    private static async Task<IResult> RangeAsync(HttpContext context, string id, IServicesStore store)
    {
        await RequireBoardAsync(store, id, context);
        int rangeLimit = RequestReading.QueryInt(context, "rangeLimit", ServicesLimits.DefaultRangeLimit, 0, ServicesLimits.MaxRangeLimit);
        // Null means the player has no entry to centre the range on, and becomes a not-found
        // answer; a list, even an empty one, is returned as it is.
        var entries = await store.GetRangeAsync(id, SessionAuthMiddleware.PlayerId(context), rangeLimit, context.RequestAborted)
            ?? throw NoEntry(id);
        return Json.Ok(new EntryList(entries));
    }

    private static async Task<IResult> PlayersAsync(HttpContext context, string id, IServicesStore store)
    {
        await RequireBoardAsync(store, id, context);
        using var body = await RequestReading.ReadObjectAsync(context);
        var idsValue = RequestReading.Required(body.RootElement, "playerIds", JsonValueKind.Array, "an array of player ids");
        int count = idsValue.GetArrayLength();
        // Checked before the list is allocated and the items are read, so the limit also bounds
        // that work. It counts the ids as sent, duplicates and later dropped ones included.
        if (count is < 1 or > ServicesLimits.MaxPlayerIds)
        {
            throw ApiProblem.BadRequest("playerIds", $"must hold 1 to {ServicesLimits.MaxPlayerIds} ids");
        }
        var playerIds = new List<string>(count);
        foreach (var item in idsValue.EnumerateArray())
        {
            // One item of another kind fails the whole request, unlike an id holding NUL, which is
            // only skipped.
            if (item.ValueKind != JsonValueKind.String)
            {
                throw ApiProblem.BadRequest("playerIds", "must hold only strings");
            }
            string playerId = AuthEndpoints.ReadString(item, "playerIds");
            // No player id holds NUL, and PostgreSQL text cannot: such an id is nobody's, so it is left out.
            if (!playerId.Contains('\0', StringComparison.Ordinal))
            {
                playerIds.Add(playerId);
            }
        }
        // The list may be empty here if every id was skipped; the store is asked all the same.
        var entries = await store.GetEntriesOfPlayersAsync(id, playerIds, context.RequestAborted);
        return Json.Ok(new EntryList(entries));
    }

    private static async Task<IResult> VersionsAsync(HttpContext context, string id, IServicesStore store)
    {
        await RequireBoardAsync(store, id, context);
        return Json.Ok(new VersionList(await store.GetVersionsAsync(id, context.RequestAborted)));
    }

    private static async Task<IResult> VersionPageAsync(HttpContext context, string id, string versionId, IServicesStore store)
    {
        await RequireBoardAsync(store, id, context);
        var (offset, limit) = RequestReading.Page(context);
        // The board is known to exist by now, so null is reported as an unknown version.
        var page = await store.GetVersionPageAsync(id, versionId, offset, limit, context.RequestAborted)
            ?? throw UnknownVersion(id, versionId);
        return Json.Ok(new ScoresPage(offset, limit, page.Total, page.Entries));
    }

    private static async Task<IResult> MyVersionEntryAsync(HttpContext context, string id, string versionId, IServicesStore store)
    {
        await RequireBoardAsync(store, id, context);
        // Null is answered as a missing entry here, whereas VersionPageAsync reports a missing
        // version.
        var entry = await store.GetVersionEntryAsync(id, versionId, SessionAuthMiddleware.PlayerId(context), context.RequestAborted)
            ?? throw ApiProblem.NotFound($"the player has no entry in version '{versionId}' of '{id}'");
        return Json.Ok(entry);
    }

    /// <summary>
    /// Throws for an unknown board and otherwise returns nothing. It is a separate store call, so
    /// it doesn't hold the board in place: a later call may still find it changed.
    /// </summary>
    internal static async Task RequireBoardAsync(IServicesStore store, string boardId, HttpContext context)
    {
        if (!await store.BoardExistsAsync(boardId, context.RequestAborted))
        {
            throw ApiProblem.UnknownBoard(boardId);
        }
    }

    /// <summary>
    /// Returns the problem without throwing it, so that callers can write it after "?? throw".
    /// </summary>
    private static ApiProblem NoEntry(string boardId) => ApiProblem.NotFound($"the player has no entry on '{boardId}'");

    private static ApiProblem UnknownVersion(string boardId, string versionId) => ApiProblem.NotFound($"no version '{versionId}' of '{boardId}'");
}
