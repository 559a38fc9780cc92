namespace ZizuziVedi.Realtime.Protocol;

/// <summary>
/// What a client sends with its connection request. The ticket (from the game services) comes last and
/// may be left out; a server that wants one refuses a request without it.
/// </summary>
internal readonly record struct ConnectRequest(string AppId, string AppVersion, string Nickname, string Ticket = "")
{
    public void Write(WireWriter writer)
    {
        writer.Reset();
        writer.WriteUInt32(ProtocolConstants.Magic);
        writer.WriteByte(ProtocolConstants.Version);
        writer.WriteString(AppId);
        writer.WriteString(AppVersion);
        writer.WriteString(Nickname);
        if (Ticket.Length > 0) writer.WriteString(Ticket);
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
            request = new ConnectRequest(appId, appVersion, nickname, ticket);
            reader.ExpectEnd();
            return HandshakeCheck.Valid;
        }
        catch (WireFormatException)
        {
            return HandshakeCheck.NotThisProtocol;
        }
    }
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
