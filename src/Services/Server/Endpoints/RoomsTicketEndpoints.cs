/*
 * Issues the signed-in player a ticket holding the player id and an expiry, made with the
 * configured key.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Services.Server.Endpoints;

/// <summary>Tickets for the rooms servers: a dedicated one admits only a signed-in player who shows one.</summary>
internal static class RoomsTicketEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/v1/rooms/ticket", Issue);

    private static IResult Issue(HttpContext context, RoomsTicketSettings settings, TimeProvider clock)
    {
        string playerId = SessionAuthMiddleware.PlayerId(context);
        // The route is mapped even without a key; requests then get a not-found answer.
        if (settings.Key is null)
        {
            throw ApiProblem.NotFound("these services issue no rooms tickets");
        }
        // Computed once, so the expiry inside the ticket and the one told to the client agree.
        var expiresAt = clock.GetUtcNow() + settings.Lifetime;
        string ticket = RoomsTicket.Issue(settings.Key, new RoomsTicketClaims(playerId, expiresAt));
        return Json.Ok(new RoomsTicketResult(ticket, expiresAt.UtcDateTime));
    }
}
