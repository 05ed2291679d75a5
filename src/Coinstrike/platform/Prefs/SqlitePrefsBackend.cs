using System.Globalization;
using Microsoft.Data.Sqlite;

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

    internal const string UpsertSql =
        "INSERT INTO prefs(key,type,value) VALUES($k,$t,$v) " +
        "ON CONFLICT(key) DO UPDATE SET type=excluded.type, value=excluded.value";

    internal const string SelectSql = "SELECT key, type, value, typeof(key), typeof(value) FROM prefs";

    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    private SqliteConnection? _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _type;
    private readonly SqliteParameter _value;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;

    private SqlitePrefsBackend(string path, SqliteConnection connection, string? setAsidePath)
    {
        FilePath = path;
        SetAsidePath = setAsidePath;
        _connection = connection;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _key = _upsert.Parameters.Add("$k", SqliteType.Text);
        _type = _upsert.Parameters.Add("$t", SqliteType.Text);
        _value = _upsert.Parameters.Add("$v", SqliteType.Text);
        _value.Value = DBNull.Value;
        _key.Value = _type.Value = "";
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key=$k";
        _deleteKey = _delete.Parameters.Add("$k", SqliteType.Text);
        _deleteKey.Value = "";
        _delete.Prepare();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable prefs.db was moved on open, or null when nothing was moved.</summary>
    public string? SetAsidePath { get; }

    public static SqlitePrefsBackend Open(string dataDir) => Open(dataDir, () => DateTime.Now);

    internal static SqlitePrefsBackend Open(string dataDir, Func<DateTime> now)
    {
        string dir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, FileName);

        string? setAside = null;
        string? whyUnreadable = Check(path);
        if (whyUnreadable != null)
        {
            setAside = SetAside(path, now());
            Log.Warn($"Preferences file {path} is not readable ({whyUnreadable}); moved it to {setAside} and started fresh.");
        }

        var connection = OpenReadWrite(path);
        try
        {
            return new SqlitePrefsBackend(path, connection, setAside);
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
        Bind(entry);
        Execute(_upsert, "write", entry.Key);
    }

    public void Commit(PrefBatch batch)
    {
        var connection = Connection;
        SqliteTransaction transaction;
        try
        {
            transaction = connection.BeginTransaction();
        }
        catch (SqliteException e)
        {
            throw new IOException($"Cannot save prefs in {FilePath}: {e.Message}", e);
        }
        _upsert.Transaction = _delete.Transaction = transaction;
        try
        {
            if (batch.ClearFirst)
            {
                using var clear = connection.CreateCommand();
                clear.Transaction = transaction;
                clear.CommandText = "DELETE FROM prefs";
                Execute(clear, "clear", "*");
            }
            var changes = batch.Changes;
            for (int i = 0; i < changes.Count; i++)
            {
                var change = changes[i];
                if (change.Entry is { } entry)
                {
                    Bind(entry);
                    Execute(_upsert, "write", change.Key);
                }
                else
                {
                    _deleteKey.Value = change.Key;
                    Execute(_delete, "delete", change.Key);
                }
            }
            try
            {
                transaction.Commit();
            }
            catch (SqliteException e)
            {
                throw new IOException($"Cannot save {batch.Changes.Count} prefs in {FilePath}: {e.Message}", e);
            }
        }
        catch
        {
            // SQLite may have rolled back already (a full disk does); the group is then simply not stored.
            try { transaction.Rollback(); }
            catch (SqliteException) { }
            catch (InvalidOperationException) { }
            throw;
        }
        finally
        {
            _upsert.Transaction = _delete.Transaction = null;
            // Disposing an unfinished transaction rolls back again; after a failure that may fail too.
            try { transaction.Dispose(); }
            catch (SqliteException) { }
        }
    }

    /// <summary>Writes a whole copy of the save to <paramref name="path"/> (see <see cref="SaveFile.WriteCopy"/>).</summary>
    public int CopyTo(string path) => SaveFile.WriteCopy(Connection, path);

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

    private void Bind(in PrefEntry entry)
    {
        _key.Value = entry.Key;
        _type.Value = entry.Type.Name();
        // The value column has no affinity, so the storage class follows the bound type.
        switch (entry.Type)
        {
            case PrefType.Int:
                _value.SqliteType = SqliteType.Integer;
                _value.Value = entry.IntValue;
                break;
            case PrefType.Float:
                _value.SqliteType = SqliteType.Real;
                _value.Value = entry.FloatValue;
                break;
            default:
                _value.SqliteType = SqliteType.Text;
                _value.Value = entry.StringValue ?? "";
                break;
        }
    }

    public void Delete(string key)
    {
        ThrowIfDisposed();
        _deleteKey.Value = key;
        Execute(_delete, "delete", key);
    }

    public void DeleteAll()
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "DELETE FROM prefs";
        Execute(command, "clear", "*");
    }

    public void Dispose()
    {
        if (_connection == null)
            return;
        _upsert.Dispose();
        _delete.Dispose();
        Close(_connection);
        _connection = null;
    }

    private SqliteConnection Connection =>
        _connection ?? throw new ObjectDisposedException(nameof(SqlitePrefsBackend));

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_connection == null, this);

    private void Execute(SqliteCommand command, string what, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new IOException($"Cannot {what} pref '{key}' in {FilePath}: {e.Message}", e);
        }
    }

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
    private static string? Check(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0)
            return null;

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
            string? check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
                return $"integrity check: {check}";
            if (!HasUsableTable(connection, out string? why))
                return why;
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
        catch (SqliteException e)
        {
            throw new IOException($"Cannot open preferences file {path}: {e.Message}", e);
        }
        finally
        {
            Close(connection);
        }
    }

    private static SqliteConnection OpenReadWrite(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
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

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Exec(SqliteConnection connection, string sql)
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
