using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>
/// Records every change of the left mouse button as the window library delivers it, with the pointer's position
/// at that moment. The drawing library keeps only the button's state at the end of each event poll, so a press and
/// release that arrive together (a quick click, a touchpad tap) leave no trace there; this hook sits in front of
/// its button callback (found by name in the shipped native library, which does not export it) and passes every
/// call on. Where the callback cannot be found the hook stays off and the window falls back to the button's state.
/// </summary>
internal static unsafe partial class MouseButtonHook
{
    private const int LeftButton = 0;
    private const int Capacity = 64;

    private static readonly PointerButtonEvent[] Ring = new PointerButtonEvent[Capacity];
    private static int _head;
    private static int _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    /// <summary>Whether changes are being recorded (the hook sits in front of the window's callback).</summary>
    public static bool Installed { get; internal set; }

    /// <summary>The function the window library calls on every button change: what <see cref="Install"/> hands it.</summary>
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> Callback => &OnButton;

    /// <summary>Calls the hook's callback as the window library does: button 0 is the left one, action 1 a press and 0 a release.</summary>
    internal static void Report(int button, int action) => Callback(0, button, action, 0);

    [StructLayout(LayoutKind.Sequential)]
    private struct LibraryInfo
    {
        public nint FileName;
        public nint BaseAddress;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int LibraryOf(nint address, out LibraryInfo info);

    /// <summary>Puts the hook in front of the open window's button callback; false (and the reason) when it cannot.</summary>
    public static bool Install(out string reason)
    {
        reason = "";
        if (Installed) return true;
        if (!Raylib.IsWindowReady())
        {
            reason = "no window is open";
            return false;
        }
        if (!OperatingSystem.IsLinux())
        {
            reason = "the native library's symbols are read on Linux only";
            return false;
        }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (LibraryOf(NativeLibrary.GetExport(library, "InitWindow"), out var info) == 0 || info.FileName == 0)
            {
                reason = "the native library's file was not found";
                return false;
            }
            const string setter = "glfwSetMouseButtonCallback";
            if (!ElfSymbols.FindFunctions(Marshal.PtrToStringUTF8(info.FileName)!, setter).TryGetValue(setter, out var offset))
            {
                reason = "the native library does not name its button callback";
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (info.BaseAddress + (nint)offset);
            _previous = set((nint)Raylib.GetWindowHandle(), Callback);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>Forgets the hook when the window closes (the callback goes with the window).</summary>
    public static void Uninstall()
    {
        Installed = false;
        _previous = null;
        _head = _count = 0;
    }

    /// <summary>Takes the oldest recorded change; false when none is left.</summary>
    public static bool Take(out PointerButtonEvent e)
    {
        if (_count == 0)
        {
            e = default;
            return false;
        }
        e = Ring[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_previous != null) _previous(window, button, action, mods);
        // When full, later changes are dropped; the sampler's check of the button's state puts it right.
        if (button != LeftButton || _count == Capacity) return;
        Ring[(_head + _count) % Capacity] = new PointerButtonEvent(action != 0, Raylib.GetMousePosition());
        _count++;
    }
}
