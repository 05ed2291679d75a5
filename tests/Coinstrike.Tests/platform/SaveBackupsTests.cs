using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coinstrike.Tests.Platform;

/// <summary>Backups of prefs.db, restoring them, and moving a save in and out, over a real SQLite file.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveBackupsTests : LogStateTest
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Mount points in the order they were made; Dispose unmounts them from the last to the first.
    /// </summary>
    private readonly List<string> _mounts = [];
    private DateTime _now = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
    private SqlitePrefsBackend _backend;
    private PreferenceStore _store;
    private SaveBackups _backups;

    public SaveBackupsTests()
    {
        (_backend, _store, _backups) = Open(_dir.Path);
    }

    private (SqlitePrefsBackend, PreferenceStore, SaveBackups) Open(string folder)
    {
        var backend = SqlitePrefsBackend.Open(folder);
        var store = new PreferenceStore(backend);
        // The lambda reads _now at each call, so a test that moves the field moves the clock of a
        // SaveBackups that is already open.
        return (backend, store, new SaveBackups(backend, store, () => _now));
    }

    public override void Dispose()
    {
        // The order matters: the database closes first, then mounts are released, and the folder
        // goes last because a mount point in use cannot be deleted.
        _backend.Dispose();
        foreach (var m in Enumerable.Reverse(_mounts)) Tool("umount", m);
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Runs a command and gives its exit code, or -1 when it cannot be started, so a machine
    /// without mount leads to a skipped test and not an error.
    /// </summary>
    private static int Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    private void Play(int level, double money)
    {
        // Three keys, committed before returning. Row counts in the tests build on this: 3 after
        // Play, 4 with one more key.
        _store.SetInt("LevelEnemy", level);
        _store.SetDouble("Money", money);
        _store.SetString("lang", "FR");
        Assert.True(_store.Flush());
    }

    /// <summary>Every row of a save file, read as SQLite stores it, so two saves compare exactly.</summary>
    private static string Rows(string path)
    {
        // Pooling is off so that the file is let go as soon as the connection is disposed, and
        // read-only mode keeps the check from altering what it compares.
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // Sorting by key makes the result independent of insertion order, and quote keeps text
        // apart from numbers: a string row reads extra:string:'later'.
        cmd.CommandText = "SELECT group_concat(key || ':' || type || ':' || quote(value), ';') FROM (SELECT * FROM prefs ORDER BY key)";
        // group_concat over no rows gives NULL, which is not a string, so an empty save reads as
        // an empty text.
        return cmd.ExecuteScalar() as string ?? "";
    }

    private string Live => _dir.File(SqlitePrefsBackend.FileName);

    /// <summary>
    /// The folder may not exist before the first backup, which counts as no backups. Names carry a
    /// fixed-width time, so ordinal order is also order of age.
    /// </summary>
    private string[] BackupNames() =>
        Directory.Exists(_backups.Folder) ? Directory.GetFiles(_backups.Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void A_backup_is_a_whole_prefs_db_of_its_own_holding_what_was_still_pending()
    {
        Play(7, 1234.5);
        _store.SetInt("CountEnemy", 4); // not yet committed
        var b = _backups.Take("test");

        // The name is _now in UTC down to the millisecond: 10:00:00.000 on 24 December 2026.
        Assert.Equal("prefs-20261224T100000000Z.db", Path.GetFileName(b.Path));
        Assert.Null(SaveFile.WhyNotASave(b.Path, out int rows));
        Assert.Equal(4, rows);
        // The live file holds the fourth row too, so taking a backup also commits what was
        // pending.
        Assert.Equal(Rows(Live), Rows(b.Path));
        // One self-contained file: no write-ahead log beside it that a copy could leave behind.
        Assert.False(File.Exists(b.Path + "-wal"));
        // Write-ahead mode is recorded in the database file itself, so a plain connection that
        // reports "delete" shows the copy does not carry it.
        var c = new SqliteConnection($"Data Source={b.Path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var mode = c.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("delete", mode.ExecuteScalar());
        c.Dispose();
    }

    [Fact]
    public void The_last_ten_are_kept_by_name_and_names_keep_their_order_when_the_clock_goes_back()
    {
        Play(1, 1);
        var taken = new List<string>();
        for (int i = 0; i < 13; i++)
        {
            _now = _now.AddMinutes(10);
            _store.SetInt("LevelEnemy", i);
            taken.Add(Path.GetFileName(_backups.Take("test").Path));
        }
        // Thirteen were taken and ten are kept, so the first three are gone.
        Assert.Equal(taken.Skip(3).ToArray(), BackupNames());

        // The system clock set back an hour: the next backup is still the newest, and the oldest goes.
        _now = _now.AddHours(-1);
        _store.SetInt("LevelEnemy", 99);
        // The clock now reads an hour before the newest backup, yet the new name must still sort
        // after it; otherwise pruning by name could drop the backup just taken.
        var last = _backups.Take("test");
        Assert.Equal(10, BackupNames().Length);
        Assert.Equal(last.Path, _backups.List("LevelEnemy")[0].Path);
        Assert.Equal(99, _backups.List("LevelEnemy")[0].Values["LevelEnemy"].IntValue);
        Assert.DoesNotContain(taken[3], BackupNames());
    }

    [Fact]
    public void Game_time_takes_a_backup_every_ten_minutes()
    {
        Play(1, 1);
        var counts = new List<int>();
        // Game time, not the wall clock, drives this: _now moves only a second per step. 600
        // brings the first backup, 1199 is 599 seconds later and brings none, 1200.5 brings the
        // second and 1800.5 the third.
        foreach (double t in new[] { 0.0, 599.9, 600, 601, 1199, 1200.5, 1800.5 })
        {
            _now = _now.AddSeconds(1);
            _backups.Tick(t);
            counts.Add(BackupNames().Length);
        }
        Assert.Equal([0, 0, 1, 1, 1, 2, 3], counts);
    }

    [Fact]
    public void Wiping_the_store_backs_it_up_first()
    {
        Play(42, 5e20);
        // Left uncommitted, so finding it in the backup shows that the wipe saves pending changes
        // as well.
        _store.SetInt("tale1", 1);
        _store.DeleteAll();
        Assert.True(_store.Flush());

        Assert.Equal(0, _store.Count);
        // No Take is called here: DeleteAll on the store is enough to get one backup.
        var b = Assert.Single(_backups.List("LevelEnemy", "Money", "tale1"));
        Assert.Equal(42, b.Values["LevelEnemy"].IntValue);
        Assert.Equal(5e20, b.Values["Money"].FloatValue);
        Assert.Equal(1, b.Values["tale1"].IntValue);
    }

    [Fact]
    public void The_list_is_newest_first_with_the_values_asked_for_and_leaves_out_a_damaged_file()
    {
        Play(3, 10);
        _backups.Take("a");
        _now = _now.AddMinutes(10);
        Play(4, 20);
        _backups.Take("b");
        // A file of the backups' own name that is not a whole save any more.
        File.WriteAllBytes(Path.Combine(_backups.Folder, SaveBackups.NameFor(_now.AddMinutes(5))), new byte[4096]);

        var list = _backups.List("LevelEnemy", "Money", "missing");
        // The damaged file has the newest name, five minutes after the second backup, so it would
        // come first if it were listed.
        Assert.Equal([(4L, 20.0), (3L, 10.0)], list.Select(b => (b.Values["LevelEnemy"].IntValue, b.Values["Money"].FloatValue)));
        Assert.Equal([_now, _now.AddMinutes(-10)], list.Select(b => b.TakenUtc));
        // A key the save does not have is left out of Values, not given a default.
        Assert.All(list, b => Assert.False(b.Values.ContainsKey("missing")));
    }

    /// <summary>
    /// Each name is a case of MakeNotASave except "missing", which has none, so its path is
    /// returned with nothing there.
    /// </summary>
    public static TheoryData<string> NotSaves => new() { "garbage", "empty", "short header", "other database", "truncated save", "bad type", "wrong columns", "folder", "missing" };

    private string MakeNotASave(string kind)
    {
        string path = _dir.File("offered-" + kind.Replace(' ', '-') + ".db");
        // Opening the connection creates the file if it is absent, so the same helper builds new
        // databases and adds rows to a copied one.
        void Sql(string sql)
        {
            using var c = new SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        switch (kind)
        {
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray()); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // A correct 16-byte SQLite signature followed by text, so a check of the signature
            // alone would accept it.
            case "short header": File.WriteAllText(path, "SQLite format 3\0" + new string('x', 600)); break;
            case "other database": Sql("CREATE TABLE scores(name TEXT, points INTEGER); INSERT INTO scores VALUES('a', 1)"); break;
            case "truncated save":
                _backend.CopyTo(path);
                // Enough rows for several pages, then cut in half as an interrupted download would.
                Sql("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 3000) INSERT INTO prefs SELECT 'k' || i, 'int', i FROM n");
                // No connection may still hold the file while it is cut.
                SqliteConnection.ClearAllPools();
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
            // The table has the right columns, but a row typed float holds text, so only a look at
            // the values finds it.
            case "bad type": Sql("CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value); INSERT INTO prefs VALUES('Money', 'float', 'lots')"); break;
            case "wrong columns": Sql("CREATE TABLE prefs(key TEXT PRIMARY KEY, value)"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        SqliteConnection.ClearAllPools();
        return path;
    }

    [Theory]
    [MemberData(nameof(NotSaves))]
    public void A_file_that_is_not_a_save_is_refused_and_the_save_stays_exactly_as_it_was(string kind)
    {
        Play(12, 777);
        _store.SetInt("CountEnemy", 3); // pending: kept too
        string offered = MakeNotASave(kind);
        // CountEnemy is still pending and not in this text. The later comparison therefore also
        // fails if a refused import commits pending changes.
        string before = Rows(Live);

        var e = Assert.Throws<SaveRefused>(() => _backups.Import(offered, out _));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Equal(before, Rows(Live));
        Assert.Equal(12, _store.GetInt("LevelEnemy"));
        Assert.Equal(3, _store.GetInt("CountEnemy"));
        // Nothing staged is left behind, and no backup was needed since nothing changed.
        Assert.Empty(BackupNames());
        // The offered file belongs to the player and must survive the refusal. A folder is not a
        // file, and the missing one was never there.
        if (kind is not ("folder" or "missing")) Assert.True(File.Exists(offered));
    }

    [Fact]
    public void An_export_then_an_import_round_trips_and_the_replaced_save_is_backed_up()
    {
        Play(9, 1e40);
        string file = _dir.File("moved.db");
        Assert.Equal(3, _backups.Export(file));
        string exported = Rows(file);

        // Two changes left pending: one overwrites an exported key and one adds a key the export
        // lacks.
        _store.SetInt("LevelEnemy", 50);
        _store.SetString("extra", "later");
        _now = _now.AddMinutes(1);
        var before = _backups.Import(file, out int rows);

        Assert.Equal(3, rows);
        Assert.Equal(exported, Rows(Live));
        Assert.Equal(9, _store.GetInt("LevelEnemy"));
        Assert.Equal(1e40, _store.GetDouble("Money"));
        // An import replaces the whole save and does not merge, so a key absent from the file
        // disappears.
        Assert.False(_store.HasKey("extra"));
        // What it replaced, pending changes included, is the newest backup.
        Assert.Equal(50, _backups.List("LevelEnemy")[0].Values["LevelEnemy"].IntValue);
        Assert.Equal(before.Path, _backups.List()[0].Path);
        Assert.Contains("extra:string:'later'", Rows(before.Path));
    }

    [Fact]
    public void An_export_replaces_an_existing_file_whole_and_never_writes_over_the_live_save()
    {
        Play(2, 3);
        string file = _dir.File("old.db");
        File.WriteAllText(file, "an older file of the player");
        Assert.Throws<SaveExists>(() => _backups.Export(file));
        Assert.Equal("an older file of the player", File.ReadAllText(file));
        _backups.Export(file, replace: true);
        Assert.Equal(Rows(Live), Rows(file));
        Assert.Empty(Directory.GetFiles(_dir.Path, ".*"));

        string before = Rows(Live);
        string link = _dir.File("link");
        Directory.CreateSymbolicLink(link, _dir.Path);
        foreach (string own in new[] { Live, Path.Combine(link, SqlitePrefsBackend.FileName), Live + "-wal", Path.Combine(_dir.Path, ".", "prefs.db") })
            Assert.Throws<SaveRefused>(() => _backups.Export(own));
        Assert.Throws<SaveRefused>(() => _backups.Export(_dir.Path));
        Assert.Equal(before, Rows(Live));
        Assert.Null(SaveFile.WhyNotASave(Live, out _));
    }

    [Fact]
    public void The_oldest_of_ten_backups_can_be_restored_though_the_backup_before_it_prunes_it()
    {
        for (int i = 0; i < SaveBackups.Keep; i++)
        {
            // Backup i holds level i, so the oldest is known by level 0.
            Play(i, i * 100);
            _backups.Take("test");
            _now = _now.AddMinutes(10);
        }
        var oldest = _backups.List("LevelEnemy")[^1];
        Assert.Equal(0, oldest.Values["LevelEnemy"].IntValue);

        Play(77, 7700);
        var calls = new List<string>();
        // Restoring first backs up level 77, which makes one more than Keep and prunes the oldest,
        // the very file being restored. Its contents must be secured before that happens.
        _backups.Restore(oldest, () => calls.Add("unload"), () => calls.Add("rebuild"));

        // The scene is unloaded before the store changes hands and rebuilt once, afterwards.
        Assert.Equal(["unload", "rebuild"], calls);
        Assert.Equal(0, _store.GetInt("LevelEnemy"));
        Assert.Equal(SaveBackups.Keep, BackupNames().Length);
        Assert.Equal(77, _backups.List("LevelEnemy")[0].Values["LevelEnemy"].IntValue);
        Assert.DoesNotContain(BackupNames(), n => n.StartsWith('.'));
    }

    [Fact]
    public void A_store_that_cannot_write_refuses_a_restore_and_keeps_what_waits()
    {
        Play(5, 50);
        var b = _backups.Take("test");
        _store.SetInt("LevelEnemy", 6);
        // query_only makes SQLite refuse writes on this connection while reads go on working.
        _backend.ExecuteForTest("PRAGMA query_only=1");
        bool rebuilt = false;

        Assert.Throws<IOException>(() => _backups.Restore(b, null, () => rebuilt = true));
        Assert.True(rebuilt); // the scene comes back whatever happened
        Assert.Equal(6, _store.GetInt("LevelEnemy"));
        Assert.True(_store.PendingCount > 0);

        _backend.ExecuteForTest("PRAGMA query_only=0");
        Assert.True(_store.Flush());
        // Closing and opening again makes the next read come from disk. The fields are assigned
        // anew so that Dispose closes the new backend.
        _backend.Dispose();
        (_backend, _store, _backups) = Open(_dir.Path);
        Assert.Equal(6, _store.GetInt("LevelEnemy"));
    }

    /// <summary>
    /// Returns false without root or when mount fails, and callers then skip. Only a mount that
    /// succeeded is recorded for Dispose.
    /// </summary>
    private bool Mount(string target, params string[] args)
    {
        if (Environment.UserName != "root") return false;
        if (Tool("mount", [.. args, target]) != 0) return false;
        _mounts.Add(target);
        return true;
    }

    [SkippableFact]
    public void In_a_read_only_data_folder_backups_and_imports_fail_and_the_save_plays_on_unchanged()
    {
        string folder = Directory.CreateDirectory(_dir.File("ro")).FullName;
        var (backend, store, backups) = Open(folder);
        // Outside the folder that becomes read-only, and holding level 8 while the live save has
        // 9, so an import that went through would show.
        string offered = _dir.File("offered.db");
        try
        {
            store.SetInt("LevelEnemy", 8);
            Assert.True(store.Flush());
            backend.CopyTo(offered);
            store.SetInt("LevelEnemy", 9);
            Assert.True(store.Flush());
            string before = Rows(Path.Combine(folder, SqlitePrefsBackend.FileName));
            // Binding the folder onto itself makes it a mount of its own, which the second call
            // can turn read-only without touching the rest of the disk. It stays one mount, so it
            // is recorded once.
            Skip.IfNot(Mount(folder, "--bind", folder) && Tool("mount", "-o", "remount,ro,bind", folder) == 0, "needs root to mount a read-only folder");

            // TryTake reports failure as null, while Import throws.
            Assert.Null(backups.TryTake("test"));
            Assert.Throws<IOException>(() => backups.Import(offered, out _));
            Assert.Equal(9, store.GetInt("LevelEnemy"));
            Assert.Equal(before, Rows(Path.Combine(folder, SqlitePrefsBackend.FileName)));
        }
        finally
        {
            // Closed here because Dispose unmounts the folder later, and an open file would keep
            // it busy.
            backend.Dispose();
        }
    }

    [SkippableFact]
    public void On_a_full_disk_backups_and_imports_fail_and_the_save_is_whole_and_unchanged()
    {
        string folder = Directory.CreateDirectory(_dir.File("full")).FullName;
        Skip.IfNot(Mount(folder, "-t", "tmpfs", "-o", "size=1m", "tmpfs"), "needs root to mount a small tmpfs");
        var (backend, store, backups) = Open(folder);
        string offered = _dir.File("offered.db");
        try
        {
            store.SetInt("LevelEnemy", 8);
            // 200 KB in values a save may hold.
            for (int i = 0; i < 50; i++) store.SetString("big" + i, new string('x', SaveFile.MaxValueBytes));
            Assert.True(store.Flush());
            backend.CopyTo(offered);
            store.SetInt("LevelEnemy", 9);
            Assert.True(store.Flush());
            string save = Path.Combine(folder, SqlitePrefsBackend.FileName);
            // All but a little room is taken: a copy of the save no longer fits.
            long room = new DriveInfo(folder).AvailableFreeSpace - 32 * 1024;
            using (var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create)) filler.Write(new byte[room]);
            string before = Rows(save);

            Assert.Null(backups.TryTake("test"));
            Assert.Throws<IOException>(() => backups.Import(offered, out _));
            Assert.Equal(9, store.GetInt("LevelEnemy"));
            Assert.Equal(before, Rows(save));
            Assert.Null(SaveFile.WhyNotASave(save, out _));
            Assert.DoesNotContain(Directory.GetFiles(folder, "*", SearchOption.AllDirectories), f => Path.GetFileName(f).StartsWith('.'));
        }
        finally
        {
            backend.Dispose();
        }
    }
}
