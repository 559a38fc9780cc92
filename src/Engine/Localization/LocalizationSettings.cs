using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.Localization;

/// <summary>
/// The locales the game offers, in order ("en-US" at position 0, "zh - Hans" at position 1), the one selected,
/// and the string tables that scene texts come from. One per engine, made on first use with English selected.
/// </summary>
public sealed class LocalizationSettings
{
    public const string EnglishCode = "en-US";
    public const string ChineseCode = "zh - Hans";

    private readonly List<Locale> _available = [new(EnglishCode, "English"), new(ChineseCode, "中文")];
    private readonly Dictionary<string, StringTable> _tables = new(StringComparer.Ordinal);
    private Locale _selected;

    public LocalizationSettings() => _selected = _available[0];

    public static LocalizationSettings For(GameRuntime runtime)
    {
        var settings = runtime.GetService<LocalizationSettings>();
        if (settings == null)
        {
            settings = new LocalizationSettings();
            runtime.SetService(settings);
        }
        return settings;
    }

    public static LocalizationSettings Current => For(GameRuntime.Require());

    public IReadOnlyList<Locale> AvailableLocales => _available;

    /// <summary>Raised after the selected locale changes.</summary>
    public readonly GameEvent<Locale> SelectedLocaleChanged = new();

    public Locale SelectedLocale
    {
        get => _selected;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _selected) return;
            _selected = value;
            SelectedLocaleChanged.Raise(value);
        }
    }

    /// <summary>Replaces the list of locales (scene data); the selection stays as it is.</summary>
    public void SetAvailableLocales(params Locale[] locales)
    {
        if (locales.Length == 0) throw new ArgumentException("at least one locale is needed", nameof(locales));
        _available.Clear();
        _available.AddRange(locales);
    }

    /// <summary>Adds a locale at the end of the list (the first two keep their positions).</summary>
    public void AddLocale(Locale locale)
    {
        if (_available.All(l => l.Code != locale.Code)) _available.Add(locale);
    }

    public Locale? GetLocale(string code) => _available.FirstOrDefault(l => l.Code == code);

    public StringTable Table(string name)
    {
        if (!_tables.TryGetValue(name, out var table)) _tables[name] = table = new StringTable(name);
        return table;
    }

    /// <summary>The text of <paramref name="key"/> in the selected locale, else in the first locale, else the key itself.</summary>
    public string Get(string table, string key)
    {
        if (!_tables.TryGetValue(table, out var t)) return key;
        if (t.TryGet(key, _selected.Code, out var text)) return text;
        return t.TryGet(key, _available[0].Code, out text) ? text : key;
    }

    /// <summary>Asks the fonts for every character of a table's texts, so the atlases hold them before they are shown.</summary>
    public void PrepareFonts(string table)
    {
        if (!_tables.TryGetValue(table, out var t)) return;
        foreach (var text in t.AllTexts())
        {
            FontLibrary.Regular.Request(text);
            FontLibrary.Bold.Request(text);
        }
    }
}
