namespace Coinstrike.Platform;

/// <summary>
/// Typed preferences with a write-through cache: reads are dictionary lookups,
/// every Set/Delete goes to the backend at once. Not thread-safe; use it from the game thread.
/// </summary>
public sealed class PreferenceStore
{
    private readonly IPrefsBackend _backend;
    private readonly Dictionary<string, PrefEntry> _cache = new(StringComparer.Ordinal);
    // Keys already reported as read with the wrong type, so a per-frame read doesn't allocate a message.
    private readonly HashSet<string> _mismatchReported = new(StringComparer.Ordinal);

    public PreferenceStore(IPrefsBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        foreach (var entry in backend.LoadAll())
            _cache[entry.Key] = entry;
    }

    public int Count => _cache.Count;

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

    public void SetInt(string key, int value) => Set(PrefEntry.Int(key, value));

    public void SetFloat(string key, float value)
    {
        // SQLite stores NaN as NULL, which would read back as a broken row.
        if (float.IsNaN(value))
        {
            Log.Warn($"Pref '{key}': NaN is not stored; keeping the previous value.");
            return;
        }
        Set(PrefEntry.Float(key, value));
    }

    /// <summary>Stored as a 'float' row at full precision; NaN and infinities are refused.</summary>
    public void SetDouble(string key, double value)
    {
        if (!double.IsFinite(value))
        {
            Log.Warn($"Pref '{key}': {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not stored; keeping the previous value.");
            return;
        }
        Set(PrefEntry.Float(key, value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(PrefEntry.String(key, value));
    }

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Always reach the backend: it may hold a row this store skipped on load.
        Persist(() => _backend.Delete(key), key);
        _cache.Remove(key);
    }

    public void DeleteAll()
    {
        Persist(_backend.DeleteAll, "*");
        _cache.Clear();
    }

    private bool TryGet(string key, PrefType asked, out PrefEntry entry)
    {
        if (!_cache.TryGetValue(key, out entry))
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
        if (_cache.TryGetValue(entry.Key, out var old))
        {
            // Sliders set the same value every frame; don't hit the disk for that.
            if (old.SameValueAs(entry))
                return;
            if (old.Type != entry.Type)
                Log.WarnOnce("prefs.set-type:" + entry.Key,
                    $"Pref '{entry.Key}' changes type from {old.Type.Name()} to {entry.Type.Name()}.");
        }
        Persist(() => _backend.Write(entry), entry.Key);
        _cache[entry.Key] = entry;
        _mismatchReported.Remove(entry.Key);
    }

    // The session keeps what the player did even when the disk refuses it; the log tells why.
    private static void Persist(Action write, string key)
    {
        try
        {
            write();
        }
        catch (IOException e)
        {
            Log.Error($"Saving pref '{key}' failed", e);
        }
    }
}
