using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace SkyFerryRun;

/// <summary>
/// The version and commit this build was made from. The SDK appends the git commit to the
/// informational version at build time ("1.0.0+sha"); a build from a folder without git history
/// has the bare version, and the commit reads "unknown".
/// </summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without build metadata, e.g. 1.0.0.</summary>
    public static string Version => Split(Informational).version;

    /// <summary>The commit hash the build was made from, or "unknown".</summary>
    public static string Commit => Split(Informational).commit;

    /// <summary>"SkyFerryRun 1.0.0 (commit 6bd5cce44911)": what --version prints and the log's first line starts with.</summary>
    public static string Describe() => $"SkyFerryRun {Version} (commit {ShortCommit})";

    private static string ShortCommit => Commit.Length > 12 && Commit != "unknown" ? Commit[..12] : Commit;

    /// <summary>Operating system, architecture and the .NET runtime in use (and where it was loaded from).</summary>
    public static string SystemDescription()
        => $"{RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture}; {RuntimeInformation.FrameworkDescription} from {Path.GetDirectoryName(typeof(object).Assembly.Location)}; {Environment.ProcessorCount} processors";

    /// <summary>Makes the root command's --version print <see cref="Describe"/> (the parser's own prints the raw informational version).</summary>
    public static void UseForVersionOption(RootCommand root)
    {
        foreach (var option in root.Options.OfType<VersionOption>()) option.Action = new PrintVersion();
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Describe());
            return 0;
        }
    }

    public static (string version, string commit) Split(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational, "unknown");
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length > 0 ? commit : "unknown");
    }
}
