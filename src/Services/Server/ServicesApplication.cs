using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Server.Endpoints;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Server;

/// <summary>Builds the web application: Kestrel, the middleware in its order, and the routes.</summary>
internal static class ServicesApplication
{
    public static WebApplication Build(ServicesHostOptions options, IServicesStore store)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ServicesLimits.MaxRequestBytes;
            kestrel.Listen(IPAddress.Parse(options.BindAddress), options.Port);
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var settings = new ServicesSettings(options.AdminToken, options.SessionIdleLifetime, options.AdUnits);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new RoomsTicketSettings(options.RoomsTicketKey, options.RoomsTicketLifetime));
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton<SessionService>();
        builder.Services.AddRateLimiter(_ => { });
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();

        var app = builder.Build();
        app.UseMiddleware<ErrorHandlingMiddleware>();
        app.UseRateLimiter(RateLimiting.PerAddress(options.RateLimits));
        app.UseMiddleware<SessionAuthMiddleware>();
        app.UseRateLimiter(RateLimiting.PerPlayer(options.RateLimits));
        AuthEndpoints.Map(app);
        LeaderboardEndpoints.Map(app);
        AdminEndpoints.Map(app);
        CloudSaveEndpoints.Map(app);
        AdEndpoints.Map(app);
        RoomsTicketEndpoints.Map(app);
        return app;
    }
}
