using ZizuziVedi.Engine.Settings;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>Where the window was and how big, kept in the settings store so the next start opens it the same way.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    private const string XKey = "WindowX";
    private const string YKey = "WindowY";
    private const string WidthKey = "WindowWidth";
    private const string HeightKey = "WindowHeight";
    private const string FullscreenKey = "WindowFullscreen";

    /// <summary>The placement last saved in <paramref name="store"/>, or null when none (or a broken one) was.</summary>
    public static WindowPlacement? Load(SettingsStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey) || !store.HasKey(XKey) || !store.HasKey(YKey)) return null;
        var p = new WindowPlacement(store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey),
            store.GetInt(FullscreenKey) != 0);
        return p.Width > 0 && p.Height > 0 ? p : null;
    }

    public void Save(SettingsStore store)
    {
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// This placement made to fit on one of <paramref name="monitors"/> (position and size each): the monitor that
    /// holds the window's centre, else the first. The window shrinks to the monitor (never below
    /// <paramref name="minWidth"/> × <paramref name="minHeight"/>) and moves until it lies wholly on it.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        var cx = X + Width / 2;
        var cy = Y + Height / 2;
        var m = monitors[0];
        foreach (var candidate in monitors)
            if (cx >= candidate.X && cx < candidate.X + candidate.Width && cy >= candidate.Y && cy < candidate.Y + candidate.Height)
            {
                m = candidate;
                break;
            }
        var width = Math.Max(Math.Min(Width, m.Width), minWidth);
        var height = Math.Max(Math.Min(Height, m.Height), minHeight);
        var x = Math.Clamp(X, m.X, Math.Max(m.X, m.X + m.Width - width));
        var y = Math.Clamp(Y, m.Y, Math.Max(m.Y, m.Y + m.Height - height));
        return this with { X = x, Y = y, Width = width, Height = height };
    }
}
