/*
 * Checks the backup command against real databases in a temporary folder. One test runs a server
 * in-process, backs its database up from a separate process while other players write, then puts
 * the copy in place of the database and reads one player's data back through a second server. The
 * other runs only the executable and checks the refusal to overwrite the source and the
 * permissions of the copy.
 */
using ZizuziVedi.Server.Tests.Infrastructure;
using static ZizuziVedi.Server.Tests.Infrastructure.ServicesCalls;

namespace ZizuziVedi.Server.Tests.Operations;

public sealed class BackupTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_backup_taken_while_the_server_writes_restores_the_players_scores_and_saves()
    {
        string data = Directory.CreateDirectory(_folder.File("data")).FullName;
        string backup = _folder.File("backups/services-backup.db");
        Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
        string token;
        string playerId;
        // The block ends before the files are replaced, so the first server has been disposed and
        // no longer uses the database when it is swapped.
        await using (var server = await RunningServer.StartAsync(s => s.DataDirectory = data))
        {
            (token, playerId) = await SignInAsync(server.Http);
            // The name, score and save are written before the backup starts, so the copy must
            // contain all three.
            await SendAsync(server.Http, token, HttpMethod.Put, "v1/players/me/name", """{"name":"Keeper"}""");
            await SendAsync(server.Http, token, HttpMethod.Post, "v1/leaderboards/Brisko/scores", """{"score":77.5}""");
            await SendAsync(server.Http, token, HttpMethod.Post, "v1/cloud-save/items", """{"items":{"kit":"blue"}}""");

            using var stopWriting = new CancellationTokenSource();
            // Started but not awaited, so its writes overlap with the backup process on the next
            // line.
            var writer = KeepWritingAsync(server.Http, stopWriting.Token);
            var (code, output) = ServerProcess.Run(["--data", data, "backup", backup]);
            await stopWriting.CancelAsync();
            // Awaited before the assertions and while the server is still up, so no request is cut
            // off; a failed write also surfaces here.
            int written = await writer;

            Assert.True(code == 0, output);
            Assert.Contains("backup written to", output);
            // Without at least one completed write the test would not have shown a backup under
            // load.
            Assert.True(written > 0, "other players wrote while the backup ran");
        }

        // The restore of docs/operations.md: the server stopped, the database and its log files replaced by the backup.
        foreach (string file in Directory.GetFiles(data, "services.db*")) File.Delete(file);
        File.Copy(backup, Path.Combine(data, "services.db"));

        await using (var restored = await RunningServer.StartAsync(s => s.DataDirectory = data))
        {
            // Signs in with the token issued before the backup, so getting the same player id
            // shows that the session was restored too.
            var (againToken, againId) = await SignInAsync(restored.Http, token);
            var me = await SendAsync(restored.Http, againToken, HttpMethod.Get, "v1/players/me");
            var entry = await SendAsync(restored.Http, againToken, HttpMethod.Get, "v1/leaderboards/Brisko/scores/me");
            var saved = await SendAsync(restored.Http, againToken, HttpMethod.Get, "v1/cloud-save/items?keys=kit");

            Assert.Equal(playerId, againId);
            // Only the start is compared because the server appends "#" and more to the chosen
            // name.
            Assert.StartsWith("Keeper#", me.GetProperty("playerName").GetString());
            Assert.Equal(77.5, entry.GetProperty("score").GetDouble());
            Assert.Equal("blue", saved.GetProperty("items").GetProperty("kit").GetString());
        }
    }

    [Fact]
    public void A_backup_never_overwrites_the_database_it_copies_and_is_readable_by_its_owner_only()
    {
        string data = _folder.Path;
        // Creates the database that both backup commands then use as their source.
        Assert.Equal(0, ServerProcess.Run(["--data", data, "migrate"]).ExitCode);

        var onto = ServerProcess.Run(["--data", data, "backup", Path.Combine(data, "services.db")]);
        var copy = ServerProcess.Run(["--data", data, "backup", _folder.File("copy.db")]);

        Assert.Equal(1, onto.ExitCode);
        Assert.Contains("would overwrite the database it copies", onto.Output);
        Assert.Equal(0, copy.ExitCode);
        if (!OperatingSystem.IsWindows())
        {
            // Exact equality: read and write for the owner (0600), so any further bit fails the
            // test.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.File("copy.db")));
        }
    }

    /// <summary>
    /// Signs in a new player on each round and posts the round's number as the score: 0, 1, 2 and
    /// so on. Returns how many rounds were completed.
    /// </summary>
    private static async Task<int> KeepWritingAsync(HttpClient http, CancellationToken stop)
    {
        int written = 0;
        // The token is checked only between rounds and not passed to the requests, so a round
        // under way finishes instead of throwing a cancellation.
        while (!stop.IsCancellationRequested)
        {
            var (token, _) = await SignInAsync(http);
            await SendAsync(http, token, HttpMethod.Post, "v1/leaderboards/Brisko/scores", $$"""{"score":{{written}}}""");
            written++;
        }
        return written;
    }
}
