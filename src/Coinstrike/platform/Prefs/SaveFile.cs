using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Platform;

/// <summary>A file refused as a save (not one, or the live save itself); the message says why, in a player's words.</summary>
public sealed class SaveRefused(string message) : Exception(message);

/// <summary>A copy was not written because a file of that name is there and replacing it was not asked for.</summary>
public sealed class SaveExists() : Exception("a file of that name is there already");

/// <summary>
/// Whole copies of a save: checked (SQLite's own check, the prefs table, every row's type) and
/// written so that a copy is either complete under its name or not there at all.
/// </summary>
public static class SaveFile
{
    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    // A save after ten hours of bot play: 2,493 rows in 172 KB, no key over 29 bytes, no value over 27.
    // The limits are far above that, and keep a start from loading a gigabyte.
    /// <summary>The file with its write-ahead log, in bytes.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;
    public const long MaxRows = 100_000;
    /// <summary>One key, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 256;
    /// <summary>One value, in UTF-8 bytes (a number's as its text).</summary>
    public const int MaxValueBytes = 4096;

    /// <summary>
    /// Why <paramref name="path"/> is not a whole save within the limits (without <paramref name="withLimits"/>:
    /// a whole one of any size), or null when it is; <paramref name="rows"/> is its number of entries.
    /// Opened read-only: the file is never changed by looking at it.
    /// </summary>
    public static string? WhyNotASave(string path, out int rows, bool withLimits = true)
    {
        rows = 0;
        // Looked at before it is opened: a named pipe would wait for a writer, a device never end.
        var facts = FileKinds.Of(path, followLinks: false);
        if (facts.Kind == FileKind.Missing) return "there is no such file";
        if (facts.Kind != FileKind.Regular) return "it is " + FileKinds.Describe(facts.Kind);
        if (withLimits && TooBig(path, facts.Length) is string big) return big;
        // SQLite itself takes an empty file for an empty database; a save always has its table.
        if (facts.Length < 512) return "it is too short to be a save";
        var header = new byte[SqliteHeader.Length];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader))
                return "it is not an SQLite database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read (" + e.Message + ")";
        }

        using var connection = new SqliteConnection(SqlitePrefsBackend.ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            if (Damage(connection, "PRAGMA integrity_check") is string damage) return "it is damaged (" + damage + ")";
            if (!SqlitePrefsBackend.HasUsableTable(connection, out string? why)) return why ?? "it holds no prefs table";
            if (withLimits && OverLimits(connection) is string over) return over;
            using (var upsert = connection.CreateCommand())
            {
                // Preparing writes nothing; it fails when key is not unique, as the game's writes need.
                upsert.CommandText = SqlitePrefsBackend.UpsertSql;
                upsert.Parameters.AddWithValue("$k", "");
                upsert.Parameters.AddWithValue("$t", "");
                upsert.Parameters.AddWithValue("$v", DBNull.Value);
                upsert.Prepare();
            }
            using var select = connection.CreateCommand();
            select.CommandText = SqlitePrefsBackend.SelectSql;
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (!SqlitePrefsBackend.TryRead(reader, out _, out string bad)) return "it holds a pref " + bad;
                rows++;
            }
            return null;
        }
        catch (SqliteException e)
        {
            return "it cannot be read as a save (" + e.Message + ")";
        }
        finally
        {
            SqliteConnection.ClearPool(connection);
        }
    }

    /// <summary>Why a save file of <paramref name="length"/> bytes (its write-ahead log added) is too big, or null.</summary>
    internal static string? TooBig(string path, long length)
    {
        var wal = FileKinds.Of(path + "-wal", followLinks: false);
        long total = length + (wal.Kind == FileKind.Regular ? wal.Length : 0);
        return total > MaxBytes
            ? $"it is {total.ToString(CultureInfo.InvariantCulture)} bytes, more than the {MaxBytes.ToString(CultureInfo.InvariantCulture)} a save may have"
            : null;
    }

    /// <summary>Why the prefs table on <paramref name="connection"/> holds more than a save may, or null.</summary>
    internal static string? OverLimits(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*), coalesce(max(length(CAST(key AS BLOB))), 0), coalesce(max(length(CAST(value AS BLOB))), 0) FROM prefs";
        using var reader = command.ExecuteReader();
        reader.Read();
        long rows = reader.GetInt64(0), key = reader.GetInt64(1), value = reader.GetInt64(2);
        var inv = CultureInfo.InvariantCulture;
        if (rows > MaxRows) return string.Create(inv, $"it holds {rows} entries, more than the {MaxRows} a save may hold");
        if (key > MaxKeyBytes) return string.Create(inv, $"it holds a key of {key} bytes, more than the {MaxKeyBytes} a key may have");
        if (value > MaxValueBytes) return string.Create(inv, $"it holds a value of {value} bytes, more than the {MaxValueBytes} a value may have");
        return null;
    }

    /// <summary>
    /// What SQLite's check finds wrong, on one line, or null when it finds nothing: it lists up to a
    /// hundred problems, one a line, and the first says enough.
    /// </summary>
    internal static string? Damage(SqliteConnection connection, string pragma)
    {
        var problems = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = pragma;
            using var reader = command.ExecuteReader();
            while (reader.Read())
                if (!reader.IsDBNull(0))
                    problems.AddRange(reader.GetString(0).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        // The check names the database first when it has more than one problem to tell.
        problems.RemoveAll(p => p.StartsWith("*** in database", StringComparison.Ordinal));
        if (problems is ["ok"]) return null;
        if (problems.Count == 0) return "no answer from the check";
        return problems.Count == 1 ? problems[0]
            : string.Create(CultureInfo.InvariantCulture, $"{problems[0]}, and {problems.Count - 1} more problems");
    }

    /// <summary>
    /// Writes a copy of the database open on <paramref name="source"/> to <paramref name="destination"/>:
    /// SQLite's online backup into a temporary file beside it, a plain journal (one self-contained
    /// file), the check, flushed to disk, then renamed over the name (only onto a free name unless
    /// <paramref name="replace"/>; never over anything but a regular file). A failure leaves the name
    /// as it was and no temporary file behind. Returns the copy's number of entries.
    /// </summary>
    public static int WriteCopy(SqliteConnection source, string destination, bool replace = true)
    {
        string full = Path.GetFullPath(destination);
        string dir = Path.GetDirectoryName(full)!;
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".part");
        try
        {
            using (var copy = new SqliteConnection(SqlitePrefsBackend.ConnectionString(temp, SqliteOpenMode.ReadWriteCreate)))
            {
                copy.Open();
                source.BackupDatabase(copy);
                SqlitePrefsBackend.Exec(copy, "PRAGMA journal_mode=DELETE");
                LeaveOutUnreadableRows(copy, full);
                SqliteConnection.ClearPool(copy);
            }
            // A backup is taken of whatever the save holds; the limits are for what comes in.
            string? why = WhyNotASave(temp, out int rows, withLimits: false);
            if (why != null) throw new IOException("the copy did not come out whole: " + why);
            using (var f = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
                f.Flush(flushToDisk: true);
            // Looked at again just before: what came under the name meanwhile is not replaced blindly.
            var there = FileKinds.Of(full, followLinks: false).Kind;
            if (there == FileKind.Regular && !replace) throw new SaveExists();
            if (there is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"{full} is {FileKinds.Describe(there)} now, not a regular file");
            File.Move(temp, full, overwrite: replace);
            SyncFolder(dir);
            return rows;
        }
        catch (SqliteException e)
        {
            throw new IOException(e.Message, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
        finally
        {
            DeleteQuietly(temp);
            DeleteQuietly(temp + "-journal");
        }
    }

    /// <summary>
    /// Takes out of a fresh copy the rows the game skips as unreadable (a text under an int key, an
    /// infinite int...): the copy is then a whole save that can be listed, restored and imported.
    /// The save itself keeps them as they are; the log names each one.
    /// </summary>
    private static void LeaveOutUnreadableRows(SqliteConnection copy, string destination)
    {
        var unreadable = new List<(object Key, string Why)>();
        using (var select = copy.CreateCommand())
        {
            select.CommandText = SqlitePrefsBackend.SelectSql;
            using var reader = select.ExecuteReader();
            while (reader.Read())
                if (!SqlitePrefsBackend.TryRead(reader, out _, out string why)) unreadable.Add((reader.GetValue(0), why));
        }
        if (unreadable.Count == 0) return;
        using (var transaction = copy.BeginTransaction())
        {
            using var delete = copy.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM prefs WHERE key IS $k";
            foreach (var (key, _) in unreadable)
            {
                // Bound as it was read: a key of another class than text matches only as itself.
                delete.Parameters.Clear();
                delete.Parameters.AddWithValue("$k", key);
                delete.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        foreach (var (_, why) in unreadable)
            Log.Warn($"The copy {destination} leaves out the pref {why} (the game skips it; the save keeps it as it is).");
    }

    /// <summary>Copies a file offered as a save into <paramref name="staged"/> through SQLite (so a
    /// journal beside it is honoured) and checks the copy; throws <see cref="SaveRefused"/> when it is not one.</summary>
    public static int Stage(string offered, string staged)
    {
        string? why = WhyNotASave(offered, out _);
        if (why != null) throw new SaveRefused(why);
        // The copy is checked again as written: the offered file may have changed in between.
        using var source = new SqliteConnection(SqlitePrefsBackend.ConnectionString(offered, SqliteOpenMode.ReadOnly));
        try
        {
            source.Open();
            return WriteCopy(source, staged);
        }
        catch (SqliteException e)
        {
            throw new SaveRefused("it cannot be read as a save (" + e.Message + ")");
        }
        finally
        {
            SqliteConnection.ClearPool(source);
        }
    }

    /// <summary>The path with every link resolved (the folder's too), to tell two names of one file apart.</summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // realpath needs the file to exist; a new file's folder is resolved instead.
            string? real = Native.RealPath(full);
            if (real != null) return real;
            string? folder = Native.RealPath(Path.GetDirectoryName(full)!);
            if (folder != null) return Path.Combine(folder, Path.GetFileName(full));
        }
        return full;
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable (POSIX keeps names in the folder).</summary>
    public static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) Native.SyncFolder(dir);
    }

    internal static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
        private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

        [DllImport("libc", EntryPoint = "free")]
        private static extern void free(IntPtr p);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", EntryPoint = "close")]
        private static extern int close(int fd);

        public static string? RealPath(string path)
        {
            IntPtr p = realpath(path, IntPtr.Zero);
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { free(p); }
        }

        public static void SyncFolder(string dir)
        {
            // O_RDONLY; a folder opens read-only for fsync. A failure here only loses durability, not data.
            int fd = open(dir, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
    }
}
