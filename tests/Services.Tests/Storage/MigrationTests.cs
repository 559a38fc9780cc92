using System.Data.Common;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>
/// Databases of the earlier schema versions, filled as the code of their time wrote them, come out of
/// the later migrations ranking, paging and taking new scores exactly as a board built from scratch.
/// </summary>
public abstract class MigrationTests(StoreKind kind)
{
    private const string Board = "Brisko";

    /// <summary>Schema 1 counted entries per 20-bit bucket; schema 2 added counts per sign and exponent.</summary>
    [StoreTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_board_written_under_an_older_schema_ranks_pages_and_takes_scores_as_before(int oldVersion)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        await using (var old = StoreFactory.Create(database.Directory, database.PostgresConnectionString))
        {
            await old.MigrateToAsync(oldVersion, CancellationToken.None);
        }
        var scores = Scores();
        await WriteOldBoardAsync(database, oldVersion, scores);
        // Best first; equal scores by the earlier update, which is the lower index here.
        var expected = Enumerable.Range(0, scores.Count).OrderByDescending(i => scores[i]).ThenBy(i => i).Select(PlayerId).ToList();

        await using var store = StoreFactory.Create(database.Directory, database.PostgresConnectionString);
        await store.MigrateAsync(CancellationToken.None);

        Assert.Equal(expected, await WholeBoardAsync(store));
        foreach (int place in new[] { 0, 1, 57, 1200, 2001, 2222, expected.Count - 1 })
        {
            var entry = await store.GetEntryAsync(Board, expected[place], CancellationToken.None);
            Assert.Equal(place, entry!.Rank);
            var range = await store.GetRangeAsync(Board, expected[place], 3, CancellationToken.None);
            int from = Math.Max(0, place - 3);
            Assert.Equal(expected[from..Math.Min(expected.Count, place + 4)], range!.Select(e => e.PlayerId));
            Assert.Equal(Enumerable.Range(from, range!.Count), range.Select(e => e.Rank));
        }

        // Entries moved after the migration land among migrated ones, and their counts leave migrated prefixes.
        var sequence = Enumerable.Range(1, scores.Count).Select(i => (long)i).ToList();
        var moves = new[] { (Player: scores.Count - 1, Score: 600_000.5), (Player: 6, Score: scores[IndexOf(expected[300])]), (Player: scores.Count - 2, Score: -2.5e-200) };
        foreach (var (player, score) in moves)
        {
            scores[player] = score;
            sequence[player] = sequence.Max() + 1;
            expected = Enumerable.Range(0, scores.Count).OrderByDescending(i => scores[i]).ThenBy(i => sequence[i]).Select(PlayerId).ToList();
            var moved = await store.SubmitScoreAsync(Board, PlayerId(player), score, null, DateTime.UtcNow, CancellationToken.None);
            Assert.Equal(expected.IndexOf(PlayerId(player)), moved!.Rank);
        }
        Assert.Equal(expected, await WholeBoardAsync(store));
        Assert.Equal(scores.Count, (await store.GetPageAsync(Board, 0, 1, CancellationToken.None)).Total);
    }

    private static int IndexOf(string playerId) => int.Parse(playerId[1..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Over 2,000 entries, so that far pages skip ahead by the counts: ties, both signs, tiny and huge magnitudes, and neighbours that shared an old bucket.</summary>
    private static List<double> Scores()
    {
        var random = new Random(4242);
        var scores = new List<double> { 0, double.Epsilon, -double.Epsilon, 1e-300, -1e-300, 1e9, -1e9, 1024, 1024.25, 1024.5, 1031, 1031.9 };
        for (int i = scores.Count; i < 2300; i++)
        {
            scores.Add((i % 4) switch
            {
                0 => random.Next(0, 40) * 5,
                1 => Math.Round(random.NextDouble() * 1e6, 3),
                2 => -random.NextDouble() * Math.Pow(10, random.Next(-5, 8)),
                _ => 512 + random.NextDouble() * 4,
            });
        }
        return scores;
    }

    private static string PlayerId(int index) => $"p{index:D4}";

    /// <summary>The rows the code of schema <paramref name="version"/> wrote for these scores submitted in order: entries keyed by 20-bit buckets and their counts.</summary>
    private static async Task WriteOldBoardAsync(TestDatabase database, int version, IReadOnlyList<double> scores)
    {
        await using var connection = await RawSql.OpenAsync(database);
        await using var tx = await connection.BeginTransactionAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < scores.Count; i++)
        {
            await ExecuteAsync(connection, tx, "INSERT INTO player (player_id, created_at) VALUES (@player, @now)", ("player", PlayerId(i)), ("now", now));
            await ExecuteAsync(connection, tx,
                "INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at) VALUES (@board, @player, @score, @bucket, @tb, @now)",
                ("board", Board), ("player", PlayerId(i)), ("score", scores[i]), ("bucket", OldBucket(scores[i])), ("tb", -(long)(i + 1)), ("now", now));
        }
        await ExecuteAsync(connection, tx, "INSERT INTO lb_bucket (board_id, bucket, n) SELECT board_id, bucket, COUNT(*) FROM lb_entry GROUP BY board_id, bucket");
        if (version >= 2)
        {
            await ExecuteAsync(connection, tx,
                "INSERT INTO lb_band (board_id, band, n) SELECT board_id, (bucket - (((bucket % 256) + 256) % 256)) / 256, SUM(n) FROM lb_bucket" +
                " GROUP BY board_id, (bucket - (((bucket % 256) + 256) % 256)) / 256");
        }
        await ExecuteAsync(connection, tx, database.Kind == StoreKind.Sqlite
            ? "UPDATE counter SET value = @last WHERE name = 'update_seq'"
            : "SELECT setval('update_seq', @last)", ("last", (long)scores.Count));
        await tx.CommitAsync();
    }

    /// <summary>The bucket of the first two schemas: the top 20 bits of the score's order-preserving bits.</summary>
    private static long OldBucket(double score)
    {
        long bits = BitConverter.DoubleToInt64Bits(score);
        return (bits >= 0 ? bits : bits ^ long.MaxValue) >> 44;
    }

    private static Task ExecuteAsync(DbConnection connection, DbTransaction tx, string sql, params (string Name, object Value)[] args) =>
        RawSql.ExecuteAsync(connection, tx, sql, args);

    private static async Task<List<string>> WholeBoardAsync(SqlServicesStore store)
    {
        var board = new List<LeaderboardEntry>();
        for (int offset = 0; ; offset += 100)
        {
            var (_, entries) = await store.GetPageAsync(Board, offset, 100, CancellationToken.None);
            if (entries.Count == 0)
            {
                Assert.Equal(Enumerable.Range(0, board.Count), board.Select(e => e.Rank));
                return board.Select(e => e.PlayerId).ToList();
            }
            board.AddRange(entries);
        }
    }
}

public sealed class SqliteMigrationTests() : MigrationTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresMigrationTests() : MigrationTests(StoreKind.Postgres);
