/*
 * Puts SqlitePrefsBackend.Open in front of a save folder that is in some way spoiled, then checks
 * that it starts, that earlier data survives and that new values can be saved. The theories plant
 * a stale file or a hand-made table first, open the backend over it, commit through it and read
 * back. The disk test fills a small mounted file system, runs a whole GameHarness on the save
 * there and then frees the room. Each test works inside its own temporary folder, and the mount
 * has to be undone before that folder is deleted.
 */
using System.Diagnostics;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coinstrike.Tests.Platform;

/// <summary>Files left beside prefs.db by earlier runs, hand-made tables, and a full disk at start, over a real SQLite file.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveCompanionsTests : LogStateTest
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Stays null until a mount has succeeded, so Dispose unmounts nothing in the other tests.
    /// </summary>
    private string? _mount;

    public override void Dispose()
    {
        // Pooled connections can keep files open, and a file open on the mounted disk would make
        // umount fail as busy. The unmount in turn comes before the folder holding the mount point
        // is deleted.
        SqliteConnection.ClearAllPools();
        if (_mount != null) Tool("umount", _mount);
        base.Dispose();
        _dir.Dispose();
    }

    private string Live => _dir.File(SqlitePrefsBackend.FileName);

    /// <summary>
    /// Gives the program's exit code, or -1 when it cannot be started, so a caller testing for 0
    /// also covers a machine without the tool.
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

    private static void Sql(string path, string sql)
    {
        // Without pooling the file is really closed on return, before the backend under test opens
        // it.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The cast to double? makes a missing row come back as null instead of 0, and SingleOrDefault
    /// throws if the key is there twice.
    /// </summary>
    private static double? Money(SqlitePrefsBackend backend) =>
        backend.LoadAll().Where(e => e.Key == "Money").Select(e => (double?)e.FloatValue).SingleOrDefault();

    private void SaveMoney(string folder, double money)
    {
        using var backend = SqlitePrefsBackend.Open(folder);
        backend.Commit(new PrefBatch(false, [new PrefChange("Money", PrefEntry.Float("Money", money))]));
    }

    /// <summary>
    /// Each name is also the instruction: the first word is the suffix added to the save's path,
    /// and the rest picks what is planted there.
    /// </summary>
    public static TheoryData<string> StaleFiles => new() { "-shm folder", "-wal folder", "-journal folder", "-journal of random bytes", "-journal with a journal's header and random bytes" };

    [Theory]
    [MemberData(nameof(StaleFiles))]
    public void A_stale_file_beside_a_good_save_neither_stops_the_start_nor_saving_and_nothing_is_lost(string stale)
    {
        SaveMoney(_dir.Path, 42);
        string suffix = stale.Split(' ')[0];
        string path = Live + suffix;
        // The fixed seed gives the same noise on every run.
        var random = new Random(7);
        byte[] noise = new byte[9000];
        random.NextBytes(noise);
        if (stale.EndsWith("folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(path);
            // A file inside lets the test prove later that the folder was moved with its contents.
            File.WriteAllText(Path.Combine(path, "mine.txt"), "someone's file");
        }
        else if (stale.Contains("header", StringComparison.Ordinal))
        {
            byte[] magic = [0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7];
            // The 8 leading bytes and the noise make a file of 9008 bytes that starts like a real
            // journal.
            File.WriteAllBytes(path, [.. magic, .. noise]);
        }
        else File.WriteAllBytes(path, noise);

        using (var backend = SqlitePrefsBackend.Open(_dir.Path))
        {
            // Null here means the good save itself stayed in use and was not replaced by a new
            // one.
            Assert.Null(backend.SetAsidePath);
            Assert.Equal(42, Money(backend));
            backend.Commit(new PrefBatch(false, [new PrefChange("Money", PrefEntry.Float("Money", 43))]));
        }
        // A fresh backend has to read the 43 from disk, which shows the commit outlived the first
        // one.
        using (var again = SqlitePrefsBackend.Open(_dir.Path))
            Assert.Equal(43, Money(again));
        if (stale.EndsWith("folder", StringComparison.Ordinal))
        {
            // moved out of the way, never deleted
            var moved = Assert.Single(Directory.GetDirectories(_dir.Path, Path.GetFileName(path) + ".in-the-way-*"));
            Assert.Equal("someone's file", File.ReadAllText(Path.Combine(moved, "mine.txt")));
        }
    }

    /// <summary>
    /// The flag says whether the table can hold the game's values unchanged. A strict INTEGER
    /// column refuses 1.5, TEXT affinity turns the number 7 into '7', NUMERIC turns the text '12'
    /// into a number, and the trigger aborts string rows. ANY in a strict table and BLOB affinity
    /// store what they are given.
    /// </summary>
    public static TheoryData<string, bool> Tables => new()
    {
        { "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value INTEGER) STRICT", false },
        { "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value REAL) STRICT", false },
        { "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value TEXT)", false },
        { "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NUMERIC)", false },
        { "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value); CREATE TRIGGER no_text BEFORE INSERT ON prefs WHEN NEW.type = 'string' BEGIN SELECT RAISE(ABORT, 'no text'); END", false },
        { "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value ANY) STRICT", true },
        { "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value BLOB)", true },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_hand_made_table_the_game_cannot_write_is_set_aside_untouched_at_start(string schema, bool usable)
    {
        // This row gets into all the tables, the one with the trigger included, since its type is
        // 'int' and not 'string'.
        Sql(Live, schema + "; INSERT INTO prefs VALUES('LevelEnemy', 'int', 7)");
        using var backend = SqlitePrefsBackend.Open(_dir.Path);
        if (usable)
        {
            Assert.Null(backend.SetAsidePath);
            Assert.Contains(backend.LoadAll(), e => e.Key == "LevelEnemy" && e.IntValue == 7);
        }
        else
        {
            Assert.NotNull(backend.SetAsidePath);
            Assert.Empty(backend.LoadAll());
            // what was found is kept as it was: its row, and no trace of the trial writes
            using var c = new SqliteConnection($"Data Source={backend.SetAsidePath};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT group_concat(key) FROM prefs";
            // A row left over from a trial write would lengthen the joined list of keys, so
            // equality also rules out extras.
            Assert.Equal("LevelEnemy", cmd.ExecuteScalar());
        }
        // the game's rows go in and come back as written
        backend.Commit(new PrefBatch(false, [new PrefChange("lang", PrefEntry.String("lang", "12")), new PrefChange("Money", PrefEntry.Float("Money", 1.5))]));
        // The text "12" looks like a number on purpose: a converting column would hand it back as
        // one. This runs on the kept table as well as on the new one.
        Assert.Contains(backend.LoadAll(), e => e.Key == "lang" && e.Type == PrefType.String && e.StringValue == "12");
    }

    [SkippableFact]
    public void A_full_disk_at_start_plays_on_and_the_window_says_the_disk_is_full_in_the_players_language()
    {
        string disk = Directory.CreateDirectory(_dir.File("disk")).FullName;
        // The && means mount is tried only as root. The skip must come before the filling loop
        // below, which would otherwise fill the machine's own disk.
        Skip.IfNot(Environment.UserName == "root" && Tool("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", disk) == 0,
            "needs root to mount a small tmpfs");
        _mount = disk;
        string save = Path.Combine(disk, "save");
        SaveMoney(save, 42);
        string filler = Path.Combine(disk, "filler");
        using (var f = new FileStream(filler, FileMode.Create))
        {
            try
            {
                // The loop ends only by the exception. At 512 KB there is room for at most 128 of
                // these blocks, so that comes quickly.
                var block = new byte[4096];
                while (true) f.Write(block);
            }
            catch (IOException) { } // full
        }

        // The save was made before the disk filled, so there is a 42 to read. The finally block
        // disposes this backend, after the harness has finished with it.
        var backend = SqlitePrefsBackend.Open(save);
        Assert.True(backend.OpenedOnFullDisk);
        Assert.Equal(42, Money(backend));

        // The language is static and shared by the whole process, so it is put back even when an
        // assertion fails.
        var was = LocalisationManager.CurLang;
        try
        {
            // The wrapper ignores the store it is offered, which makes the game play on the save
            // on the full disk.
            var g = new GameHarness(wrapStore: _ => backend);
            LocalisationManager.CurLang = LocalisationManager.Language.FR;
            g.Roster.Money = 77;
            g.Seconds(2);
            Assert.Equal(SaveFault.DiskFull, g.Prefs.Fault);
            Assert.True(g.Shown("Notice"));
            // GetValue runs while the language is still FR, so the expected text is the French
            // one.
            Assert.Equal(LocalisationManager.GetValue("save_failing_full"), g.Text("NoticeText"));

            // room again: everything waiting is written and the notice goes
            File.Delete(filler);
            // No value is changed here, so the 77 reaches the disk by the store's own retry.
            g.Seconds(2);
            Assert.False(g.Shown("Notice"));
            g.Engine.Unload();
        }
        finally
        {
            LocalisationManager.CurLang = was;
            backend.Dispose();
        }
        using var again = SqlitePrefsBackend.Open(save);
        Assert.False(again.OpenedOnFullDisk);
        Assert.Equal(77, Money(again));
    }
}
