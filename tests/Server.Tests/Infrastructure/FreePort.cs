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
}
