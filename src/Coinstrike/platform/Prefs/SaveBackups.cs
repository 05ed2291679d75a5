using System.Globalization;
using System.Text.RegularExpressions;

namespace Coinstrike.Platform;

/// <summary>One backup of the save: its file, when it was taken, and the values asked for when listing.</summary>
public sealed record BackupInfo(string Path, DateTime TakenUtc, IReadOnlyDictionary<string, PrefEntry> Values);

/// <summary>
/// Backups of prefs.db in the data folder's backups/ folder, each a whole prefs.db taken with
/// SQLite's online backup: at start, every <see cref="Every"/> seconds of game time, before the
/// store is wiped, and before a restore or an import replaces it. The last <see cref="Keep"/> stay.
/// Restoring and importing replace the save's rows in one transaction after the current save was
/// backed up, so a kill at any moment leaves either the old save or the new one, whole.
/// </summary>
public sealed partial class SaveBackups
{
    public const string FolderName = "backups";
    public const int Keep = 10;
    /// <summary>Seconds of game time between two backups while playing.</summary>
    public const double Every = 600;

    private const string StampForm = "yyyyMMdd'T'HHmmssfff";

    private readonly SqlitePrefsBackend backend;
    private readonly PreferenceStore prefs;
    private readonly Func<DateTime> utcNow;
    private double lastAt;
    private DateTime lastStamp = DateTime.MinValue;

    public SaveBackups(SqlitePrefsBackend backend, PreferenceStore prefs, Func<DateTime>? utcNow = null)
    {
        this.backend = backend;
        this.prefs = prefs;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Folder = Path.Combine(Path.GetDirectoryName(backend.FilePath)!, FolderName);
        prefs.BeforeWipe += () => TryTake("before the save is wiped");
        CleanLeftovers();
    }

    public string Folder { get; }

    /// <summary>prefs-20261224T101500123Z.db: a UTC stamp to the millisecond, so names sort by time.</summary>
    [GeneratedRegex(@"^prefs-(\d{8}T\d{9})Z\.db$")]
    private static partial Regex NamePattern();

    public static string NameFor(DateTime utc) => "prefs-" + utc.ToString(StampForm, CultureInfo.InvariantCulture) + "Z.db";

