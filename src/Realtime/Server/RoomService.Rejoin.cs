using System.Security.Cryptography;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Server;

internal sealed partial class RoomService
{
    /// <summary>
    /// Null when <paramref name="claim"/> names a place its sender may take back: a slot its room keeps
    /// inactive, or one an older connection of the player still holds, with the secret that player was given.
    /// Otherwise why not. <paramref name="ticketPlayer"/> is the place's ticket player, for the admission's limits.
    /// </summary>
    public string? CheckRejoin(RejoinClaim claim, out string? ticketPlayer)
    {
        ticketPlayer = null;
        if (!_roomsByName.TryGetValue(claim.Room, out var room)) return $"room '{claim.Room}' is gone";
        byte[] secret;
        string? player;
        if (room.FindInactive(claim.PlayerId) is { } slot) (secret, player) = (slot.RejoinSecret, slot.TicketPlayer);
        else if (room.FindPlayer(claim.PlayerId) is { } holder) (secret, player) = (holder.RejoinSecret, holder.TicketPlayer);
        else return $"room '{claim.Room}' keeps no place for player {claim.PlayerId}";
        if (secret.Length != RejoinClaim.SecretBytes || !CryptographicOperations.FixedTimeEquals(secret, claim.Secret))
            return $"the claim on player {claim.PlayerId} of room '{claim.Room}' is not that player's";
        ticketPlayer = player;
        return null;
    }

    private static byte[] NewRejoinSecret() => RandomNumberGenerator.GetBytes(RejoinClaim.SecretBytes);

    /// <summary>
    /// Puts a connection admitted with a rejoin claim back in its place, with its id, number, nickname,
    /// properties and objects: the others see the player return. A place still held by an older connection of
    /// the player (one the server has not yet seen drop) is first left as inactive, and that connection dropped.
    /// </summary>
    private void Rejoin(ClientSession session, RejoinClaim claim)
    {
        // Checked again: the claim was checked before the connection was accepted, in this same turn of the lock.
        if (CheckRejoin(claim, out _) is { } refusal)
        {
            Drop(session, DisconnectCause.NotAdmitted, refusal);
            return;
        }
        var room = _roomsByName[claim.Room];
        if (room.FindPlayer(claim.PlayerId) is { } older)
        {
            RemovePlayer(older, room, asInactive: true, tellLeaver: false);
            Drop(older, DisconnectCause.Replaced, "the player connected again");
        }
        var slot = room.FindInactive(claim.PlayerId)!;
        room.Inactive.Remove(slot);
        if (room.Inactive.Count == 0) _roomsWithInactive.Remove(room);
        session.PlayerId = slot.PlayerId;
        session.PlayerNumber = slot.Number;
        session.Properties = slot.Properties;
        session.Nickname = slot.Nickname;
        session.RejoinSecret = NewRejoinSecret();
        session.RoomOpsHandled = slot.RoomOpsHandled;

        log.Debug($"{session} takes back its place as player {session.PlayerId} of room '{room.Name}'");
        Enter(session, room, ServerOp.PlayerReturned);
    }
}
