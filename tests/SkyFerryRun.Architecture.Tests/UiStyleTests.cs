/*
 * Searches the game project's C# sources, line by line, for assignments to an image's corner or
 * outline members. HandMadeLooks does the search and takes the folder and the exempt files as
 * arguments, so one test can run it on the real game folder with StyleFiles exempt, and the other
 * on a temporary folder with known content. The second shows that an empty result in the first
 * does not come from a pattern that matches nothing.
 */
using System.Text.RegularExpressions;

namespace SkyFerryRun.Architecture.Tests;

/// <summary>
/// The game's screens take their looks from the style: no source outside the style and the UI kit
/// gives an image its corner or outline by hand.
/// </summary>
public partial class UiStyleTests
{
    private static readonly string Root = FindRoot();

    /// <summary>Where the looks are defined.</summary>
    private static readonly string[] StyleFiles = ["Ui/UiStyle.cs", "Ui/UiKit.cs"];

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SkyFerryRun.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No SkyFerryRun.sln above {AppContext.BaseDirectory}.");
    }

    /// <summary>
    /// The lookahead rejects "==", so a comparison such as "img.Outline == 0" is not taken for an
    /// assignment.
    /// </summary>
    [GeneratedRegex(@"\.(CornerRadius|Outline|OutlineColor)\s*=(?!=)")]
    private static partial Regex HandMadeLook();

    /// <summary>The game's sources that set an image's corner or outline themselves, as "file:line".</summary>
    public static List<string> HandMadeLooks(string gameDir, IEnumerable<string> allowed)
    {
        // Exempt files and found files are both turned into full paths, so "Ui/UiKit.cs" matches
        // whatever separator the platform uses.
        var skip = allowed.Select(f => Path.GetFullPath(Path.Combine(gameDir, f))).ToHashSet(StringComparer.Ordinal);
        var found = new List<string>();
        // Sorted so that the report has the same order on every file system.
        foreach (var file in Directory.EnumerateFiles(gameDir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(gameDir, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal) || skip.Contains(Path.GetFullPath(file))) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (HandMadeLook().IsMatch(lines[i])) found.Add($"{rel}:{i + 1}");
        }
        return found;
    }

    [Fact]
    public void Screens_get_corners_and_outlines_from_the_style_only()
    {
        var game = Path.Combine(Root, "src", "SkyFerryRun.Game");
        Assert.Empty(HandMadeLooks(game, StyleFiles));
    }

    [Fact]
    public void The_scan_finds_a_look_set_by_hand()
    {
        var dir = Directory.CreateTempSubdirectory("style-scan-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Screen.cs"), "var img = go.AddComponent<UiImage>();\nimg.CornerRadius = 28;\nif (img.Outline == 0) { }\n");
            File.WriteAllText(Path.Combine(dir.FullName, "Clean.cs"), "UiKit.Box(parent, \"Card\", anchor, at, size, UiStyle.Card);\n");
            Assert.Equal(["Screen.cs:2"], HandMadeLooks(dir.FullName, []));
        }
        finally { dir.Delete(recursive: true); }
    }
}
