using System.Globalization;
using System.Text.RegularExpressions;

namespace Coinstrike.Platform;

/// <summary>One backup of the save: its file, when it was taken, and the values asked for when listing.</summary>
public sealed record BackupInfo(string Path, DateTime TakenUtc, IReadOnlyDictionary<string, PrefEntry> Values)
{
    /// <summary>A backup of a game whose save was set aside as unreadable: never pruned, kept until it is restored or deleted.</summary>
    public bool Kept { get; init; }
}

/// <summary>A backup not taken because it would use up the room the save itself needs.</summary>
public sealed class NoRoomForBackup(string message) : IOException(message);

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

    /// <summary>Room a backup leaves free on the disk for the save to go on (its write-ahead log grows to about a quarter of this).</summary>
    public const long RoomForTheSave = 1024 * 1024;

    private const string StampForm = "yyyyMMdd'T'HHmmssfff";
    private const string KeptMark = ".kept";

    private readonly SqlitePrefsBackend backend;
    private readonly PreferenceStore prefs;
    private readonly Func<DateTime> utcNow;
    private readonly Func<string, long?> freeSpace;
    private double lastAt;
    private DateTime lastStamp = DateTime.MinValue;

    /// <param name="freeSpace">Bytes free on the disk of a folder (null: unknown); the system's by default.</param>
    public SaveBackups(SqlitePrefsBackend backend, PreferenceStore prefs, Func<DateTime>? utcNow = null, Func<string, long?>? freeSpace = null)
    {
        this.backend = backend;
        this.prefs = prefs;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.freeSpace = freeSpace ?? DiskSpace.Free;
        Folder = Path.Combine(Path.GetDirectoryName(backend.FilePath)!, FolderName);
        prefs.BeforeWipe += () => TryTake("before the save is wiped");
        CleanLeftovers();
    }

    public string Folder { get; }

    /// <summary>prefs-20261224T101500123Z.db: a UTC stamp to the millisecond, so names sort by time.</summary>
    [GeneratedRegex(@"^prefs-(\d{8}T\d{9})Z(\.kept)?\.db$")]
    private static partial Regex NamePattern();

    public static string NameFor(DateTime utc, bool kept = false) =>
        "prefs-" + utc.ToString(StampForm, CultureInfo.InvariantCulture) + "Z" + (kept ? KeptMark : "") + ".db";

    /// <summary>
    /// Marks every backup there is as kept: the save they belong to was set aside, and the new game's
    /// backups must not push them out. Returns how many were marked.
    /// </summary>
    public int KeepAll()
    {
        int marked = Rename(Files().Where(f => !f.Kept), kept: true);
        if (marked > 0) Log.Info($"{marked} backups of the save that was set aside are kept until they are restored or deleted.");
        return marked;
    }

    // A restored kept backup brings its game back: its other backups are ordinary ones again.
    private void Unkeep()
    {
        int back = Rename(Files().Where(f => f.Kept), kept: false);
        if (back > 0) Log.Info($"{back} kept backups belong to the game now playing and are pruned as usual again.");
    }

    private int Rename(IEnumerable<(string Path, DateTime Stamp, bool Kept)> files, bool kept)
    {
        int done = 0;
        foreach (var (path, stamp, _) in files.ToList())
        {
            try
            {
                File.Move(path, Path.Combine(Folder, NameFor(stamp, kept)));
                done++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarnOnce("backup.keep:" + path, $"Cannot {(kept ? "mark" : "unmark")} the backup {path} as kept: {e.Message}");
            }
        }
        return done;
    }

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
        NeedRoom();
        backend.CopyTo(path);
        lastStamp = stamp;
        Log.Info($"Save backed up ({reason}) as {path}");
        Prune();
        return new BackupInfo(path, stamp, new Dictionary<string, PrefEntry>());
    }

    /// <summary>Throws <see cref="NoRoomForBackup"/> unless the copy leaves <see cref="RoomForTheSave"/> free on the disk.</summary>
    private void NeedRoom()
    {
        if (freeSpace(Folder) is not long free) return;
        long copy = 0;
        foreach (string file in new[] { backend.FilePath, backend.FilePath + "-wal" })
        {
            try
            {
                copy += new FileInfo(file).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (free - copy < RoomForTheSave)
            throw new NoRoomForBackup($"the disk has {free / 1024} KB free, and a backup of about {copy / 1024} KB would leave the save less than the {RoomForTheSave / 1024} KB it needs to go on");
    }

    /// <summary><see cref="Take"/>, a failure logged instead of thrown: the game goes on without this backup.</summary>
    public BackupInfo? TryTake(string reason)
    {
        try
        {
            return Take(reason);
        }
        catch (NoRoomForBackup e)
        {
            // Said once a run: the next backups are skipped alike until there is room.
            Log.WarnOnce("backup.no-room", $"The save is not backed up ({reason}): {e.Message}. Backups are taken again once there is room.");
            return null;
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
        foreach (var (path, stamp, kept) in Files())
        {
            string? why = SaveFile.WhyNotASave(path, out _);
            if (why != null)
            {
                Log.WarnOnce("backup.bad:" + path, $"Backup {path} is not offered: {why}");
                continue;
            }
            found.Add(new BackupInfo(path, stamp, ReadValues(path, keys)) { Kept = kept });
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
    public BackupInfo Restore(BackupInfo chosen, Action? unloadScene = null, Action? rebuildScene = null)
    {
        var before = Replace(chosen.Path, "before a restore", unloadScene, rebuildScene, out _);
        if (chosen.Kept) Unkeep();
        return before;
    }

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
        foreach (var (_, stamp, _) in Files())
        {
            if (stamp > newest) newest = stamp;
            break;
        }
        return now > newest ? now : newest.AddMilliseconds(1);
    }

    /// <summary>The backup files by name, newest first.</summary>
    private List<(string Path, DateTime Stamp, bool Kept)> Files()
    {
        var files = new List<(string, DateTime, bool)>();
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
                files.Add((path, DateTime.SpecifyKind(stamp, DateTimeKind.Utc), m.Groups[2].Success));
        }
        files.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return files;
    }

    private void Prune()
    {
        // Kept backups are not counted: they belong to a game set aside.
        foreach (var (path, _, _) in Files().Where(f => !f.Kept).Skip(Keep))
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
