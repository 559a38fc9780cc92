using System.Data.Common;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ZizuziVedi.Services.Server;

/// <summary>Tells an <see cref="IServicesObserver"/> about each request: its route, status and time, and database failures.</summary>
internal static class RequestObservation
{
    public const string Unmatched = "unmatched";

    /// <summary>Outside the error handling, so that the status seen is the one sent.</summary>
    public static void UseRequestTiming(this WebApplication app, IServicesObserver observer) => app.Use(async (context, next) =>
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            string route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? Unmatched;
            observer.RequestFinished(route, context.Request.Method, context.Response.StatusCode, Stopwatch.GetElapsedTime(start));
        }
    });

    /// <summary>Inside the error handling, which turns the failure into a 500 afterwards.</summary>
    public static void UseDatabaseFailureCount(this WebApplication app, IServicesObserver observer) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (DbException)
        {
            observer.DatabaseFailed();
            throw;
        }
    });
}
