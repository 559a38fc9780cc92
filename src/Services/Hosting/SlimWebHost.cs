using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services;

/// <summary>
/// A minimal web application on one address and port, with no logging of its own and no hold on
/// the process's signals: the services' and the dedicated server's metrics endpoint are built on it.
/// </summary>
public static class SlimWebHost
{
    public static WebApplicationBuilder CreateBuilder(string bindAddress, int port, Action<KestrelServerOptions>? kestrel = null,
        Action<ListenOptions>? listen = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.WebHost.UseKestrel(options =>
        {
            options.AddServerHeader = false;
            kestrel?.Invoke(options);
            options.Listen(IPAddress.Parse(bindAddress), port, endpoint => listen?.Invoke(endpoint));
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        return builder;
    }

    /// <summary>The address a started application listens on, with a trailing slash (the port chosen when 0 was asked).</summary>
    public static Uri ListeningUrl(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
}
