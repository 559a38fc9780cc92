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

        var app = builder.Build();
        if (options.Observer is { } timing)
        {
            app.UseRequestTiming(timing);
        }
        app.UseMiddleware<ErrorHandlingMiddleware>();
        if (options.Observer is { } failures)
        {
            app.UseDatabaseFailureCount(failures);
        }
        app.UseRateLimiter(RateLimiting.PerAddress(options.RateLimits, options.Observer));
        app.UseMiddleware<SessionAuthMiddleware>();
        app.UseRateLimiter(RateLimiting.PerPlayer(options.RateLimits, options.Observer));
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
