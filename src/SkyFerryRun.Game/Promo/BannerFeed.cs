using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Promo;

/// <summary>Reading the banner feed and naming the banner cache files.</summary>
public static class BannerFeed
{
    /// <summary>Largest feed body accepted.</summary>
    public const long MaxFeedBytes = 1024 * 1024;
    /// <summary>Largest banner image body accepted (a 1024 × 512 PNG of pure noise is about 2 MB).</summary>
    public const long MaxImageBytes = 4 * 1024 * 1024;

    /// <summary>Most decoded pixels a banner image may declare: twice a 512 × 256 banner each way.</summary>
    public const long MaxImagePixels = 1024 * 512;
    /// <summary>Longest side a banner image may declare.</summary>
    public const int MaxImageSide = 2048;

    private static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 64, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Parses the feed text; null when it is not JSON or its root is not an object with a "slots" array.</summary>
    public static JsonObject? Parse(string? text) => Read(text).Root;

    /// <summary>
    /// What reading a feed gave: the document (null when the feed as a whole is unreadable, with
    /// the reason), the feed position (from 1) of each entry kept, and a line for each entry left out.
    /// </summary>
    public sealed record FeedRead(JsonObject? Root, string? Error, IReadOnlyList<int> Positions, IReadOnlyList<string> Dropped);

    /// <summary>
    /// Reads the feed text. An entry that holds a key twice (at any depth) is ambiguous and left
    /// out on its own; the rest of the feed is kept. The feed as a whole is refused when it is not
    /// JSON, its root is not an object, or the root has no "slots" array or more than one.
    /// </summary>
    public static FeedRead Read(string? text)
    {
        var positions = new List<int>();
        var dropped = new List<string>();
        FeedRead Fail(string why) => new(null, why, [], dropped);
        if (string.IsNullOrEmpty(text)) return Fail("the feed is empty");
        try
        {
            using var doc = JsonDocument.Parse(text, jsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the feed is not a JSON object");
            int found = 0;
            JsonElement slots = default;
            foreach (var member in root.EnumerateObject())
            {
                if (!member.NameEquals("slots")) continue;
                found++;
                slots = member.Value;
            }
            if (found == 0) return Fail("the feed has no \"slots\" array");
            if (found > 1) return Fail("the feed lists \"slots\" more than once");
            if (slots.ValueKind != JsonValueKind.Array) return Fail("\"slots\" is not an array");
            var kept = new JsonArray();
            int position = 0;
            // One copy of the whole array outlives the parse; each kept entry reads from it. Parsing
            // every entry's text again would give each its own document: several times the memory,
            // all of it for the collector to copy while the frames go on.
            var held = slots.Clone();
            foreach (var entry in held.EnumerateArray())
            {
                position++;
                if (FirstDuplicateKey(entry) is { } key)
                {
                    dropped.Add($"entry {position}{SlotOf(entry)} left out: the key \"{LogText.Clean(key, 60)}\" appears twice");
                    continue;
                }
                kept.Add(Node(entry));
                positions.Add(position);
            }
            return new FeedRead(new JsonObject { ["slots"] = kept }, null, positions, dropped);
        }
        catch (JsonException ex)
        {
            return Fail("not readable JSON (" + LogText.Clean(ex.Message, 120) + ")");
        }
    }

    /// <summary>A node over an element, as parsing its text would give (a JSON null is no node).</summary>
    private static JsonNode? Node(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => JsonObject.Create(e),
        JsonValueKind.Array => JsonArray.Create(e),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => JsonValue.Create(e),
    };

    /// <summary>The first key an object holds twice, searching the whole element; null when there is none.</summary>
    private static string? FirstDuplicateKey(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var m in e.EnumerateObject())
                {
                    if (!names.Add(m.Name)) return m.Name;
                    if (FirstDuplicateKey(m.Value) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (FirstDuplicateKey(item) is { } inner) return inner;
                return null;
            default:
                return null;
        }
    }

    /// <summary>" (slotid "x")" for an entry whose first "slotid" is a text, else "".</summary>
    private static string SlotOf(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return "";
        foreach (var m in entry.EnumerateObject())
            if (m.NameEquals("slotid") && m.Value.ValueKind == JsonValueKind.String)
                return " (slotid \"" + LogText.Clean(m.Value.GetString(), 40) + "\")";
        return "";
    }

    /// <summary>How an entry is named in a log line: its feed position and its slot id.</summary>
    public static string EntryName(int position, string slotid)
        => "entry " + position.ToString(CultureInfo.InvariantCulture) + (slotid.Length > 0 ? " (slotid \"" + LogText.Clean(slotid, 40) + "\")" : "");

    /// <summary>A new document whose "slots" array holds the same entries from the last to the first.</summary>
    /// <param name="moveEntries">Move the entries over instead of copying them: <paramref name="root"/> is left with an empty array.</param>
    public static JsonObject Reversed(JsonObject root, bool moveEntries = false)
    {
        var slots = (JsonArray)root["slots"]!;
        var reversed = new JsonArray();
        if (moveEntries)
        {
            var entries = slots.ToArray();
            slots.Clear();
            for (int i = entries.Length - 1; i >= 0; i--) reversed.Add(entries[i]);
        }
        else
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

    /// <summary>
    /// The cache file name of an address whose plain name (<see cref="CacheFileName"/>) another
    /// address of the feed shares: the plain stem and stamp, then "-" and a short hash of the whole
    /// address, then the extension, so each address has its own file.
    /// </summary>
    public static string DistinctCacheFileName(string address, int stamp)
    {
        var plain = CacheFileName(address, stamp);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..12];
        var ext = Path.GetExtension(plain);
        var stem = Path.GetFileNameWithoutExtension(plain);
        if (stem.Length > 80) stem = stem[..80];
        return stem + "-" + hash + ext;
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
