using System.Text.RegularExpressions;

namespace ZizuziVedi.Game.Tests.Architecture;

/// <summary>
/// The order of the layers, read off the source text: which of our namespaces each project and each folder of the
/// game may name. A file names a namespace by a using line, by a fully qualified name, or, inside the game, by a
/// name relative to the game's own namespace (<c>Frontend.Lang</c>). Comments and string literals do not count.
/// </summary>
internal static partial class LayerRules
{
    /// <summary>A folder of the game: the namespace its files declare, the projects and the game folders they may name.</summary>
    public sealed record Folder(string Namespace, string[] Projects, string[] Folders);

    private const string Game = "ZizuziVedi.Game";

    /// <summary>
    /// Lowest first. Assets name the engine alone; the shared gameplay pieces sit on the assets; the Parts sit on
    /// those (the front end lowest of them, the adverts under the services that show them, the three matches on
    /// top); scenes put the Parts together; start-up, above everything, is the only reader of the command line.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Folder> GameFolders = new Dictionary<string, Folder>
    {
        ["content"] = new($"{Game}.Content", ["Engine"], []),
        ["common"] = new($"{Game}.Common", ["Engine", "Realtime"], ["content"]),
        ["frontend"] = new($"{Game}.Frontend", ["Engine"], ["content", "common"]),
        ["ads"] = new($"{Game}.Ads", ["Engine", "Services"], ["content", "common", "frontend"]),
        ["services"] = new($"{Game}.Services", ["Engine", "Services"], ["content", "common", "frontend", "ads"]),
        ["keeper_ai"] = new($"{Game}.KeeperAi", ["Engine"], ["content", "common", "frontend"]),
        ["offline_match"] = new($"{Game}.OfflineMatch", ["Engine"], ["content", "common", "frontend", "services"]),
        ["online_match"] = new($"{Game}.OnlineMatch", ["Engine", "Realtime", "Services"], ["content", "common", "frontend", "services"]),
        ["basketball"] = new($"{Game}.BasketballGame", ["Engine"], ["content", "common", "frontend"]),
        ["scenes"] = new($"{Game}.Scenes", ["Engine", "Realtime", "Services"],
            ["content", "common", "frontend", "ads", "services", "keeper_ai", "offline_match", "online_match", "basketball"]),
        ["hosting"] = new($"{Game}.Hosting", ["Engine", "Realtime", "Services"],
            ["content", "common", "frontend", "ads", "services", "keeper_ai", "offline_match", "online_match", "basketball", "scenes"]),
        // Program.cs and whatever else stands at the top of src/Game.
        [""] = new(Game, [], ["hosting"]),
    };

    /// <summary>Which of our projects each project may name (and reference); a project always names itself.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Projects = new Dictionary<string, string[]>
    {
        ["Realtime"] = ["Shared"],
        ["Services"] = ["Shared"],
        ["Engine"] = ["Realtime"],
        ["Server"] = ["Realtime", "Services", "Shared"],
        ["Game"] = ["Engine", "Realtime", "Services"],
    };

    /// <summary>The projects whose csproj references others; Shared is compiled into Realtime and Services as linked files.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ProjectReferences = new Dictionary<string, string[]>
    {
        ["Realtime"] = [],
        ["Services"] = [],
        ["Engine"] = ["Realtime"],
        ["Server"] = ["Realtime", "Services"],
        ["Game"] = ["Engine", "Realtime", "Services"],
    };

    /// <summary>The game's folder of a file below src/Game ("" for the top), from its path relative to src/Game.</summary>
    public static string FolderOf(string relativePath)
    {
        var slash = relativePath.Replace('\\', '/').IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? "" : relativePath[..slash];
    }

