/*
 * Tests how PreferenceStore gathers changes, commits them as a group and holds on to a group that
 * the backend refuses. Most tests run the shared store over a FaultyBackend in front of a
 * MemoryPrefsBackend: they set a fault, let frames pass and look in the memory backend for what
 * got through. The tests named On_SQLite and the write-ahead log test build their own store over a
 * real file in the temporary folder. The log's clock is replaced by a counter that moves with the
 * played frames, so minutes of log limiting pass at once.
 */
using Coinstrike.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coinstrike.Tests.Platform;

/// <summary>Changes are committed in groups, and a group the disk refuses waits and is written later.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SavingTests : LogStateTest
{
    private readonly TempDir _dir = new();
    private readonly CaptureSink _log = new();
    private readonly MemoryPrefsBackend _disk = new();
    private readonly FaultyBackend _faulty;
    private readonly PreferenceStore _store;
    /// <summary>
    /// The log's time in milliseconds. PlaySecond moves it; a direct call to Tick does not.
    /// </summary>
    private long _ms;

    public SavingTests()
    {
        _faulty = new FaultyBackend(_disk);
        _store = new PreferenceStore(_faulty);
        // The clock is static, so Dispose has to put the real one back for the tests that follow.
        Log.Milliseconds = () => _ms;
    }

    public override void Dispose()
    {
        Log.Milliseconds = () => Environment.TickCount64;
        _log.Dispose();
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>One second of frames at 60 a second, the log's clock moving with them.</summary>
    private void PlaySecond()
    {
        for (int i = 0; i < 60; i++)
        {
            // Integer division gives 16, so a played second moves the log's clock by 960 ms while
            // the store is ticked a full second. Counts of log lines per minute must be worked out
            // from the 960.
            _ms += 1000 / 60;
            _store.Tick(1.0 / 60);
        }
    }

    /// <summary>
    /// Asks the memory backend directly, past the store, whose own answers include values still
    /// waiting.
    /// </summary>
    private bool OnDisk(string key) => _disk.TryGet(key, out _);

    [Fact]
    public void Changes_of_one_window_go_to_disk_as_one_group_within_the_interval()
    {
        _store.SetInt("LevelEnemy", 3);
        _store.SetDouble("Money", 10);
        _store.SetDouble("Money", 4);
        _store.DeleteKey("gone");
        _store.Tick(PreferenceStore.CommitInterval / 2);
        Assert.Equal(0, _disk.Commits);
        // Three keys wait: the two writes to Money count once, and deleting a key that was never
        // set still counts.
        Assert.Equal(3, _store.PendingCount);

        _store.Tick(PreferenceStore.CommitInterval / 2);
        Assert.Equal(1, _disk.Commits);
        Assert.Equal(0, _store.PendingCount);
        Assert.True(_disk.TryGet("Money", out var money));
        // The last of the two writes wins, so 4 is stored and the 10 never reaches the disk.
        Assert.Equal(4, money.FloatValue);

        // nothing pending: no empty commits
        PlaySecond();
        Assert.Equal(1, _disk.Commits);
    }

    [Fact]
    public void A_commit_asked_for_happens_at_the_next_frame_end()
    {
        _store.SetString("lang", "DE");
        _store.CommitSoon();
        // CommitSoon writes nothing itself; the next Tick does, however short its frame.
        Assert.False(OnDisk("lang"));
        _store.Tick(1.0 / 60);
        Assert.True(OnDisk("lang"));
    }

    public static TheoryData<string, SaveFault> Faults => new()
    {
        { "sqlite readonly", SaveFault.ReadOnly },
        { "sqlite full", SaveFault.DiskFull },
        { "errno ENOSPC", SaveFault.DiskFull },
        { "errno EROFS", SaveFault.ReadOnly },
        { "access denied", SaveFault.ReadOnly },
        { "sqlite ioerr", SaveFault.Other },
    };

    /// <summary>
    /// The numbers 28 and 30 are the Linux errno values, passed as the exception's HResult. For
    /// "access denied" the reason sits in the inner exception, so the store has to look below the
    /// outer one. The last arm serves "sqlite ioerr" and would also take any misspelt name.
    /// </summary>
    private static Exception Make(string kind) => kind switch
    {
        "sqlite readonly" => FaultyBackend.ReadOnly,
        "sqlite full" => FaultyBackend.Full,
        "errno ENOSPC" => new IOException("No space left on device", 28),
        "errno EROFS" => new IOException("Read-only file system", 30),
        "access denied" => new IOException("Cannot save", new UnauthorizedAccessException("Access denied")),
        _ => FaultyBackend.Sqlite(10, "disk I/O error"),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_refused_value_stays_pending_says_why_and_is_written_once_the_disk_recovers(string kind, SaveFault expected)
    {
        _faulty.Fault = Make(kind);
        _store.SetInt("knight_hired", 1);
        PlaySecond();

        Assert.False(OnDisk("knight_hired"));
        // The store answers with the waiting value, so the game sees its change although the disk
        // has refused it.
        Assert.Equal(1, _store.GetInt("knight_hired"));
        Assert.Equal(expected, _store.Fault);
        Assert.True(_store.Failing);

        // Retried on its own timer while the disk still refuses it.
        int attempts = _faulty.Attempts;
        PlaySecond();
        PlaySecond();
        // Nothing was changed during these two seconds, so the further attempts come from the
        // retry alone.
        Assert.True(_faulty.Attempts >= attempts + 2, $"{_faulty.Attempts} attempts");

        // The disk recovers; a later change goes with the one that failed.
        _faulty.Fault = null;
        _store.SetDouble("Money", 7);
        PlaySecond();
        Assert.True(OnDisk("knight_hired"));
        Assert.True(OnDisk("Money"));
        Assert.Equal(SaveFault.None, _store.Fault);
        Assert.False(_store.Failing);
        // Many attempts failed, but the recovery is reported once.
        Assert.Single(_log.Containing("Saving works again"));
    }

    [Fact]
    public void A_refused_delete_and_clear_wait_too()
    {
        _store.SetInt("a", 1);
        _store.SetInt("b", 2);
        // Puts a and b on disk first, so the refused delete and clear have something to leave
        // behind.
        Assert.True(_store.Flush());
        _faulty.Fault = FaultyBackend.Full;
        _store.DeleteKey("a");
        Assert.False(_store.Flush());
        _store.DeleteAll();
        _store.SetInt("c", 3);
        Assert.False(_store.Flush());
        Assert.True(OnDisk("a"));

        _faulty.Fault = null;
        Assert.True(_store.Flush());
        // Order matters within the waiting group: the clear removes a and b but must not take c,
        // which was set after it.
        Assert.Equal(["c"], _disk.LoadAll().Select(e => e.Key));
    }

    [Fact]
    public void A_lasting_fault_is_logged_at_once_then_at_most_once_a_minute_with_a_count()
    {
        _faulty.Fault = FaultyBackend.ReadOnly;
        _store.SetInt("x", 1);
        for (int s = 0; s < 600; s++)
        {
            _store.SetInt("x", s + 2); // the game keeps changing things
            PlaySecond();
        }
        var errors = _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // 600 played seconds are 576 s on the log's clock, or 9.6 minutes. One line at once and at
        // most one for each full minute make about 10, inside the range.
        Assert.InRange(errors.Count, 2, 11);
        Assert.Contains("read-only", errors[0]);
        Assert.Contains(errors.Skip(1), e => e.Contains("more like this not logged", StringComparison.Ordinal));
        Assert.All(errors, e => Assert.DoesNotContain("   at ", e)); // no stack traces

        // another kind of fault is news: it is logged at once
        _faulty.Fault = FaultyBackend.Full;
        // Less than a minute passes here, so the new line cannot be the old fault's next turn.
        PlaySecond();
        Assert.Contains("disk is full", _log.Lines.Last(l => l.Level == LogLevel.Error).Message);
    }

    /// <summary>
    /// Call it after the writing backend is closed, so that the values come from the file.
    /// ToDictionary throws if a key is stored twice.
    /// </summary>
    private Dictionary<string, PrefEntry> Reopen()
    {
        using var again = SqlitePrefsBackend.Open(_dir.Path);
        return again.LoadAll().ToDictionary(e => e.Key);
    }

    [Fact]
    public void A_value_refused_every_frame_is_logged_once_a_minute()
    {
        for (int s = 0; s < 90; s++)
        {
            _store.SetDouble("Money", double.NaN);
            _store.SetFloat("speed", float.NaN);
            PlaySecond();
        }
        var warnings = _log.Lines.Where(l => l.Level == LogLevel.Warn).ToList();
        // 90 played seconds are 86.4 s on the log's clock: one warning at once and one after a
        // minute. Both keys share that limit, or there would be four.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("more like this", warnings[1].Message);
    }

    [Fact]
    public void On_SQLite_a_read_only_save_is_reported_and_written_after_it_becomes_writable()
    {
        using (var backend = SqlitePrefsBackend.Open(_dir.Path))
        {
            var store = new PreferenceStore(backend);
            // SQLite now refuses writes on this connection, while the file itself stays writable.
            backend.ExecuteForTest("PRAGMA query_only=1");
            store.SetInt("knight_hired", 1);
            Assert.False(store.Flush());
            Assert.Equal(SaveFault.ReadOnly, store.Fault);

            backend.ExecuteForTest("PRAGMA query_only=0");
            // One tick of a full interval is enough for the retry, with no Flush and no new
            // change.
            store.Tick(PreferenceStore.CommitInterval);
            Assert.False(store.Failing);
        }
        Assert.Equal(1, Reopen()["knight_hired"].IntValue);
    }

    [Fact]
    public void On_SQLite_a_full_disk_keeps_a_group_out_whole_and_writes_it_whole_later()
    {
        using (var backend = SqlitePrefsBackend.Open(_dir.Path))
        {
            var store = new PreferenceStore(backend);
            store.SetInt("knight_step", 1);
            Assert.True(store.Flush());
            // Capping the database at its present size makes SQLite report a full disk as soon as
            // it needs one more page.
            backend.ExecuteForTest("PRAGMA max_page_count=" + PageCount());

            // a purchase: the level and the money, and something too big for what is left
            store.SetInt("knight_step", 2);
            store.SetDouble("Money", 5);
            // An 'x' takes one byte in UTF-8, so each of the 16 strings is as large as a value may
            // be.
            for (int i = 0; i < 16; i++) store.SetString("log" + i, new string('x', SaveFile.MaxValueBytes));
            Assert.False(store.Flush());
            Assert.Equal(SaveFault.DiskFull, store.Fault);

            // A second connection sees what is committed while the backend is still open. A group
            // written in part would show up here, for example as knight_step=2.
            using (var peek = new SqliteConnection($"Data Source={_dir.File(SqlitePrefsBackend.FileName)};Mode=ReadOnly;Pooling=False"))
            {
                peek.Open();
                using var cmd = peek.CreateCommand();
                cmd.CommandText = "SELECT group_concat(key || '=' || value) FROM prefs";
                Assert.Equal("knight_step=1", cmd.ExecuteScalar());
            }

            // With the cap lifted, the same waiting group goes in; none of its values are set
            // again.
            backend.ExecuteForTest("PRAGMA max_page_count=1000000");
            Assert.True(store.Flush());
        }
        var rows = Reopen();
        Assert.Equal(2, rows["knight_step"].IntValue);
        Assert.Equal(5, rows["Money"].FloatValue);
    }

    private long PageCount()
    {
        using var c = new SqliteConnection($"Data Source={_dir.File(SqlitePrefsBackend.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void A_new_save_keeps_its_write_ahead_log_small()
    {
        using (var backend = SqlitePrefsBackend.Open(_dir.Path))
        {
            var store = new PreferenceStore(backend);
            // Each pass is a commit of its own, but only 400 k-keys are reused, so the data stays
            // small while the log is written 3000 times. At SQLite's default page of 4096 bytes,
            // one page per commit would already add up to about 12 MB if the log were not reused.
            for (int i = 0; i < 3000; i++)
            {
                store.SetInt("k" + (i % 400), i);
                store.SetDouble("Money", i * 1.5);
                Assert.True(store.Flush());
            }
            // Measured while the backend is open, because SQLite normally removes this file when
            // the last connection closes. The lower bound of 1 shows that a write-ahead log is in
            // use.
            long wal = new FileInfo(_dir.File(SqlitePrefsBackend.FileName + "-wal")).Length;
            Assert.InRange(wal, 1, 1024 * 1024);
        }
        // The last pass has i = 2999, so Money must come back as 4498.5.
        Assert.Equal(2999 * 1.5, Reopen()["Money"].FloatValue);
    }
}
