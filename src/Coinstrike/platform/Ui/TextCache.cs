namespace Coinstrike.Platform;

/// <summary>
/// Hands out one string per text made in a char buffer: a counter or a price written again with a
/// text it showed before gets the string it had, so a label that changes every tap makes no new
/// string once its texts have been seen. Bounded: the table keeps the texts of its last two rounds
/// of <see cref="Capacity"/> and forgets older ones.
/// </summary>
public sealed class TextCache
{
    public const int Capacity = 4096;

    /// <summary>The game thread's table, shared by the HUD's number texts.</summary>
    public static readonly TextCache Shared = new();

    private HashSet<string> recent = new(Capacity, StringComparer.Ordinal);
    private HashSet<string> older = new(Capacity, StringComparer.Ordinal);

    /// <summary>Texts made so far: a count of the strings this table had to make.</summary>
    public long Made { get; private set; }

    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return "";
        if (recent.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var known)) return known;
        if (!older.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out known))
        {
            known = new string(text);
            Made++;
        }
        if (recent.Count >= Capacity)
        {
            (recent, older) = (older, recent);
            recent.Clear();
        }
        recent.Add(known);
        return known;
    }
}
