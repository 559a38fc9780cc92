/*
 * Exercises the wire encoding of property tables and call arguments together with the rules of
 * PropertyTable itself. Good data has to come back equal after writing and reading, while broken
 * bytes must be rejected both by the decoder and by the skipping check. Unsupported types are
 * refused on assignment, and merging is checked against its predicted count.
 */
using System.Numerics;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Tests.Protocol;

public sealed class WireValuesTests
{
    [Fact]
    public void Tables_and_arguments_survive_a_round_trip()
    {
        var table = new PropertyTable
        {
            { "null", null }, { "b", false }, { "n", int.MinValue }, { "s", "" }, { "v", new Vector3(-1, 0.5f, 9) },
            { "long", 1L << 40 }, { "strings", new[] { "ä", "ok" } }, { "bytes", Array.Empty<byte>() },
        };
        // Four bytes are far fewer than the data needs, so the writer has to grow along the way.
        var writer = new WireWriter(4);
        WireValues.WriteTable(writer, table);
        WireValues.WriteArguments(writer, [1.25, (byte)3, new[] { 1f, 2f }]);

        // Nothing separates the table from the arguments, so they are read in the order they were
        // written. A read that consumed too little or too much of the table would spoil the
        // arguments or the end check.
        var reader = new WireReader(writer.WrittenSpan);
        var back = WireValues.ReadTable(ref reader);
        var arguments = WireValues.ReadArguments(ref reader);
        reader.ExpectEnd();

        Assert.Equal(table.Keys, back.Keys);
        foreach (var (key, value) in table) Assert.Equal(value, back[key]);
        Assert.Equal(new object?[] { 1.25, (byte)3, new[] { 1f, 2f } }, arguments);
    }

    /// <summary>
    /// The text in a row names what is wrong with its bytes and is used only as the failure
    /// message.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', 3, 1, 2 }, "truncated int value")]
    [InlineData(new byte[] { 2, 1, 0, (byte)'k', 0, 1, 0, (byte)'k', 0 }, "duplicate key")]
    [InlineData(new byte[] { 65 }, "more entries than the limit")]
    [InlineData(new byte[] { 1, 65, 0 }, "key longer than the limit")]
    [InlineData(new byte[] { 3, 1, 0, (byte)'a', 0, 1, 0, (byte)'b', 0, 1, 0, (byte)'a', 1, 1 }, "duplicate key, not adjacent")]
    [InlineData(new byte[] { 1, 1, 0, 0xC0, 0 }, "key not UTF-8")]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', 7, 2, 0, 0xED, 0xA0 }, "string value holding a surrogate")]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', 1, 2 }, "bool that is neither 0 nor 1")]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', 13 }, "unknown tag")]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', 11, 1, 0, 1, 0, 0xFF }, "string array holding a bad string")]
    public void Broken_tables_are_rejected_by_the_decoder_and_by_the_check_that_builds_nothing(byte[] encoded, string what)
    {
        // Both lambdas create their own reader, so the skipping check starts from the first byte
        // again and not from where the decoder gave up.
        var error = Assert.Throws<WireFormatException>(() =>
        {
            var reader = new WireReader(encoded);
            WireValues.ReadTable(ref reader);
        });
        Assert.False(string.IsNullOrEmpty(error.Message), what);
        error = Assert.Throws<WireFormatException>(() =>
        {
            var reader = new WireReader(encoded);
            WireValues.SkipTable(ref reader);
        });
        Assert.False(string.IsNullOrEmpty(error.Message), what);
    }

    [Fact]
    public void Values_the_wire_cannot_carry_are_refused_when_set()
    {
        // The type is checked before anything is stored, through the indexer as well as through
        // Set, which is why the table is still empty afterwards.
        var table = new PropertyTable();
        Assert.Throws<ArgumentException>(() => table["when"] = DateTime.Now);
        Assert.Throws<ArgumentException>(() => table.Set("list", new List<int>()));
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void Merging_sets_and_removes_keys_and_counts_ahead()
    {
        var table = new PropertyTable { { "a", 1 }, { "b", 2 } };
        var update = new PropertyTable { { "a", null }, { "c", 3 }, { "missing", null } };
        // Of the two keys, a goes and c comes, while removing "missing" counts for nothing: 2 - 1
        // + 1 = 2. The count is asked for before merging and leaves the table as it was.
        Assert.Equal(2, table.CountAfterMerge(update));
        table.Merge(update);
        Assert.Equal(["b", "c"], table.Keys.Order());
        Assert.Equal(3, table["c"]);
    }
}