    /// <summary>What is wrong with one file of the game, each as a line naming the file.</summary>
    public static IEnumerable<string> CheckGameFile(string relativePath, string text)
    {
        var folder = FolderOf(relativePath);
        if (!GameFolders.TryGetValue(folder, out var rules))
        {
            yield return $"{relativePath}: the folder '{folder}' has no place in the layer order";
            yield break;
        }
        var code = SourceText.CodeOnly(text);
        var declared = NamespaceLine().Matches(code).Select(m => m.Groups[1].Value).ToArray();
        foreach (var ns in declared)
        {
            if (ns != rules.Namespace && !ns.StartsWith(rules.Namespace + ".", StringComparison.Ordinal) || folder == "" && ns != Game)
                yield return $"{relativePath}: declares namespace {ns}; files of '{folder}/' belong to {rules.Namespace}";
        }
        foreach (var name in NamedNamespaces(code, inGame: true))
        {
            if (name.StartsWith(Game + ".", StringComparison.Ordinal))
            {
                var other = GameFolderOf(name);
                if (other == null)
                    yield return $"{relativePath}: names {name}, which is no folder of the game";
                else if (other != folder && !rules.Folders.Contains(other))
                    yield return $"{relativePath}: '{folder}/' may not name {name} ('{other}/')";
            }
            else if (name != Game)
            {
                var project = ProjectOf(name);
                if (project != "Game" && !rules.Projects.Contains(project))
                    yield return $"{relativePath}: '{folder}/' may not name {name} (project {project})";
            }
        }
        foreach (Match library in ForeignLibrary().Matches(code))
            yield return $"{relativePath}: names the library {library.Value}, which only the engine and the rooms layer may use";
    }

    /// <summary>What is wrong with one file of a project other than the game.</summary>
    public static IEnumerable<string> CheckProjectFile(string project, string relativePath, string text)
    {
        var allowed = Projects[project];
        foreach (var name in NamedNamespaces(SourceText.CodeOnly(text), inGame: false))
        {
            var other = ProjectOf(name);
            if (other != project && !allowed.Contains(other))
                yield return $"src/{project}/{relativePath}: {project} may not name {name}";
        }
    }

    /// <summary>
    /// The namespaces of ours that a file names, whole or relative to its own: inside the game a leading folder
    /// name (<c>Services.</c>) means the game's folder, as the compiler reads it; elsewhere only our projects count.
    /// </summary>
    private static IEnumerable<string> NamedNamespaces(string code, bool inGame)
    {
        foreach (Match m in QualifiedName().Matches(code)) yield return m.Groups[1].Value;
        foreach (Match m in RelativeName().Matches(code))
        {
            var first = m.Groups[1].Value;
            var inGameFolder = GameFolders.Values.Any(f => f.Namespace == $"{Game}.{first}");
            if (inGame) yield return inGameFolder ? $"{Game}.{first}" : $"ZizuziVedi.{first}";
            else if (!inGameFolder || first == "Services") yield return $"ZizuziVedi.{first}";
        }
    }

    private static string? GameFolderOf(string name) =>
        GameFolders.Where(f => f.Key != "" && (name == f.Value.Namespace || name.StartsWith(f.Value.Namespace + ".", StringComparison.Ordinal)))
            .Select(f => f.Key).FirstOrDefault();

    private static string ProjectOf(string name) => name.Split('.')[1];

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"(?<![\w.])(ZizuziVedi(?:\.[A-Z]\w*)+)")]
    private static partial Regex QualifiedName();

    /// <summary>A name that starts with one of our top-level namespaces or a folder of the game, not after a dot.</summary>
    [GeneratedRegex(@"(?<![\w.])(Engine|Realtime|Services|Server|Shared|Content|Common|Frontend|Ads|KeeperAi|OfflineMatch|OnlineMatch|BasketballGame|Scenes|Hosting)\.[A-Z]")]
    private static partial Regex RelativeName();

    [GeneratedRegex(@"(?<![\w.])(Raylib_cs|Jitter2|LiteNetLib)(?![\w])")]
    private static partial Regex ForeignLibrary();
}
