/*
 * Holds the solution on disk to the tables in Layering. One test compares the folders under src/
 * with the keys of Layering.MayUse; the theories take their cases from those same keys, so a
 * project without a row would otherwise go unchecked. Three theories then look at a project from
 * different sides, gather the offences in a list and assert once at the end, so one run reports
 * them together. Source text and global usings go through the scanner in Layering, and the last
 * theory tests that scanner on short strings. The tests share only Root, found when the class is
 * initialised.
 */
using System.Reflection;
using System.Xml.Linq;

namespace SkyFerryRun.Architecture.Tests;

/// <summary>
/// The projects keep to their layers: in their project files, in the assemblies the compiler made
/// and in the namespaces their sources name. A failure lists every offending reference or file.
/// </summary>
public class LayeringTests
{
    private static readonly string Root = FindRoot();

    public static TheoryData<string> Projects => new(Layering.MayUse.Keys);

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest folder holding the solution file. A
    /// failure here surfaces as a TypeInitializationException, since Root is a static field.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SkyFerryRun.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No SkyFerryRun.sln above {AppContext.BaseDirectory}.");
    }

    private static string ProjectDir(string project) => Path.Combine(Root, "src", project);

    private static string AssemblyName(string project) => project;

    /// <summary>May <paramref name="project"/> use the in-house project or kept library <paramref name="used"/>?</summary>
    private static bool Allowed(string project, string used)
        => used == project
           || Layering.MayUse[project].Contains(used)
           || Layering.Libraries.Any(l => l.Namespace == used && l.UsedBy.Contains(project));

    [Fact]
    public void Every_project_under_src_has_its_place_in_the_layers()
    {
        var onDisk = Directory.GetDirectories(Path.Combine(Root, "src"))
            .Where(d => Directory.GetFiles(d, "*.csproj").Length > 0)
            .Select(Path.GetFileName)
            .Order(StringComparer.Ordinal);
        // Compares in both directions: a project folder without a row fails, and so does a row
        // without a folder. Both sides are sorted because neither the dictionary nor the file
        // system promises an order.
        Assert.Equal(Layering.MayUse.Keys.Order(StringComparer.Ordinal), onDisk);
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_file_references_only_the_projects_and_libraries_its_layer_may_use(string project)
    {
        var xml = XDocument.Load(Path.Combine(ProjectDir(project), project == Layering.Executable ? "SkyFerryRun.csproj" : project + ".csproj"));
        var bad = new List<string>();
        // Walks elements at any depth, so a reference inside a conditional ItemGroup counts too.
        foreach (var e in xml.Descendants())
        {
            var include = e.Attribute("Include")?.Value;
            if (include is null) continue;
            switch (e.Name.LocalName)
            {
                case "ProjectReference":
                    // Backslashes are replaced first because Path treats them as ordinary
                    // characters outside Windows.
                    // "..\SkyFerryRun.Engine\SkyFerryRun.Engine.csproj" gives
                    // "SkyFerryRun.Engine".
                    var name = Path.GetFileNameWithoutExtension(include.Replace('\\', '/'));
                    if (!Layering.MayUse[project].Contains(name)) bad.Add($"ProjectReference {include}");
                    break;
                case "PackageReference" or "FrameworkReference":
                    // Package ids are compared without regard to case, as NuGet does. A package
                    // with no row in Libraries passes.
                    if (Layering.Libraries.FirstOrDefault(l => l.Package.Equals(include, StringComparison.OrdinalIgnoreCase)) is { } lib && !lib.UsedBy.Contains(project))
                        bad.Add($"{e.Name.LocalName} {include}");
                    break;
                case "Using":
                    // Wrapping the value in a using directive lets the source scanner judge it:
                    // "SkyFerryRun.Game.Ui" comes back as "SkyFerryRun.Game".
                    foreach (var used in Layering.NamespacesUsed($"using {include};"))
                        if (!Allowed(project, used)) bad.Add($"global Using {include}");
                    break;
            }
        }
        Assert.True(bad.Count == 0, $"{project} may use only {string.Join(", ", Layering.MayUse[project].DefaultIfEmpty("no other project"))}; its project file has:\n  {string.Join("\n  ", bad)}");
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_compiled_assembly_links_only_the_assemblies_its_layer_may_use(string project)
    {
        // Loads by simple name, so the project's output must be resolvable from the test process;
        // otherwise the load throws and the case fails.
        var assembly = Assembly.Load(new AssemblyName(AssemblyName(project)));
        var bad = new List<string>();
        // The C# compiler records only assemblies the code really uses, so an unused project
        // reference shows up in the project file test and not here.
        foreach (var r in assembly.GetReferencedAssemblies())
        {
            var name = r.Name ?? "";
            // In-house names must match exactly, while libraries match by prefix, so that
            // "Microsoft.AspNetCore.Http" falls under "Microsoft.AspNetCore".
            if (Layering.InHouse.Contains(name))
            {
                if (name != project && !Layering.MayUse[project].Contains(name)) bad.Add(name);
            }
            else if (Layering.Libraries.FirstOrDefault(l => name.StartsWith(l.AssemblyPrefix, StringComparison.Ordinal)) is { } lib && !lib.UsedBy.Contains(project))
                bad.Add(name);
        }
        Assert.True(bad.Count == 0, $"{assembly.Location} links {string.Join(", ", bad)}");
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Sources_name_only_the_namespaces_their_layer_may_use_and_declare_their_own(string project)
    {
        var dir = ProjectDir(project);
        // Build folders are recognised in the path relative to the project, so a checkout that
        // itself lies below a folder named "bin" is still scanned.
        var files = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(dir, f).Split(Path.DirectorySeparatorChar).Any(part => part is "obj" or "bin"))
            .ToList();
        // Without this, a wrong folder would give an empty list and the test would pass having
        // read nothing.
        Assert.NotEmpty(files);
        var bad = new List<string>();
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var rel = Path.GetRelativePath(Root, file);
            foreach (var used in Layering.NamespacesUsed(text).Where(u => !Allowed(project, u)).Order(StringComparer.Ordinal))
                bad.Add($"{rel} names {used}");
            // The longest matching root owns a namespace: "SkyFerryRun.Game.Ui" belongs to Game,
            // although "SkyFerryRun" is a prefix as well. A namespace outside the in-house roots
            // has a null owner and is reported too.
            foreach (var ns in Layering.NamespacesDeclared(text).Where(ns => Layering.OwnerOf(ns) != project))
                bad.Add($"{rel} declares namespace {ns}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>
    /// Pairs a source text with the exact set the scanner must return; an empty array means that
    /// nothing in the text may count as a namespace.
    /// </summary>
    public static TheoryData<string, string[]> ScanCases => new()
    {
        { "using SkyFerryRun.Game.Settings;", [Layering.Game] },
        { "using static SkyFerryRun.Vehicles.JitterPhysicsWorld;", [Layering.Vehicles] },
        { "using Store = SkyFerryRun.Game.Settings.SettingsStore;", [Layering.Game] },
        { "global using SkyFerryRun.Platform.Ads;", [Layering.Platform] },
        // A name qualified from inside a SkyFerryRun namespace.
        { "namespace SkyFerryRun.Desktop; class A { object? s = runtime.Get<Game.Settings.SettingsStore>(); }", [Layering.Desktop, Layering.Game] },
        { "var w = (SkyFerryRun.Vehicles.JitterPhysicsWorld)physics;", [Layering.Vehicles] },
        { "using Raylib_cs; Raylib_cs.Raylib.InitWindow(1, 1, t);", ["Raylib_cs"] },
        { "using Jitter2.Dynamics;", ["Jitter2"] },
        // Comments and text are not code.
        { "// using SkyFerryRun.Game;\n/* SkyFerryRun.Vehicles.CarCamera */ var s = \"SkyFerryRun.Game.Ui\";", [] },
        { "var s = @\"a \"\" SkyFerryRun.Game\"; var r = \"\"\"\n Game.Settings.X \"\"\"; char q = '\"'; char e = '\\''; var t = \"\\\" Game.Ui.X\";", [] },
        // Member access is not a namespace.
        { "var p = Environment.OSVersion.Platform.ToString(); var e = car.Engine.Torque;", [] },
        { "var c = 'x'; using SkyFerryRun.Engine;", [Layering.Engine] },
    };

    /// <summary>
    /// Both sides are sorted because the scanner returns a hash set, which has no defined order.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScanCases))]
    public void The_source_scan_finds_namespaces_in_code_and_not_in_comments_or_text(string source, string[] expected)
        => Assert.Equal(expected.Order(StringComparer.Ordinal), Layering.NamespacesUsed(source).Order(StringComparer.Ordinal));
}
