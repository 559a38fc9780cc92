/*
 * Specifies the cloud-save API: writing a batch of items, loading by key, listing keys and
 * deleting. The tests live in an abstract class that takes the store kind, and the sealed classes
 * at the end run the same bodies against SQLite and PostgreSQL, so both stores must behave alike.
 * A test signs in its own players on an empty database and checks results through the API, never
 * by reading the store. Refusals are followed by a read where the test must show that nothing was
 * kept.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

public abstract class CloudSaveTests(StoreKind kind) : ServicesTestBase(kind)
{
    private const string Items = "v1/cloud-save/items";

    [StoreFact]
    public async Task Saved_values_load_back_as_the_same_json_and_only_existing_keys_answer()
    {
        var player = await Services.NewPlayerAsync();
        // One value of each JSON kind that must survive, with the object written without spaces
        // because its raw text is compared below.
        const string items = """{"items":{"firstData":"ABCDEF","progress":{"level":3,"stars":[1,0,1]},"coins":12.5,"flag":true,"nothing":null}}""";

        var written = (await player.Api.PostAsync(Items, items)).ShouldBe(HttpStatusCode.OK);
        var loaded = (await player.Api.GetAsync($"{Items}?keys=firstData,progress,coins,flag,nothing,missing")).ShouldBe(HttpStatusCode.OK);

        // The answer lists the written keys in the order of the request.
        Assert.Equal(["firstData", "progress", "coins", "flag", "nothing"], written["written"].EnumerateArray().Select(k => k.GetString()));
        var values = loaded["items"];
        Assert.Equal("ABCDEF", values.GetProperty("firstData").GetString());
        // GetRawText compares the exact characters, so reordered properties or added whitespace
        // would fail here.
        Assert.Equal("""{"level":3,"stars":[1,0,1]}""", values.GetProperty("progress").GetRawText());
        Assert.Equal(12.5, values.GetProperty("coins").GetDouble());
        Assert.True(values.GetProperty("flag").GetBoolean());
        // A stored null is still an item and comes back as null, whereas a key that was never
        // written is left out of the answer.
        Assert.Equal(JsonValueKind.Null, values.GetProperty("nothing").ValueKind);
        Assert.False(values.TryGetProperty("missing", out _));
    }

    /// <summary>
    /// An overwrite keeps a key's place, but a delete gives it up. The writes go b, a, then c with
    /// b overwritten; a is deleted and written again, so it moves to the end and the list reads b,
    /// c, a.
    /// </summary>
    [StoreFact]
    public async Task Keys_list_in_first_written_order_through_overwrites_and_deletes()
    {
        var player = await Services.NewPlayerAsync();
        await player.Api.PostAsync(Items, new { items = new { b = 1, a = 2 } });
        await player.Api.PostAsync(Items, new { items = new { c = 3, b = 4 } });
        (await player.Api.DeleteAsync($"{Items}/a")).ShouldBe(HttpStatusCode.NoContent);
        await player.Api.PostAsync(Items, new { items = new { a = 5 } });

        var keys = (await player.Api.GetAsync("v1/cloud-save/keys")).ShouldBe(HttpStatusCode.OK);
        var loaded = (await player.Api.GetAsync($"{Items}?keys=b")).ShouldBe(HttpStatusCode.OK);

        Assert.Equal(["b", "c", "a"], keys["keys"].EnumerateArray().Select(k => k.GetString()));
        Assert.Equal(4, loaded["items"].GetProperty("b").GetInt32());
    }

    /// <summary>
    /// Deletion can be repeated: the second call finds nothing and still answers 204, so a client
    /// may retry it.
    /// </summary>
    [StoreFact]
    public async Task Deleting_removes_the_value_and_succeeds_for_a_missing_key()
    {
        var player = await Services.NewPlayerAsync();
        await player.Api.PostAsync(Items, new { items = new { firstData = "ABCDEF" } });

        (await player.Api.DeleteAsync($"{Items}/firstData")).ShouldBe(HttpStatusCode.NoContent);
        (await player.Api.DeleteAsync($"{Items}/firstData")).ShouldBe(HttpStatusCode.NoContent);

        var loaded = (await player.Api.GetAsync($"{Items}?keys=firstData")).ShouldBe(HttpStatusCode.OK);
        Assert.Empty(loaded["items"].EnumerateObject());
        Assert.Empty((await player.Api.GetAsync("v1/cloud-save/keys"))["keys"].EnumerateArray());
    }

    /// <summary>
    /// Both players use the same key, so a store that looked items up by key alone would let the
    /// second player overwrite or delete the first one's value.
    /// </summary>
    [StoreFact]
    public async Task A_player_never_sees_or_changes_another_players_items()
    {
        var owner = await Services.NewPlayerAsync();
        var other = await Services.NewPlayerAsync();
        await owner.Api.PostAsync(Items, new { items = new { firstData = "mine" } });

        await other.Api.PostAsync(Items, new { items = new { firstData = "theirs" } });
        await other.Api.DeleteAsync($"{Items}/firstData");

        Assert.Empty((await other.Api.GetAsync($"{Items}?keys=firstData"))["items"].EnumerateObject());
        Assert.Equal("mine", (await owner.Api.GetAsync($"{Items}?keys=firstData"))["items"].GetProperty("firstData").GetString());
        Assert.Equal(["firstData"], (await owner.Api.GetAsync("v1/cloud-save/keys"))["keys"].EnumerateArray().Select(k => k.GetString()));
    }

    /// <summary>
    /// The first four rows break the key rule with a space, an empty name, a dot and non-ASCII
    /// letters. The others give items the wrong shape or leave it out.
    /// </summary>
    [StoreTheory]
    [InlineData("{\"items\":{\"has space\":1}}")]
    [InlineData("{\"items\":{\"\":1}}")]
    [InlineData("{\"items\":{\"dot.ted\":1}}")]
    [InlineData("{\"items\":{\"ünï\":1}}")]
    [InlineData("{\"items\":[1]}")]
    [InlineData("{\"items\":\"firstData\"}")]
    [InlineData("{}")]
    public async Task Bad_keys_or_shapes_are_refused_and_nothing_is_written(string body)
    {
        var player = await Services.NewPlayerAsync();
        // Puts a valid key ahead of the bad one, as in {"items":{"good":1,"has space":1}}, to show
        // that a batch is refused as a whole. Rows in which items is not an object do not match
        // the search text and are sent unchanged.
        string withGoodKey = body.Replace("{\"items\":{", "{\"items\":{\"good\":1,", StringComparison.Ordinal);

        var answer = (await player.Api.PostAsync(Items, withGoodKey)).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("items", answer.ErrorMessage);
        // Would contain "good" if keys were written one by one before the bad key was noticed.
        Assert.Empty((await player.Api.GetAsync("v1/cloud-save/keys"))["keys"].EnumerateArray());
    }

    /// <summary>
    /// The length rule applies to loading and deleting too: a key of 256 characters there is a 400,
    /// not an empty result or a quiet 204.
    /// </summary>
    [StoreFact]
    public async Task Keys_of_255_characters_are_accepted_and_256_refused()
    {
        var player = await Services.NewPlayerAsync();
        string longest = new('k', 255);

        (await player.Api.PostAsync(Items, $"{{\"items\":{{\"{longest}\":1}}}}")).ShouldBe(HttpStatusCode.OK);
        (await player.Api.PostAsync(Items, $"{{\"items\":{{\"{longest}k\":1}}}}")).ShouldFail(HttpStatusCode.BadRequest, "bad_request");
        (await player.Api.GetAsync($"{Items}?keys={longest}k")).ShouldFail(HttpStatusCode.BadRequest, "bad_request");
        (await player.Api.DeleteAsync($"{Items}/{longest}k")).ShouldFail(HttpStatusCode.BadRequest, "bad_request");
    }

    [StoreFact]
    public async Task A_value_over_one_mebibyte_is_too_large_and_one_at_the_limit_is_kept()
    {
        var player = await Services.NewPlayerAsync();
        // The limit counts the JSON text of the value, including its two quotes: 1,048,574 letters
        // plus 2 make exactly 1,048,576 bytes. One more letter goes over.
        string atLimit = new('x', 1024 * 1024 - 2);

        (await player.Api.PostAsync(Items, new { items = new { big = atLimit } })).ShouldBe(HttpStatusCode.OK);
        (await player.Api.PostAsync(Items, new { items = new { bigger = atLimit + "x" } })).ShouldFail(HttpStatusCode.RequestEntityTooLarge, "too_large");

        var loaded = (await player.Api.GetAsync($"{Items}?keys=big,bigger")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal(atLimit.Length, loaded["items"].GetProperty("big").GetString()!.Length);
        Assert.False(loaded["items"].TryGetProperty("bigger", out _));
    }

    /// <summary>
    /// Only new keys count towards the quota. After 1999 keys, a batch with k0, extra1 and extra2
    /// would reach 2001 and is refused, although k0 already exists. With extra1 alone it reaches
    /// exactly 2000 and is accepted, and then a single further key is refused.
    /// </summary>
    [StoreFact]
    public async Task The_two_thousand_key_quota_refuses_a_whole_batch_that_would_pass_it()
    {
        var player = await Services.NewPlayerAsync();
        // Keys k0 to k1998.
        var first = Enumerable.Range(0, 1999).ToDictionary(i => $"k{i}", i => (object)i);
        (await player.Api.PostAsync(Items, new { items = first })).ShouldBe(HttpStatusCode.OK);

        (await player.Api.PostAsync(Items, new { items = new { k0 = "overwrite", extra1 = 1, extra2 = 2 } })).ShouldFail(HttpStatusCode.Conflict, "conflict");
        (await player.Api.PostAsync(Items, new { items = new { k0 = "overwrite", extra1 = 1 } })).ShouldBe(HttpStatusCode.OK);
        (await player.Api.PostAsync(Items, new { items = new { extra2 = 2 } })).ShouldFail(HttpStatusCode.Conflict, "conflict");

        var keys = (await player.Api.GetAsync("v1/cloud-save/keys"))["keys"];
        Assert.Equal(2000, keys.GetArrayLength());
        // The last place belongs to the key added last, so overwriting k0 in the same batch did
        // not move it.
        Assert.Equal("extra1", keys[1999].GetString());
        Assert.Equal("overwrite", (await player.Api.GetAsync($"{Items}?keys=k0"))["items"].GetProperty("k0").GetString());
    }

    /// <summary>
    /// Leaving keys out is an error and not a request for all items.
    /// </summary>
    [StoreFact]
    public async Task Loading_needs_the_keys_argument()
    {
        var player = await Services.NewPlayerAsync();

        var answer = (await player.Api.GetAsync(Items)).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("keys", answer.ErrorMessage);
    }

    [StoreFact]
    public async Task Values_keep_non_ascii_text_intact()
    {
        var player = await Services.NewPlayerAsync();
        // Mixes Chinese text and a symbol with quotes and a backslash, which have to be escaped in
        // JSON on the way in and unescaped on the way out.
        const string text = "进球! ⚽ \"quoted\" \\ back";

        await player.Api.PostAsync(Items, new { items = new { text } });

        var loaded = (await player.Api.GetAsync($"{Items}?keys=text")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal(text, loaded["items"].GetProperty("text").GetString());
        Assert.Equal(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(loaded["items"].GetProperty("text").GetString()!));
    }
}

public sealed class SqliteCloudSaveTests() : CloudSaveTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresCloudSaveTests() : CloudSaveTests(StoreKind.Postgres);
