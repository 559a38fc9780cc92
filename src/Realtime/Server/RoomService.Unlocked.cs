using System.Diagnostics;
using LiteNetLib;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Server;

internal sealed partial class RoomService
{
    /// <summary>Each receive thread's own writer for the messages it answers without the server's lock.</summary>
    [ThreadStatic]
    private static WireWriter? t_writer;

    /// <summary>
    /// Handles state updates and clock samples, nearly all the traffic of a busy server, on the thread that
    /// received them without taking the server's lock, so that they neither wait for nor hold up the rest.
    /// A state update reads its room under the room's own lock; the sender's rate budget is touched only
    /// here, on the one receive thread of the sender's socket.
    /// </summary>
    /// <returns>False when the message is another one, for <see cref="OnMessage"/>.</returns>
    /// <exception cref="WireFormatException">The message does not decode.</exception>
    public bool TryHandleWithoutServerLock(ClientSession session, ReadOnlySpan<byte> message, long nowMs)
    {
        if (message.Length == 0) return false;
        var op = (ClientOp)message[0];
        if (op is not (ClientOp.StateUpdate or ClientOp.TimeRequest)) return false;
        _messagesIn.Add(1);
        counters.Received(message.Length);
        if (!session.UnreliableBudget.TryTake(nowMs))
        {
            counters.DiscardedOverRate();
            NoteDiscarded(session, nowMs);
            return true;
        }
        var reader = new WireReader(message);
        reader.ReadByte();
        if (op == ClientOp.StateUpdate)
        {
            if (options.StateRelayObserver is not { } observer)
                RelayState(session, ref reader, message);
            else
            {
                long start = Stopwatch.GetTimestamp();
                if (RelayState(session, ref reader, message) > 0) observer(Stopwatch.GetElapsedTime(start));
            }
        }
        else
        {
            AnswerTime(session, ref reader);
        }
        return true;
    }

    /// <returns>How many players the update went to.</returns>
    private int RelayState(ClientSession session, ref WireReader reader, ReadOnlySpan<byte> message)
    {
        int objectId = reader.ReadInt32();
        reader.ReadInt32();
        reader.ReadBlock(WireLimits.MaxStatePayloadBytes, "state payload");
        reader.ExpectEnd();

        if (session.Room is not { } room) return 0;
        var w = (t_writer ??= new WireWriter(1024)).Begin((byte)ServerOp.StateUpdate);
        w.WriteRaw(message[1..]);
        int sent = 0;
        lock (room.Gate)
        {
            // The sender may have left between reading its room and taking the room's lock.
            if (session.Room != room) return 0;
            bool fromController = ProtocolConstants.IsSceneObject(objectId)
                ? room.MasterId == session.PlayerId
                : room.FindObject(objectId)?.OwnerId == session.PlayerId;
            // Updates racing a removal or a master hand-over are expected; they are dropped quietly.
            if (!fromController)
            {
                counters.DiscardedNotFromController();
                return 0;
            }
            foreach (var player in room.Players)
            {
                if (player == session || player.Closing) continue;
                player.Peer.Send(w.WrittenSpan, ProtocolConstants.UnreliableChannel, DeliveryMethod.Unreliable);
                sent++;
            }
        }
        _messagesOut.Add(sent);
        counters.Sent((long)sent * w.WrittenSpan.Length);
        return sent;
    }

    private void AnswerTime(ClientSession session, ref WireReader reader)
    {
        int clientTime = reader.ReadInt32();
        reader.ExpectEnd();
        if (session.Closing) return;
        var w = (t_writer ??= new WireWriter(1024)).Begin((byte)ServerOp.TimeResponse);
        w.WriteInt32(clientTime);
        w.WriteInt32(serverTime());
        session.Peer.Send(w.WrittenSpan, ProtocolConstants.UnreliableChannel, DeliveryMethod.Unreliable);
        _messagesOut.Add(1);
        counters.Sent(w.WrittenSpan.Length);
    }

    private void NoteDiscarded(ClientSession session, long nowMs)
    {
        session.DiscardedSinceLog++;
        if (nowMs - session.LastDiscardLogMs < 5_000) return;
        log.Warning($"{session} is over its rate of {options.UnreliableMessagesPerSecond} state updates a second; discarded {session.DiscardedSinceLog}");
        session.LastDiscardLogMs = nowMs;
        session.DiscardedSinceLog = 0;
    }
}
