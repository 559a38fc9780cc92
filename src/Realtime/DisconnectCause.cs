namespace ZizuziVedi.Realtime;

/// <summary>Why a client's connection to the rooms server ended.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>The client called Disconnect.</summary>
    ClientRequest = 1,
    /// <summary>The server could not be reached.</summary>
    ConnectFailed = 2,
    /// <summary>Nothing arrived from the other side for the disconnect timeout.</summary>
    Timeout = 3,
    /// <summary>The server refused the game's identity or version.</summary>
    VersionMismatch = 4,
    /// <summary>The server holds as many connections as it allows.</summary>
    ServerFull = 5,
    /// <summary>The server shut down.</summary>
    ServerShutdown = 6,
    /// <summary>The server dropped the client for a malformed or oversized message.</summary>
    ProtocolViolation = 7,
    /// <summary>The server dropped the client for sending too many messages.</summary>
    RateLimited = 8,
    /// <summary>The server closed the connection without saying why, or the network failed.</summary>
    ConnectionLost = 9,
    /// <summary>
    /// The server refused the connection: a valid ticket from the game services is needed, or the address
    /// or player holds as many connections as the server allows.
    /// </summary>
    NotAdmitted = 10,
    /// <summary>A newer connection of the same player took this connection's place in its room.</summary>
    Replaced = 11,
}
