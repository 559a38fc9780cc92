/*
 * Holds settings in a dictionary that tags each value with its kind, and mirrors it to a JSON
 * file. The constructor loads the file once; after that reads come from memory, and changes only
 * raise IsDirty until Save or SaveIfDirty writes the whole set. Save and Load must agree on the
 * type names and the layout of an entry. A store without a path skips the disk altogether.
 * GameSettings forwards static calls to the store of the current runtime.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZizuziVedi.Engine.Settings;

/// <summary>
/// Typed key-value settings (int, float, string) kept in one JSON file. Changes are written at the end of the
/// frame they happen in (or at once with <see cref="Save"/>), atomically: a temporary file is written and
/// flushed, then renamed over the old one, so a crash never leaves a half-written file. A damaged file is
/// moved aside with a warning and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>
    /// The kind is part of a stored value, and nothing converts between kinds.
    /// </summary>
    private enum Kind { Int, Float, String }

    /// <summary>
    /// Keys are case-sensitive. The boxed value must have exactly the type its kind names, because
    /// the getters and Save unbox it with a direct cast.
    /// </summary>
    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private readonly GameLog? _log;

    public SettingsStore(string path, GameLog? log = null)
    {
        // Resolving the path now keeps the file in place if the working directory changes later.
        // The log is set before Load, which may need it for a warning.
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>
    /// Leaves FilePath null, which Save takes as the sign that there is nothing to write.
    /// </summary>
    private SettingsStore() { }

    /// <summary>A store that keeps its values in memory only (tests, throw-away runs).</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>The backing file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    /// <summary>$XDG_CONFIG_HOME/zizuzivedi/settings.json, or ~/.config/zizuzivedi/settings.json.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative value is ignored like a blank one, since it would make the location depend on
        // the working directory.
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "zizuzivedi", "settings.json");
    }

    /// <summary>
    /// A value of another kind counts as absent: after SetInt("volume", 3), GetFloat("volume", 1f)
    /// returns 1. The other getters follow the same rule.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : fallback;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);

    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);

    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and its value is never null.
    /// </summary>
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public void DeleteKey(string key)
    {
        // Deleting an unknown key changes nothing and so causes no write.
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Setting an equal value of the same kind leaves the store clean, so code may set a value
        // every frame without a file write. Replacing int 1 with float 1 does count as a change.
        if (_values.TryGetValue(key, out var old) && old.Kind == kind && Equals(old.Value, value)) return;
        _values[key] = (kind, value);
        IsDirty = true;
    }

    public void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    /// <summary>Writes the file now. Failures are logged; the values stay in memory and are retried on the next change.</summary>
    public void Save()
    {
        // In memory there is nothing to write, but the flag is still cleared as after a real save.
        if (FilePath == null) { IsDirty = false; return; }
        try
        {
            var root = new JsonObject { ["version"] = 1 };
            var values = new JsonObject();
            // Sorting by key makes the file depend on its contents alone, not on the order in
            // which keys were set.
            foreach (var (key, (kind, value)) in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // The type is written beside the value because JSON has a single number type: a
                // float 1 could not be told from an int 1 on loading.
                values[key] = new JsonObject
                {
                    ["type"] = kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" },
                    ["value"] = kind switch
                    {
                        Kind.Int => JsonValue.Create((int)value),
                        Kind.Float => JsonValue.Create((float)value),
                        _ => JsonValue.Create((string)value),
                    },
                };
            }
            root["values"] = values;
            var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            // The temporary file shares the target's directory so that the move is a rename within
            // one file system. The process id keeps two running processes from writing to the same
            // temporary file.
            var temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The data must reach the disk before the rename; otherwise a crash could leave
                // the new name pointing to incomplete content.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Clearing the flag after a failure too stops SaveIfDirty from trying, and logging,
            // again on every call; the next change raises it again.
            IsDirty = false;
            _log?.Error($"Settings could not be saved to '{FilePath}': {ex.Message}");
        }
    }

    private void Load()
    {
        // A missing file is the normal first run: the store stays empty and nothing is logged.
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            // Valid JSON that is not an object, such as an array or a bare null, is turned into a
            // FormatException and handled as damage below.
            var root = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                       ?? throw new FormatException("the file does not hold a JSON object");
            if (root["values"] is not JsonObject values) throw new FormatException("no \"values\" object");
            foreach (var (key, node) in values)
            {
                if (node is not JsonObject entry) throw new FormatException($"entry '{key}' is not an object");
                var type = entry["type"]?.GetValue<string>();
                var value = entry["value"] ?? throw new FormatException($"entry '{key}' has no value");
                // A missing type arrives here as null and is rejected like an unknown one. A value
                // that does not fit its type, such as text under "int", makes GetValue throw
                // InvalidOperationException, also caught below.
                _values[key] = type switch
                {
                    "int" => (Kind.Int, value.GetValue<int>()),
                    "float" => (Kind.Float, value.GetValue<float>()),
                    "string" => (Kind.String, value.GetValue<string>()),
                    _ => throw new FormatException($"entry '{key}' has unknown type '{type}'"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            // Entries read before the bad one are already in the dictionary; clearing them makes
            // loading all or nothing. IsDirty stays false, so no new file is written until a
            // setting changes.
            _values.Clear();
            // The UTC time to the second names the copy, so damaged files from different times do
            // not replace each other.
            var aside = $"{FilePath}.damaged-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                _log?.Warning($"Settings file '{FilePath}' was unreadable ({ex.Message}); moved aside to '{aside}', starting with empty settings");
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                // A failed move is only logged, so the constructor still returns a usable, empty
                // store.
                _log?.Warning($"Settings file '{FilePath}' was unreadable ({ex.Message}) and could not be moved aside ({moveFailure.Message}); starting with empty settings");
            }
        }
    }
}

/// <summary>Static access to the settings store of the engine running on this thread.</summary>
public static class GameSettings
{
    /// <summary>
    /// Looked up on every call and not cached, so the calls below follow whichever runtime is
    /// current.
    /// </summary>
    private static SettingsStore Store => GameRuntime.Require().Settings;

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
