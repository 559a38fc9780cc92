using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace ZizuziVedi.Realtime.Server;

/// <summary>
/// One of the server's transport sockets. The transport asks its sockets for 1 MB queues; a busy server
/// receives tens of thousands of datagrams a second on each, and while its threads stand still (a
/// collection's pause) the queue must hold all that arrives, or the kernel drops the rest.
/// </summary>
internal sealed class ServerTransport(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>
    /// Asks for <paramref name="bytes"/> of receive and send queue on the started IPv4 socket (the transport
    /// keeps its IPv6 socket to itself); the kernel gives at most its limit (net.core.rmem_max and wmem_max
    /// on Linux). Returns the receive queue granted, 0 when there is no IPv4 socket or it refused.
    /// </summary>
    public int WidenQueues(int bytes)
    {
        if (_udpSocketv4 is not { } socket) return 0;
        try
        {
            socket.ReceiveBufferSize = bytes;
            socket.SendBufferSize = bytes;
            return socket.ReceiveBufferSize;
        }
        catch (SocketException)
        {
            return 0;
        }
    }
}
