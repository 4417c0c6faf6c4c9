namespace SkyFerryRun.Game.Promo;

/// <summary>
/// The store names of the back-screen links taken so far, answering whether a link contains any of
/// them (a plain, case-sensitive substring). Searching the link for every name costs names × link
/// length a test, which over a feed of thousands of different apps adds up to seconds; looking up
/// each stretch of the link that is as long as some name costs about the link's length times the
/// number of different name lengths. Each test takes whichever of the two is cheaper, so a feed
/// made to defeat one (names of every length) is no slower than the plain search.
/// </summary>
internal sealed class StoreNames
{
    private readonly List<string> ordered = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> lookup;
    /// <summary>Every length a name has, shortest first.</summary>
    private readonly SortedSet<int> lengths = new();

    public StoreNames() => lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();

    public int Count => ordered.Count;

    public void Add(string name)
    {
        if (!names.Add(name)) return;
        ordered.Add(name);
        lengths.Add(name.Length);
    }

    /// <summary>True when <paramref name="text"/> contains one of the names.</summary>
    public bool AnyIn(string text)
    {
        if (ordered.Count == 0) return false;
        long windows = 0;
        foreach (int n in lengths)
        {
            if (n > text.Length) break;
            windows += (long)(text.Length - n + 1) * Math.Max(1, n);
        }
        if (windows > (long)ordered.Count * Math.Max(1, text.Length))
        {
            foreach (var name in ordered)
                if (text.Contains(name, StringComparison.Ordinal)) return true;
            return false;
        }
        var span = text.AsSpan();
        foreach (int n in lengths)
        {
            if (n > span.Length) break;
            for (int i = 0; i + n <= span.Length; i++)
                if (lookup.Contains(span.Slice(i, n))) return true;
        }
        return false;
    }
}
