namespace SkyFerryRun;

/// <summary>The exit codes of the game and its subcommands, as the help and the README list them.</summary>
public static class ExitCodes
{
    public const int Done = 0;
    /// <summary>A bad option or argument (<c>verify-levels</c> uses 1 for a lost level, so its bad options exit 2).</summary>
    public const int BadOption = 1;
    /// <summary>The <c>--script</c> file is missing, is not a regular file, is too large or cannot be read.</summary>
    public const int ScriptFile = 2;
    /// <summary>A script step failed.</summary>
    public const int ScriptStepFailed = Engine.ScriptRunner.ExitFailure;
    /// <summary>The window was asked for and there is no display to open it on.</summary>
    public const int NoDisplay = 4;
    /// <summary>An exception nothing else caught: a crash report was written (see <see cref="CrashReport"/>).</summary>
    public const int Crash = CrashReport.ExitCode;
}
