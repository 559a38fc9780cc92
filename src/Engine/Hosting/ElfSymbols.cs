using System.Buffers.Binary;
using System.Text;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>
/// Reads the symbol tables of a 64-bit little-endian ELF file, the full table where the file keeps it, so a
/// function the library does not export can still be found by name. Anything else (another format, a
/// stripped file, a malformed one) finds nothing.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const uint DynamicSymbolTable = 11;
    private const byte FunctionType = 2;

    /// <summary>The offsets (from the library's load address) of the functions named in <paramref name="names"/>
    /// that the file defines; names it does not define are absent.</summary>
    public static Dictionary<string, ulong> FindFunctions(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        try
        {
            var file = File.ReadAllBytes(path);
            if (file.Length < 64 || file[0] != 0x7F || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2 || file[5] != 1)
                return found;
            var wanted = new HashSet<string>(names);
            var sections = (long)U64(file, 0x28);
            int entrySize = U16(file, 0x3A), count = U16(file, 0x3C);
            foreach (var kind in new[] { SymbolTable, DynamicSymbolTable })
                for (var i = 0; i < count && found.Count < wanted.Count; i++)
                {
                    var header = (int)(sections + (long)i * entrySize);
                    if (U32(file, header + 4) != kind) continue;
                    var strings = (int)(sections + (long)U32(file, header + 0x28) * entrySize);
                    ReadTable(file, header, (int)U64(file, strings + 0x18), wanted, found);
                }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            found.Clear();
        }
        return found;
    }

    private static void ReadTable(byte[] file, int header, int strings, HashSet<string> wanted, Dictionary<string, ulong> found)
    {
        var offset = (long)U64(file, header + 0x18);
        var size = (long)U64(file, header + 0x20);
        var step = (long)U64(file, header + 0x38);
        if (step < 24) return;
        for (var e = offset; e + step <= offset + size; e += step)
        {
            var at = (int)e;
            var value = U64(file, at + 8);
            if ((file[at + 4] & 0xF) != FunctionType || value == 0) continue;
            var start = strings + (int)U32(file, at);
            var end = Array.IndexOf(file, (byte)0, start);
            if (end < 0) continue;
            var name = Encoding.ASCII.GetString(file, start, end - start);
            if (wanted.Contains(name)) found.TryAdd(name, value);
        }
    }

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
}
