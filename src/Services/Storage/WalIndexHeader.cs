using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The start of a WAL database's shared index (the "-shm" file beside it), mapped read-only. Its header
/// holds a counter that the committing connection, of whatever process, increments with every commit,
/// so reading it tells whether anyone committed without a read transaction and its file locks.
/// Open it only while a connection of this process holds the database open in WAL mode: that
/// connection keeps the index from being truncated under the mapping.
/// </summary>
internal sealed class WalIndexHeader : IDisposable
{
    /// <summary>The index format whose layout this reads; any other is left to a query.</summary>
    private const uint KnownFormat = 3007000;

    /// <summary>The first copy of the header, which a commit writes last.</summary>
    private const int HeaderBytes = 48;

    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;

    private WalIndexHeader(MemoryMappedFile file, MemoryMappedViewAccessor view)
    {
        _file = file;
        _view = view;
    }

    /// <summary>The header of the index of <paramref name="databasePath"/>, or null where there is none to read (not in WAL mode, or a format this does not know).</summary>
    public static WalIndexHeader? TryOpen(string databasePath)
    {
        string path = databasePath + "-shm";
        FileStream? stream = null;
        MemoryMappedFile? file = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length < HeaderBytes)
            {
                stream.Dispose();
                return null;
            }
            file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            var header = new WalIndexHeader(file, file.CreateViewAccessor(0, HeaderBytes, MemoryMappedFileAccess.Read));
            if (header.TryReadChanges(out _))
            {
                return header;
            }
            header.Dispose();
            return null;
        }
        catch (Exception)
        {
            // Whatever keeps the index from being mapped here, the caller reads the data version instead.
            file?.Dispose();
            stream?.Dispose();
            return null;
        }
    }

    /// <summary>The commit counter; false while the header is not one this can read (being rebuilt, say).</summary>
    public bool TryReadChanges(out uint changes)
    {
        _view.Read(0, out Start start);
        changes = start.Changes;
        return start.Format == KnownFormat && start.Initialised == 1;
    }

    public void Dispose()
    {
        _view.Dispose();
        _file.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Start
    {
        public uint Format;
        public uint Unused;
        public uint Changes;
        public byte Initialised;
    }
}
