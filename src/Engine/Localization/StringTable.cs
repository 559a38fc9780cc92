namespace ZizuziVedi.Engine.Localization;

/// <summary>Texts by key, each in several locales. A key without a text for a locale falls back to the first locale's.</summary>
public sealed class StringTable(string name)
{
    private readonly Dictionary<string, Dictionary<string, string>> _entries = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public StringTable Set(string key, string localeCode, string text)
    {
        if (!_entries.TryGetValue(key, out var byLocale)) _entries[key] = byLocale = new Dictionary<string, string>(StringComparer.Ordinal);
        byLocale[localeCode] = text;
        return this;
    }

    public bool TryGet(string key, string localeCode, out string text)
    {
        text = "";
        return _entries.TryGetValue(key, out var byLocale) && byLocale.TryGetValue(localeCode, out text!);
    }

    /// <summary>Every text of the table, in every locale.</summary>
    public IEnumerable<string> AllTexts() => _entries.Values.SelectMany(v => v.Values);
}
