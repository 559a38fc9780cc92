namespace ZizuziVedi.Realtime.Protocol;

/// <summary>Sizes every decoder enforces, whatever the server's options.</summary>
internal static class WireLimits
{
    public const int MaxKeyBytes = 64;
    public const int MaxStringValueBytes = 1024;
    public const int MaxArrayLength = 256;
    public const int MaxTableEntries = 64;
    public const int MaxArguments = 16;
    /// <summary>Method names, template names and level names.</summary>
    public const int MaxIdentifierBytes = 64;
    public const int MaxRoomNameBytes = 256;
    public const int MaxNicknameBytes = 256;
    public const int MaxMessageTextBytes = 512;
    public const int MaxAppFieldBytes = 64;
    public const int MaxTicketBytes = 512;
    /// <summary>Largest state payload; keeps a relayed state update inside one unreliable datagram.</summary>
    public const int MaxStatePayloadBytes = 900;
    public const int MaxObjectDataBytes = 4096;
}
