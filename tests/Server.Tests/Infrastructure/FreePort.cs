using System.Net;
using System.Net.Sockets;

namespace ZizuziVedi.Server.Tests.Infrastructure;

internal static class FreePort
{
    /// <summary>A TCP port on loopback that nothing listens on at the moment.</summary>
    public static int Tcp()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// A port for a rooms server, free for UDP and TCP alike at the moment (its guard listens on the TCP twin), and
    /// another free TCP port beside it for its services. Both are held while they are found so they cannot be the same.
    /// </summary>
    public static (int Rooms, int Services) RoomsAndServices()
    {
        for (int attempt = 0; ; attempt++)
        {
            using var rooms = new TcpListener(IPAddress.Loopback, 0);
            using var services = new TcpListener(IPAddress.Loopback, 0);
            rooms.Start();
            services.Start();
            int port = ((IPEndPoint)rooms.LocalEndpoint).Port;
            try
            {
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
            }
            catch (SocketException) when (attempt < 20)
            {
                continue;
            }
            return (port, ((IPEndPoint)services.LocalEndpoint).Port);
        }
    }
}
