namespace ZizuziVedi.Game.Common;

/// <summary>Where the game finds its two servers; decided at start-up and handed to the game as a service.</summary>
public sealed record OnlineEndpoints(string RoomsHost, int RoomsPort, Uri? ServicesUrl)
{
    public const int DefaultRoomsPort = Realtime.Server.RoomsServerOptions.DefaultPort;
    public const int DefaultServicesPort = 8080;
}
