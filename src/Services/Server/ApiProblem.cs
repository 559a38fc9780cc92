/*
 * Carries an expected refusal out of a handler as an exception with an HTTP status, an error code
 * and a message. Endpoint code throws it at the point of failure, mostly through the factories,
 * which keep each status paired with its code.
 */
using Microsoft.AspNetCore.Http;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Server;

/// <summary>An expected failure of a request, answered as a JSON error with its status.</summary>
internal sealed class ApiProblem(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    /// <summary>
    /// Tells apart failures that share a status: an advert miss is a 404 with NoFill, an unknown
    /// leaderboard a 404 with NotFound.
    /// </summary>
    public string Code { get; } = code;

    /// <summary>A 400 whose message starts with the offending field.</summary>
    public static ApiProblem BadRequest(string field, string problem) =>
        new(StatusCodes.Status400BadRequest, ErrorCodes.BadRequest, $"{field}: {problem}");

    public static ApiProblem Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, message);
    public static ApiProblem Forbidden(string message) => new(StatusCodes.Status403Forbidden, ErrorCodes.Forbidden, message);
    public static ApiProblem NotFound(string message) => new(StatusCodes.Status404NotFound, ErrorCodes.NotFound, message);
    public static ApiProblem Conflict(string message) => new(StatusCodes.Status409Conflict, ErrorCodes.Conflict, message);
    public static ApiProblem TooLarge(string message) => new(StatusCodes.Status413PayloadTooLarge, ErrorCodes.TooLarge, message);

    public static ApiProblem UnknownBoard(string boardId) => NotFound($"no leaderboard '{boardId}'");
}
