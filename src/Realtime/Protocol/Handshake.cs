namespace ZizuziVedi.Realtime.Protocol;

/// <summary>What a client sends with its connection request.</summary>
internal readonly record struct ConnectRequest(string AppId, string AppVersion, string Nickname)
{
    public void Write(WireWriter writer)
    {
        writer.Reset();
        writer.WriteUInt32(ProtocolConstants.Magic);
        writer.WriteByte(ProtocolConstants.Version);
        writer.WriteString(AppId);
        writer.WriteString(AppVersion);
        writer.WriteString(Nickname);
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
            request = new ConnectRequest(
                reader.ReadString(WireLimits.MaxAppFieldBytes),
                reader.ReadString(WireLimits.MaxAppFieldBytes),
                reader.ReadString(WireLimits.MaxNicknameBytes));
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
