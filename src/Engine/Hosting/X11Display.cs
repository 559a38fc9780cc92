using System.Runtime.InteropServices;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>
/// Checks that an X display can be opened before a window is made (the window library crashes the process when it
/// cannot open one). An X server may refuse a connection made just after another one closed, so attempts are
/// retried, and <see cref="Hold"/> keeps the checking connection open while the window library opens its own.
/// </summary>
internal static partial class X11Display
{
    private const int Attempts = 5;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(40);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>An open connection to the display, closed on disposal.</summary>
    public sealed class Connection : IDisposable
    {
        private IntPtr _handle;

        internal Connection(IntPtr handle) => _handle = handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    public static bool CanOpen(out string reason)
    {
        using var connection = Hold(out reason);
        return connection != null || !OperatingSystem.IsLinux();
    }

    /// <summary>
    /// Opens the display and keeps it open until the returned connection is disposed; null with the reason when it
    /// cannot be opened (and on systems without X, where there is nothing to check).
    /// </summary>
    public static Connection? Hold(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no display is set (DISPLAY is empty)";
            return null;
        }
        try
        {
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                var handle = XOpenDisplay(IntPtr.Zero);
                if (handle != IntPtr.Zero) return new Connection(handle);
                if (attempt < Attempts) Thread.Sleep(RetryDelay);
            }
            reason = $"the X display '{display}' cannot be opened";
            return null;
        }
        catch (DllNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
    }
}
