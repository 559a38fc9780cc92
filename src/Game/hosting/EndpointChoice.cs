using System.Globalization;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Game.Common;

namespace ZizuziVedi.Game.Hosting;

/// <summary>
/// Which servers the game is to use. Command-line options win; then the values kept in the settings store
/// ("ServerHost", "RoomsAddress", "ServicesUrl"); otherwise the servers embedded in this process.
/// </summary>
public static class EndpointChoice
{
    public const string ServerHostKey = "ServerHost";
    public const string RoomsAddressKey = "RoomsAddress";
    public const string ServicesUrlKey = "ServicesUrl";

    /// <summary>What the options and settings ask for; null parts mean "use the embedded server".</summary>
    public sealed record Request(string? RoomsHost, int? RoomsPort, Uri? ServicesUrl, bool NoServices)
    {
        public bool EmbeddedRooms => RoomsHost == null;
        public bool EmbeddedServices => ServicesUrl == null && !NoServices;
    }

    public static Request Resolve(GameOptions options, SettingsStore settings)
    {
        var server = options.ServerHost ?? NonEmpty(settings.GetString(ServerHostKey));
        var rooms = options.RoomsAddress ?? NonEmpty(settings.GetString(RoomsAddressKey));
        var services = options.ServicesUrl ?? NonEmpty(settings.GetString(ServicesUrlKey));

        string? roomsHost = null;
        int? roomsPort = null;
        if (rooms != null && TrySplit(rooms, out var h, out var p)) { roomsHost = h; roomsPort = p; }
        else if (server != null) { roomsHost = server; roomsPort = OnlineEndpoints.DefaultRoomsPort; }

        Uri? servicesUrl = null;
        if (services != null && Uri.TryCreate(services, UriKind.Absolute, out var u)) servicesUrl = u;
        else if (server != null) servicesUrl = new Uri($"http://{server}:{OnlineEndpoints.DefaultServicesPort}/");

        return new Request(roomsHost, roomsPort, servicesUrl, options.NoServices);
    }

    private static string? NonEmpty(string value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static bool TrySplit(string hostPort, out string host, out int port)
    {
        var colon = hostPort.LastIndexOf(':');
        host = colon > 0 ? hostPort[..colon] : "";
        port = 0;
        return colon > 0 && int.TryParse(hostPort.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }
}
