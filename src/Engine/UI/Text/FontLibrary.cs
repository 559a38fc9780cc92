using System.Diagnostics;

namespace ZizuziVedi.Engine.UI.Text;

/// <summary>
/// Finds the game's fonts through fontconfig: a Latin sans face (regular and bold) and a face that covers
/// Chinese, stacked so each character comes from the first face that has it. A collection (.ttc) is cut into
/// a single-font file under the data folder once. Without a Chinese-capable font, one warning is logged and
/// those characters fall back to the first face.
/// </summary>
public static class FontLibrary
{
    private static readonly object Gate = new();
    private static FontStack? _regular;
    private static FontStack? _bold;
    private static string _cacheDirectory = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zizuzivedi-fonts");

    /// <summary>Warnings met while finding fonts, logged into each engine that asks for the stacks.</summary>
    private static readonly List<string> Warnings = [];
    private static readonly HashSet<GameLog> WarnedLogs = [];

    /// <summary>Where extracted faces are kept; call before the first text is laid out.</summary>
    public static void SetCacheDirectory(string directory)
    {
        lock (Gate) _cacheDirectory = directory;
    }

    public static FontStack Regular => Get(bold: false);

    public static FontStack Bold => Get(bold: true);

    public static FontStack Get(bool bold)
    {
        FontStack stack;
        lock (Gate)
        {
            if (_regular == null) Build();
            stack = bold ? _bold! : _regular!;
        }
        ReportWarnings();
        return stack;
    }

    /// <summary>True when some face of the stacks draws Chinese characters.</summary>
    public static bool HasChinese => Regular.Faces.Any(f => f.Covers('中'));

    private static void ReportWarnings()
    {
        var log = Log.Current;
        lock (Gate)
        {
            if (Warnings.Count == 0 || !WarnedLogs.Add(log)) return;
        }
        foreach (var w in Warnings) log.Warning(w);
    }

    private static void Build()
    {
        var set = Build(Match, _cacheDirectory);
        _regular = set.Regular;
        _bold = set.Bold;
        Warnings.AddRange(set.Warnings);
    }

    internal sealed record FontSet(FontStack Regular, FontStack Bold, IReadOnlyList<string> Warnings);

    /// <summary>Builds the stacks from what <paramref name="match"/> finds for each fontconfig pattern.</summary>
    internal static FontSet Build(Func<string, (string File, int Index)?> match, string cacheDirectory)
    {
        var warnings = new List<string>();
        var latin = Load(match("sans"), "Latin", cacheDirectory, warnings);
        var latinBold = Load(match("sans:bold"), "Latin bold", cacheDirectory, warnings) ?? latin;
        // fontconfig answers with its best match even when no installed font has Chinese: check the coverage.
        var chinese = Load(match("sans:lang=zh-cn"), "Chinese", cacheDirectory, warnings);
        if (chinese != null && !chinese.Covers('中')) chinese = null;
        var chineseBold = chinese == null ? null : Load(match("sans:bold:lang=zh-cn"), "Chinese bold", cacheDirectory, warnings);
        if (chineseBold == null || !chineseBold.Covers('中')) chineseBold = chinese;
        if (latin == null && chinese != null && chinese.Covers('A')) latin = chinese;
        var primary = latin ?? new FontFace("built-in", null);
        var primaryBold = latinBold ?? primary;
        if (chinese == null)
            warnings.Add("no font with Chinese characters was found; Chinese text will not show " +
                         "(install a Chinese-capable font, e.g. the Debian package fonts-noto-cjk or fonts-wqy-microhei)");
        var regular = chinese == null || chinese == primary ? new FontStack(primary) : new FontStack(primary, chinese);
        var bold = chineseBold == null || chineseBold == primaryBold ? new FontStack(primaryBold) : new FontStack(primaryBold, chineseBold);
        Match(primary, chinese);
        Match(primaryBold, chineseBold);
        return new FontSet(regular, bold, warnings);
    }

    /// <summary>Sizes a fallback face so its letters are as large as the first face's.</summary>
    private static void Match(FontFace primary, FontFace? fallback)
    {
        if (fallback == null || fallback == primary || primary.IsBuiltIn || fallback.IsBuiltIn) return;
        fallback.SizeScale = primary.EmShare / fallback.EmShare;
    }

    private static (string File, int Index)? Match(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}\n%{index}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            var parts = output.Split('\n');
            if (parts.Length == 0 || string.IsNullOrWhiteSpace(parts[0]) || !File.Exists(parts[0])) return null;
            var index = parts.Length > 1 && int.TryParse(parts[1].Trim(), out var i) ? i : 0;
            return (parts[0].Trim(), index);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Warnings.Add($"fontconfig could not be asked for a font ('{pattern}'): {ex.Message}");
            return null;
        }
    }

    private static FontFace? Load((string File, int Index)? match, string role, string cacheDirectory, List<string> warnings)
    {
        if (match is not { } m) return null;
        try
        {
            var bytes = File.ReadAllBytes(m.File);
            var path = m.File;
            if (FontCollection.IsCollection(bytes))
            {
                path = ExtractedPath(m.File, m.Index, cacheDirectory);
                if (File.Exists(path)) bytes = File.ReadAllBytes(path);
                else
                {
                    bytes = FontCollection.ExtractFace(bytes, m.Index);
                    Directory.CreateDirectory(cacheDirectory);
                    var temp = path + ".tmp";
                    File.WriteAllBytes(temp, bytes);
                    File.Move(temp, path, overwrite: true);
                }
            }
            return new FontFace($"{System.IO.Path.GetFileNameWithoutExtension(m.File)}#{m.Index}", FontFile.Parse(bytes), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            warnings.Add($"the {role} font '{m.File}' (face {m.Index}) cannot be used: {ex.Message}");
            return null;
        }
    }

    private static string ExtractedPath(string source, int index, string cacheDirectory)
    {
        var info = new FileInfo(source);
        var stamp = $"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}";
        return System.IO.Path.Combine(cacheDirectory, $"{System.IO.Path.GetFileNameWithoutExtension(source)}-{index}-{stamp}.ttf");
    }
}
