/*
 * Builds sfnt font bytes for the tests without any font file. TinyFont fills four tables and hands
 * them to Sfnt, which writes the table directory and the padded data. Collection joins two such
 * fonts behind one header, using Rebase to shift their table offsets. All numbers are big-endian,
 * as the format demands, and bytes that are not written stay zero.
 */
using System.Buffers.Binary;

namespace ZizuziVedi.Engine.Tests.UI;

/// <summary>Minimal fonts and font collections made in memory, with just the tables the text layout reads.</summary>
internal static class TestFonts
{
    /// <summary>A minimal font: characters from <paramref name="first"/> to <paramref name="last"/> map to glyphs 1.., each <paramref name="advance"/> wide.</summary>
    public static byte[] TinyFont(char first, char last, int advance)
    {
        var head = new byte[54];
        // Units per em is 1000, so an advance of 500 is half the font size.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        // Both ends of the range count and glyph 0 comes on top: 'A' to 'C' gives 67 - 65 + 2 = 4
        // glyphs.
        var glyphs = last - first + 2;
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)glyphs);
        // Each entry is a two-byte advance and a two-byte left side bearing, which stays zero.
        var hmtx = new byte[glyphs * 4];
        for (var g = 0; g < glyphs; g++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)(g == 0 ? 500 : advance));
        // cmap with one format-4 subtable (3,1): a segment first..last with delta, then the closing segment.
        var sub = new byte[16 + 2 * 4 * 2];
        // With two segments the end codes start at 14, the start codes at 20 after two padding
        // bytes, the deltas at 24 and the range offsets at 28. Zero range offsets mean that the
        // glyph is simply the character plus the delta.
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(0), 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), 4); // segCountX2
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14), last);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16), 0xFFFF);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(20), first);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(22), 0xFFFF);
        // The delta maps the first character to glyph 1: for 'A' it is 1 - 65 = -64, and 65 - 64 =
        // 1.
        BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(24), (short)(1 - first));
        // The sum wraps at 16 bits, so 0xFFFF + 1 gives glyph 0.
        BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(26), 1);
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        // The subtable follows the 4-byte header and one 8-byte encoding record, hence offset 12.
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return Sfnt(0, ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx));
    }

    private static byte[] Sfnt(int baseOffset, params (string Tag, byte[] Data)[] tables)
    {
        var header = 12 + tables.Length * 16;
        // Rounds each table up to a multiple of four so that the next one starts aligned: 54 bytes
        // take up 56.
        var size = header + tables.Sum(t => (t.Data.Length + 3) & ~3);
        var o = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(o, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(o.AsSpan(4), (ushort)tables.Length);
        var at = header;
        for (var i = 0; i < tables.Length; i++)
        {
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(o, 12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + i * 16 + 8), (uint)(baseOffset + at));
            // The directory holds the true length, without the padding.
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + i * 16 + 12), (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(o, at);
            at += (tables[i].Data.Length + 3) & ~3;
        }
        return o;
    }

    /// <summary>A collection of two faces; each face's table offsets count from the start of the collection.</summary>
    public static byte[] Collection(byte[] a, byte[] b)
    {
        const int header = 12 + 2 * 4;
        var offsetB = header + a.Length;
        var rebasedA = Rebase(a, header);
        var rebasedB = Rebase(b, offsetB);
        var o = new byte[header + a.Length + b.Length];
        "ttcf"u8.CopyTo(o);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12), header);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(16), (uint)offsetB);
        rebasedA.CopyTo(o, header);
        rebasedB.CopyTo(o, offsetB);
        return o;
    }

    private static byte[] Rebase(byte[] font, int by)
    {
        // Works on a copy so that the caller's font stays valid on its own.
        var copy = (byte[])font.Clone();
        var n = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var i = 0; i < n; i++)
        {
            var at = copy.AsSpan(12 + i * 16 + 8);
            // In a four-table font the first table sits at 12 + 4 * 16 = 76; as the first face of
            // a collection it moves by 20 to 96.
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)by);
        }
        return copy;
    }
}
