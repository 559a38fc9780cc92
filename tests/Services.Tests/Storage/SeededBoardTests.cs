/*
 * Fills one database with SeedBoardAsync and a second one by creating the same players and
 * submitting their scores in order, then compares the two boards as read page by page. Afterwards
 * it submits to the seeded board, to show that ranking and total keep working on rows written in
 * bulk.
 */
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>The benchmark seeds boards in bulk; a seeded board must be the board the same submissions make one by one.</summary>
public abstract class SeededBoardTests(StoreKind kind)
{
    private const string Board = "Brisko";

    [StoreFact]
    public async Task A_seeded_board_reads_like_the_same_scores_submitted_in_order_and_takes_later_submissions()
    {
        var random = new Random(7);
        // Scores are multiples of 5 from -50 to 145, so 700 entries share at most 40 values and
        // the comparison depends heavily on how ties are ordered.
        var entries = Enumerable.Range(0, 700).Select(i => ($"p{i:D4}", (double)(random.Next(0, 40) * 5 - 50))).ToList();
        await using var seededDb = await TestDatabase.CreateAsync(kind);
        await using var submittedDb = await TestDatabase.CreateAsync(kind);
        await using var seeded = await OpenAsync(seededDb);
        await using var submitted = await OpenAsync(submittedDb);

        await seeded.SeedBoardAsync(Board, entries, DateTime.UtcNow, CancellationToken.None);
        foreach (var (playerId, score) in entries)
        {
            await submitted.CreatePlayerAsync(playerId, DateTime.UtcNow, CancellationToken.None);
            await submitted.SubmitScoreAsync(Board, playerId, score, null, DateTime.UtcNow, CancellationToken.None);
        }

        // Compared before the submissions below, which change only the seeded board.
        Assert.Equal(await WholeBoardAsync(submitted), await WholeBoardAsync(seeded));
        var climbed = await seeded.SubmitScoreAsync(Board, "p0003", 1000, null, DateTime.UtcNow, CancellationToken.None);
        // Both scores of 1000 beat the seeded maximum of 145, and the later of the two ranks
        // second. The players already had entries, so the total stays at 700.
        var tied = await seeded.SubmitScoreAsync(Board, "p0004", 1000, null, DateTime.UtcNow, CancellationToken.None);
        Assert.Equal((0, 1), (climbed!.Rank, tied!.Rank));
        Assert.Equal(700, (await seeded.GetPageAsync(Board, 0, 1, CancellationToken.None)).Total);
    }

    private static async Task<SqlServicesStore> OpenAsync(TestDatabase database)
    {
        // The caller owns the returned store and must dispose it.
        var store = StoreFactory.Create(database.Directory, database.PostgresConnectionString);
        await store.MigrateAsync(CancellationToken.None);
        return store;
    }

    private static async Task<List<(string, int, double)>> WholeBoardAsync(SqlServicesStore store)
    {
        var board = new List<(string, int, double)>();
        // Only an empty page ends the loop, so 700 entries take eight reads, the last at offset
        // 700. Ranks are collected as the store reports them, not recounted here.
        for (int offset = 0; ; offset += 100)
        {
            var (_, entries) = await store.GetPageAsync(Board, offset, 100, CancellationToken.None);
            if (entries.Count == 0)
            {
                return board;
            }
            board.AddRange(entries.Select(e => (e.PlayerId, e.Rank, e.Score)));
        }
    }
}

public sealed class SqliteSeededBoardTests() : SeededBoardTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresSeededBoardTests() : SeededBoardTests(StoreKind.Postgres);
