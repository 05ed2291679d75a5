/*
 * Wraps another IPrefsBackend and throws Fault, when one is set, before a write, delete or commit
 * reaches it, so a failed call leaves the inner store unchanged. Loading and disposing pass
 * through even then.
 */
using Coinstrike.Platform;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Platform;

/// <summary>A store over memory whose commits fail, as a real disk would, while <see cref="Fault"/> is set.</summary>
internal sealed class FaultyBackend(IPrefsBackend inner) : IPrefsBackend
{
    public Exception? Fault { get; set; }
    public int Attempts { get; private set; }

    /// <summary>
    /// The SqliteException travels as the inner exception, so the error code stays readable behind
    /// the IOException.
    /// </summary>
    public static Exception Sqlite(int code, string message) =>
        new IOException("Cannot save prefs: " + message, new SqliteException(message, code));

    public static Exception ReadOnly => Sqlite(8, "attempt to write a readonly database");
    public static Exception Full => Sqlite(13, "database or disk is full");

    public IReadOnlyList<PrefEntry> LoadAll() => inner.LoadAll();
    public void Write(in PrefEntry entry) { Throw(); inner.Write(entry); }
    public void Delete(string key) { Throw(); inner.Delete(key); }
    public void DeleteAll() { Throw(); inner.DeleteAll(); }

    public void Commit(PrefBatch batch)
    {
        // Counted before the throw, so failed commits count as well.
        Attempts++;
        Throw();
        inner.Commit(batch);
    }

    private void Throw()
    {
        if (Fault != null) throw Fault;
    }

    public void Dispose() => inner.Dispose();
}
