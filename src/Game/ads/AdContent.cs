using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Ads;

/// <summary>
/// A creative as the game shows it: plain texts and colours checked and bounded, nothing else. What the server
/// sent is data only; a field that does not read as what it should be falls back to a default.
/// </summary>
public sealed record AdContent(string Id, string Format, string Title, string Body, Color Background, Color Text, Color Accent, double RewardAmount)
{
    public const int MaxTitleLength = 60;
    public const int MaxBodyLength = 160;

    public static AdContent From(AdCreative creative)
    {
        var colors = creative.Colors ?? new Dictionary<string, string>();
        return new AdContent(
            Clean(creative.Id, 64),
            creative.Format,
            Clean(creative.Title, MaxTitleLength),
            Clean(creative.Body, MaxBodyLength),
            ParseColor(colors, "background", new Color(0.1f, 0.1f, 0.12f)),
            ParseColor(colors, "text", Color.White),
            ParseColor(colors, "accent", new Color(1f, 0.76f, 0.03f)),
            double.IsFinite(creative.RewardAmount) && creative.RewardAmount > 0 ? creative.RewardAmount : 0);
    }

    /// <summary>Drops control characters and cuts the text to <paramref name="max"/> characters.</summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length <= max ? kept : kept[..max].TrimEnd() + "…";
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; anything else gives <paramref name="fallback"/>.</summary>
    public static Color ParseColor(IReadOnlyDictionary<string, string> colors, string key, Color fallback)
    {
        if (!colors.TryGetValue(key, out var value) || value is not { Length: 7 or 9 } || value[0] != '#') return fallback;
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba)) return fallback;
        if (value.Length == 7) rgba = (rgba << 8) | 0xFF;
        return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
    }
}
