using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Coinstrike.Platform;

/// <summary>
/// prefs.db in the data folder: one table prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value).
/// Players and tools read this file, so its shape doesn't change.
/// </summary>
public sealed class SqlitePrefsBackend : IPrefsBackend
{
    public const string FileName = "prefs.db";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADb = 26;
    private const int SqliteIoErr = 10;
    private const int SqliteFull = 13;
    private const int SqliteConstraint = 19;
    private const int SqliteMismatch = 20;
    // A hot journal that a read-only connection cannot roll back.
    private const int SqliteReadOnlyRollback = 8 | (3 << 8);

    internal const string UpsertSql =
        "INSERT INTO prefs(key,type,value) VALUES($k,$t,$v) " +
        "ON CONFLICT(key) DO UPDATE SET type=excluded.type, value=excluded.value";

    internal const string SelectSql = "SELECT key, type, value, typeof(key), typeof(value) FROM prefs";

    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    private SqliteConnection? _connection;
    // The save's writes go through statements prepared once on the connection's own handle: the
    // command objects box every bound value and make a reader per statement, once a second all game.
    private readonly sqlite3_stmt _upsert, _delete, _clear, _begin, _commit, _rollback;
    private readonly int _upsertKey, _upsertType, _upsertValue, _deleteKey;
    private byte[] _utf8 = new byte[256];

    private SqlitePrefsBackend(string path, SqliteConnection connection, string? setAsidePath)
    {
        FilePath = path;
        SetAsidePath = setAsidePath;
        _connection = connection;

        var db = connection.Handle!;
        // The command objects wait out a busy file themselves; statements stepped here need SQLite's own wait.
        raw.sqlite3_busy_timeout(db, 5000);
        _upsert = Prepare(db, UpsertSql);
        _upsertKey = raw.sqlite3_bind_parameter_index(_upsert, "$k");
        _upsertType = raw.sqlite3_bind_parameter_index(_upsert, "$t");
        _upsertValue = raw.sqlite3_bind_parameter_index(_upsert, "$v");
        _delete = Prepare(db, "DELETE FROM prefs WHERE key=$k");
        _deleteKey = raw.sqlite3_bind_parameter_index(_delete, "$k");
        _clear = Prepare(db, "DELETE FROM prefs");
        _begin = Prepare(db, "BEGIN");
        _commit = Prepare(db, "COMMIT");
        _rollback = Prepare(db, "ROLLBACK");
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement);
        SqliteException.ThrowExceptionForRC(rc, db);
        return statement;
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable prefs.db was moved on open, or null when nothing was moved.</summary>
    public string? SetAsidePath { get; }

    /// <summary>
    /// The disk was full when the save was opened: it is held alone (SQLite keeps its index in
    /// memory, since no -shm could be made), and writes wait for room like any refused commit.
    /// </summary>
    public bool OpenedOnFullDisk { get; private init; }

    public static SqlitePrefsBackend Open(string dataDir) => Open(dataDir, () => DateTime.Now);

    internal static SqlitePrefsBackend Open(string dataDir, Func<DateTime> now)
    {
        string dir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, FileName);

        SaveCompanions.Tidy(path, now());
        string? setAside = null;
        string? whyUnreadable = Check(path);
        if (whyUnreadable != null)
        {
            setAside = SetAside(path, now());
            Log.Warn($"Preferences file {path} is not readable ({whyUnreadable}); moved it to {setAside} and started fresh.");
        }

