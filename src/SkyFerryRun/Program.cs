/*
 * Installs crash reporting, runs AppCommand and maps an escaping exception to CrashReport.Handle's
 * exit code.
 */
namespace SkyFerryRun;

public static class Program
{
    public static int Main(string[] args)
    {
        CrashReport.InstallForProcess();
        try
        {
            return AppCommand.Invoke(args);
        }
        catch (Exception ex)
        {
            return CrashReport.Handle(ex);
        }
    }
}
