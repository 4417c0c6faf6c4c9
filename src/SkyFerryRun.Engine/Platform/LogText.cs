using System.Globalization;
using System.Text;

namespace SkyFerryRun.Engine;

/// <summary>Makes outside text (feed values, addresses) safe to quote in a log line.</summary>
public static class LogText
{
    /// <summary>
    /// The text on one line: control characters, line and paragraph separators and direction
    /// overrides become \uXXXX escapes (a backslash is doubled, so an escape cannot be faked), and
    /// text longer than <paramref name="max"/> characters is cut with "...".
    /// </summary>
    public static string Clean(string? text, int max = 200)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append("...");
                break;
            }
            if (c == '\\') sb.Append(@"\\");
            else if (NeedsEscape(c)) sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c)
        => char.IsControl(c)
           || c is '\u2028' or '\u2029' or '\u0085'
           || c is >= '\u202A' and <= '\u202E'
           || c is >= '\u2066' and <= '\u2069'
           || c is '\u200E' or '\u200F' or '\uFEFF';
}
