/*
 * Fills a database at schema 4 through raw SQL, lets the current code migrate it, and checks what
 * became of JSON escapes that hold half a surrogate pair. The first test starts the whole host on
 * such a database and reads the values back over HTTP, then compares the stored text itself. The
 * second migrates a store directly, with more rows than one batch holds, and counts the results
 * and the logged total. The abstract class holds both tests, and the two small classes at the end
 * run them on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using ZizuziVedi.Services.Server;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>
/// Databases of schema 4 may hold score metadata and cloud-save values whose JSON escapes half a surrogate
/// pair, which the server of that time accepted. Every answer that showed one failed; the next migration
/// puts U+FFFD in their place and leaves every other value as it was, byte for byte.
/// </summary>
public abstract class LoneSurrogateMigrationTests(StoreKind kind)
{
    private const string Token = "lone-surrogate-test-token";
    private const string Broken = "p_broken";
    private const string Fine = "p_fine";

    // As the server kept them: the request's JSON text, escapes and all.
    private const string BrokenMetadata = """{"note":"a\ud800b","ok":"\ud83d\ude00","\udc00":1}""";
    private const string FineMetadata = """{"emoji":"\ud83d\ude00","text":"\\ud800","e":"\u00e9\n"}""";
    /// <summary>
    /// A low half that is a whole string by itself, and a high half right before the closing quote
    /// inside a nested object.
    /// </summary>
    private const string BrokenSave = """["\udfff",{"deep":"x\ud83d"}]""";
    private const string FineSave = """["\\ud800 \ud83d\ude00 \\\ud83d\ude00 \u0000 é"]""";

    [StoreFact]
    public async Task Lone_surrogates_kept_under_schema_4_become_replacement_characters_and_their_answers_read_again()
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        string versionId = await WriteSchema4DatabaseAsync(database);

        // Starting the host brings the schema up to date, so the rows have to be written before
        // this line.
        await using var host = await ServicesHost.StartAsync(database.HostOptions());
        using var http = new HttpClient { BaseAddress = host.Url };
        var player = new ApiCaller(http, Token);

        var board = (await player.GetAsync("v1/leaderboards/Brisko/scores")).ShouldBe(HttpStatusCode.OK);
        var metadata = board["results"].EnumerateArray().ToDictionary(e => e.GetProperty("playerId").GetString()!, e => e.GetProperty("metadata"));
        Assert.Equal("a\uFFFDb", metadata[Broken].GetProperty("note").GetString());
        Assert.Equal("\U0001F600", metadata[Broken].GetProperty("ok").GetString());
        // The property name was cleaned too, and its value 1 is still found under the new name.
        Assert.Equal(1, metadata[Broken].GetProperty("\uFFFD").GetInt32());
        Assert.Equal("\\ud800", metadata[Fine].GetProperty("text").GetString());
        Assert.Equal("\U0001F600", metadata[Fine].GetProperty("emoji").GetString());

        // Archived versions keep their own copy of the metadata in `lb_version_entry`, which has
        // to be cleaned separately from the live board.
        var archived = (await player.GetAsync($"v1/leaderboards/Brisko/versions/{versionId}/scores")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal("a\uFFFDb", archived["results"][0].GetProperty("metadata").GetProperty("note").GetString());
        (await player.GetAsync("v1/leaderboards/Brisko/scores/me")).ShouldBe(HttpStatusCode.OK);

        var items = (await player.GetAsync("v1/cloud-save/items?keys=bad,good")).ShouldBe(HttpStatusCode.OK)["items"];
        Assert.Equal("\uFFFD", items.GetProperty("bad")[0].GetString());
        Assert.Equal("x\uFFFD", items.GetProperty("bad")[1].GetProperty("deep").GetString());
        Assert.Equal("\\ud800 \U0001F600 \\\U0001F600 \0 é", items.GetProperty("good")[0].GetString());

        await using var connection = await RawSql.OpenAsync(database);
        Assert.Equal(FineMetadata, await RawSql.ScalarAsync(connection, "SELECT metadata FROM lb_entry WHERE player_id = @p", ("p", Fine)));
        Assert.Equal(FineSave, await RawSql.ScalarAsync(connection, "SELECT value FROM save_item WHERE item_key = 'good'"));
        Assert.Equal("""["\uFFFD",{"deep":"x\uFFFD"}]""", await RawSql.ScalarAsync(connection, "SELECT value FROM save_item WHERE item_key = 'bad'"));
        Assert.Equal("""{"note":"a\uFFFDb","ok":"\ud83d\ude00","\uFFFD":1}""",
            await RawSql.ScalarAsync(connection, "SELECT metadata FROM lb_entry WHERE player_id = @p", ("p", Broken)));
    }

    [StoreFact]
    public async Task Cleaning_pages_through_more_rows_than_one_batch_and_counts_what_it_changed()
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        await MigrateToSchema4Async(database);
        // Two full batches and a part of a third, whatever the batch size is, so the paging has to
        // go on twice and also end on a short batch.
        int rows = LoneSurrogates.BatchRows * 2 + 7;
        await using (var connection = await RawSql.OpenAsync(database))
        await using (var tx = await connection.BeginTransactionAsync())
        {
            for (int i = 0; i < rows; i++)
            {
                // Every third value is broken; the rest hold escapes that stay.
                string value = i % 3 == 0 ? $$"""{"n":{{i}},"s":"\udbff"}""" : $$"""{"n":{{i}},"s":"\\udbff\u0041"}""";
                await RawSql.ExecuteAsync(connection, tx, "INSERT INTO save_item (player_id, item_key, value, updated_at) VALUES ('p', @key, @value, 0)",
                    ("key", $"k{i}"), ("value", value));
                // The rows alternate between two boards, so the paging over `lb_entry` has to
                // continue across boards as well as players.
                await RawSql.ExecuteAsync(connection, tx,
                    "INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at, metadata) VALUES (@board, @player, 0, 0, @tb, 0, @value)",
                    ("board", i % 2 == 0 ? "Brisko" : "Other"), ("player", $"p{i:D4}"), ("tb", -(long)i), ("value", value));
            }
            await tx.CommitAsync();
        }
        var log = new CapturedLog();
        await using (var store = StoreFactory.Create(database.Directory, database.PostgresConnectionString, log.CreateLogger("ZizuziVedi.Services.Storage")))
        {
            // Migrates from schema 4 up to the current one. The logger given to the store captures
            // the message that is checked at the end.
            await store.MigrateAsync(CancellationToken.None);
        }

        // Rounds up, because index 0 is broken too: 7 rows would have 0, 3 and 6 broken, and (7 +
        // 2) / 3 = 3.
        long broken = (rows + 2) / 3;
        await using var check = await RawSql.OpenAsync(database);
        foreach (var (table, column) in new[] { ("save_item", "value"), ("lb_entry", "metadata") })
        {
            // The opening quote is part of the text searched for. In the intact values a second
            // backslash follows the quote, so they do not match.
            Assert.Equal(0L, await CountAsync(check, table, column, "\"\\udbff\""));
            Assert.Equal(broken, await CountAsync(check, table, column, "\"\\uFFFD\""));
            Assert.Equal(rows - broken, await CountAsync(check, table, column, "\"\\\\udbff\\u0041\""));
        }
        // Each broken value was written once to `save_item` and once to `lb_entry`, and the log
        // gives the sum over both.
        Assert.Contains(log.Lines, line => line.Contains($"in {2 * broken} values", StringComparison.Ordinal));
    }

    private static async Task<long> CountAsync(System.Data.Common.DbConnection connection, string table, string column, string text) =>
        Convert.ToInt64(await RawSql.ScalarAsync(connection, $"SELECT COUNT(*) FROM {table} WHERE {column} LIKE @pattern ESCAPE '!'", ("pattern", $"%{text}%")));

    private static async Task MigrateToSchema4Async(TestDatabase database)
    {
        await using var old = StoreFactory.Create(database.Directory, database.PostgresConnectionString);
        // Stops at schema 4, so the rows inserted afterwards are still there to be cleaned by the
        // next migration. This store is closed before the caller writes them.
        await old.MigrateToAsync(4, CancellationToken.None);
    }

    /// <summary>Schema 4, with the rows the server of that time wrote for two players, one session and an archived version; returns the version's id.</summary>
    private static async Task<string> WriteSchema4DatabaseAsync(TestDatabase database)
    {
        await MigrateToSchema4Async(database);
        const string versionId = "v0";
        await using var connection = await RawSql.OpenAsync(database);
        await using var tx = await connection.BeginTransactionAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var (player, score, meta) in new[] { (Broken, 10.0, BrokenMetadata), (Fine, 5.0, FineMetadata) })
        {
            await RawSql.ExecuteAsync(connection, tx, "INSERT INTO player (player_id, created_at) VALUES (@p, @now)", ("p", player), ("now", now));
            // The bucket here and the prefixes below are worked out by `ScoreOrder` from the same
            // score, so that the entry and its counts agree.
            await RawSql.ExecuteAsync(connection, tx,
                "INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at, metadata) VALUES ('Brisko', @p, @score, @bucket, @tb, @now, @meta)",
                ("p", player), ("score", score), ("bucket", ScoreOrder.Bucket(score)), ("tb", -(long)score), ("now", now), ("meta", meta));
            for (int level = 0; level < ScoreOrder.Levels; level++)
            {
                await RawSql.ExecuteAsync(connection, tx, "INSERT INTO lb_count (board_id, level, prefix, n) VALUES ('Brisko', @level, @prefix, 1)",
                    ("level", level), ("prefix", ScoreOrder.LevelKey(ScoreOrder.Bucket(score), level)));
            }
        }
        // The session keeps the token's hash, and its player is the one with the broken values, so
        // the requests for `me` and for the cloud-save items read exactly those. It expires a day
        // from now, 86,400,000 milliseconds.
        await RawSql.ExecuteAsync(connection, tx,
            "INSERT INTO session (token_hash, player_id, created_at, last_used_at, expires_at) VALUES (@hash, @p, @now, @now, @expires)",
            ("hash", SessionTokens.Hash(Token)), ("p", Broken), ("now", now), ("expires", now + 86_400_000));
        // The count of 1 matches the single archived entry inserted next.
        await RawSql.ExecuteAsync(connection, tx,
            "INSERT INTO lb_version (version_id, board_id, seq, started_at, ended_at, entry_count) VALUES (@v, 'Brisko', 1, @now, @now, 1)", ("v", versionId), ("now", now));
        await RawSql.ExecuteAsync(connection, tx,
            "INSERT INTO lb_version_entry (version_id, rank, player_id, score, updated_at, metadata) VALUES (@v, 0, @p, 10, @now, @meta)",
            ("v", versionId), ("p", Broken), ("now", now), ("meta", BrokenMetadata));
        foreach (var (key, value) in new[] { ("bad", BrokenSave), ("good", FineSave) })
        {
            await RawSql.ExecuteAsync(connection, tx, "INSERT INTO save_item (player_id, item_key, value, updated_at) VALUES (@p, @key, @value, @now)",
                ("p", Broken), ("key", key), ("value", value), ("now", now));
        }
        // Without the commit, disposing the transaction would roll all of these rows back.
        await tx.CommitAsync();
        return versionId;
    }
}

/// <summary>
/// xUnit does not run the tests of an abstract class by itself, so each database needs a concrete
/// class that passes its kind on.
/// </summary>
public sealed class SqliteLoneSurrogateMigrationTests() : LoneSurrogateMigrationTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresLoneSurrogateMigrationTests() : LoneSurrogateMigrationTests(StoreKind.Postgres);
