namespace Coinstrike.Platform;

/// <summary>
/// Typed preferences over a cache: reads are dictionary lookups, and changes wait in a pending set
/// that is committed as one group (see <see cref="Tick"/>, <see cref="Flush"/>). A group that
/// the disk refuses stays pending and is tried again, so nothing the player did is dropped while
/// the game runs. Not thread-safe; use it from the game thread.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Longest real time a change waits before it is committed (also the retry period).</summary>
    public const double CommitInterval = 1.0;

    private readonly IPrefsBackend _backend;
    private readonly Dictionary<string, PrefEntry> _cache = new(StringComparer.Ordinal);
    // Last change per key since the last commit; null deletes the key.
    private readonly Dictionary<string, PrefEntry?> _pending = new(256, StringComparer.Ordinal);
    private bool _clearPending;
    private bool _commitSoon;
    private double _waited;
    // Keys already reported as read with the wrong type, so a per-frame read doesn't allocate a message.
    private readonly HashSet<string> _mismatchReported = new(StringComparer.Ordinal);

    // Sized for a busy second of play up front.
    private readonly List<PrefChange> _changes = new(256);
    private readonly PrefBatch _batch, _clearBatch;

    public PreferenceStore(IPrefsBackend backend)
    {
        _batch = new PrefBatch(false, _changes);
        _clearBatch = new PrefBatch(true, _changes);
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        foreach (var entry in backend.LoadAll())
            _cache[entry.Key] = entry;
        KeepRoomForNewKeys();
    }

    // Play adds a key now and then (a rank reached, a hero first affordable): room for them up front.
    private void KeepRoomForNewKeys() => _cache.EnsureCapacity(_cache.Count + 256);

    public int Count => _cache.Count;

    /// <summary>Changes not yet written to the backend.</summary>
    public int PendingCount => _pending.Count + (_clearPending ? 1 : 0);

    /// <summary>Why the last commit failed; <see cref="SaveFault.None"/> once a commit went through.</summary>
    public SaveFault Fault { get; private set; }

    /// <summary>Changes wait because the disk refuses them (not merely for the next commit window).</summary>
    public bool Failing => Fault != SaveFault.None && PendingCount > 0;

    /// <summary>Moves on with every change to what the reads return, so a reader can tell nothing changed since it last looked.</summary>
    public int Version { get; private set; }

    // Watched key prefixes and their versions: a reader of a few keys is not sent back to them by
    // the changes of every tap to others (the money).
    private string[] _prefixes = Array.Empty<string>();
    private int[] _prefixVersions = Array.Empty<int>();

    /// <summary>
    /// Moves on with every change to a key that starts with <paramref name="prefix"/> (and with
    /// every wipe or reload); the prefix is watched from its first use.
    /// </summary>
    public int VersionOf(string prefix)
    {
        for (int i = 0; i < _prefixes.Length; i++)
            if (_prefixes[i] == prefix) return _prefixVersions[i];
        _prefixes = [.. _prefixes, prefix];
        _prefixVersions = [.. _prefixVersions, 0];
        return 0;
    }

    private void Changed(string? key)
    {
        Version++;
        var prefixes = _prefixes;
        for (int i = 0; i < prefixes.Length; i++)
            if (key == null || key.StartsWith(prefixes[i], StringComparison.Ordinal)) _prefixVersions[i]++;
    }

    /// <summary>Asks for a commit at the end of this frame: the player chose something that must not be lost.</summary>
    public void CommitSoon() => _commitSoon = true;

    /// <summary>
    /// The host's frame hook, between frames: commits what is pending once it has waited
    /// <see cref="CommitInterval"/> (or at once after <see cref="CommitSoon"/>). Committing only
    /// here keeps every group whole: a purchase's money and level land in the same one.
    /// </summary>
    public void Tick(double realSeconds)
    {
        if (PendingCount == 0)
        {
            _waited = 0;
            _commitSoon = false;
            return;
        }
        _waited += realSeconds;
        if (_commitSoon || _waited >= CommitInterval) Flush();
    }

    /// <summary>Commits everything pending now. True when nothing is left pending.</summary>
    public bool Flush()
    {
        _waited = 0;
        _commitSoon = false;
        if (PendingCount == 0) return true;
        // One list and its two batches serve every commit: a backend applies a batch and keeps none of it.
        var changes = _changes;
        changes.Clear();
        foreach (var (key, entry) in _pending) changes.Add(new PrefChange(key, entry));
        try
        {
            _backend.Commit(_clearPending ? _clearBatch : _batch);
        }
        catch (IOException e)
        {
            var fault = SaveFaults.Classify(e);
            // Retried every second while the fault lasts: one line a minute is enough.
            Log.Throttled("prefs.commit." + fault, LogLevel.Error,
                $"Progress is not being saved ({fault.Describe()}): {e.Message} {PendingCount} changes wait and are retried.");
            Fault = fault;
            return false;
        }
        if (Fault != SaveFault.None)
            Log.Info($"Saving works again: {changes.Count + (_clearPending ? 1 : 0)} waiting changes written");
        Fault = SaveFault.None;
        _pending.Clear();
        _clearPending = false;
        return true;
    }

    /// <summary>
    /// Reads everything again from the backend, after its rows were replaced underneath (a restored
    /// or imported save). Whatever was still pending is dropped, so the caller flushes first.
    /// </summary>
    public void Reload()
    {
        _pending.Clear();
        _clearPending = false;
        _commitSoon = false;
        _waited = 0;
        _mismatchReported.Clear();
        _cache.Clear();
        foreach (var entry in _backend.LoadAll())
            _cache[entry.Key] = entry;
        KeepRoomForNewKeys();
        Changed(null);
    }

    public int GetInt(string key) => GetInt(key, 0);
    public float GetFloat(string key) => GetFloat(key, 0f);
    public string GetString(string key) => GetString(key, "");

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, PrefType.Int, out var e) ? (int)Math.Clamp(e.IntValue, int.MinValue, int.MaxValue) : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, PrefType.Float, out var e) ? (float)e.FloatValue : defaultValue;

    /// <summary>A 'float' row read at full precision (rows hold 64-bit reals).</summary>
    public double GetDouble(string key) => GetDouble(key, 0d);

    public double GetDouble(string key, double defaultValue) =>
        TryGet(key, PrefType.Float, out var e) ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, PrefType.String, out var e) ? e.StringValue ?? defaultValue : defaultValue;

    /// <summary>
    /// A string row's characters without making a string (empty for none): what a text set from
    /// characters is read back as by someone who reads it often.
    /// </summary>
    public ReadOnlySpan<char> GetChars(string key) =>
        TryGet(key, PrefType.String, out var e) ? e.TextSpan : ReadOnlySpan<char>.Empty;

    public void SetInt(string key, int value) => Set(PrefEntry.Int(key, value));

    public void SetFloat(string key, float value)
    {
        // SQLite stores NaN as NULL, which would read back as a broken row.
        if (float.IsNaN(value))
        {
            Log.Throttled("prefs.not-finite", LogLevel.Warn, $"Pref '{key}': NaN is not stored; keeping the previous value.");
            return;
        }
        Set(PrefEntry.Float(key, value));
    }

    /// <summary>Stored as a 'float' row at full precision; NaN and infinities are refused.</summary>
    public void SetDouble(string key, double value)
    {
        if (!double.IsFinite(value))
        {
            Log.Throttled("prefs.not-finite", LogLevel.Warn, $"Pref '{key}': {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not stored; keeping the previous value.");
            return;
        }
        Set(PrefEntry.Float(key, value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(PrefEntry.String(key, value));
    }

    // The kept characters of texts set from spans, one per key.
    private readonly Dictionary<string, PrefText> _texts = new(StringComparer.Ordinal);

    /// <summary>
    /// Stores a text from its characters, keeping them rather than making a string: for a value
    /// set every few seconds (the time last seen), a string is made only when someone reads it.
    /// </summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool had = _cache.TryGetValue(key, out var old);
        if (had && old.Type == PrefType.String && old.HasText && old.TextSpan.SequenceEqual(value))
            return;
        if (!_texts.TryGetValue(key, out var text)) _texts[key] = text = new PrefText(value.Length);
        text.Set(value);
        Put(PrefEntry.String(key, text), had ? old.Type : null);
    }

    /// <summary>
    /// Makes the room a text row set from characters will take (<see cref="SetString(string, ReadOnlySpan{char})"/>):
    /// a value first set late in play (a spell's start) then makes nothing. The row itself is not touched.
    /// </summary>
    public void PrepareText(string key, int capacity)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_texts.ContainsKey(key)) _texts[key] = new PrefText(capacity);
        _backend.PrepareText(key, capacity);
    }

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Always reach the backend: it may hold a row this store skipped on load.
        _pending[key] = null;
        _cache.Remove(key);
        Changed(key);
    }

    /// <summary>Runs before <see cref="DeleteAll"/> wipes the store, while it still holds everything (a backup is taken there).</summary>
    public event Action? BeforeWipe;

    public void DeleteAll()
    {
        BeforeWipe?.Invoke();
        _pending.Clear();
        _clearPending = true;
        _cache.Clear();
        Changed(null);
    }

    // The last lookups by key object, good while nothing changed: the game asks the same few
    // keys (its literals and KeyCache's keys) many times a frame and writes far less often.
    private struct Recent
    {
        public string? Key;
        public int Version;
        public bool Found;
        public PrefEntry Entry;
    }

    private readonly Recent[] _recent = new Recent[64];

    private bool Lookup(string key, out PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref _recent[System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key) & (64 - 1)];
        if (ReferenceEquals(slot.Key, key) && slot.Version == Version)
        {
            entry = slot.Entry;
            return slot.Found;
        }
        bool found = _cache.TryGetValue(key, out entry);
        slot = new Recent { Key = key, Version = Version, Found = found, Entry = entry };
        return found;
    }

    private bool TryGet(string key, PrefType asked, out PrefEntry entry)
    {
        if (!Lookup(key, out entry))
            return false;
        if (entry.Type == asked)
            return true;
        if (_mismatchReported.Add(key))
            Log.WarnOnce("prefs.read-type:" + key,
                $"Pref '{key}' is stored as {entry.Type.Name()} but was read as {asked.Name()}; using the default.");
        return false;
    }

    private void Set(PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry.Key, "key");
        bool had = _cache.TryGetValue(entry.Key, out var old);
        // Sliders set the same value every frame; don't hit the disk for that.
        if (had && old.SameValueAs(entry))
            return;
        Put(entry, had ? old.Type : null);
    }

    private void Put(in PrefEntry entry, PrefType? oldType)
    {
        if (oldType is { } was && was != entry.Type)
            Log.WarnOnce("prefs.set-type:" + entry.Key,
                $"Pref '{entry.Key}' changes type from {was.Name()} to {entry.Type.Name()}.");
        _pending[entry.Key] = entry;
        _cache[entry.Key] = entry;
        _mismatchReported.Remove(entry.Key);
        Changed(entry.Key);
    }
}
