using System.Text;

namespace SkyFerryRun.Engine;

/// <summary>
/// Reads an automation script from disk. Only a regular file of at most <see cref="MaxBytes"/> is
/// read: a FIFO would block the start until some other process writes to it, and a device such as
/// /dev/zero never ends, so both are refused before they are opened.
/// </summary>
public static class ScriptFile
{
    /// <summary>The largest script read; a real one is a few kilobytes.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The script's lines, or null and one line saying why the file cannot be used.</summary>
    public static string[]? Read(string path, out string problem)
    {
        problem = "";
        if (Directory.Exists(path)) { problem = $"Script file is a folder: {path}"; return null; }
        if (!File.Exists(path)) { problem = $"Script file not found: {path}"; return null; }
        if (FileKind.NotRegular(path) is { } kind) { problem = $"Script file is {kind}, not a regular file: {path}"; return null; }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            // Read one byte past the cap, so a file that grew after the check is caught as well.
            var buffer = new byte[MaxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxBytes)
            {
                problem = $"Script file is larger than {MaxBytes / (1024 * 1024)} MB: {path}";
                return null;
            }
            using var reader = new StreamReader(new MemoryStream(buffer, 0, total), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line) lines.Add(line);
            return lines.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"Script file cannot be read: {path} ({ex.Message})";
            return null;
        }
    }
}
