using Raylib_cs;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>
/// Runs frames in a resizable window in real time. Before the window is made it checks that a display can be
/// opened, and otherwise fails with a clear message that points to <c>--headless</c>.
/// </summary>
public sealed class WindowHost : IGameHost
{
    /// <summary>When set (an automation script drives the pointer), the physical mouse is ignored.</summary>
    public bool IgnorePhysicalPointer { get; init; }

    public static bool CanOpenWindow(out string reason) => X11Display.CanOpen(out reason);

    public int Run(GameRuntime runtime, HostSettings settings, Action? beforeFirstFrame = null)
    {
        var saved = settings.RestorePlacement && settings.PlacementStore is { } store ? WindowPlacement.Load(store) : null;
        // The checking connection stays open while the window opens its own: an X server can refuse a connection
        // made right after one closed, and a refused window crashes the process.
        using (var display = X11Display.Hold(out var reason))
        {
            if (display == null && OperatingSystem.IsLinux())
            {
                Console.Error.WriteLine($"Cannot open a window: {reason}. Run with --headless to play without a window.");
                return 2;
            }

            NativeLog.Attach(runtime.Log);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: on software GL it doubles the frame time for little gain at this resolution.
            // Hidden until it stands where it should.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(saved?.Width ?? settings.Width, saved?.Height ?? settings.Height, settings.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            NativeLog.Detach();
            Console.Error.WriteLine("Cannot open a window: the window could not be created. Run with --headless to play without a window.");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!MouseButtonHook.Install(out var hookReason))
            runtime.Log.Info($"Mouse clicks are read once a frame: {hookReason}");
        var inputSource = new RaylibInputSource();
        var sampler = new WindowInputSampler();
        Raylib.SetWindowMinSize(WindowPlacer.MinWidth, WindowPlacer.MinHeight);
        var placer = new WindowPlacer(settings.PlacementStore);
        placer.Restore(saved);
        var fps = runtime.Clock.TargetFrameRate;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);

        runtime.Headless = false;
        var audioOpened = false;
        var audio = Audio.AudioStartup.Open(() =>
        {
            NativeLog.Quieted = true;
            try { Raylib.InitAudioDevice(); }
            finally { NativeLog.Quieted = false; }
            audioOpened = Raylib.IsAudioDeviceReady();
            return audioOpened;
        }, () => new Audio.RaylibAudioBackend(), runtime.Log);
        runtime.SetService(audio);
        UI.Clipboard.Read = Raylib.GetClipboardText_;
        UI.Clipboard.Write = Raylib.SetClipboardText;
        runtime.AttachRenderer(new RaylibRenderBackend());
        try
        {
            beforeFirstFrame?.Invoke();
            long frames = 0;
            while (!runtime.QuitRequested && !Raylib.WindowShouldClose())
            {
                if (settings.MaxFrames is { } max && frames >= max) break;
                if (runtime.Clock.TargetFrameRate != fps)
                {
                    fps = runtime.Clock.TargetFrameRate;
                    Raylib.SetTargetFPS(fps > 0 ? fps : 0);
                }
                runtime.Screen.Width = Raylib.GetScreenWidth();
                runtime.Screen.Height = Raylib.GetScreenHeight();
                sampler.Sample(inputSource, runtime.Input, pointer: !IgnorePhysicalPointer);
                placer.HandleKeys(runtime.Input);
                var dt = settings.FixedFrameTime ?? Math.Min(Raylib.GetFrameTime(), settings.MaxFrameTime);
                runtime.RunFrame(dt);
                frames++;
            }
            return runtime.ExitCode;
        }
        finally
        {
            placer.Remember();
            runtime.DetachRenderer();
            UI.Clipboard.Read = null;
            UI.Clipboard.Write = null;
            runtime.GetSystem<Audio.AudioSystem>()?.ReleaseAll();
            audio.Dispose();
            runtime.SetService<Audio.IAudioBackend>(new Audio.NullAudioBackend());
            if (audioOpened) Raylib.CloseAudioDevice();
            MouseButtonHook.Uninstall();
            Raylib.CloseWindow();
            NativeLog.Detach();
        }
    }
}
