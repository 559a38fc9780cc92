using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Client;

public sealed partial class ServicesClient
{
    /// <summary>A ticket for a dedicated rooms server, for the signed-in player; status 404 when these services issue none.</summary>
    public Task<RoomsTicketResult> GetRoomsTicketAsync(CancellationToken ct = default) =>
        SendAsync<RoomsTicketResult>(HttpMethod.Post, "v1/rooms/ticket", new { }, ct);
}
