namespace SkyFerryRun;

public static class Program
{
    public static int Main(string[] args) => AppCommand.Invoke(args);
}
