namespace ZizuziVedi.Realtime.Client;

/// <summary>One room as a room-list update announces it.</summary>
/// <param name="RemovedFromList">Set when the room no longer exists and must leave the list.</param>
public sealed record RoomInfo(string Name, byte PlayerCount, byte MaxPlayers, bool IsOpen, bool IsVisible, bool RemovedFromList);