        var connection = OpenReadWrite(path, out bool diskFull);
        if (setAside == null && WhyNotWritable(connection) is { } whyNot)
        {
            Close(connection);
            setAside = SetAside(path, now());
            Log.Warn($"Preferences file {path} cannot be written by the game ({whyNot}); moved it to {setAside} and started fresh.");
            connection = OpenReadWrite(path, out diskFull);
        }
        try
        {
            return new SqlitePrefsBackend(path, connection, setAside) { OpenedOnFullDisk = diskFull };
        }
        catch (SqliteException e)
        {
            Close(connection);
            throw new IOException($"Cannot prepare preferences file {path}: {e.Message}", e);
        }
    }

    public IReadOnlyList<PrefEntry> LoadAll()
    {
        var connection = Connection;
        var entries = new List<PrefEntry>();
        try
        {
            using var select = connection.CreateCommand();
            select.CommandText = SelectSql;
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (TryRead(reader, out var entry, out string why))
                    entries.Add(entry);
                else
                    Log.Warn($"{FilePath}: skipping pref {why}; the row is left as it is.");
            }
        }
        catch (SqliteException e)
        {
            throw new IOException($"Cannot read preferences from {FilePath}: {e.Message}", e);
        }
        return entries;
    }

    public void Write(in PrefEntry entry)
    {
        ThrowIfDisposed();
        Upsert(entry, entry.Key);
    }

    public void Commit(PrefBatch batch)
    {
        ThrowIfDisposed();
        Step(_begin, "save prefs", null);
        try
        {
            if (batch.ClearFirst)
                Step(_clear, "clear", "*");
            var changes = batch.Changes;
            for (int i = 0; i < changes.Count; i++)
            {
                var change = changes[i];
                if (change.Entry is { } entry)
                    Upsert(entry, change.Key);
                else
                    DeleteRow(change.Key);
            }
            try
            {
                Step(_commit, "save prefs", null);
            }
            catch (IOException e)
            {
                string message = $"Cannot save {changes.Count} prefs in {FilePath}: {e.InnerException?.Message}";
                throw e is DiskFullException ? new DiskFullException(message + " (the disk is full)", e.InnerException) : new IOException(message, e.InnerException);
            }
        }
        catch
        {
            // SQLite may have rolled back already (a full disk does); the group is then simply not stored.
            if (raw.sqlite3_get_autocommit(Connection.Handle!) == 0)
            {
                raw.sqlite3_step(_rollback);
                raw.sqlite3_reset(_rollback);
            }
            throw;
        }
    }

    /// <summary>Writes a whole copy of the save to <paramref name="path"/> (see <see cref="SaveFile.WriteCopy"/>).</summary>
    public int CopyTo(string path, bool replace = true) => SaveFile.WriteCopy(Connection, path, replace);

    /// <summary>
    /// Replaces every row with those of a checked save file, in one transaction: killed or refused at
    /// any moment, the save holds either all of its old rows or all of the new ones. Returns the rows copied.
    /// </summary>
    public int ReplaceWith(string checkedFile)
    {
        var connection = Connection;
        try
        {
            using (var attach = connection.CreateCommand())
            {
                attach.CommandText = "ATTACH DATABASE $f AS incoming";
                attach.Parameters.AddWithValue("$f", checkedFile);
                attach.ExecuteNonQuery();
            }
            try
            {
                using var transaction = connection.BeginTransaction();
                using var clear = connection.CreateCommand();
                clear.Transaction = transaction;
                clear.CommandText = "DELETE FROM main.prefs";
                clear.ExecuteNonQuery();
                using var copy = connection.CreateCommand();
                copy.Transaction = transaction;
                copy.CommandText = "INSERT INTO main.prefs(key,type,value) SELECT key,type,value FROM incoming.prefs";
                int rows = copy.ExecuteNonQuery();
                transaction.Commit();
                return rows;
            }
            finally
            {
                Exec(connection, "DETACH DATABASE incoming");
            }
        }
        catch (SqliteException e)
        {
            throw new IOException($"Cannot replace the save in {FilePath}: {e.Message}", e);
        }
    }

    /// <summary>Runs one statement on the open connection: tests use it to make SQLite refuse writes.</summary>
    internal void ExecuteForTest(string sql) => Exec(Connection, sql);

    private void Upsert(in PrefEntry entry, string key)
    {
        BindText(_upsert, _upsertKey, entry.Key);
        BindText(_upsert, _upsertType, entry.Type.Name());
        // The value column has no affinity, so the storage class follows the bound type.
        switch (entry.Type)
        {
            case PrefType.Int:
                raw.sqlite3_bind_int64(_upsert, _upsertValue, entry.IntValue);
                break;
            case PrefType.Float:
                raw.sqlite3_bind_double(_upsert, _upsertValue, entry.FloatValue);
                break;
            default:
                BindText(_upsert, _upsertValue, entry.TextSpan);
                break;
        }
        Step(_upsert, "write", key);
    }

    private void DeleteRow(string key)
    {
        BindText(_delete, _deleteKey, key);
        Step(_delete, "delete", key);
    }

    // SQLite copies the bytes (a transient binding), so one buffer serves every parameter.
    private void BindText(sqlite3_stmt statement, int index, ReadOnlySpan<char> text)
    {
        int length = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (length > _utf8.Length)
            _utf8 = new byte[Math.Max(length, _utf8.Length * 2)];
        int written = Encoding.UTF8.GetBytes(text, _utf8);
        int rc = raw.sqlite3_bind_text(statement, index, new ReadOnlySpan<byte>(_utf8, 0, written));
        if (rc != raw.SQLITE_OK)
            Fail(rc, "write", text.ToString());
    }

    private void Step(sqlite3_stmt statement, string what, string? key)
    {
        int rc = raw.sqlite3_step(statement);
        if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW)
        {
            raw.sqlite3_reset(statement);
            return;
        }
        try
        {
            Fail(rc, what, key);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    private void Fail(int rc, string what, string? key)
    {
        try
        {
            SqliteException.ThrowExceptionForRC(rc, Connection.Handle);
        }
        catch (SqliteException e)
        {
            string message = key == null
                ? $"Cannot {what} in {FilePath}: {e.Message}"
                : $"Cannot {what} pref '{key}' in {FilePath}: {e.Message}";
            if ((e.SqliteErrorCode & 0xFF) == SqliteIoErr && IsDiskFull(e, FilePath))
                throw new DiskFullException(message + " (the disk is full)", e);
            throw new IOException(message, e);
        }
        throw new IOException($"Cannot {what} in {FilePath}: SQLite error {rc}");
    }

    public void Delete(string key)
    {
        ThrowIfDisposed();
        DeleteRow(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        Step(_clear, "clear", "*");
    }

    public void Dispose()
    {
        if (_connection == null)
            return;
        foreach (var statement in new[] { _upsert, _delete, _clear, _begin, _commit, _rollback })
            statement.Dispose();
        Close(_connection);
        _connection = null;
    }

    private SqliteConnection Connection =>
        _connection ?? throw new ObjectDisposedException(nameof(SqlitePrefsBackend));

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_connection == null, this);

    internal static bool TryRead(SqliteDataReader reader, out PrefEntry entry, out string why)
    {
        entry = default;
        string keyClass = reader.GetString(3);
        string valueClass = reader.GetString(4);
        if (keyClass != "text")
        {
            why = $"with a {keyClass} key";
            return false;
        }
        string key = reader.GetString(0);
        string? typeText = reader.IsDBNull(1) ? null : reader.GetString(1);
        if (!PrefTypeNames.TryParse(typeText, out var type))
        {
            why = $"'{key}' of unknown type '{typeText}'";
            return false;
        }
        why = $"'{key}': its {valueClass} value is not a valid {typeText}";
        switch (type)
        {
            case PrefType.Int:
                if (valueClass != "integer")
                    return false;
                long l = reader.GetInt64(2);
                if (l is < int.MinValue or > int.MaxValue)
                    return false;
                entry = PrefEntry.Int(key, l);
                return true;
            case PrefType.Float:
                // A tool may well write 1 instead of 1.0.
                if (valueClass is not ("real" or "integer"))
                    return false;
                // A 'float' row holds a 64-bit real: late-game money is far past a float's range.
                entry = PrefEntry.Float(key, reader.GetDouble(2));
                return true;
            default:
                if (valueClass != "text")
                    return false;
                entry = PrefEntry.String(key, reader.GetString(2));
                return true;
        }
    }

    /// <summary>
    /// Returns why an existing prefs.db is not a usable store, or null when it is (or is absent).
    /// The check is read-only, so a file that fails it is moved aside exactly as it was found,
    /// and SQLite gets no chance to drop -wal/-shm files next to something that isn't its own.
    /// Other failures (locked, no permission, disk error) throw, so a good file is never moved.
    /// </summary>
    private static string? Check(string path, bool rolledBack = false)
    {
        // A link to a save kept elsewhere is followed; a named pipe or a device is never opened.
        var facts = FileKinds.Of(path, followLinks: true);
        if (facts.Kind == FileKind.Missing || facts.Kind == FileKind.Regular && facts.Length == 0)
            return null;
        if (facts.Kind != FileKind.Regular)
            throw new IOException($"Cannot open preferences file {path}: it is {FileKinds.Describe(facts.Kind)}, not a file");
        // Loading it would cost every start that much memory: kept aside, whole, like a damaged one.
        if (SaveFile.TooBig(path, facts.Length) is string big)
            return big;

        var header = new byte[SqliteHeader.Length];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read preferences file {path}: {e.Message}", e);
        }
        if (read < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader))
            return "not an SQLite database";

        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            if (SaveFile.Damage(connection, "PRAGMA quick_check") is string damage)
                return $"integrity check: {damage}";
            if (!HasUsableTable(connection, out string? why))
                return why;
            if (SaveFile.OverLimits(connection) is string over)
                return over;
            // The upsert fails to prepare when key isn't unique or prefs is a view; preparing writes nothing.
            using var select = connection.CreateCommand();
            select.CommandText = SelectSql;
            select.Prepare();
            using var upsert = connection.CreateCommand();
            upsert.CommandText = UpsertSql;
            upsert.Parameters.AddWithValue("$k", "");
            upsert.Parameters.AddWithValue("$t", "");
            upsert.Parameters.AddWithValue("$v", DBNull.Value);
            upsert.Prepare();
            return null;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteNotADb or SqliteCorrupt or SqliteError)
        {
            return e.Message;
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == SqliteReadOnlyRollback && !rolledBack)
        {
            Close(connection);
            RollBackJournal(path);
            return Check(path, rolledBack: true);
        }
        catch (SqliteException e) when (IsDiskFull(e, path))
        {
            // Nothing can be told without room for SQLite's index; a file that was not checked is never moved.
            Log.Warn($"The disk of {path} is full: the save is opened unchecked.");
            return null;
        }
        catch (SqliteException e)
        {
            throw new IOException($"Cannot open preferences file {path}: {e.Message}", e);
        }
        finally
        {
            Close(connection);
        }
    }

    /// <summary>
    /// A -journal beside the save is what a write cut short in rollback mode leaves (or a stray file):
    /// SQLite must play it back before anyone reads, which a read-only look cannot do. A read-write
    /// connection does exactly what SQLite does on any open: a journal it recognises puts back the
    /// pages of the unfinished write (committed data is never in it), one it does not is dropped.
    /// </summary>
    private static void RollBackJournal(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
        try
        {
            connection.Open();
            Scalar(connection, "SELECT count(*) FROM sqlite_master");
            Log.Warn($"{path}-journal was left beside the save (a write cut short, or a stray file); SQLite rolled it back.");
        }
        catch (SqliteException e)
        {
            throw new IOException($"{path}-journal must be rolled back into the save before it can be read, and that failed ({e.Message}); " +
                "let the game write to the save's folder, and never delete that file: it may hold part of the save", e);
        }
        finally
        {
            Close(connection);
        }
    }

    /// <summary>SQLite's own "full", or a plain I/O error on a disk with next to no room left.</summary>
    internal static bool IsDiskFull(SqliteException e, string path) =>
        (e.SqliteErrorCode & 0xFF) == SqliteFull
        || ((e.SqliteErrorCode & 0xFF) == SqliteIoErr && DiskSpace.Free(Path.GetDirectoryName(path)!) is < DiskSpace.NearlyFull);

    /// <summary>
    /// Why the game's writes would not come back as written (a hand-made table with other column
    /// types, a constraint, a trigger), or null. Each kind of row is written and read back inside a
    /// transaction that is rolled back, so the file is left as it was. A refusal that is no fault
    /// of the table (a read-only file, a full disk, a busy one) is left to the store.
    /// </summary>
    private static string? WhyNotWritable(SqliteConnection connection)
    {
        const string probe = "\u0001coinstrike-probe-";
        // Text that looks like a number: a column with a numeric type would turn it into one.
        (PrefEntry entry, object value)[] rows =
        [
            (PrefEntry.Int(probe + "int", 5), 5L),
            (PrefEntry.Float(probe + "float", 1.5), 1.5),
            (PrefEntry.String(probe + "string", "12"), "12"),
        ];
        try
        {
            using var transaction = connection.BeginTransaction();
            foreach (var (entry, value) in rows)
            {
                using var upsert = connection.CreateCommand();
                upsert.Transaction = transaction;
                upsert.CommandText = UpsertSql;
                upsert.Parameters.AddWithValue("$k", entry.Key);
                upsert.Parameters.AddWithValue("$t", entry.Type.Name());
                upsert.Parameters.AddWithValue("$v", value);
                upsert.ExecuteNonQuery();

                using var select = connection.CreateCommand();
                select.Transaction = transaction;
                select.CommandText = SelectSql + " WHERE key = $k";
                select.Parameters.AddWithValue("$k", entry.Key);
                using var reader = select.ExecuteReader();
                if (!reader.Read())
                    return $"a {entry.Type.Name()} written to table prefs is not there";
                if (!TryRead(reader, out var back, out _) || !back.SameValueAs(entry))
                    return $"table prefs does not keep a {entry.Type.Name()} as written (it comes back as {reader.GetString(4)})";
            }
            transaction.Rollback();
            return null;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteConstraint or SqliteMismatch or SqliteError)
        {
            return "table prefs refuses the game's rows: " + e.Message;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private static SqliteConnection OpenReadWrite(string path, out bool diskFull)
    {
        try
        {
            diskFull = false;
            return OpenReadWrite(path, alone: false);
        }
        catch (IOException e) when (e.InnerException is SqliteException s && IsDiskFull(s, path))
        {
            // No room for the -shm: held alone, SQLite keeps the WAL's index in memory and needs none.
            diskFull = true;
            try
            {
                var alone = OpenReadWrite(path, alone: true);
                Log.Warn($"The disk of the save is full ({s.Message}): the game plays on and saves once there is room again.");
                return alone;
            }
            catch (IOException again) when (again.InnerException is SqliteException s2 && IsDiskFull(s2, path))
            {
                throw new DiskFullException($"Cannot open preferences file {path}: the disk is full ({s2.Message})", s2);
            }
        }
    }

    private static SqliteConnection OpenReadWrite(string path, bool alone)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            // Before the first read: then SQLite never asks for shared memory.
            if (alone) Exec(connection, "PRAGMA locking_mode=EXCLUSIVE");
            // Small pages for a new file: a commit rewrites whole pages, and a save is a few hundred short rows.
            // An existing file keeps its page size (WAL mode cannot change it).
            Exec(connection, "PRAGMA page_size=1024");
            Exec(connection, "PRAGMA journal_mode=WAL");
            Exec(connection, "PRAGMA synchronous=NORMAL");
            // Checkpoint early and cut the write-ahead log back, so it stays well under a megabyte.
            Exec(connection, "PRAGMA wal_autocheckpoint=256");
            Exec(connection, "PRAGMA journal_size_limit=262144");
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value)");
            return connection;
        }
        catch (SqliteException e)
        {
            Close(connection);
            throw new IOException($"Cannot open preferences file {path}: {e.Message}", e);
        }
    }

    // No pooling: a closed store must let go of the file at once so it can be moved or reopened.
    internal static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();

    /// <summary>True when prefs exists with key/type/value; false with a reason when it's the wrong shape, false without one when missing.</summary>
    internal static bool HasUsableTable(SqliteConnection connection, out string? whyUnreadable)
    {
        whyUnreadable = null;
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('prefs')";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        if (columns.Count == 0)
        {
            // No table, or something else named prefs (an index, say) that would block creating one.
            if (Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name='prefs' COLLATE NOCASE") is long n && n > 0)
                whyUnreadable = "'prefs' is not a table";
            return false;
        }
        string[] missing = Array.FindAll(["key", "type", "value"], c => !columns.Contains(c));
        if (missing.Length > 0)
        {
            whyUnreadable = "table prefs lacks column " + string.Join(", ", missing);
            return false;
        }
        return true;
    }

    /// <summary>Moves prefs.db (and its -wal/-shm) to prefs.db.unreadable-STAMP[-N]; never deletes.</summary>
    private static string SetAside(string path, DateTime now)
    {
        string stem = path + ".unreadable-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);

        File.Move(path, target);
        foreach (string companion in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + companion))
                File.Move(path + companion, target + companion);
        }
        return target;
    }

    internal static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    internal static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Close(SqliteConnection connection)
    {
        SqliteConnection.ClearPool(connection);
        connection.Dispose();
    }
}
