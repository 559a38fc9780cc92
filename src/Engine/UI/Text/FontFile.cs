/*
 * Parses a font's bytes into a map from codepoint to glyph and a list of advance widths, which
 * then answer lookups without touching the file again. Parse is the way in: it reads the table
 * directory, takes the metrics, and has ReadCmap pick one character map and hand it to the reader
 * for format 4 or 12. Numbers in the file are big-endian. ReadTableDirectory also serves
 * FontCollection, which passes the position of a face's own directory.
 */
using System.Buffers.Binary;

namespace ZizuziVedi.Engine.UI.Text;

/// <summary>
/// Reads what the text layout needs from a TrueType / OpenType font: which characters it maps (cmap formats 4
/// and 12), advance widths (hmtx) and the vertical metrics (hhea). A font collection (.ttc) is read through
/// <see cref="FontCollection"/>, which cuts one face out as a single-font file.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Codepoint to glyph number. Glyph 0 means a missing character and is not stored, so the
    /// presence of a key is what HasGlyph tests.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphs = [];
    private ushort[] _advances = [];

    private FontFile(byte[] data) => Data = data;

    /// <summary>The single-font file's bytes (what the renderer rasterises).</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; private set; }
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }

    public int CodepointCount => _glyphs.Count;

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance of <paramref name="codepoint"/> in font units; 0 when the font lacks it.</summary>
    public int Advance(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var glyph) || _advances.Length == 0) return 0;
        // The font may list fewer advances than glyphs; the last one then holds for the glyphs
        // after it. With 3 advances, glyph 7 uses index 2.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>Parses a single-font file (not a collection). Throws <see cref="InvalidDataException"/> when it is not a font.</summary>
    public static FontFile Parse(byte[] data)
    {
        var font = new FontFile(data);
        var tables = ReadTableDirectory(data, 0);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) ||
            !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            throw new InvalidDataException("the font lacks one of the head, hhea, hmtx or cmap tables");

        var s = data.AsSpan();
        font.UnitsPerEm = U16(s, head.Offset + 18);
        font.Ascender = I16(s, hhea.Offset + 4);
        font.Descender = I16(s, hhea.Offset + 6);
        font.LineGap = I16(s, hhea.Offset + 8);
        var metricCount = U16(s, hhea.Offset + 34);
        // A full hmtx record is 4 bytes, the advance and then a side bearing, so the count is
        // capped at what the table can hold and the loop steps by 4.
        metricCount = Math.Min(metricCount, (int)(hmtx.Length / 4));
        font._advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++) font._advances[i] = (ushort)U16(s, hmtx.Offset + i * 4);
        font.ReadCmap(s, cmap.Offset);
        return font;
    }

    internal readonly record struct TableEntry(uint Checksum, int Offset, int Length);

    /// <summary>
    /// Entries are read from the directory at the given position, but their offsets count from the
    /// start of the data. A tag that occurs twice keeps its last entry.
    /// </summary>
    internal static Dictionary<string, TableEntry> ReadTableDirectory(byte[] data, int at)
    {
        var s = data.AsSpan();
        if (data.Length < at + 12) throw new InvalidDataException("the file is too short to be a font");
        var version = BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException($"not a TrueType or OpenType font (version 0x{version:X8})");
        var count = U16(s, at + 4);
        var tables = new Dictionary<string, TableEntry>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var e = at + 12 + i * 16;
            if (e + 16 > data.Length) throw new InvalidDataException("the table directory runs past the end of the file");
            var tag = System.Text.Encoding.ASCII.GetString(data, e, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(e + 8)..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(e + 12)..]);
            // An offset or length of 2^31 or more turns negative in the cast and is refused here;
            // the sum is taken as long so that it cannot wrap.
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new InvalidDataException($"table '{tag}' lies outside the file");
            tables[tag] = new TableEntry(BinaryPrimitives.ReadUInt32BigEndian(s[(e + 4)..]), offset, length);
        }
        return tables;
    }

    private void ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        var count = U16(s, cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var r = cmap + 4 + i * 8;
            var platform = U16(s, r);
            var encoding = U16(s, r + 2);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s[(r + 4)..]);
            var format = U16(s, offset);
            // Full-range format 12 maps rank above format 4 maps, which cover only codepoints up
            // to 0xFFFF. Other pairings get -1 and are never chosen; on a tie the first map stays.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (U16(s, best) == 12) ReadFormat12(s, best);
        else ReadFormat4(s, best);
    }

    private void ReadFormat4(ReadOnlySpan<byte> s, int t)
    {
        var segments = U16(s, t + 6) / 2;
        var ends = t + 14;
        // The extra 2 bytes skip the padding field between the end codes and the start codes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var i = 0; i < segments; i++)
        {
            var end = U16(s, ends + i * 2);
            var start = U16(s, starts + i * 2);
            var delta = I16(s, deltas + i * 2);
            var rangeOffset = U16(s, rangeOffsets + i * 2);
            // The format closes its segment list with one that starts at 0xFFFF, which maps no
            // real character.
            if (start == 0xFFFF) break;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                // Without a range offset the glyph is the codepoint plus delta, modulo 65536:
                // codepoint 65 with delta -36 gives glyph 29.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file, hence the address
                    // of that entry in the sum.
                    var at = rangeOffsets + i * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > s.Length) break;
                    glyph = U16(s, at);
                    // A zero in the glyph array means missing, so delta must not be added to it.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphs[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> s, int t)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(t + 12)..]);
        for (var i = 0; i < groups; i++)
        {
            var g = t + 16 + i * 12;
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(s[g..]);
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(g + 4)..]);
            var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(g + 8)..]);
            // Groups beyond the last Unicode codepoint, 0x10FFFF, are skipped.
            if (end > 0x10FFFF || end - start > 0x10FFFF) continue;
            // Glyph numbers run on with the codepoints: a group from 100 to 102 with first glyph 7
            // gives 7, 8 and 9. Those that do not fit the ushort map are left out.
            for (var c = start; c <= end; c++, glyph++)
                if (glyph is > 0 and <= 0xFFFF) _glyphs[c] = (ushort)glyph;
        }
    }

    internal static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    private static int I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);
}
