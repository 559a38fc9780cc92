using ZizuziVedi.Engine.Hosting;
using ZizuziVedi.Engine.Settings;

namespace ZizuziVedi.Engine.Tests.Hosting;

public sealed class WindowPlacementTests
{
    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 720)];

    [Theory]
    // Already on the first monitor: unchanged.
    [InlineData(100, 80, 1280, 720, 100, 80, 1280, 720)]
    // Centre on the second monitor: kept there, moved back inside it.
    [InlineData(2500, 300, 1000, 600, 2200, 120, 1000, 600)]
    // Off every monitor: brought onto the first, whole.
    [InlineData(9000, -4000, 800, 450, 1120, 0, 800, 450)]
    // Larger than its monitor: shrunk to it.
    [InlineData(1900, 0, 3000, 2000, 0, 0, 1920, 1080)]
    // Below the smallest window: grown to it.
    [InlineData(10, 10, 100, 50, 10, 10, 320, 180)]
    public void A_saved_placement_is_fitted_onto_a_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, Fullscreen: false).FitTo(TwoMonitors, 320, 180);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), fitted);
    }

    [Fact]
    public void The_placement_survives_a_restart_through_the_settings_file_and_a_missing_or_broken_one_is_none()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("zv-window-").FullName, "settings.json");
        try
        {
            var store = new SettingsStore(path);
            Assert.Null(WindowPlacement.Load(store));
            new WindowPlacement(-40, 25, 1000, 500, Fullscreen: true).Save(store);
            store.Save();

            var reopened = new SettingsStore(path);
            Assert.Equal(new WindowPlacement(-40, 25, 1000, 500, true), WindowPlacement.Load(reopened));

            reopened.SetInt("WindowWidth", 0);
            Assert.Null(WindowPlacement.Load(reopened));
            reopened.DeleteKey("WindowWidth");
            Assert.Null(WindowPlacement.Load(reopened));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }
}
