using System.Globalization;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Client;

/// <summary>
/// Following a node of a cluster to the node that holds the room asked for: the client leaves the first
/// node, connects to the other with the ticket it was given and joins the room there. The state stays
/// <see cref="ClientState.Joining"/> throughout and the game hears only the join's own outcome.
/// </summary>
public sealed partial class RoomsClient
{
    private Redirection? _redirect;
    /// <summary>Set while a join sent after a redirect waits for its answer: the operation the game asked for.</summary>
    private ClientOp? _redirectedOp;
    /// <summary>Set when a failed join after a redirect put the client back into the new node's lobby.</summary>
    private bool _quietLobbyJoin;
    /// <summary>The options of the last room asked for: a create sent on to another node is made there with them.</summary>
    private RoomOptions _createOptions = new();

    private sealed record Redirection(ClientOp Op, string Host, int Port, string Ticket, string Room, ClientState StateBeforeJoin);

    private void OnRedirect(ref WireReader reader)
    {
        var op = (ClientOp)reader.ReadByte();
        string address = reader.ReadString(WireLimits.MaxMessageTextBytes);
        string ticket = reader.ReadString(WireLimits.MaxTicketBytes);
        string room = reader.ReadString(WireLimits.MaxRoomNameBytes);
        int colon = address.LastIndexOf(':');
        if (State != ClientState.Joining || colon <= 0
            || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port))
        {
            Log(RealtimeLogLevel.Warning, $"ignored a redirect to '{address}' while {State}");
            return;
        }
        Log(RealtimeLogLevel.Info, $"room '{room}' is on node {address}; moving there");
        _redirect = new Redirection(op, address[..colon].Trim('[', ']'), port, ticket, room, _stateBeforeJoin);
        _closeTransportAfterPoll = true;
        _server = null;
    }

    /// <summary>After the first node's transport is closed: connects to the room's node.</summary>
    private void ConnectRedirected()
    {
        if (_redirect is not { } redirect) return;
        if (!Connect(redirect.Host, redirect.Port))
        {
            _redirect = null;
            FinishDisconnect(DisconnectCause.ConnectFailed, $"cannot reach node {redirect.Host}:{redirect.Port}");
        }
    }

    /// <summary>The room's node welcomed the client: asks it for the room.</summary>
    private void JoinRedirected()
    {
        if (_redirect is not { } redirect || _server is null) return;
        _redirect = null;
        _redirectedOp = redirect.Op;
        _stateBeforeJoin = redirect.StateBeforeJoin;
        if (redirect.Op == ClientOp.CreateRoom)
        {
            SendReliable(WriteCreateRoom(redirect.Room, _createOptions));
            return;
        }
        var w = _writer.Begin((byte)ClientOp.JoinRoom);
        w.WriteString(redirect.Room);
        SendReliable(w);
    }

    /// <summary>The operation a join's answer belongs to, as the game asked it; rejoins the lobby it left when the join fails there.</summary>
    private ClientOp AnsweredOp(ClientOp op, bool failed)
    {
        if (_redirectedOp is not { } asked || op is not (ClientOp.JoinRoom or ClientOp.CreateRoom)) return op;
        _redirectedOp = null;
        if (failed && _stateBeforeJoin == ClientState.InLobby)
        {
            _quietLobbyJoin = true;
            SendReliable(_writer.Begin((byte)ClientOp.JoinLobby));
        }
        return asked;
    }

    private void ForgetRedirect()
    {
        _redirect = null;
        _redirectedOp = null;
        _quietLobbyJoin = false;
    }

    private string TicketForConnect => _redirect?.Ticket ?? ConnectTicket ?? "";
}