    /// <summary>Flushes what is pending, then backs the save up. Throws <see cref="IOException"/> when the copy cannot be written.</summary>
    public BackupInfo Take(string reason)
    {
        // A store that cannot write still has its disk state backed up.
        prefs.Flush();
        var stamp = NextStamp();
        string path = Path.Combine(Folder, NameFor(stamp));
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot make the backups folder {Folder}: {e.Message}", e);
        }
        backend.CopyTo(path);
        lastStamp = stamp;
        Log.Info($"Save backed up ({reason}) as {path}");
        Prune();
        return new BackupInfo(path, stamp, new Dictionary<string, PrefEntry>());
    }

    /// <summary><see cref="Take"/>, a failure logged instead of thrown: the game goes on without this backup.</summary>
    public BackupInfo? TryTake(string reason)
    {
        try
        {
            return Take(reason);
        }
        catch (IOException e)
        {
            Log.Throttled("backup.failed", LogLevel.Warn, $"The save could not be backed up ({reason}): {e.Message}");
            return null;
        }
    }

    /// <summary>The engine's hook between frames: a backup every <see cref="Every"/> seconds of game time.</summary>
    public void Tick(double gameTime)
    {
        if (gameTime - lastAt < Every) return;
        lastAt = gameTime;
        TryTake("after 10 minutes of play");
    }

    /// <summary>
    /// The whole backups, newest first, with the values of <paramref name="keys"/> each holds.
    /// A file that is not a whole save any more is left out (and logged).
    /// </summary>
    public IReadOnlyList<BackupInfo> List(params string[] keys)
    {
        var found = new List<BackupInfo>();
        foreach (var (path, stamp) in Files())
        {
            string? why = SaveFile.WhyNotASave(path, out _);
            if (why != null)
            {
                Log.WarnOnce("backup.bad:" + path, $"Backup {path} is not offered: {why}");
                continue;
            }
            found.Add(new BackupInfo(path, stamp, ReadValues(path, keys)));
        }
        return found;
    }

    /// <summary>
    /// Puts a backup back: it is checked and staged, the current save backed up, then its rows
    /// replace the save's in one transaction and the store reads them. <paramref name="unloadScene"/>
    /// runs before the current save is backed up (the scene's last writes go in), <paramref name="rebuildScene"/>
    /// after the replacement, whether or not it went through. Returns the backup of the save it replaced.
    /// Throws <see cref="SaveRefused"/> for a backup that is not whole, <see cref="IOException"/> when
    /// something cannot be written; either way the save is as it was.
    /// </summary>
    public BackupInfo Restore(BackupInfo chosen, Action? unloadScene = null, Action? rebuildScene = null) =>
        Replace(chosen.Path, "before a restore", unloadScene, rebuildScene, out _);

    /// <summary>Replaces the save with a checked copy of <paramref name="file"/>, the current save backed up first; see <see cref="Restore"/>.</summary>
    public BackupInfo Import(string file, out int rows) => Replace(Path.GetFullPath(file), "before an import", null, null, out rows);

    /// <summary>
    /// Writes a whole copy of the save to <paramref name="file"/> (atomically), never over the live
    /// save itself, and over an existing regular file only when <paramref name="replace"/> says so
    /// (else <see cref="SaveExists"/>). Anything else under the name (a link, a pipe, a device, a
    /// folder) is refused untouched: a link is never written through.
    /// </summary>
    public int Export(string file, bool replace = false)
    {
        string target = SaveFile.RealPath(file);
        string live = SaveFile.RealPath(backend.FilePath);
        foreach (string own in new[] { live, live + "-wal", live + "-shm", live + "-journal" })
            if (string.Equals(target, own, StringComparison.Ordinal))
                throw new SaveRefused("it is the live save itself");
        var there = FileKinds.Of(Path.GetFullPath(file), followLinks: false).Kind;
        if (there == FileKind.Regular && !replace) throw new SaveExists();
        if (there is not (FileKind.Missing or FileKind.Regular))
            throw new SaveRefused(there == FileKind.Folder ? "it is a folder" : $"it is {FileKinds.Describe(there)}, not a regular file, and is never replaced");
        prefs.Flush();
        return backend.CopyTo(target, replace);
    }

    private BackupInfo Replace(string source, string reason, Action? unloadScene, Action? rebuildScene, out int rows)
    {
        string staged = Path.Combine(Folder, ".incoming-" + Guid.NewGuid().ToString("N")[..12] + ".db");
        try
        {
            try
            {
                Directory.CreateDirectory(Folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Cannot make the backups folder {Folder}: {e.Message}", e);
            }
            // Staged first: the backup taken next may prune the very file being restored.
            rows = SaveFile.Stage(source, staged);
            unloadScene?.Invoke();
            try
            {
                if (!prefs.Flush())
                    throw new IOException($"the current game cannot be saved ({prefs.Fault.Describe()}), so it cannot be backed up first");
                var before = Take(reason);
                backend.ReplaceWith(staged);
                prefs.Reload();
                Log.Info($"Save replaced by {source} ({rows} entries); the one before is {before.Path}");
                return before;
            }
            finally
            {
                rebuildScene?.Invoke();
            }
        }
        finally
        {
            SaveFile.DeleteQuietly(staged);
        }
    }

    // Names never repeat and never go back, even when the system clock does.
    private DateTime NextStamp()
    {
        var now = utcNow();
        now = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
        var newest = lastStamp;
        foreach (var (_, stamp) in Files())
        {
            if (stamp > newest) newest = stamp;
            break;
        }
        return now > newest ? now : newest.AddMilliseconds(1);
    }

    /// <summary>The backup files by name, newest first.</summary>
    private List<(string Path, DateTime Stamp)> Files()
    {
        var files = new List<(string, DateTime)>();
        if (!Directory.Exists(Folder)) return files;
        string[] names;
        try
        {
            names = Directory.GetFiles(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarnOnce("backup.list", $"Cannot list the backups in {Folder}: {e.Message}");
            return files;
        }
        foreach (string path in names)
        {
            var m = NamePattern().Match(Path.GetFileName(path));
            if (m.Success && DateTime.TryParseExact(m.Groups[1].Value, StampForm, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var stamp))
                files.Add((path, DateTime.SpecifyKind(stamp, DateTimeKind.Utc)));
        }
        files.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return files;
    }

    private void Prune()
    {
        foreach (var (path, _) in Files().Skip(Keep))
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarnOnce("backup.prune:" + path, $"Cannot remove the old backup {path}: {e.Message}");
            }
        }
    }

    // A restore or a backup killed midway leaves its temporary files; they are never a backup.
    private void CleanLeftovers()
    {
        if (!Directory.Exists(Folder)) return;
        try
        {
            foreach (string path in Directory.GetFiles(Folder, ".*"))
            {
                string name = Path.GetFileName(path);
                if (name.StartsWith(".incoming-", StringComparison.Ordinal) || name.Contains(".part", StringComparison.Ordinal))
                    SaveFile.DeleteQuietly(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarnOnce("backup.clean", $"Cannot tidy the backups folder {Folder}: {e.Message}");
        }
    }

    private static Dictionary<string, PrefEntry> ReadValues(string path, string[] keys)
    {
        var values = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        if (keys.Length == 0) return values;
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(SqlitePrefsBackend.ConnectionString(path, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            using var select = connection.CreateCommand();
            select.CommandText = SqlitePrefsBackend.SelectSql + " WHERE key = $k";
            var k = select.Parameters.Add("$k", Microsoft.Data.Sqlite.SqliteType.Text);
            foreach (string key in keys)
            {
                k.Value = key;
                using var reader = select.ExecuteReader();
                if (reader.Read() && SqlitePrefsBackend.TryRead(reader, out var entry, out _)) values[key] = entry;
            }
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Log.WarnOnce("backup.read:" + path, $"Cannot read backup {path}: {e.Message}");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearPool(connection);
        }
        return values;
    }
}
