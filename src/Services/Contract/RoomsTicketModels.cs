namespace ZizuziVedi.Services.Contract;

/// <summary>A signed ticket the player presents to a dedicated rooms server when it connects, and when it stops being accepted.</summary>
public sealed record RoomsTicketResult(string Ticket, DateTime ExpiresAt);
