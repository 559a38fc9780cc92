using System.Xml.Linq;

namespace ZizuziVedi.Game.Tests.Architecture;

/// <summary>The layer order holds over the source tree: every project and every folder of the game names only what lies below it.</summary>
public sealed class LayerOrderTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZizuziVedi.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no ZizuziVedi.slnx above {AppContext.BaseDirectory}");
    }

    private static IEnumerable<(string Relative, string Text)> Sources(string project)
    {
        var dir = Path.Combine(Root, "src", project);
        return Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(r => !r.StartsWith("bin/", StringComparison.Ordinal) && !r.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(r => (r, File.ReadAllText(Path.Combine(dir, r))));
    }

    [Fact]
    public void Every_folder_of_the_game_names_only_the_folders_and_projects_below_it()
    {
        var sources = Sources("Game").ToArray();
        Assert.NotEmpty(sources);
        var faults = sources.SelectMany(s => LayerRules.CheckGameFile(s.Relative, s.Text)).ToArray();
        Assert.True(faults.Length == 0, "against the layer order:\n" + string.Join('\n', faults));
    }

    [Fact]
    public void Every_project_names_only_the_projects_below_it()
    {
        var faults = LayerRules.Projects.Keys.Where(p => p != "Game")
            .SelectMany(p => Sources(p).SelectMany(s => LayerRules.CheckProjectFile(p, s.Relative, s.Text))).ToArray();
        Assert.True(faults.Length == 0, "against the layer order:\n" + string.Join('\n', faults));
    }

    [Fact]
    public void Every_project_references_only_the_projects_below_it()
    {
        foreach (var (project, allowed) in LayerRules.ProjectReferences)
        {
            var references = Csproj(project).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value)).Order(StringComparer.Ordinal);
            Assert.Equal(allowed.Order(StringComparer.Ordinal), references);
        }
    }

    [Fact]
    public void The_drawing_physics_and_transport_libraries_are_compiled_against_only_where_they_are_referenced()
    {
        // The owners keep the libraries' compile-time files to themselves, so the game above cannot name them.
        (string Project, string Package)[] owned = [("Engine", "Raylib-cs"), ("Engine", "Jitter2"), ("Engine", "LiteNetLib"), ("Realtime", "LiteNetLib")];
        foreach (var (project, package) in owned)
        {
            var reference = Csproj(project).Descendants("PackageReference").SingleOrDefault(r => r.Attribute("Include")?.Value == package);
            Assert.True(reference != null, $"{project} references {package}");
            var privateAssets = reference!.Attribute("PrivateAssets")?.Value ?? "";
            Assert.True(privateAssets.Split(';').Contains("compile", StringComparer.OrdinalIgnoreCase) || privateAssets.Equals("all", StringComparison.OrdinalIgnoreCase),
                $"{project}'s reference to {package} hands its compile-time files on (PrivateAssets is '{privateAssets}')");
        }
        var gamePackages = Csproj("Game").Descendants("PackageReference").Select(r => r.Attribute("Include")?.Value).ToArray();
        Assert.All(owned, o => Assert.DoesNotContain(o.Package, gamePackages));
    }

    private static XDocument Csproj(string project) => XDocument.Load(Path.Combine(Root, "src", project, $"{project}.csproj"));

    public static TheoryData<string, string, string?> Fixtures => new()
    {
        // An asset that puts a match's component on its object reaches up into the Parts.
        { "content/Ball.cs", "using ZizuziVedi.Engine;\nusing ZizuziVedi.Game.OfflineMatch;\nnamespace ZizuziVedi.Game.Content;", "'content/' may not name ZizuziVedi.Game.OfflineMatch" },
        // A Part that reads the command-line options, by a name relative to the game's namespace.
        { "frontend/Audio.cs", "namespace ZizuziVedi.Game.Frontend;\nclass A { object O => Hosting.GameOptions.MainMenuScene; }", "'frontend/' may not name ZizuziVedi.Game.Hosting" },
        // The adverts reaching the services Part that shows them, fully qualified in code.
        { "ads/Loader.cs", "namespace ZizuziVedi.Game.Ads;\nclass L { object C => ZizuziVedi.Game.Services.ServicesConnection.Of(null!); }", "'ads/' may not name ZizuziVedi.Game.Services" },
        // A file that declares another folder's namespace would hide where it lives.
        { "ads/Stray.cs", "namespace ZizuziVedi.Game.Services;", "declares namespace ZizuziVedi.Game.Services" },
        // The game naming the drawing library.
        { "scenes/Draw.cs", "using Raylib_cs;\nnamespace ZizuziVedi.Game.Scenes;", "names the library Raylib_cs" },
        // An asset that talks to the rooms layer.
        { "content/Net.cs", "using ZizuziVedi.Realtime;\nnamespace ZizuziVedi.Game.Content;", "'content/' may not name ZizuziVedi.Realtime" },
        // A folder that is not in the order at all.
        { "misc/Thing.cs", "namespace ZizuziVedi.Game.Misc;", "has no place in the layer order" },
        // Code in the hole of an interpolated string is code.
        { "frontend/Usage.cs", "namespace ZizuziVedi.Game.Frontend;\nclass U { string S => $\"usage: {Hosting.GameOptions.Usage} ({\"x\"})\"; }", "'frontend/' may not name ZizuziVedi.Game.Hosting" },
        // Comments and texts may speak of anything.
        { "content/Note.cs", "namespace ZizuziVedi.Game.Content;\n// built like ZizuziVedi.Game.OfflineMatch.TargetOff\nclass N { string S = \"Hosting.GameOptions\"; string V = @\"a \"\"Hosting.X\"\" b\"; char C = '\"'; string W = $\"{{Hosting.Z}}\"; /* Hosting.Y */ }", null },
        // Downward names are fine: a scene builder puts the Parts together.
        { "scenes/Match.cs", "using ZizuziVedi.Game.OfflineMatch;\nusing ZizuziVedi.Game.Common;\nnamespace ZizuziVedi.Game.Scenes;\nclass M { object B => Frontend.Lang.Instance; }", null },
        // A folder's own sub-namespace is its own.
        { "content/keeper/Rig.cs", "using ZizuziVedi.Engine.Animation;\nnamespace ZizuziVedi.Game.Content.Keeper;", null },
    };

    [Theory]
    [InlineData("a \"s\" b // c\nd", "a \"\" b  \nd")]
    [InlineData("x /* y\nz */ w", "x   w")]
    [InlineData("$\"t {A.B(\"q\")} u {{v}}\" + 'c'", "\" A.B(\"\") \" + ' '")]
    [InlineData("@\"p \"\"q\"\" r\" s", "\"\" s")]
    [InlineData("$@\"{X.Y} \\\" z", "\" X.Y \" z")]
    public void Only_code_is_left_for_the_rules_to_read(string text, string code) => Assert.Equal(code, SourceText.CodeOnly(text));

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_rules_catch_a_file_against_the_order_and_pass_one_along_it(string path, string text, string? fault)
    {
        var faults = LayerRules.CheckGameFile(path, text).ToArray();
        if (fault == null) Assert.Empty(faults);
        else Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
    }
}
