using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace ZizuziVedi.Realtime.Client;

/// <summary>
/// The client's transport. Without transport threads the socket is read inside every service; finding it
/// empty costs the transport two system calls, and thousands of clients in one process find it empty most
/// of the time, so <see cref="MayHaveWaitingData"/> answers that with one.
/// </summary>
internal sealed class ClientTransport(INetEventListener listener, PacketLayerBase? layer) : NetManager(listener, layer)
{
    /// <summary>The IPv4 socket, for a caller that waits for datagrams on many clients at once; null before the start.</summary>
    public Socket? Socket4 => _udpSocketv4;

    /// <summary>False only when the IPv4 socket certainly holds no datagram; the IPv6 socket cannot be asked.</summary>
    public bool MayHaveWaitingData
    {
        get
        {
            if (IPv6Enabled || _udpSocketv4 is not { } socket) return true;
            try
            {
                return socket.Available > 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Let the transport's own receive meet the error and report it.
                return true;
            }
        }
    }
}
