namespace ZizuziVedi.Realtime.Protocol;

/// <summary>
/// What a client sends with its connection request. The ticket (from the game services) comes after the
/// nickname and may be left out; a server that wants one refuses a request without it. A client coming back
/// after a drop adds the place it takes back (<see cref="RejoinClaim"/>), after a ticket that may be empty.
/// </summary>
internal readonly record struct ConnectRequest(string AppId, string AppVersion, string Nickname, string Ticket = "", RejoinClaim? Rejoin = null)
{
    public void Write(WireWriter writer)
    {
        writer.Reset();
        writer.WriteUInt32(ProtocolConstants.Magic);
        writer.WriteByte(ProtocolConstants.Version);
        writer.WriteString(AppId);
        writer.WriteString(AppVersion);
        writer.WriteString(Nickname);
        if (Ticket.Length > 0 || Rejoin is not null) writer.WriteString(Ticket);
        if (Rejoin is { } claim)
        {
            writer.WriteString(claim.Room);
            writer.WriteInt32(claim.PlayerId);
            writer.WriteBlock(claim.Secret);
        }
    }

    public static HandshakeCheck TryRead(ReadOnlySpan<byte> data, out ConnectRequest request, out byte protocolVersion)
    {
        request = default;
        protocolVersion = 0;
        try
        {
            var reader = new WireReader(data);
            if (reader.ReadUInt32() != ProtocolConstants.Magic) return HandshakeCheck.NotThisProtocol;
            protocolVersion = reader.ReadByte();
            if (protocolVersion != ProtocolConstants.Version) return HandshakeCheck.OtherProtocolVersion;
            string appId = reader.ReadString(WireLimits.MaxAppFieldBytes);
            string appVersion = reader.ReadString(WireLimits.MaxAppFieldBytes);
            string nickname = reader.ReadString(WireLimits.MaxNicknameBytes);
            string ticket = reader.Remaining > 0 ? reader.ReadString(WireLimits.MaxTicketBytes) : "";
            RejoinClaim? rejoin = null;
            if (reader.Remaining > 0)
            {
                string room = reader.ReadString(WireLimits.MaxRoomNameBytes);
                int playerId = reader.ReadInt32();
                byte[] secret = reader.ReadBlock(RejoinClaim.SecretBytes, "rejoin secret").ToArray();
                rejoin = new RejoinClaim(room, playerId, secret);
            }
            request = new ConnectRequest(appId, appVersion, nickname, ticket, rejoin);
            reader.ExpectEnd();
            return HandshakeCheck.Valid;
        }
        catch (WireFormatException)
        {
            return HandshakeCheck.NotThisProtocol;
        }
    }
}

/// <summary>
/// The place a client asks to take back: its room, its player id there, and the secret the server gave that
/// player alone when it entered, which proves the request comes from the same player.
/// </summary>
internal sealed record RejoinClaim(string Room, int PlayerId, byte[] Secret)
{
    public const int SecretBytes = 16;
}

internal enum HandshakeCheck
{
    Valid,
    NotThisProtocol,
    OtherProtocolVersion,
}

/// <summary>Cause and text the server sends when it refuses or drops a connection.</summary>
internal static class DisconnectNotice
{
    public static void Write(WireWriter writer, DisconnectCause cause, string message)
    {
        writer.Reset();
        writer.WriteByte((byte)cause);
        writer.WriteString(message.Length > 200 ? message[..200] : message);
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out DisconnectCause cause, out string message)
    {
        cause = DisconnectCause.ConnectionLost;
        message = "";
        try
        {
            var reader = new WireReader(data);
            cause = (DisconnectCause)reader.ReadByte();
            message = reader.ReadString(WireLimits.MaxMessageTextBytes);
            return true;
        }
        catch (WireFormatException)
        {
            return false;
        }
    }
}
