namespace ZizuziVedi.Services.Server;

/// <summary>The key rooms tickets are signed with (shared with the rooms nodes; null: none are issued) and their lifetime.</summary>
internal sealed record RoomsTicketSettings(byte[]? Key, TimeSpan Lifetime);
