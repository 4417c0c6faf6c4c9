using System.Text;
using System.Text.RegularExpressions;

namespace SkyFerryRun.Architecture.Tests;

/// <summary>
/// What each project under src/ may stand on. A project's folder, assembly and root namespace share
/// its name, except the executable's assembly, which is "SkyFerryRun" like its namespace.
/// </summary>
internal static partial class Layering
{
    public const string Engine = "SkyFerryRun.Engine";
    public const string Vehicles = "SkyFerryRun.Vehicles";
    public const string Platform = "SkyFerryRun.Platform";
    public const string Game = "SkyFerryRun.Game";
    public const string Desktop = "SkyFerryRun.Desktop";
    public const string Executable = "SkyFerryRun";
    public const string PromoServer = "SkyFerryRun.PromoServer";

    /// <summary>The in-house projects each project may use. The engine stands alone; the window backend only on it.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> MayUse = new Dictionary<string, string[]>
    {
        [Engine] = [],
        [Vehicles] = [Engine],
        [Platform] = [Engine],
        [Game] = [Engine, Vehicles, Platform],
        [Desktop] = [Engine],
        // The composition root wires everything together.
        [Executable] = [Engine, Vehicles, Platform, Game, Desktop, PromoServer],
    };

    /// <summary>Every in-house project a name can point at (the tools' promotion server among them).</summary>
    public static readonly string[] InHouse = [Engine, Vehicles, Platform, Game, Desktop, PromoServer, Executable];

    /// <summary>
    /// Libraries kept to one layer: a project not listed may neither reference the package (or shared
    /// framework), nor link its assemblies, nor name its namespace.
    /// </summary>
    public static readonly Library[] Libraries =
    [
        new("Raylib-cs", "Raylib-cs", "Raylib_cs", [Desktop, Executable]),
        new("Jitter2", "Jitter2", "Jitter2", [Vehicles, Executable]),
        new("Microsoft.AspNetCore.App", "Microsoft.AspNetCore", "Microsoft.AspNetCore", [Executable]),
    ];

    public sealed record Library(string Package, string AssemblyPrefix, string Namespace, string[] UsedBy);

    /// <summary>The project whose root namespace owns a namespace (the longest root it is or lies under).</summary>
    public static string? OwnerOf(string ns) => InHouse
        .Where(p => ns == p || ns.StartsWith(p + ".", StringComparison.Ordinal))
        .OrderByDescending(p => p.Length)
        .FirstOrDefault();

    /// <summary>
    /// The in-house projects and the kept libraries whose namespaces a C# source names: in using
    /// directives, aliases and fully or partly qualified names, outside comments and string literals.
    /// A name qualified from "SkyFerryRun" on (Game.Settings.X inside SkyFerryRun.Desktop) counts as well.
    /// </summary>
    public static HashSet<string> NamespacesUsed(string source)
    {
        var code = CodeOnly(source);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in FullName().Matches(code)) used.Add(OwnerOf(m.Value) ?? m.Value);
        foreach (Match m in PartName().Matches(code)) used.Add("SkyFerryRun." + m.Groups[1].Value);
        foreach (var lib in Libraries)
            if (Regex.IsMatch(code, $@"(?<![\w.]){Regex.Escape(lib.Namespace)}\b")) used.Add(lib.Namespace);
        return used;
    }

    /// <summary>The namespaces a source declares.</summary>
    public static IEnumerable<string> NamespacesDeclared(string source)
        => Declared().Matches(CodeOnly(source)).Select(m => m.Groups[1].Value);

    [GeneratedRegex(@"(?<![\w.])SkyFerryRun\b(\.[A-Z]\w*)*")]
    private static partial Regex FullName();

    [GeneratedRegex(@"(?<![\w.])(Engine|Vehicles|Platform|Game|Desktop|PromoServer)\.(?=[A-Z])")]
    private static partial Regex PartName();

    [GeneratedRegex(@"\bnamespace\s+([\w.]+)")]
    private static partial Regex Declared();

    /// <summary>The source with comments and the text of string and character literals blanked out.</summary>
    public static string CodeOnly(string s)
    {
        var sb = new StringBuilder(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            char next = i + 1 < s.Length ? s[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && next == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                sb.Append(' ');
            }
            else if (c == '"' && next == '"' && i + 2 < s.Length && s[i + 2] == '"')
            {
                // A raw string: as many quotes close it as opened it.
                int n = 0;
                while (i < s.Length && s[i] == '"') { n++; i++; }
                int end = s.IndexOf(new string('"', n), i, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + n;
                sb.Append("\"\"");
            }
            else if (c == '"')
            {
                bool verbatim = i > 0 && (s[i - 1] == '@' || (s[i - 1] == '$' && i > 1 && s[i - 2] == '@'));
                i++;
                while (i < s.Length)
                {
                    if (verbatim && s[i] == '"' && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                    if (!verbatim && s[i] == '\\') { i += 2; continue; }
                    if (s[i] == '"' || (!verbatim && s[i] == '\n')) break;
                    i++;
                }
                i++;
                sb.Append("\"\"");
            }
            else if (c == '\'' && (next == '\\' ? i + 3 < s.Length : i + 2 < s.Length && s[i + 2] == '\''))
            {
                // 'x', or an escape such as '\'' or '\u0041'.
                i += next == '\\' ? 3 : 2;
                while (i < s.Length && s[i] != '\'') i++;
                i++;
                sb.Append("' '");
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }
}
