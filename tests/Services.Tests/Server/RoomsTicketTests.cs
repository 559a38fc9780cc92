/*
 * Asks the services for a rooms ticket and checks it with RoomsTicket.Verify, the check applied
 * with the shared key. The first class configures that key, while the second leaves the base
 * options alone, so the route answers as if it did not exist.
 */
using System.Net;
using System.Text;
using ZizuziVedi.Services.Tests.Infrastructure;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Services.Tests.Server;

public sealed class RoomsTicketTests() : ServicesTestBase(StoreKind.Sqlite)
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("the key these services share with the rooms nodes");

    protected override ServicesHostOptions Configure(ServicesHostOptions options) => options with { RoomsTicketKey = Key };

    [Fact]
    public async Task A_signed_in_player_gets_a_ticket_that_a_rooms_node_with_the_key_accepts_for_that_player()
    {
        var player = await Services.NewPlayerAsync();

        var answer = (await player.Api.PostAsync("v1/rooms/ticket", "{}")).ShouldBe(HttpStatusCode.OK);

        string ticket = answer["ticket"].GetString()!;
        var expiresAt = answer["expiresAt"].GetDateTime();
        // Verify returns null and fills in problem when it rejects a ticket, so problem serves as
        // the failure message below.
        var claims = RoomsTicket.Verify(Key, ticket, DateTimeOffset.UtcNow, out string problem);
        Assert.True(claims is not null, problem);
        Assert.Equal(player.PlayerId, claims.PlayerId);
        Assert.Null(claims.Node);
        // Subtracting DateTime values ignores their Kind, so expiresAt has to read back as UTC for
        // this range to hold.
        Assert.InRange(expiresAt - DateTime.UtcNow, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(3));
        Assert.Null(RoomsTicket.Verify(Encoding.UTF8.GetBytes("a key that is not the services' own key"), ticket, DateTimeOffset.UtcNow, out _));
        // Five minutes ahead is past the three-minute upper bound checked above, so the ticket
        // must be expired by then.
        Assert.Null(RoomsTicket.Verify(Key, ticket, DateTimeOffset.UtcNow.AddMinutes(5), out problem));
        Assert.Contains("expired", problem);
    }

    /// <summary>
    /// The key is configured here, so the missing sign-in alone causes the 401.
    /// </summary>
    [Fact]
    public async Task Only_a_signed_in_player_gets_one()
    {
        (await Services.Anonymous.PostAsync("v1/rooms/ticket", "{}")).ShouldFail(HttpStatusCode.Unauthorized, "unauthorized");
    }
}

public sealed class NoRoomsTicketTests() : ServicesTestBase(StoreKind.Sqlite)
{
    [Fact]
    public async Task Services_without_a_ticket_key_issue_none()
    {
        // The player is signed in, so the 404 comes from the missing key and not from a missing
        // token.
        var player = await Services.NewPlayerAsync();

        (await player.Api.PostAsync("v1/rooms/ticket", "{}")).ShouldFail(HttpStatusCode.NotFound, "not_found");
    }
}
