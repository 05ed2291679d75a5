namespace Coinstrike.Platform;

/// <summary>In-memory backend for tests. Dispose keeps the entries so a new store over it acts as a restart.</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    private readonly Dictionary<string, PrefEntry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Groups committed so far.</summary>
    public int Commits { get; private set; }

    public bool TryGet(string key, out PrefEntry entry) => _entries.TryGetValue(key, out entry);

    public IReadOnlyList<PrefEntry> LoadAll() => [.. _entries.Values];

    public void Write(in PrefEntry entry) => _entries[entry.Key] = entry;

    public void Delete(string key) => _entries.Remove(key);

    public void DeleteAll() => _entries.Clear();

    public void Commit(PrefBatch batch)
    {
        if (batch.ClearFirst) _entries.Clear();
        var changes = batch.Changes;
        for (int i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if (change.Entry is { } e) _entries[change.Key] = e;
            else _entries.Remove(change.Key);
        }
        Commits++;
    }

    public void Dispose() { }
}
