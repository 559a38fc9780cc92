/*
 * Kills and restarts the Redis under a two-node cluster while a room is in play, and checks that
 * play continues and that the nodes and the room come back. Host and guest share node 0, so their
 * play needs no second node, while clients on node 1 show what the cluster lists. Readiness is
 * polled inside the wait conditions, which keeps the clients serviced throughout the outage.
 */
using System.Diagnostics;
using ZizuziVedi.Realtime;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Cluster;

/// <summary>The cluster's Redis killed and started again, empty: rooms in play go on and the nodes register again by themselves.</summary>
public sealed class ClusterRedisFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [RedisInstalledFact]
    public void After_a_redis_restart_the_nodes_register_again_their_rooms_are_listed_again_and_play_went_on()
    {
        using var redis = ThrowawayRedis.Create();
        // The endpoint is passed in so that the test holds the Redis it kills; the cluster then
        // creates none of its own.
        var nodes = ClusterNode.StartCluster(2, _folder, redis.Endpoint);
        try
        {
            using var host = nodes[0].Client("Host");
            using var guest = nodes[0].Client("Guest");
            using var watcher = nodes[1].Client("Watcher");
            ListeningClient[] all = [host, guest, watcher];
            host.Rooms.CreateRoom("in-play");
            ListeningClient.WaitAll(all, () => host.Rooms.InRoom && watcher.Listed.ContainsKey("in-play"), "the room is listed on the other node");
            guest.Rooms.JoinRoom("in-play");
            ListeningClient.WaitAll(all, () => guest.Rooms.InRoom, "the guest joins");
            Assert.Equal((200, "ok"), nodes[1].Readiness());

            redis.Kill();
            ListeningClient.WaitAll(all, () => nodes[1].Readiness().Status == 503, "the readiness route reports Redis");
            Assert.Equal("not registered in redis", nodes[1].Readiness().Redis);
            int heard = 0;
            // Counts only changes made by others, so 1 and later 2 mean that the guest received
            // each of the host's two updates.
            guest.Rooms.PlayerPropertiesChanged += (player, _) => { if (!player.IsLocal) heard++; };
            host.Rooms.SetPlayerProperties(new PropertyTable { ["score"] = 1 });
            ListeningClient.WaitAll(all, () => heard == 1, "play goes on without Redis");

            redis.Start();
            var back = Stopwatch.StartNew();
            ListeningClient.WaitAll(all, () => nodes[0].Readiness() == (200, "ok") && nodes[1].Readiness() == (200, "ok"), "both nodes register again");
            // A new client starts with an empty list, whereas the watcher may still hold the room
            // from before the outage. Only the late one proves that the room was listed again.
            using var late = nodes[1].Client("Late");
            ListeningClient.WaitAll([.. all, late], () => late.Listed.ContainsKey("in-play"), "a lobby member who came after the restart lists the room");
            // Covers both the registration and the late client's connecting and listing.
            Assert.True(back.Elapsed < TimeSpan.FromSeconds(10), $"back after {back.ElapsedMilliseconds} ms");
            host.Rooms.SetPlayerProperties(new PropertyTable { ["score"] = 2 });
            ListeningClient.WaitAll(all, () => heard == 2, "play still goes on");
            Assert.True(host.Rooms.InRoom && guest.Rooms.InRoom);
        }
        finally
        {
            foreach (var node in nodes) node.Dispose();
        }
    }
}
