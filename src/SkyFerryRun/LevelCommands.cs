/*
 * Adds the design-levels command, which has LevelDesigner produce a level for each mode and
 * number, checks it and saves it as JSON under the name LevelFiles gives. Register parses the
 * folder and turns IO and access failures into exit code 1, while Write does the loop and returns
 * the command's exit code.
 */
using System.CommandLine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun;

/// <summary>Level tools of the executable: writing the designed level files.</summary>
public static class LevelCommands
{
    public static void Register(RootCommand root)
    {
        var outDir = new Option<DirectoryInfo>("--out") { Description = "Folder to write the level files into.", Required = true };
        var design = new Command("design-levels", "Writes the ninety level files from the seeded level designer.\n"
            + "Exit codes: 0 written; 1 a bad option, a designed level that fails its checks, or a folder that cannot be written.")
        { outDir };
        design.SetAction(parse =>
        {
            var dir = parse.GetValue(outDir)!;
            try
            {
                return Write(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Creating a folder fails when a file already has its name, so that case gets a
                // plainer reason than the exception text.
                var why = File.Exists(dir.FullName) ? "it is a file, not a folder" : ex.Message;
                Console.Error.WriteLine($"design-levels: cannot write the level files into {dir.FullName}: {why}");
                return 1;
            }
        });
        root.Subcommands.Add(design);
    }

    private static int Write(DirectoryInfo dir)
    {
        dir.Create();
        foreach (var mode in Modes.All)
            for (int n = 1; n <= Modes.LevelCount; n++)
            {
                var level = LevelDesigner.Design(mode, n);
                // Validation comes before the write, so a level with problems never reaches the
                // disk; the run stops there, and files written for earlier levels stay.
                var problems = level.Validate();
                if (problems.Count > 0)
                {
                    Console.Error.WriteLine($"{LevelFiles.FileName(mode, n)}: {string.Join("; ", problems)}");
                    return 1;
                }
                File.WriteAllText(Path.Combine(dir.FullName, LevelFiles.FileName(mode, n)), level.ToJson() + "\n");
            }
        Console.WriteLine($"Wrote {Modes.All.Length * Modes.LevelCount} level files to {dir.FullName}");
        return 0;
    }
}
