/*
 * Wires the host options and the store into an application that is built but not started. Services
 * are registered first, because the middleware and handlers draw on them. A request then passes
 * error handling, the address limit, authentication and the player limit before it reaches an
 * endpoint. Timing and database failure counting join the pipeline only when an observer is given.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Server.Endpoints;
using ZizuziVedi.Services.Server.Refusals;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Server;

/// <summary>Builds the web application: Kestrel, the middleware in its order, and the routes.</summary>
internal static class ServicesApplication
{
    public static WebApplication Build(ServicesHostOptions options, SqlServicesStore store)
    {
        var builder = SlimWebHost.CreateBuilder(options.BindAddress, options.Port,
            kestrel => kestrel.Limits.MaxRequestBodySize = ServicesLimits.MaxRequestBytes,
            listen => listen.UseRefusalBodies(listen.KestrelServerOptions.Limits));
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var settings = new ServicesSettings(options.AdminToken, options.SessionIdleLifetime, options.AdUnits, options.AdTranslations);
        builder.Services.AddSingleton<IServicesStore>(store);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new RoomsTicketSettings(options.RoomsTicketKey, options.RoomsTicketLifetime));
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton<SessionService>();
        builder.Services.AddSingleton(services => new Readiness(
            [new ReadinessCheck("database", async ct => { await store.PingAsync(ct); return null; }), .. options.ReadinessChecks],
            services.GetRequiredService<ILogger<Readiness>>()));
        builder.Services.AddRateLimiter(_ => { });
        if (options.RateLimitRedis is { } redis)
            builder.Services.AddSingleton(services => new SharedRateCounter(redis, services.GetRequiredService<ILogger<SharedRateCounter>>()));

        var app = builder.Build();
        if (options.Observer is { } timing)
        {
            app.UseRequestTiming(timing);
        }
        // Comes before the steps that throw ApiProblem, such as authentication, because only
        // exceptions from later middleware reach it.
        app.UseMiddleware<ErrorHandlingMiddleware>();
        if (options.Observer is { } failures)
        {
            app.UseDatabaseFailureCount(failures);
        }
        var limits = options.RateLimits;
        if (options.RateLimitRedis is null)
        {
            // The address limit runs before authentication, so requests with bad tokens count
            // against it before any session lookup. The player limit must follow, as the player id
            // is known only then.
            app.UseRateLimiter(RateLimiting.PerAddress(limits, options.Observer));
            app.UseMiddleware<SessionAuthMiddleware>();
            app.UseRateLimiter(RateLimiting.PerPlayer(limits, options.Observer));
        }
        else
        {
            // Resolving the counter here makes the first Redis connection attempt during Build.
            // Both limiters share it, and their names keep the budgets apart.
            var counter = app.Services.GetRequiredService<SharedRateCounter>();
            // The lambda runs once, as the pipeline is built, so each middleware keeps its local
            // fallback limiter across requests.
            app.Use(next => new SharedRateLimitMiddleware(next, counter, "address", RateLimiting.AddressKey,
                limits.RequestsPerAddress, limits.Window, options.Observer).InvokeAsync);
            app.UseMiddleware<SessionAuthMiddleware>();
            app.Use(next => new SharedRateLimitMiddleware(next, counter, "player", RateLimiting.PlayerKey,
                limits.RequestsPerPlayer, limits.Window, options.Observer).InvokeAsync);
        }
        // WebApplication puts routing ahead of the middleware above, so authentication already
        // sees the matched endpoint although routes are mapped last.
        HealthEndpoints.Map(app);
        AuthEndpoints.Map(app);
        LeaderboardEndpoints.Map(app);
        AdminEndpoints.Map(app);
        CloudSaveEndpoints.Map(app);
        AdEndpoints.Map(app);
        RoomsTicketEndpoints.Map(app);
        return app;
    }
}
