using System.Numerics;
using Raylib_cs;
using ZizuziVedi.Engine.Settings;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>
/// The open window's placement: puts it where the last run left it (fitted to a monitor), switches between a window
/// and borderless full screen on F11 or Alt+Enter, and saves the placement when the window closes.
/// </summary>
internal sealed class WindowPlacer(SettingsStore? store)
{
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>The windowed placement to come back to from full screen.</summary>
    private WindowPlacement _windowed;

    /// <summary>Moves the (still hidden) window to <paramref name="saved"/>, fitted to the monitors, and shows it.</summary>
    public void Restore(WindowPlacement? saved)
    {
        if (saved is { } p)
        {
            var monitors = new List<(int, int, int, int)>();
            for (var i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                var at = Raylib.GetMonitorPosition(i);
                monitors.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            var fitted = p.FitTo(monitors, MinWidth, MinHeight);
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
            Raylib.SetWindowPosition(fitted.X, fitted.Y);
            _windowed = fitted with { Fullscreen = false };
        }
        else _windowed = Current(false);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (saved is { Fullscreen: true }) ToggleFullscreen();
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>F11, or Enter while Alt is held, switches full screen.</summary>
    public void HandleKeys(InputState input)
    {
        if (AsksToSwitchFullscreen(input)) ToggleFullscreen();
    }

    /// <summary>Whether this frame's keys ask for full screen to be switched: F11, or Enter with Alt held, or
    /// pressed or let go in the same frame (a quick Alt+Enter can be pressed and let go inside one frame, or have
    /// its Alt go down in one frame and come up with the Enter in the next).</summary>
    internal static bool AsksToSwitchFullscreen(InputState input)
    {
        var alt = input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt)
            || input.WasKeyPressed(Key.LeftAlt) || input.WasKeyPressed(Key.RightAlt)
            || input.WasKeyReleased(Key.LeftAlt) || input.WasKeyReleased(Key.RightAlt);
        return input.WasKeyPressed(Key.F11) || alt && input.WasKeyPressed(Key.Enter);
    }

    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current(false);
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves where the window is (its windowed placement when it is full screen).</summary>
    public void Remember()
    {
        if (store == null) return;
        var placement = IsFullscreen ? _windowed with { Fullscreen = true } : Current(false);
        if (placement.Width > 0 && placement.Height > 0) placement.Save(store);
        store.SaveIfDirty();
    }

    private static WindowPlacement Current(bool fullscreen)
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }
}
