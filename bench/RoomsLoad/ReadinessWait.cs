using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// Linux's readiness list over many sockets: a thread sleeps until a datagram arrives on one of them
/// or a deadline passes, and learns which sockets have data. The deadline has the kernel's timer
/// precision (microseconds), not a millisecond.
/// </summary>
internal sealed partial class ReadinessWait : IDisposable
{
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 0x001;
    private const int EpollCloexec = 0x80000;
    private const int Interrupted = 4;

    private readonly int _epoll;
    private readonly EpollEvent[] _events;

    public ReadinessWait(int capacity)
    {
        _epoll = epoll_create1(EpollCloexec);
        if (_epoll < 0) throw new InvalidOperationException($"epoll_create1 failed: errno {Marshal.GetLastPInvokeError()}");
        _events = new EpollEvent[capacity];
    }

    /// <summary>Watches <paramref name="socket"/> for datagrams; <paramref name="tag"/> comes back with its readiness.</summary>
    public void Add(Socket socket, int tag)
    {
        var change = new EpollEvent { Events = EpollIn, Data = (ulong)tag };
        if (epoll_ctl(_epoll, EpollCtlAdd, (int)socket.Handle, ref change) != 0)
            throw new InvalidOperationException($"epoll_ctl failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits until a watched socket holds a datagram or <paramref name="deadlineTicks"/> (Stopwatch ticks) passes; the tags of the ready sockets go to <paramref name="ready"/>.</summary>
    public void Wait(long deadlineTicks, List<int> ready)
    {
        ready.Clear();
        long wait = Math.Max(0, deadlineTicks - Stopwatch.GetTimestamp());
        long ns = (long)(wait * (1_000_000_000.0 / Stopwatch.Frequency));
        var timeout = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        int n = epoll_pwait2(_epoll, _events, _events.Length, ref timeout, IntPtr.Zero);
        if (n < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted) return;
            throw new InvalidOperationException($"epoll_pwait2 failed: errno {errno}");
        }
        for (int i = 0; i < n; i++) ready.Add((int)_events[i].Data);
    }

    public void Dispose() => close(_epoll);

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_create1(int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_ctl(int epfd, int op, int fd, ref EpollEvent change);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_pwait2(int epfd, [Out] EpollEvent[] events, int maxEvents, ref TimeSpec timeout, IntPtr sigmask);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
