/*
 * Builds the text of the licence notices file that goes into a player archive. Libraries reads the
 * deps.json of a finished publish into Library records. Compose sorts them and hands them one by
 * one to AppendLibrary, which finds the package folder, reads its nuspec, chooses the licence text
 * and appends to a shared StringBuilder. The state is just the ordered list of package roots,
 * which DefaultRoots can supply. A package without a folder or a licence text raises
 * PackagingException, so Compose returns nothing and Program.Main prints the message.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace SkyFerryRun.Packager;

/// <summary>
/// The licence notices of everything a published build carries: every NuGet package and runtime
/// pack its deps.json lists, read from the package folders (the licence file the package names,
/// else the standard text of its licence expression, plus any third-party notices it ships).
/// A library whose licence cannot be found stops the packaging: a build never ships without it.
/// </summary>
public sealed class Notices(IReadOnlyList<string> packageRoots)
{
    /// <summary>The package folders searched: NUGET_PACKAGES or ~/.nuget/packages, then the SDK's own packs.</summary>
    public static IReadOnlyList<string> DefaultRoots()
    {
        // The order here is the search order of Folder, which stops at the first hit, so a folder
        // named by the environment goes before the home folder. Roots are not checked for
        // existence: an absent one simply matches nothing later.
        var roots = new List<string>();
        if (Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } env) roots.Add(env);
        roots.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages"));
        if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { Length: > 0 } dotnetRoot) roots.Add(Path.Combine(dotnetRoot, "packs"));
        roots.Add("/usr/share/dotnet/packs");
        roots.Add("/usr/lib/dotnet/packs");
        return roots;
    }

    /// <summary>One bundled library: its id and version as deps.json names them.</summary>
    public sealed record Library(string Id, string Version, bool RuntimePack);

    /// <summary>The packages and runtime packs a deps.json lists (projects of the solution are not libraries).</summary>
    public static IReadOnlyList<Library> Libraries(string depsJsonPath)
    {
        // The strings taken out below are copies, so the records stay valid after the document is
        // disposed on return.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(depsJsonPath));
        var list = new List<Library>();
        foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = lib.Value.GetProperty("type").GetString();
            if (type is not ("package" or "runtimepack")) continue;
            // Keys have the form id/version: "Some.Package/1.2.3" splits into the id
            // "Some.Package" and the version "1.2.3".
            var slash = lib.Name.IndexOf('/', StringComparison.Ordinal);
            var id = lib.Name[..slash];
            // The prefix exists just in deps.json.
            // "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64" must lose it to match the
            // pack's folder name and the prefix tests in AppendLibrary.
            if (type == "runtimepack" && id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
            list.Add(new Library(id, lib.Name[(slash + 1)..], type == "runtimepack"));
        }
        return list;
    }

    /// <summary>The folder of a package in the first root that holds it.</summary>
    public string? Folder(Library lib)
    {
        // The root is the outer loop, so an earlier root wins whichever spelling of the id it
        // holds.
        foreach (var root in packageRoots)
        {
            // NuGet's package folder uses lower-case ids while the SDK's packs keep their
            // capitals; on a case-sensitive file system both spellings have to be tried.
            foreach (var name in new[] { lib.Id.ToLowerInvariant(), lib.Id })
            {
                var dir = Path.Combine(root, name, lib.Version);
                if (Directory.Exists(dir)) return dir;
            }
        }
        return null;
    }

    /// <summary>The whole notices file for a build of <paramref name="product"/>.</summary>
    public string Compose(string product, IEnumerable<Library> libraries)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{product} is built on the libraries below, which it carries with it. Each is");
        sb.AppendLine("named with its version, where it comes from and its licence, followed by the licence");
        sb.AppendLine("text and any third-party notices the library ships.");
        // Runtime packs get key 0 and come first, then packages; within each group ids sort
        // without regard to case, so the order does not hang on that of deps.json.
        foreach (var lib in libraries.OrderBy(l => l.RuntimePack ? 0 : 1).ThenBy(l => l.Id, StringComparer.OrdinalIgnoreCase))
            AppendLibrary(sb, lib);
        return sb.ToString();
    }

    /// <summary>
    /// Appends one library in a fixed order: heading, licence line, licence texts, third-party
    /// notices. A throw halfway leaves a partial entry in the builder, but it also ends Compose, so
    /// that text is not returned.
    /// </summary>
    private void AppendLibrary(StringBuilder sb, Library lib)
    {
        var dir = Folder(lib) ?? throw new PackagingException($"{lib.Id} {lib.Version}: not found in the package folders ({string.Join(", ", packageRoots)}), so its licence cannot be included");
        // A folder without a nuspec is accepted: the metadata lines are then left out, and the
        // licence has to come from a licence file in the folder.
        var nuspec = Directory.GetFiles(dir, "*.nuspec").FirstOrDefault();
        // Elements are matched by local name because the nuspec's XML namespace differs between
        // schema versions.
        var meta = nuspec is null ? null : XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
        // Gives null for a missing, empty or blank element, so the lines below are skipped rather
        // than printed without a value.
        string? Meta(string name) => meta?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() is { Length: > 0 } v ? v : null;
        var licence = meta?.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        var repository = meta?.Elements().FirstOrDefault(e => e.Name.LocalName == "repository");

        sb.AppendLine();
        sb.AppendLine(new string('=', 78));
        sb.AppendLine(CultureInfo.InvariantCulture, $"{lib.Id} {lib.Version}");
        if (lib.Id.StartsWith("Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal))
            sb.AppendLine("The .NET runtime and base class libraries, and the program's start-up host.");
        else if (lib.Id.StartsWith("Microsoft.AspNetCore.App.Runtime.", StringComparison.Ordinal))
            sb.AppendLine("ASP.NET Core, which serves the game's built-in promotion feed.");
        if (Meta("authors") is { } authors) sb.AppendLine(CultureInfo.InvariantCulture, $"Authors: {authors}");
        if (Meta("copyright") is { } copyright) sb.AppendLine(CultureInfo.InvariantCulture, $"Copyright: {copyright}");
        if (Meta("projectUrl") is { } project) sb.AppendLine(CultureInfo.InvariantCulture, $"Project: {project}");
        if (repository?.Attribute("url")?.Value is { Length: > 0 } repo)
            sb.AppendLine(CultureInfo.InvariantCulture, $"Source: {repo}{(repository.Attribute("commit")?.Value is { Length: > 0 } c ? $" (commit {c})" : "")}");
        sb.AppendLine(new string('=', 78));

        // Texts are collected first and written after the licence line and any library-specific
        // remark, which therefore stay directly under the heading.
        var texts = new List<string>();
        var type = licence?.Attribute("type")?.Value;
        var ownFile = FindFile(dir, "LICENSE.TXT", "LICENSE", "LICENSE.md");
        // A file named by the nuspec comes first, then a licence file found by its usual name, and
        // the standard text last.
        if (type == "file")
        {
            // The licence element cannot be null here, since type was read from its attribute. Its
            // value is a path relative to the package folder.
            var file = Path.Combine(dir, licence!.Value.Trim());
            if (!File.Exists(file)) throw new PackagingException($"{lib.Id} {lib.Version}: its licence file {licence.Value} is missing from {dir}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"Licence: the package's {licence.Value.Trim()}, below.");
            texts.Add(File.ReadAllText(file));
        }
        else if (ownFile is not null)
        {
            // The package's own licence file carries its copyright line, which a standard text lacks.
            sb.AppendLine(CultureInfo.InvariantCulture, $"Licence: {(type == "expression" ? licence!.Value.Trim() + ", " : "")}the package's {Path.GetFileName(ownFile)}, below.");
            texts.Add(File.ReadAllText(ownFile));
        }
        else if (type == "expression")
        {
            var expression = licence!.Value.Trim();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Licence: {expression}, standard text below.");
            // An expression with several identifiers adds one text for each: "Unlicense OR MIT"
            // appends both, in that order.
            foreach (var id in LicenceIds(expression)) texts.Add(StandardText(id, lib));
        }
        else
        {
            // Reached when the nuspec gives neither a file nor an expression, for example no
            // licence element at all, and FindFile came back empty.
            throw new PackagingException($"{lib.Id} {lib.Version}: no licence expression and no licence file in {dir}");
        }
        if (lib.Id == "Raylib-cs")
            sb.AppendLine("It carries the native raylib library (raylib 5.5, https://www.raylib.com/, zlib/libpng licence, the same text).");
        foreach (var text in texts)
        {
            sb.AppendLine();
            sb.AppendLine(text.TrimEnd());
        }
        // Runs whichever way the licence was found. These notices are optional, so their absence
        // is no error.
        if (FindFile(dir, "THIRD-PARTY-NOTICES.TXT", "ThirdPartyNotices.txt", "THIRD-PARTY-NOTICES.md") is { } notices)
        {
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"--- {lib.Id}: {Path.GetFileName(notices)}");
            sb.AppendLine();
            sb.AppendLine(File.ReadAllText(notices).TrimEnd());
        }
    }

    /// <summary>The licence identifiers of an SPDX expression ("Unlicense OR MIT" gives both).</summary>
    public static IEnumerable<string> LicenceIds(string expression)
        => expression.Replace("(", " ", StringComparison.Ordinal).Replace(")", " ", StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(t => t is not ("OR" or "AND" or "WITH"));

    /// <summary>
    /// Reads the text embedded in this assembly under "licences/" plus the identifier. The name
    /// must match exactly, including case; the library serves just to name the culprit in the
    /// message.
    /// </summary>
    private static string StandardText(string id, Library lib)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("licences/" + id)
            ?? throw new PackagingException($"{lib.Id} {lib.Version}: licence {id} has no text in tools/SkyFerryRun.Packager/LicenceTexts (add {id}.txt)");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Looks in the top folder alone and ignores case, so "license.txt" matches "LICENSE.TXT". With
    /// several matches the directory listing decides, not the order of the names.
    /// </summary>
    private static string? FindFile(string dir, params string[] names)
    {
        foreach (var file in Directory.GetFiles(dir))
            if (names.Any(n => string.Equals(Path.GetFileName(file), n, StringComparison.OrdinalIgnoreCase))) return file;
        return null;
    }
}

/// <summary>A packaging step that cannot be done: the message says what is missing.</summary>
public sealed class PackagingException(string message) : Exception(message);
