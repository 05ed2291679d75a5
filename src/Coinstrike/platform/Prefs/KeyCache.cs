namespace Coinstrike.Platform;

/// <summary>
/// Store keys made of a fixed prefix and suffix around a name ("RND_" + "hit", id + "_power"):
/// each key is made once per name and handed out again, so reading or writing one every tap makes
/// no new string. Names are few (hero ids, sound names), so the table stays small.
/// </summary>
public sealed class KeyCache
{
    private readonly string prefix, suffix;
    private readonly Dictionary<string, string> keys = new(StringComparer.Ordinal);

    public KeyCache(string prefix, string suffix = "")
    {
        this.prefix = prefix;
        this.suffix = suffix;
    }

    public string this[string name]
    {
        get
        {
            if (keys.TryGetValue(name, out var key)) return key;
            key = prefix + name + suffix;
            keys.Add(name, key);
            return key;
        }
    }

    /// <summary>The key for a number, as its invariant digits would name it.</summary>
    public string this[int number]
    {
        get
        {
            if ((uint)number < (uint)byNumber.Length && byNumber[number] is { } known) return known;
            var key = prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
            if ((uint)number < MaxNumbered)
            {
                // Levels run into the thousands: the table grows to the numbers asked for.
                if (number >= byNumber.Length) Array.Resize(ref byNumber, Math.Min(MaxNumbered, Math.Max(number + 1, byNumber.Length * 2)));
                byNumber[number] = key;
            }
            return key;
        }
    }

    /// <summary>Makes the keys of these names now, so play that reaches them later makes no string.</summary>
    public void Prepare(IEnumerable<string> names)
    {
        foreach (var name in names) _ = this[name];
    }

    /// <summary>Makes the keys of the numbers from <paramref name="first"/> on, <paramref name="count"/> of them.</summary>
    public void Prepare(int first, int count)
    {
        for (int n = Math.Max(first, 0), end = (int)Math.Min((long)first + count, MaxNumbered); n < end; n++) _ = this[n];
    }

    private const int MaxNumbered = 4096;
    private string?[] byNumber = new string?[64];
}
