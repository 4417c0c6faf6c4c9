/*
 * Checks that Notices turns a deps.json and a set of package folders into one licence text, and
 * refuses when a licence can't be found. Package writes fake packages and Deps writes the file
 * that lists them; Notices.Libraries reads the list and Compose looks the libraries up in the
 * folders. xUnit makes a new instance per test case, so the constructor creates a fresh temporary
 * directory and Dispose removes it.
 */
namespace SkyFerryRun.Packager.Tests;

/// <summary>The licence notices built from a deps.json and package folders laid out as NuGet lays them.</summary>
public sealed class NoticesTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases out of one another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sfr-notices-" + Guid.NewGuid().ToString("N"));
    private string Packages => Path.Combine(root, "packages");

    public NoticesTests() => Directory.CreateDirectory(Packages);

    public void Dispose()
    {
        // An IOException, such as from a file still open, is swallowed so that it does not fail a
        // test that passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder and the nuspec name use the lower-case id, while the metadata keeps the given
    /// case. The licence argument goes into the XML as it stands, so an empty string gives a nuspec
    /// with no licence element.
    /// </summary>
    private void Package(string id, string version, string licence, params (string name, string text)[] files)
    {
        var dir = Path.Combine(Packages, id.ToLowerInvariant(), version);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, id.ToLowerInvariant() + ".nuspec"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd">
              <metadata>
                <id>{id}</id>
                <version>{version}</version>
                <authors>{id} authors</authors>
                {licence}
                <projectUrl>https://example.org/{id}</projectUrl>
                <repository type="git" url="https://example.org/{id}.git" commit="abc123" />
              </metadata>
            </package>
            """);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, name), text);
    }

    /// <summary>
    /// Takes id/version strings. A name starting with runtimepack. becomes a runtimepack entry
    /// without a path; another becomes a package entry, for instance Physics/2.0.0 with the path
    /// physics/2.0.0.
    /// </summary>
    private string Deps(params string[] libraries)
    {
        var entries = string.Join(",\n", libraries.Select(l => l.StartsWith("runtimepack.", StringComparison.Ordinal)
            ? $"\"{l}\": {{ \"type\": \"runtimepack\", \"serviceable\": false, \"sha512\": \"\" }}"
            : $"\"{l}\": {{ \"type\": \"package\", \"serviceable\": true, \"sha512\": \"x\", \"path\": \"{l.ToLowerInvariant()}\" }}"));
        var path = Path.Combine(root, "Game.deps.json");
        // With two dollar signs a single brace is plain JSON and a double one marks the hole for
        // the entries. The project's own entry is written too, and Libraries has to leave it out.
        File.WriteAllText(path, $$"""
            { "runtimeTarget": { "name": ".NETCoreApp,Version=v10.0/linux-x64" },
              "libraries": { "Game/1.0.0": { "type": "project", "serviceable": false, "sha512": "" }, {{entries}} } }
            """);
        return path;
    }

    [Fact]
    public void Every_package_and_runtime_pack_gets_its_licence_text_and_notices()
    {
        Package("Physics", "2.0.0", """<license type="file">LICENSE</license>""", ("LICENSE", "Physics licence, copyright its authors"), ("THIRD-PARTY-NOTICES.txt", "physics borrows from someone"));
        Package("Images", "1.5.0", """<license type="expression">Unlicense OR MIT</license>""");
        Package("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12", """<license type="expression">MIT</license>""",
            ("LICENSE.TXT", "The MIT License, Copyright (c) .NET Foundation"), ("THIRD-PARTY-NOTICES.TXT", "runtime third parties"));
        var deps = Deps("runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.12", "Physics/2.0.0", "Images/1.5.0");

        var libraries = Notices.Libraries(deps);
        // The project entry is gone, the runtimepack. prefix is cut from the id, and the order is
        // still that of the deps file.
        Assert.Equal(["Microsoft.NETCore.App.Runtime.linux-x64 10.0.12", "Physics 2.0.0", "Images 1.5.0"], libraries.Select(l => $"{l.Id} {l.Version}"));
        var text = new Notices([Packages]).Compose("Game 1.0.0", libraries);

        // The runtime first, then the packages by name; each headed by its id and version and where it comes from.
        Assert.True(text.IndexOf("\nMicrosoft.NETCore.App.Runtime.linux-x64 10.0.12\n", StringComparison.Ordinal) < text.IndexOf("\nImages 1.5.0\n", StringComparison.Ordinal));
        // Physics stood before Images in the deps file, so this order is made by Compose.
        Assert.True(text.IndexOf("\nImages 1.5.0\n", StringComparison.Ordinal) < text.IndexOf("\nPhysics 2.0.0\n", StringComparison.Ordinal));
        // Built from the nuspec's repository element; its projectUrl has no .git ending and no
        // commit.
        Assert.Contains("Source: https://example.org/Physics.git (commit abc123)", text, StringComparison.Ordinal);
        // A licence file named by the package; a runtime pack's own LICENSE.TXT over the standard text; both texts of an either-or expression.
        Assert.Contains("Physics licence, copyright its authors", text, StringComparison.Ordinal);
        Assert.Contains("physics borrows from someone", text, StringComparison.Ordinal);
        Assert.Contains("Copyright (c) .NET Foundation", text, StringComparison.Ordinal);
        Assert.Contains("runtime third parties", text, StringComparison.Ordinal);
        Assert.Contains("Licence: Unlicense OR MIT, standard text below.", text, StringComparison.Ordinal);
        Assert.Contains("This is free and unencumbered software released into the public domain.", text, StringComparison.Ordinal);
        Assert.Contains("Permission is hereby granted, free of charge", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Missing", null, "not found in the package folders")]
    [InlineData("Odd", """<license type="expression">Odd-License-1.0</license>""", "licence Odd-License-1.0 has no text")]
    [InlineData("Bare", "", "no licence expression and no licence file")]
    [InlineData("Lost", """<license type="file">COPYING</license>""", "its licence file COPYING is missing")]
    public void A_library_whose_licence_cannot_be_found_stops_the_packaging(string id, string? licence, string reason)
    {
        // Null writes no package folder at all, while the empty string of Bare writes one whose
        // nuspec names no licence. Lost names COPYING, but no such file is written.
        if (licence is not null) Package(id, "1.0.0", licence);
        var libraries = Notices.Libraries(Deps($"{id}/1.0.0"));
        var ex = Assert.Throws<PackagingException>(() => new Notices([Packages]).Compose("Game 1.0.0", libraries));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith($"{id} 1.0.0", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Operators and brackets drop out and the ids keep their written order. OR and AND are treated
    /// alike, so both sides of a choice are named.
    /// </summary>
    [Theory]
    [InlineData("MIT", new[] { "MIT" })]
    [InlineData("Unlicense OR MIT", new[] { "Unlicense", "MIT" })]
    [InlineData("(MIT OR Apache-2.0) AND Zlib", new[] { "MIT", "Apache-2.0", "Zlib" })]
    public void Licence_expressions_name_each_licence(string expression, string[] ids)
        => Assert.Equal(ids, Notices.LicenceIds(expression));
}
