/*
 * Holds EncodedPropertyTable, which merges updates while they are still in wire form, to the
 * behaviour of the decoded PropertyTable. The theory feeds the same updates to both and compares
 * predicted count, written bytes and real count after each merge. The fact measures that repeated
 * merges and argument checks allocate no memory once warmed up.
 */
using System.Numerics;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Tests.Protocol;

/// <summary>The server's tables of encoded values against the clients' decoded ones, and what a change costs.</summary>
public sealed class EncodedPropertyTableTests
{
    private static byte[] Encode(PropertyTable table)
    {
        var writer = new WireWriter(16);
        WireValues.WriteTable(writer, table);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Walks the bytes without building values and requires the table to end exactly where the
    /// array does, then hands back the same array so the call can wrap an encoding.
    /// </summary>
    private static byte[] Checked(byte[] update)
    {
        var reader = new WireReader(update);
        WireValues.SkipTable(ref reader);
        reader.ExpectEnd();
        return update;
    }

    /// <summary>
    /// The updates of a row are applied in turn to one pair of tables, and a null value removes its
    /// key. In the second row the count goes 3, 2, 4, 3: b leaves, d and b arrive, a leaves, and
    /// removing "missing" changes nothing.
    /// </summary>
    public static TheoryData<string, PropertyTable[]> UpdateSequences => new()
    {
        { "set, change in place, change length", [new() { { "score", 1 } }, new() { { "score", 2 } }, new() { { "score", 3L } }, new() { { "score", "ten" } }] },
        { "remove and add back moves nothing but the freed place",
            [new() { { "a", 1 }, { "b", true }, { "c", 2.5 } }, new() { { "b", null } }, new() { { "d", new Vector3(1, 2, 3) }, { "b", false } }, new() { { "a", null }, { "missing", null } }] },
        { "every type, keys outside ASCII",
            [new() { { "ключ", "é" }, { "bytes", new byte[] { 1, 2 } }, { "ints", new[] { 1, -1 } }, { "floats", new[] { 0.5f } }, { "strings", new[] { "", "世界" } }, { "byte", (byte)9 } },
             new() { { "ключ", "世" }, { "bytes", new byte[] { 3 } }, { "strings", null }, { "ints", new[] { 7, 8 } } }] },
        { "an empty update", [new() { { "k", 1 } }, new()] },
    };

    [Theory]
    [MemberData(nameof(UpdateSequences))]
    public void Merging_encoded_updates_writes_what_the_decoded_table_writes(string what, PropertyTable[] updates)
    {
        var decoded = new PropertyTable();
        var encoded = new EncodedPropertyTable();
        foreach (var update in updates)
        {
            byte[] wire = Checked(Encode(update));
            var reader = new WireReader(wire);
            var read = WireValues.ReadTable(ref reader);
            // The prediction has to be taken before either merge, while both tables still hold the
            // previous state.
            Assert.True(decoded.CountAfterMerge(read) == encoded.CountAfterMerge(wire), what);
            decoded.Merge(read);
            encoded.Merge(wire);

            var writer = new WireWriter(16);
            encoded.WriteTo(writer);
            // Comparing bytes rather than values also holds both tables to the same entry order.
            Assert.Equal(Encode(decoded), writer.WrittenSpan.ToArray());
            Assert.Equal(decoded.Count, encoded.Count);
        }
    }

    [Fact]
    public void A_steady_change_and_a_remote_call_check_allocate_nothing()
    {
        var table = new EncodedPropertyTable();
        // The eight updates share their two keys, and "player0" to "player7" have equal length, so
        // after the first merge an update replaces values without changing the table's size.
        byte[][] changes = [.. Enumerable.Range(0, 8).Select(i => Encode(new PropertyTable { { "score", i }, { "name", $"player{i}" } }))];
        var writer = new WireWriter(64);
        WireValues.WriteArguments(writer, ["goal", 3, new[] { "a", "b" }, new Vector3(1, 2, 3)]);
        byte[] arguments = writer.WrittenSpan.ToArray();

        // Called directly and never turned into a delegate, so capturing the surrounding variables
        // costs no allocation inside the measured loop.
        void Apply(int round)
        {
            var update = changes[round % changes.Length];
            var reader = new WireReader(update);
            WireValues.SkipTable(ref reader);
            reader.ExpectEnd();
            if (table.CountAfterMerge(update) <= 32) table.Merge(update);
            var call = new WireReader(arguments);
            WireValues.SkipArguments(ref call);
            call.ExpectEnd();
        }

        // The warm-up lets the table reach its final size and one-time costs fall before the
        // counter is read.
        for (int round = 0; round < 100; round++) Apply(round);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 10_000; round++) Apply(round);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, table.Count);
    }
}
