using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests;

/// <summary>
/// Entry point used when a test starts this assembly as a child process (the test runner itself
/// never calls it). "prefs-save-loop DIR" saves a changing store in a loop until it is killed;
/// "atomic-write-loop FILE" does the same with an <see cref="AtomicFile"/>.
/// </summary>
public static class HelperMain
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-save-loop")
        {
            var prefs = new JsonFilePreferences(args[1], new MemoryLog());
            int start = prefs.GetInt("n", 0);
            for (int n = start + 1; ; n++)
            {
                PreferencesContent.Write(prefs, n);
                prefs.Save();
                if (n == start + 1) { Console.WriteLine("ready"); Console.Out.Flush(); }
            }
        }
        if (args.Length == 2 && args[0] == "atomic-write-loop")
        {
            // Rewrites one file with numbered generations until killed.
            var file = new AtomicFile(args[1]);
            for (int n = 1; ; n++)
            {
                file.Write(AtomicContent.Bytes(n));
                if (n == 1) { Console.WriteLine("ready"); Console.Out.Flush(); }
            }
        }
        if (args.Length == 2 && args[0] == "batch-save-loop")
        {
            // Saves the preferences and two more files of one generation as a batch, until killed.
            var log = new MemoryLog();
            var batch = new SaveBatch(args[1], log);
            var prefs = new JsonFilePreferences(args[1], log, batch);
            var others = BatchContent.Files(args[1]).Select(p => new AtomicFile(p)).ToArray();
            int start = prefs.GetInt("n", 0);
            for (int n = start + 1; ; n++)
            {
                batch.Begin();
                PreferencesContent.Write(prefs, n);
                prefs.Save();
                foreach (var f in others) batch.Write(f, AtomicContent.Bytes(n));
                batch.Commit();
                if (n == start + 1) { Console.WriteLine("ready"); Console.Out.Flush(); }
            }
        }
        Console.Error.WriteLine("usage: prefs-save-loop DIR | atomic-write-loop FILE | batch-save-loop DIR");
        return 2;
    }
}

/// <summary>One generation of store content whose values all derive from one number, so a mix of two generations shows.</summary>
public static class PreferencesContent
{
    public const int Keys = 40;

    public static void Write(IPreferences prefs, int n)
    {
        prefs.SetInt("n", n);
        for (int k = 0; k < Keys; k++) prefs.SetInt("key" + k, n * 31 + k);
        // A text whose length changes with n, so the file size changes from save to save.
        prefs.SetString("text", new string((char)('a' + n % 26), 50 + n % 700) + n);
    }

    /// <summary>The generation the values belong to; throws when they do not all agree.</summary>
    public static int Generation(IReadOnlyDictionary<string, object> values)
    {
        var n = (int)values["n"];
        for (int k = 0; k < Keys; k++)
            if ((int)values["key" + k] != n * 31 + k) throw new InvalidDataException($"key{k} belongs to another save than n={n}");
        if ((string)values["text"] != new string((char)('a' + n % 26), 50 + n % 700) + n) throw new InvalidDataException("text belongs to another save");
        return n;
    }
}

/// <summary>The files besides the preferences that the batch loop saves: one beside them, one in a sub-folder.</summary>
public static class BatchContent
{
    public static string[] Files(string dir) => [Path.Combine(dir, "records.bin"), Path.Combine(dir, "replays", "best.bin")];
}

/// <summary>Content of generation n: a header with n and a body whose length and bytes derive from n.</summary>
public static class AtomicContent
{
    public static byte[] Bytes(int n)
    {
        var body = new string((char)('a' + n % 26), 100 + n % 3000);
        return System.Text.Encoding.UTF8.GetBytes($"{n}:{body.Length}:{body}");
    }

    /// <summary>The generation of complete content; throws on a torn or mixed file.</summary>
    public static int Generation(byte[] bytes)
    {
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        var parts = text.Split(':', 3);
        if (parts.Length != 3) throw new InvalidDataException("torn header");
        var n = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        if (!Bytes(n).AsSpan().SequenceEqual(bytes)) throw new InvalidDataException($"content is not generation {n}");
        return n;
    }
}
