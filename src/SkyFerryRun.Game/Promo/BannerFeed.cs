using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyFerryRun.Game.Promo;

/// <summary>Reading the banner feed and naming the banner cache files.</summary>
public static class BannerFeed
{
    /// <summary>Largest feed body accepted.</summary>
    public const long MaxFeedBytes = 1024 * 1024;
    /// <summary>Largest banner image body accepted.</summary>
    public const long MaxImageBytes = 8 * 1024 * 1024;

    private static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 64, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Parses the feed text; null when it is not JSON or its root is not an object with a "slots" array.</summary>
    public static JsonObject? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            // Nodes read their members lazily; walking the whole tree here makes every fault of the
            // text (duplicate keys included) show now, not later in the middle of a pass.
            var node = JsonNode.Parse(text, documentOptions: jsonOptions);
            Walk(node);
            return node is JsonObject root && root["slots"] is JsonArray ? root : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o) Walk(kv.Value);
                break;
            case JsonArray a:
                foreach (var item in a) Walk(item);
                break;
        }
    }

    /// <summary>A new document whose "slots" array holds the same entries from the last to the first.</summary>
    public static JsonObject Reversed(JsonObject root)
    {
        var slots = (JsonArray)root["slots"]!;
        var reversed = new JsonArray();
        for (int i = slots.Count - 1; i >= 0; i--) reversed.Add(slots[i]?.DeepClone());
        return new JsonObject { ["slots"] = reversed };
    }

    public static JsonArray Slots(JsonObject root) => (JsonArray)root["slots"]!;

    /// <summary>A member read as text: strings as they are, numbers and flags as written, anything else "".</summary>
    public static string Text(JsonNode? entry, string key)
    {
        if (entry is not JsonObject o || !o.TryGetPropertyValue(key, out var v) || v is not JsonValue value) return "";
        if (value.TryGetValue<string>(out var s)) return s;
        return value.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False ? value.ToJsonString() : "";
    }

    /// <summary>Screen number and slot letter of a "slotid": its second-to-last and last characters. False when it has no such digit.</summary>
    public static bool TryReadSlot(string slotid, out int screen, out string slot)
    {
        screen = 0;
        slot = "";
        if (slotid.Length < 2 || !char.IsAsciiDigit(slotid[^2])) return false;
        screen = slotid[^2] - '0';
        slot = slotid[^1].ToString();
        return true;
    }

    /// <summary>The image address (before the first "?") and the version stamp (the second piece as an integer, else 0).</summary>
    public static (string address, int stamp) SplitImageUrl(string imgurl)
    {
        var parts = imgurl.Split('?');
        return (parts[0], parts.Length > 1 ? ParseStamp(parts[1]) : 0);
    }

    public static int ParseStamp(string text)
        => int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The store name of a link: the text between its first and second "=" (or to its end); null without "=".</summary>
    public static string? StoreName(string link)
    {
        int a = link.IndexOf('=');
        if (a < 0) return null;
        int b = link.IndexOf('=', a + 1);
        return b < 0 ? link[(a + 1)..] : link[(a + 1)..b];
    }

    /// <summary>
    /// The cache file name of an image address and stamp: the address's last segment without its
    /// extension, "_", the stamp, the extension. Addresses are remote data, so a name that is not
    /// made only of ASCII letters, digits, '_', '-' and at most one '.' (or is very long) is
    /// replaced by one derived from a hash of the address, which keeps the stamp and a plain extension.
    /// </summary>
    public static string CacheFileName(string address, int stamp)
    {
        var (stem, ext) = SplitSegment(address);
        var name = stem + "_" + stamp.ToString(CultureInfo.InvariantCulture) + ext;
        if (IsSafeName(name)) return name;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..32];
        var safeExt = ext.Length is >= 2 and <= 9 && ext[1..].All(char.IsAsciiLetterOrDigit) ? ext : "";
        return "banner-" + hash + "_" + stamp.ToString(CultureInfo.InvariantCulture) + safeExt;
    }

    /// <summary>Last segment of the address split into name and extension (from its last '.', as path rules do).</summary>
    public static (string stem, string ext) SplitSegment(string address)
    {
        int slash = address.LastIndexOfAny(['/', '\\']);
        var segment = slash >= 0 ? address[(slash + 1)..] : address;
        var ext = Path.GetExtension(segment);
        var stem = Path.GetFileNameWithoutExtension(segment);
        return (stem, ext);
    }

    public static bool IsSafeName(string name)
    {
        if (name.Length is 0 or > 120) return false;
        int dots = 0;
        foreach (var c in name)
        {
            if (c == '.') { if (++dots > 1) return false; continue; }
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        }
        return name[0] != '.';
    }

    /// <summary>The full path of a cache file, or null when it would not lie directly inside the folder.</summary>
    public static string? CachePath(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(folder) || !IsSafeName(fileName)) return null;
        var full = Path.GetFullPath(Path.Combine(folder, fileName));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return string.Equals(Path.GetDirectoryName(full), root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) ? full : null;
    }
}
