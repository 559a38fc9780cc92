/*
 * Writes the JSON error body and supplies default texts for bare statuses. ErrorHandlingMiddleware
 * and RateLimiting answer through WriteAsync, while RefusalBodies takes only the code and message
 * from Describe and serializes them itself.
 */
using Microsoft.AspNetCore.Http;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Server;

internal static class ErrorResponses
{
    /// <summary>
    /// The response must not have started: the status is set first because writing the body sends
    /// the head, after which it can't change. ErrorHandlingMiddleware checks HasStarted before it
    /// calls this.
    /// </summary>
    public static Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorBody(code, message), ServicesJson.Options, context.RequestAborted);
    }

    /// <summary>The error code and message for a bare status that no handler explained (unknown route, wrong method).</summary>
    public static (string Code, string Message) Describe(int status) => status switch
    {
        StatusCodes.Status400BadRequest => (ErrorCodes.BadRequest, "the request is malformed"),
        StatusCodes.Status401Unauthorized => (ErrorCodes.Unauthorized, "a valid session token is needed"),
        StatusCodes.Status403Forbidden => (ErrorCodes.Forbidden, "not allowed"),
        StatusCodes.Status404NotFound => (ErrorCodes.NotFound, "no such route"),
        StatusCodes.Status409Conflict => (ErrorCodes.Conflict, "conflict"),
        StatusCodes.Status413PayloadTooLarge => (ErrorCodes.TooLarge, "the request body is too large"),
        StatusCodes.Status429TooManyRequests => (ErrorCodes.RateLimited, "too many requests"),
        >= 500 => (ErrorCodes.Internal, "the server failed to answer"),
        _ => (ErrorCodes.BadRequest, "the request was refused"),
    };
}
