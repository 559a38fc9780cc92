using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Server;

/// <summary>
/// Turns every failure into a JSON error body: expected ones with their status, anything else as a
/// logged 500 that carries no detail. Also refuses bodies over the size limit before they are read.
/// </summary>
internal sealed class ErrorHandlingMiddleware(RequestDelegate next, ILogger<ErrorHandlingMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            if (context.Request.ContentLength > ServicesLimits.MaxRequestBytes)
            {
                throw ApiProblem.TooLarge($"request bodies are limited to {ServicesLimits.MaxRequestBytes} bytes");
            }
            await next(context);
            if (!context.Response.HasStarted && context.Response.StatusCode >= 400 && context.Response.ContentLength is null)
            {
                if (context.Response.StatusCode == StatusCodes.Status405MethodNotAllowed)
                {
                    // A route that exists for other methods only is, for this request, no route at all.
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                }
                var (code, message) = ErrorResponses.Describe(context.Response.StatusCode);
                await ErrorResponses.WriteAsync(context, context.Response.StatusCode, code, message);
            }
        }
        catch (ApiProblem problem)
        {
            await AnswerAsync(context, problem.Status, problem.Code, problem.Message);
        }
        catch (BadHttpRequestException bad)
        {
            bool tooLarge = bad.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await AnswerAsync(context, bad.StatusCode,
                tooLarge ? ErrorCodes.TooLarge : ErrorCodes.BadRequest,
                tooLarge ? $"request bodies are limited to {ServicesLimits.MaxRequestBytes} bytes" : "body: the request could not be read");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (Exception error)
        {
            logger.LogError(error, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
            await AnswerAsync(context, StatusCodes.Status500InternalServerError, ErrorCodes.Internal, "the server failed to answer");
        }
    }

    private static async Task AnswerAsync(HttpContext context, int status, string code, string message)
    {
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        await ErrorResponses.WriteAsync(context, status, code, message);
    }
}
