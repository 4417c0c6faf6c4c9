using System.Text.RegularExpressions;

namespace SkyFerryRun.Architecture.Tests;

/// <summary>
/// The gameplay scene and its level screen builders bind buttons with delegates or nameof, never
/// with an operation name typed as text, and find nothing of their own types by reflection.
/// </summary>
public partial class LevelScreenSourceTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SkyFerryRun.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No SkyFerryRun.sln above {AppContext.BaseDirectory}.");
    }

    // A Bind call with a string literal among its arguments (CodeOnly leaves "" in its place).
    [GeneratedRegex(@"\.Bind\((?:[^()]|\([^()]*\))*""")]
    private static partial Regex TextBinding();

    [GeneratedRegex(@"\bGetMethods?\s*\(|\bGetFields?\s*\(|\bGetProperty\s*\(|\bSystem\.Reflection\b|\bBindingFlags\b|\bInvokeMember\b")]
    private static partial Regex Reflection();

    /// <summary>The offences of one source: text bindings and reflection, one line each.</summary>
    public static List<string> Offences(string source)
    {
        var code = Layering.CodeOnly(source);
        var lines = code.Split('\n');
        var found = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (TextBinding().IsMatch(lines[i])) found.Add($"line {i + 1}: button bound by a name in text");
            if (Reflection().IsMatch(lines[i])) found.Add($"line {i + 1}: reflection");
        }
        return found;
    }

    public static TheoryData<string, int> ScanCases => new()
    {
        { "b.Bind(h, \"Home\");", 1 },
        { "UiKit.Button(cc, nameof(h.Home), \"HOME\", V(0.5f, 1)).Bind(h, \"Home\").GameObject.AddComponent<X>();", 1 },
        { "if (typeof(DrivingControls).GetMethod(\"ChangeController\", [typeof(int)]) is not null) b.Bind(c, \"ChangeController\", i);", 2 },
        { "UiKit.Button(cc, nameof(h.Home), \"HOME\", V(0.5f, 1), V(-270, -40)).Bind(h.Home);", 0 },
        { "b.Bind(() => controls.ChangeController(mode)); // not Bind(h, \"x\")", 0 },
        { "buy.Bind(walker, nameof(GarageWalker.Buy));", 0 },
    };

    [Theory]
    [MemberData(nameof(ScanCases))]
    public void The_scan_finds_text_bindings_and_reflection(string source, int offences)
        => Assert.Equal(offences, Offences(source).Count);

    [Fact]
    public void The_gameplay_scene_and_its_level_screen_builders_have_no_text_bindings_or_reflection()
    {
        var scenes = Path.Combine(Root, "src", "SkyFerryRun.Game", "Scenes");
        var files = new[] { Path.Combine(scenes, "GameplayScene.cs"), Path.Combine(scenes, "GameplayWorld.cs") }
            .Concat(Directory.GetFiles(Path.Combine(scenes, "LevelUi"), "*.cs"))
            .ToList();
        Assert.True(files.Count > 4 && files.All(File.Exists), "the builder sources were not found");
        var bad = files.SelectMany(f => Offences(File.ReadAllText(f)).Select(o => $"{Path.GetFileName(f)} {o}")).ToList();
        Assert.Empty(bad);
    }
}
