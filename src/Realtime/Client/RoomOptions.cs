namespace ZizuziVedi.Realtime.Client;

/// <summary>Options of a room being created.</summary>
public sealed record RoomOptions
{
    public byte MaxPlayers { get; init; } = 4;
    /// <summary>How long a player who leaves as inactive keeps a slot; 0 removes leavers at once.</summary>
    public int PlayerTtlMs { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
}
