/*
 * Checks that settings survive a trip through the disk, that a damaged file is set aside, and that
 * the engine saves changes by itself. Values are read back through a new SettingsStore on the same
 * path, so they come from the file and not from memory.
 */
using ZizuziVedi.Engine.Settings;

namespace ZizuziVedi.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no two share
    /// this directory. Dispose removes it with whatever the test left in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-settings-").FullName;
    private string PathOf(string name) => Path.Combine(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_round_trip_by_type_and_deletions_persist()
    {
        var path = PathOf("settings.json");
        var store = new SettingsStore(path);
        store.SetInt("Best(basketball)", 12);
        store.SetFloat("volume", 0.25f);
        store.SetString("PlayerNamePref", "Zoë 中文 \"quoted\"");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var reloaded = new SettingsStore(path);
        Assert.Equal(12, reloaded.GetInt("Best(basketball)"));
        Assert.Equal(0.25f, reloaded.GetFloat("volume"));
        Assert.Equal("Zoë 中文 \"quoted\"", reloaded.GetString("PlayerNamePref"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal(7, reloaded.GetInt("volume", 7)); // a float is not read as an int
        // No temporary file may remain after a save.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));

        reloaded.DeleteAll();
        // DeleteAll is followed by a save, so that the new store opened next reads the emptied
        // file.
        reloaded.Save();
        Assert.Empty(new SettingsStore(path).Keys);
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, JSON whose root is an array, an
    /// int entry holding a string, and an unknown type name. One bad entry is enough to reject the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"values\": {\"k\": {\"type\": \"int\", \"value\": \"seven\"}}}")]
    [InlineData("{\"values\": {\"k\": {\"type\": \"colour\", \"value\": 1}}}")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        var path = PathOf("settings.json");
        File.WriteAllText(path, content);
        var log = new GameLog();
        var capture = new LogCapture();
        log.AddSink(capture);

        var store = new SettingsStore(path, log);
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"));
        // The content is kept unchanged under the new name, so the player's data can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(capture.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("moved aside"));

        // The original path is free again, and the store must be able to save there as normal.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(path).GetInt("fresh"));
    }

    [Fact]
    public void Changes_made_during_a_frame_are_written_at_its_end()
    {
        // The nested directories do not exist yet, so saving has to create them.
        var path = PathOf("nested/dir/settings.json");
        using var engine = new HeadlessGame();
        engine.Runtime.Settings = new SettingsStore(path);
        GameSettings.SetInt("ShowAdReward", 3);
        Assert.False(File.Exists(path));
        // Save is not called here; finishing the frame is what writes the change.
        engine.Frames(1);
        Assert.Equal(3, new SettingsStore(path).GetInt("ShowAdReward"));
    }
}
