namespace Coinstrike.Platform;

/// <summary>
/// Where preferences live. Each call is committed before it returns, <see cref="Commit"/> as one
/// transaction: all of it or nothing. A storage failure surfaces as <see cref="IOException"/>
/// (with the SQLite error, when there is one, as its inner exception).
/// </summary>
public interface IPrefsBackend : IDisposable
{
    IReadOnlyList<PrefEntry> LoadAll();
    void Write(in PrefEntry entry);
    void Delete(string key);
    void DeleteAll();

    /// <summary>Applies a group of changes at once; after a failure none of them is stored.</summary>
    void Commit(PrefBatch batch);

    /// <summary>Room for a text row set from characters, made now rather than at its first commit (a backend that copies them).</summary>
    void PrepareText(string key, int capacity) { }
}

/// <summary>One change of a group: a value to store, or (Entry null) a key to delete.</summary>
public readonly record struct PrefChange(string Key, PrefEntry? Entry);

/// <summary>A group of changes (a text row's <see cref="PrefEntry.Text"/> changes after the commit: a backend that keeps a value copies it); with <see cref="ClearFirst"/> every row goes before the changes are applied.</summary>
public sealed record PrefBatch(bool ClearFirst, IReadOnlyList<PrefChange> Changes);
