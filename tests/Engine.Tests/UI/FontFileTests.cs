using System.Buffers.Binary;
using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.Tests.UI;

public class FontFileTests
{
    /// <summary>A minimal font: characters from <paramref name="first"/> to <paramref name="last"/> map to glyphs 1.., each <paramref name="advance"/> wide.</summary>
    private static byte[] TinyFont(char first, char last, int advance)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        var glyphs = last - first + 2;
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)glyphs);
        var hmtx = new byte[glyphs * 4];
        for (var g = 0; g < glyphs; g++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)(g == 0 ? 500 : advance));
        // cmap with one format-4 subtable (3,1): a segment first..last with delta, then the closing segment.
        var sub = new byte[16 + 2 * 4 * 2];
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(0), 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), 4); // segCountX2
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14), last);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16), 0xFFFF);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(20), first);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(22), 0xFFFF);
        BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(24), (short)(1 - first));
        BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(26), 1);
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return Sfnt(0, ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx));
    }

    private static byte[] Sfnt(int baseOffset, params (string Tag, byte[] Data)[] tables)
    {
        var header = 12 + tables.Length * 16;
        var size = header + tables.Sum(t => (t.Data.Length + 3) & ~3);
        var o = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(o, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(o.AsSpan(4), (ushort)tables.Length);
        var at = header;
        for (var i = 0; i < tables.Length; i++)
        {
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(o, 12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + i * 16 + 8), (uint)(baseOffset + at));
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + i * 16 + 12), (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(o, at);
            at += (tables[i].Data.Length + 3) & ~3;
        }
        return o;
    }

    /// <summary>A collection of two faces; each face's table offsets count from the start of the collection.</summary>
    private static byte[] Collection(byte[] a, byte[] b)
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
        var copy = (byte[])font.Clone();
        var n = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var i = 0; i < n; i++)
        {
            var at = copy.AsSpan(12 + i * 16 + 8);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)by);
        }
        return copy;
    }

    [Fact]
    public void A_font_reports_its_characters_advances_and_line_metrics()
    {
        var font = FontFile.Parse(TinyFont('A', 'C', 600));
        Assert.True(font.HasGlyph('B'));
        Assert.False(font.HasGlyph('D'));
        Assert.Equal(600, font.Advance('C'));
        Assert.Equal(0, font.Advance('Z'));
        Assert.Equal((800, -200), (font.Ascender, font.Descender));
        var face = new FontFace("tiny", font);
        // Pixel sizes count the line's full height (ascender to descender), as the rasteriser does.
        Assert.Equal(12f, face.AdvancePixels('A', 20), 3);
        Assert.Equal(16f, face.AscentPixels(20), 3);
    }

    [Fact]
    public void One_face_of_a_collection_comes_out_as_a_font_of_its_own()
    {
        var ttc = Collection(TinyFont('A', 'C', 600), TinyFont('a', 'z', 450));
        Assert.True(FontCollection.IsCollection(ttc));
        Assert.Equal(2, FontCollection.FaceCount(ttc));
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(ttc));

        var second = FontFile.Parse(FontCollection.ExtractFace(ttc, 1));
        Assert.True(second.HasGlyph('q'));
        Assert.False(second.HasGlyph('A'));
        Assert.Equal(450, second.Advance('q'));
        var first = FontFile.Parse(FontCollection.ExtractFace(ttc, 0));
        Assert.True(first.HasGlyph('A'));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ExtractFace(ttc, 2));
    }

    [Fact]
    public void A_stack_takes_each_character_from_the_first_face_that_has_it()
    {
        var latin = new FontFace("latin", FontFile.Parse(TinyFont('A', 'Z', 600)));
        var other = new FontFace("other", FontFile.Parse(TinyFont('a', 'z', 450)));
        var stack = new FontStack(latin, other);
        Assert.Same(latin, stack.FaceFor('Q'));
        Assert.Same(other, stack.FaceFor('q'));
        Assert.Same(latin, stack.FaceFor('?')); // nobody has it: the first face's missing-glyph box
        var before = other.Version;
        stack.Request("qq");
        Assert.Equal(before, other.Version); // already requested by FaceFor
        stack.Request("w");
        Assert.Equal([(int)'q', 'w'], other.RequestedCodepoints(out _));
    }
}
