/*
 * Tests PreferenceStore over two backends: MemoryPrefsBackend where only the store's own rules
 * matter, and SqlitePrefsBackend where the file counts. A store answers from its own state at
 * once, while the backend sees changes only at a flush, so many tests compare the two or open a
 * second store to act as a restart. WithSqliteStore runs one such session. OpenRaw, Exec and
 * RawRow go past the store to plant or inspect rows, and CaptureSink collects the warnings that
 * tests count.
 */
using System.Text;
using Coinstrike.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coinstrike.Tests.Platform;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the tests
/// count log lines.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PreferenceStoreTests : LogStateTest
{
    private readonly TempDir _dir = new();
    private readonly CaptureSink _log = new();

    /// <summary>
    /// The folder is deleted last. By then the tests have disposed their backends and connections,
    /// so no database file is still open.
    /// </summary>
    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
        _dir.Dispose();
    }

    private string DbPath => _dir.File(SqlitePrefsBackend.FileName);

    private static SqliteConnection OpenRaw(string path)
    {
        // With pooling on, a disposed connection would keep its file handle open, which can block
        // moving or deleting the database on Windows.
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Creates the file if it is missing, which WriteUnreadable relies on, and runs several
    /// statements from one string.
    /// </summary>
    private static void Exec(string path, string sql)
    {
        using var c = OpenRaw(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns both the type the store wrote in its column and the storage class SQLite reports for
    /// the value, as the two can differ. A missing key fails the test here.
    /// </summary>
    private static (string Type, string Class, object Value) RawRow(string path, string key)
    {
        using var c = OpenRaw(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT type, typeof(value), value FROM prefs WHERE key=$k";
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), $"no row for {key}");
        return (r.GetString(0), r.GetString(1), r.GetValue(2));
    }

    /// <summary>
    /// One session from opening to closing: calling it twice on the same folder acts as a restart.
    /// The flush must come before the backend is disposed, and must succeed even when the action
    /// changed nothing.
    /// </summary>
    private static void WithSqliteStore(string dir, Action<PreferenceStore> use)
    {
        using var backend = SqlitePrefsBackend.Open(dir);
        var store = new PreferenceStore(backend);
        use(store);
        Assert.True(store.Flush());
    }

    /// <summary>
    /// A missing key is an ordinary case, so it gives the caller's default and logs nothing.
    /// </summary>
    [Fact]
    public void Missing_keys_read_as_defaults()
    {
        var store = new PreferenceStore(new MemoryPrefsBackend());

        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(0f, store.GetFloat("nope"));
        Assert.Equal("", store.GetString("nope"));
        Assert.Equal(-3, store.GetInt("nope", -3));
        Assert.Equal(2.5f, store.GetFloat("nope", 2.5f));
        Assert.Equal("fallback", store.GetString("nope", "fallback"));
        Assert.False(store.HasKey("nope"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The three types run through the same steps: write, reopen and read, then look at the raw
    /// row. int.MinValue tests the end of the range, and the text tests non-ASCII characters and
    /// quotes.
    /// </summary>
    [Theory]
    [InlineData("int", "integer")]
    [InlineData("float", "real")]
    [InlineData("string", "text")]
    public void Value_survives_reopen_with_its_type_in_the_table(string type, string storageClass)
    {
        const string key = "settings.value";
        WithSqliteStore(_dir.Path, store =>
        {
            switch (type)
            {
                case "int": store.SetInt(key, int.MinValue); break;
                case "float": store.SetFloat(key, 0.1f); break;
                default: store.SetString(key, "Grüße, ✓ 'quoted'"); break;
            }
        });

        WithSqliteStore(_dir.Path, store =>
        {
            Assert.True(store.HasKey(key));
            switch (type)
            {
                case "int": Assert.Equal(int.MinValue, store.GetInt(key)); break;
                case "float":
                    // Comparing bits demands the very same float, with no tolerance for rounding
                    // on the way through the database.
                    Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(store.GetFloat(key)));
                    break;
                default: Assert.Equal("Grüße, ✓ 'quoted'", store.GetString(key)); break;
            }
        });

        var row = RawRow(DbPath, key);
        Assert.Equal(type, row.Type);
        Assert.Equal(storageClass, row.Class);
        // 0.1f widens to about 0.10000000149, which a double holds exactly, so narrowing it again
        // on read loses nothing.
        if (type == "float")
            Assert.Equal((double)0.1f, (double)row.Value); // the widened float, not 0.1
    }

    /// <summary>
    /// Setting from a span must act like setting a string, yet must not share characters with rows
    /// already committed. The steps build on one another, and memory shows what was committed while
    /// store shows the current value.
    /// </summary>
    [Fact]
    public void A_text_set_from_characters_is_an_ordinary_string_row_and_a_committed_row_keeps_its_value()
    {
        var memory = new MemoryPrefsBackend();
        var store = new PreferenceStore(memory);
        store.SetString("seen", "2026-01-01T00:00:00+00:00".AsSpan());
        Assert.True(store.Flush());
        // Taken after the flush, so the comparison below proves that a repeated value neither
        // raises the version nor queues a change.
        int version = store.Version;
        // The same characters again (from a span or a string) change nothing and wait for no commit.
        store.SetString("seen", "2026-01-01T00:00:00+00:00".AsSpan());
        store.SetString("seen", "2026-01-01T00:00:00+00:00");
        Assert.Equal((version, 0), (store.Version, store.PendingCount));

        // The store writes its next value over the kept characters; the committed row must not follow.
        store.SetString("seen", "2026-01-01T00:00:05+00:00".AsSpan());
        Assert.Equal("2026-01-01T00:00:05+00:00", store.GetString("seen"));
        Assert.True(memory.TryGet("seen", out var committed));
        Assert.Equal("2026-01-01T00:00:00+00:00", committed.StringValue);
        // Still no flush: the backend must hold the first text although the store has moved on
        // twice.
        store.SetString("seen", "longer than the first text, so the kept room grows".AsSpan());
        Assert.Equal("2026-01-01T00:00:00+00:00", memory.LoadAll().Single(e => e.Key == "seen").StringValue);
        Assert.True(store.Flush());
        // The reverse case: a shorter text written after a longer one must neither cut the
        // committed row nor leave old characters at its end.
        store.SetString("seen", "short".AsSpan());
        Assert.True(memory.TryGet("seen", out committed));
        Assert.Equal("longer than the first text, so the kept room grows", committed.StringValue);
        Assert.Equal("short", store.GetString("seen"));
        // A value of another type before it: set as text all the same, as SetString does.
        store.SetInt("flag", 3);
        store.SetString("flag", "on".AsSpan());
        // The key is now text, so reading it as an int gives 0 and not the earlier 3.
        Assert.Equal(("on", 0), (store.GetString("flag"), store.GetInt("flag")));
        // Read as characters: the same text whichever way it was set, nothing for a row of another type or none.
        store.SetString("plain", "from a string");
        store.SetInt("count", 7);
        Assert.Equal(["short", "from a string", "", ""], new[] { "seen", "plain", "count", "missing" }.Select(k => store.GetChars(k).ToString()));

        // Through SQLite: an ordinary 'string' row, read back after a restart.
        WithSqliteStore(_dir.Path, s => { s.SetString("seen", "Grüße ✓".AsSpan()); Assert.True(s.Flush()); s.SetString("seen", "later".AsSpan()); });
        Assert.Equal(("string", "text", (object)"later"), RawRow(DbPath, "seen"));
        WithSqliteStore(_dir.Path, s => Assert.Equal("later", s.GetString("seen")));
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, the first whole number a float cannot hold, so it reads back as
    /// 16777216. The other row is written as a plain 3 and must still be accepted as a float.
    /// </summary>
    [Fact]
    public void Stored_double_is_narrowed_to_float_on_read()
    {
        // An empty session makes the backend create its table, so that the raw insert has
        // somewhere to go.
        WithSqliteStore(_dir.Path, _ => { });
        Exec(DbPath, "INSERT INTO prefs VALUES('big','float',16777217.0), ('whole','float',3)");

        WithSqliteStore(_dir.Path, store =>
        {
            Assert.Equal(16777216f, store.GetFloat("big"));
            Assert.Equal(3f, store.GetFloat("whole"));
        });
    }

    /// <summary>
    /// Both numbers lie beyond the float maximum of about 3.4e38, so any narrowing on the way would
    /// turn them into infinity. The planted row shows that a 'float' row may hold a full double.
    /// </summary>
    [Fact]
    public void A_real_past_the_float_range_is_read_back_whole_after_a_restart()
    {
        WithSqliteStore(_dir.Path, store => store.SetDouble("Money", 1.2345678901234567e250));
        Exec(DbPath, "INSERT INTO prefs VALUES('power','float',3e39)");

        WithSqliteStore(_dir.Path, store =>
        {
            Assert.Equal(1.2345678901234567e250, store.GetDouble("Money"));
            Assert.Equal(3e39, store.GetDouble("power"));
        });
    }

    /// <summary>
    /// Each change is checked twice: at once in the session that made it, and in the next one to
    /// prove it reached the file.
    /// </summary>
    [Fact]
    public void Delete_and_DeleteAll_survive_reopen()
    {
        WithSqliteStore(_dir.Path, store =>
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetString("c", "x");
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
        });
        WithSqliteStore(_dir.Path, store =>
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
        });
        WithSqliteStore(_dir.Path, store => Assert.Equal(0, store.Count));
    }

    /// <summary>
    /// Three wrong reads of 'volume', two as float and one as string, must give a single warning.
    /// It names the stored type and the type first asked for. The last GetInt shows that wrong
    /// reads leave the value alone.
    /// </summary>
    [Fact]
    public void Reading_with_another_type_gives_default_and_warns_once_per_key()
    {
        var store = new PreferenceStore(new MemoryPrefsBackend());
        store.SetInt("volume", 7);
        store.SetString("name", "Ada");

        Assert.Equal(0f, store.GetFloat("volume"));
        Assert.Equal(0.5f, store.GetFloat("volume", 0.5f));
        Assert.Equal("d", store.GetString("volume", "d"));
        Assert.Equal(0, store.GetInt("name"));
        Assert.Equal(7, store.GetInt("volume"));

        string warning = Assert.Single(_log.Containing("'volume'"));
        Assert.Contains("int", warning);
        Assert.Contains("float", warning);
        Assert.Single(_log.Containing("'name'"));
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Warn, l.Level));
    }

    /// <summary>
    /// The type changes twice, int to string to float, but only one warning is expected for the
    /// key. All three writes come before the flush, and the backend ends with a single row of the
    /// last type.
    /// </summary>
    [Fact]
    public void Setting_another_type_replaces_value_and_type_and_warns_once()
    {
        var backend = new MemoryPrefsBackend();
        var store = new PreferenceStore(backend);
        store.SetInt("mode", 1);
        store.SetString("mode", "hard");
        store.SetFloat("mode", 2f);
        store.Flush();

        var restarted = new PreferenceStore(backend);
        Assert.Equal(2f, restarted.GetFloat("mode"));
        Assert.Equal(0, restarted.GetInt("mode"));
        string warning = Assert.Single(_log.Containing("changes type"));
        Assert.Contains("'mode'", warning);
        Assert.Equal(PrefType.Float, Assert.Single(backend.LoadAll()).Type);
    }

    /// <summary>
    /// The second store reads only what was committed, so it proves that 1.5 was kept in the
    /// backend as well.
    /// </summary>
    [Fact]
    public void NaN_float_is_refused_and_old_value_kept()
    {
        var backend = new MemoryPrefsBackend();
        var store = new PreferenceStore(backend);
        store.SetFloat("speed", 1.5f);
        store.SetFloat("speed", float.NaN);
        store.Flush();

        Assert.Equal(1.5f, new PreferenceStore(backend).GetFloat("speed"));
        Assert.Single(_log.Containing("NaN"));
    }

    [Fact]
    public void Store_uses_wal_journal()
    {
        using var backend = SqlitePrefsBackend.Open(_dir.Path);
        using var c = OpenRaw(DbPath);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        Assert.Null(backend.SetAsidePath);
    }

    /// <summary>
    /// Each row but 'good' breaks one rule: unknown type name, text as int, fraction as int, 2^40
    /// as a 32-bit int, blob as string, and NULL as float. The store must load just the one good
    /// row, warn once for each of the others, and still leave all seven in the table after its
    /// flush.
    /// </summary>
    [Fact]
    public void Rows_with_unknown_type_or_bad_value_are_skipped_and_left_in_place()
    {
        WithSqliteStore(_dir.Path, _ => { });
        Exec(DbPath, """
            INSERT INTO prefs VALUES
              ('good','int',7),
              ('kind','bool',1),
              ('word','int','seven'),
              ('half','int',1.5),
              ('huge','int',1099511627776),
              ('blob','string',x'00ff'),
              ('none','float',NULL)
            """);

        WithSqliteStore(_dir.Path, store =>
        {
            Assert.Equal(7, store.GetInt("good"));
            Assert.Equal(1, store.Count);
        });

        foreach (string key in new[] { "kind", "word", "half", "huge", "blob", "none" })
            Assert.Single(_log.Containing($"'{key}'"));
        using var c = OpenRaw(DbPath);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs";
        Assert.Equal(7L, cmd.ExecuteScalar());
    }

    /// <summary>
    /// Names stand for the files, and WriteUnreadable turns each into bytes on disk.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => ["random bytes", "text", "wrong columns", "no unique key", "corrupt pages"];

    /// <summary>
    /// The first two kinds are not databases at all. The next two are valid databases whose prefs
    /// table has the wrong shape: other columns, or the right ones without a unique key. The last
    /// has the right shape but damaged data.
    /// </summary>
    private void WriteUnreadable(string kind)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(42).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "text":
                File.WriteAllText(DbPath, "volume=0.8\nname=Ada\n");
                break;
            case "wrong columns":
                Exec(DbPath, "CREATE TABLE prefs(name TEXT PRIMARY KEY, val); INSERT INTO prefs VALUES('volume', 3)");
                break;
            case "no unique key":
                Exec(DbPath, "CREATE TABLE prefs(key TEXT, type TEXT, value)");
                break;
            case "corrupt pages":
                // Fifty rows of 500 characters make about 25,000 bytes, enough to spread over
                // several pages and leave something to damage behind the first.
                Exec(DbPath, "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value);" +
                    "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 50) " +
                    "INSERT INTO prefs SELECT 'k' || i, 'string', printf('%.500c', 'x') FROM n");
                // Page 1, with the file header and the schema, stays whole. The file therefore
                // still looks like a proper database until the rows themselves are read.
                using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    f.Position = 4096; // page 2 onwards: the table's btree
                    f.Write(Enumerable.Repeat((byte)0xAB, 8192).ToArray());
                }
                break;
        }
    }

    /// <summary>
    /// Opening must not throw or lose data: the old file keeps its bytes under a new name in the
    /// same folder, and an empty store takes its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Unreadable_file_is_moved_aside_and_a_fresh_store_works(string kind)
    {
        WriteUnreadable(kind);
        // Read before opening, as the set-aside file must match it byte for byte.
        byte[] original = File.ReadAllBytes(DbPath);

        string? aside;
        using (var backend = SqlitePrefsBackend.Open(_dir.Path))
        {
            aside = backend.SetAsidePath;
            var store = new PreferenceStore(backend);
            Assert.Equal(0, store.Count);
            store.SetInt("coins", 12);
            store.Flush();
        }

        Assert.NotNull(aside);
        Assert.Equal(_dir.Path, Path.GetDirectoryName(aside));
        Assert.Matches(@"^prefs\.db\.unreadable-\d{8}-\d{6}$", Path.GetFileName(aside));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Exactly one warning, naming both the old path and the new one, so that a user can find
        // the file again.
        string warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warn).Message;
        Assert.Contains(DbPath, warning);
        Assert.Contains(aside, warning);

        // A second opening must find the fresh file in order. It sets nothing aside and still has
        // the coins.
        using var reopened = SqlitePrefsBackend.Open(_dir.Path);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(12, new PreferenceStore(reopened).GetInt("coins"));
    }

    /// <summary>
    /// The fixed clock makes the stamp predictable, and the test occupies that name first. The
    /// backend must then add "-2" instead of overwriting the earlier file. The -wal and -shm files
    /// belong to the old database and must move with it, each keeping its ending after the new
    /// name.
    /// </summary>
    [Fact]
    public void Set_aside_takes_a_free_name_and_moves_companions()
    {
        var now = new DateTime(2026, 12, 23, 14, 2, 6);
        string taken = DbPath + ".unreadable-20261223-140206";
        File.WriteAllText(taken, "earlier");
        File.WriteAllText(DbPath, "not sqlite");
        File.WriteAllText(DbPath + "-wal", "wal bytes");
        File.WriteAllText(DbPath + "-shm", "shm bytes");

        using (var backend = SqlitePrefsBackend.Open(_dir.Path, () => now))
            Assert.Equal(taken + "-2", backend.SetAsidePath);

        Assert.Equal("earlier", File.ReadAllText(taken));
        Assert.Equal("not sqlite", File.ReadAllText(taken + "-2"));
        Assert.Equal("wal bytes", File.ReadAllText(taken + "-2-wal"));
        Assert.Equal("shm bytes", File.ReadAllText(taken + "-2-shm"));
    }

    /// <summary>
    /// VersionOf lets a caller notice changes to a group of keys without reading them. It must move
    /// for a real change under the prefix, and stay still for other keys or for a value set again.
    /// </summary>
    [Fact]
    public void A_prefix_version_moves_with_changes_under_the_prefix_only()
    {
        var backend = new MemoryPrefsBackend();
        var store = new PreferenceStore(backend);
        int seen = store.VersionOf("timer_");
        // The cases run in this order on one store and depend on it. "The same value again" needs
        // the key set just before, and the wipe still finds timer_isFinished_coins to remove. A
        // reload counts as a change even when no value differs.
        var cases = new (string what, Action change, bool moves)[]
        {
            ("another key", () => store.SetDouble("Money", 5), false),
            ("a key that only contains it", () => store.SetInt("my_timer_x", 1), false),
            ("a key under it", () => store.SetString("timer_coins", "a"), true),
            ("the same value again", () => store.SetString("timer_coins", "a"), false),
            ("a longer key under it", () => store.SetInt("timer_isFinished_coins", 1), true),
            ("a deleted key under it", () => store.DeleteKey("timer_coins"), true),
            ("a deleted other key", () => store.DeleteKey("Money"), false),
            ("a wipe", () => store.DeleteAll(), true),
            ("a reload", () => store.Reload(), true),
        };
        foreach (var (what, change, moves) in cases)
        {
            int version = store.Version;
            change();
            int now = store.VersionOf("timer_");
            Assert.True(moves == (now != seen), what);
            // A move under the prefix must show in the store-wide version too.
            if (moves) Assert.NotEqual(version, store.Version);
            seen = now;
        }
        // Watching a second prefix leaves the first one's count alone.
        Assert.Equal(seen, store.VersionOf("timer_"));
        // A change under the second prefix must move its own count only.
        int other = store.VersionOf("tut_");
        store.SetInt("tut_1", 1);
        Assert.Equal(seen, store.VersionOf("timer_"));
        Assert.NotEqual(other, store.VersionOf("tut_"));
    }

    /// <summary>
    /// Guards against a stale answer: each change must show in the next read, whichever string
    /// object carries the key.
    /// </summary>
    [Fact]
    public void Repeated_reads_see_every_change_at_once_whichever_string_holds_the_key()
    {
        var backend = new MemoryPrefsBackend();
        var store = new PreferenceStore(backend);
        string literal = "Level";
        // Building the string from a span makes a new object with equal text, so a lookup that
        // compared references alone would miss it.
        string built = new string("Level".AsSpan()); // the same key in another string object
        Assert.NotSame(literal, built);
        // The steps run in order on one store. The default of -1 stands for no int to read: key
        // missing, deleted, wiped or stored as text.
        var steps = new (string what, Action change, int expected)[]
        {
            ("missing", () => { }, -1),
            ("set", () => store.SetInt(literal, 3), 3),
            ("set through the other string", () => store.SetInt(built, 4), 4),
            ("another key set", () => store.SetInt("Other", 9), 4),
            ("deleted", () => store.DeleteKey(built), -1),
            ("set again", () => store.SetInt(literal, 5), 5),
            ("stored as text", () => store.SetString(literal, "x"), -1),
            ("wiped", () => { store.SetInt(literal, 6); store.DeleteAll(); }, -1),
            ("reloaded from the backend", () =>
            {
                // Committing straight to the backend goes past the store, which can learn of the 7
                // only through Reload.
                backend.Commit(new PrefBatch(false, new List<PrefChange> { new(literal, PrefEntry.Int(literal, 7)) }));
                store.Reload();
            }, 7),
        };
        foreach (var (what, change, expected) in steps)
        {
            change();
            // Asked twice by each string: a remembered answer must match a fresh one.
            for (int i = 0; i < 2; i++)
            {
                Assert.True(expected == store.GetInt(literal, -1), what);
                Assert.True(expected == store.GetInt(built, -1), what);
            }
        }
        // The key holds the int 7 after the reload, so reading it as text gives the empty default
        // and not the earlier "x".
        Assert.Equal("", store.GetString(literal));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
    }
}
