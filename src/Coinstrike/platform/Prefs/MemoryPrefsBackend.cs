namespace Coinstrike.Platform;

/// <summary>In-memory backend for tests. Dispose keeps the entries so a new store over it acts as a restart.</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    private readonly Dictionary<string, PrefEntry> _entries = new(StringComparer.Ordinal);
    // Kept characters of text rows, one per key: a committed row must not change with the store's next value.
    private readonly Dictionary<string, PrefText> _texts = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Groups committed so far.</summary>
    public int Commits { get; private set; }

    public bool TryGet(string key, out PrefEntry entry)
    {
        bool found = _entries.TryGetValue(key, out entry);
        entry = entry.Settled();
        return found;
    }

    public IReadOnlyList<PrefEntry> LoadAll() => [.. _entries.Values.Select(e => e.Settled())];

    public void Write(in PrefEntry entry) => _entries[entry.Key] = Own(entry);

    private PrefEntry Own(in PrefEntry entry)
    {
        if (entry.Text is not { } text) return entry;
        if (!_texts.TryGetValue(entry.Key, out var own)) _texts[entry.Key] = own = new PrefText(text.Span.Length);
        own.Set(text.Span);
        return PrefEntry.String(entry.Key, own);
    }

    public void PrepareText(string key, int capacity)
    {
        if (!_texts.ContainsKey(key)) _texts[key] = new PrefText(capacity);
    }

    public void Delete(string key) => _entries.Remove(key);

    public void DeleteAll() => _entries.Clear();

    public void Commit(PrefBatch batch)
    {
        if (batch.ClearFirst) _entries.Clear();
        var changes = batch.Changes;
        for (int i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if (change.Entry is { } e) _entries[change.Key] = Own(e);
            else _entries.Remove(change.Key);
        }
        Commits++;
    }

    public void Dispose() { }
}
