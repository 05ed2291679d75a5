/*
 * Checks what the save holds when the disk fills, the database is too large, a pipe stands in its
 * place, or play stops abruptly. The process tests start the game through Run, or through Start
 * when they must kill it themselves, and then look at the files it left. The frame tests play a
 * session in this process over a MemoryPrefsBackend wrapped in RecordingBackend. They turn money
 * and hero values into strings with Signature or State, so that a saved state can be looked up in
 * a set of states seen at frame boundaries.
 */
using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;
using Coinstrike.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>The save of the built game under faults: a full disk, and kill -9 in the middle of play.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveCommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-save-" + Guid.NewGuid().ToString("N"))).FullName;
    private bool mounted;

    public void Dispose()
    {
        // Pooled connections are closed first so that none keeps a file open. The unmount comes
        // before the delete because a mount point cannot be removed while something is mounted on
        // it.
        SqliteConnection.ClearAllPools();
        if (mounted) Tool("umount", dir);
        Directory.Delete(dir, recursive: true);
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this environment, so without the removal it could find the
        // developer's X display.
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi)!;
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Start(args);
        // Both pipes are drained while the game runs. If one were left unread until the exit, a
        // full pipe would block the game and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit is 120 seconds of real time, while --run-seconds counts game time, so a run of
        // 600 must still end within it.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static int Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Process.Start throws Win32Exception when the program cannot be started. It becomes -1,
        // so a caller that compares with 0 treats a missing tool like a failed one.
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    [SkippableFact]
    public void A_run_on_a_full_disk_says_its_progress_was_not_saved_and_exits_4_and_logs_little()
    {
        // The mount is tried only as root, since && stops at the first false. The size of 1 MiB
        // makes the disk quick to fill.
        Skip.IfNot(Environment.UserName == "root" && Tool("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir) == 0,
            "needs root to mount a small tmpfs");
        // Set only once the mount has succeeded: a skip leaves the method by an exception, and
        // Dispose must then not unmount a directory that was never mounted.
        mounted = true;
        string save = Path.Combine(dir, "save");
        // The save is created while there is still room, so the later run meets a full disk while
        // writing and not while creating its database.
        Assert.Equal(0, Run("--headless", "--run-seconds", "1", "--data-dir", save).code);

        // Fill the disk but for a little room: the save opens, and soon nothing more fits.
        long room = new DriveInfo(dir).AvailableFreeSpace - 48 * 1024;
        // All but 48 KiB (49152 bytes) of the free space is taken. The using block closes the
        // filler before the game starts.
        using (var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.Create))
            filler.Write(new byte[room]);
        var (code, stdout, stderr) = Run("--headless", "--bot", "--run-seconds", "600", "--data-dir", save);
        Assert.Equal(4, code);
        Assert.Contains("level=", stdout); // what was played is still reported
        // Exactly one closing line is expected: Assert.Single fails on none as well as on two.
        var notSaved = stderr.Split('\n').Where(l => l.StartsWith("coinstrike: progress was not saved", StringComparison.Ordinal)).ToList();
        Assert.Contains("disk is full", Assert.Single(notSaved));
        // a retry a second for ten minutes: the log tells it about once a minute, not every time
        Assert.InRange(stderr.Split('\n').Count(l => l.Contains("not being saved", StringComparison.Ordinal)), 1, 15);

        // Space again: the next run saves and exits 0.
        File.Delete(Path.Combine(dir, "filler"));
        // The same folder is used again, which shows that the failed writes left a database that
        // can still be opened and written.
        Assert.Equal(0, Run("--headless", "--run-seconds", "2", "--data-dir", save).code);
    }

    [SkippableFact]
    public void A_save_past_the_limits_is_kept_aside_whole_at_start_and_a_pipe_in_its_place_is_refused_in_one_line()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes as on Linux");
        // Loading it would cost every start its size in memory: it is kept aside as a damaged save is, and a new game starts.
        string big = Directory.CreateDirectory(Path.Combine(dir, "big")).FullName;
        string db = Path.Combine(big, SqlitePrefsBackend.FileName);
        // Pooling is off so that disposing the connection really closes the file before the game
        // gets to move it.
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var fill = c.CreateCommand();
            // The recursion adds i + 1 while i is at most MaxRows, so it ends one row past the
            // limit. With a limit of 3 it would give 1, 2, 3 and 4.
            fill.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value); " +
                $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i <= {SaveFile.MaxRows}) INSERT INTO prefs SELECT 'row' || i, 'int', i FROM n";
            fill.ExecuteNonQuery();
        }
        var (code, stdout, stderr) = Run("--headless", "--run-seconds", "1", "--data-dir", big);
        Assert.True(code == 0, stderr);
        Assert.Contains("level=0", stdout);
        string kept = Assert.Single(Directory.GetFiles(big, "prefs.db.unreadable-*"));
        Assert.Contains($"{SaveFile.MaxRows + 1} entries, more than the {SaveFile.MaxRows}", stderr);
        // The rows are counted in the file that was set aside, to show that it was moved whole and
        // not cut down to the limit. SQLite returns count(*) as a long, which the cast relies on.
        using (var c = new SqliteConnection($"Data Source={kept};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var count = c.CreateCommand();
            count.CommandText = "SELECT count(*) FROM prefs";
            Assert.Equal(SaveFile.MaxRows + 1, (long)count.ExecuteScalar()!);
        }

        // A named pipe is never opened (the run has a deadline): one line, exit 2, and it stays.
        string piped = Directory.CreateDirectory(Path.Combine(dir, "piped")).FullName;
        TestFiles.MakeFifo(Path.Combine(piped, SqlitePrefsBackend.FileName));
        (code, stdout, stderr) = Run("--headless", "--run-seconds", "1", "--data-dir", piped);
        // The empty stdout means that no summary was printed, so the game gave up before playing.
        Assert.Equal((2, ""), (code, stdout));
        Assert.Contains("is a named pipe (FIFO), not a file", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The path itself is examined without following links, which proves that the pipe was
        // neither deleted nor replaced by a database.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(Path.Combine(piped, SqlitePrefsBackend.FileName), followLinks: false).Kind);
    }

    // What a purchase and the shop keep in step: the money and every hero's level, power and hire.
    private static string Signature(IEnumerable<PrefEntry> entries) => string.Join(";", entries
        .Where(e => e.Key == "Money" || e.Key.EndsWith("_step", StringComparison.Ordinal) || e.Key.EndsWith("_power", StringComparison.Ordinal) || e.Key.EndsWith("_hired", StringComparison.Ordinal))
        .OrderBy(e => e.Key, StringComparer.Ordinal)
        .Select(e => e.Key + "=" + (e.Type == PrefType.Int ? e.IntValue.ToString(CultureInfo.InvariantCulture) : e.FloatValue.ToString("R", CultureInfo.InvariantCulture))));

    /// <summary>Every state this seeded bot run is in at the end of a frame, played here over memory.</summary>
    private static HashSet<string> FrameEndStates(int seed, double seconds)
    {
        var states = new HashSet<string>(StringComparer.Ordinal);
        var memory = new MemoryPrefsBackend();
        // The callback runs after the inner commit and reads the memory back, so each recorded
        // string is what a finished commit left. With everyWrite off, single writes are not
        // recorded.
        var recorder = new RecordingBackend(memory, () => states.Add(Signature(memory.LoadAll())));
        var services = new PlatformServices(new PreferenceStore(recorder), new SeededRandom(seed), new SystemWallClock());
        var session = GameSession.Start(services);
        // Without this component only the moments at which the game itself commits would be
        // recorded, and a state the child saved at another frame could be missing from the set.
        new GameObject(session.Engine, "[commit every frame]").AddComponent<CommitEveryFrame>();
        // The child process is given just --bot and the seed, so the 5 taps per second here must
        // equal the rate it plays at, or the two runs drift apart.
        HeadlessRun.Play(session, seconds, 5, bot: true);
        session.Engine.Unload();
        return states;
    }

    [Fact]
    public void Killed_at_any_moment_the_save_holds_the_state_at_the_end_of_a_frame_so_no_purchase_is_half_saved()
    {
        const int seed = 11;
        // This covers 5400 seconds of game time. The child must be killed before it plays further
        // than that, since later states are not in the set.
        var states = FrameEndStates(seed, 1.5 * 3600);
        var random = new Random(seed);
        for (int round = 0; round < 3; round++)
        {
            // A new folder for each round makes the child begin a new game, as FrameEndStates
            // does.
            string save = Path.Combine(dir, "kill" + round);
            // 604800 seconds are seven days of game time, so the run does not end by itself before
            // the kill.
            using (var game = Start("--headless", "--bot", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--run-seconds", "604800", "--data-dir", save))
            {
                // Once play has begun (money is on disk), a random moment.
                var clock = Stopwatch.StartNew();
                while (!HasMoney(save) && clock.Elapsed.TotalSeconds < 60 && !game.HasExited) Thread.Sleep(10);
                // Waits 0 to 799 ms. The seeded Random repeats the same delays on each test run,
                // though the frame that is hit still depends on the machine.
                Thread.Sleep(random.Next(800));
                // HasExited is tested before stderr is read, because ReadToEnd would block for as
                // long as the game is alive.
                Assert.False(game.HasExited, game.HasExited ? game.StandardError.ReadToEnd() : "");
                game.Kill(); // SIGKILL
                game.WaitForExit();
            }
            // The save is opened only after the process is gone, so SQLite can recover from
            // whatever journal the kill left behind.
            using var backend = SqlitePrefsBackend.Open(save);
            // Signature sorts by ordinal key, so the order of the rows does not matter: it gives a
            // string such as "1_hired=1;1_step=40;Money=12.5".
            string found = Signature(backend.LoadAll());
            // If the wait above ran out before any money was saved, the round fails here with the
            // state it found.
            Assert.True(found.Contains("Money=", StringComparison.Ordinal), found);
            Assert.True(states.Contains(found), $"round {round}: the save is not the state at the end of a frame: {found}");
        }
    }

    [Fact]
    public void Whatever_moment_the_disk_stops_it_holds_the_money_and_levels_of_one_moment_between_frames()
    {
        // Every state the backend passes through is what a kill -9 at that moment would leave.
        var memory = new MemoryPrefsBackend();
        var onDisk = new List<string>();
        string[] keys = [];
        // The lambda captures the variable keys and not its present value, so it uses the full
        // list once that is assigned after the session has started.
        string DiskState() => State(keys, k => memory.TryGet(k, out var e) ? e : null);
        // With everyWrite on, a write or delete made outside a batch is recorded too, so money
        // saved apart from a hero's level would show up as a state of its own.
        var recorder = new RecordingBackend(memory, () => onDisk.Add(DiskState()), everyWrite: true);
        var services = new PlatformServices(new PreferenceStore(recorder), new SeededRandom(3), new SystemWallClock());
        var session = GameSession.Start(services);
        var prefs = session.Engine.Prefs;
        keys = ["Money", .. session.Scene.Roster.heroes.SelectMany(h => new[] { h.id + "_step", h.id + "_power", h.id + "_hired" })];
        var betweenFrames = new HashSet<string>(StringComparer.Ordinal);
        var bot = new Bot(session, 5);
        long frame = 0;
        session.Run(900, s =>
        {
            // The state is taken before the bot acts, so it belongs to the gap between two frames.
            // Step and hired are read as ints and the rest as doubles, so that the text matches
            // what State prints for the stored entries.
            betweenFrames.Add(State(keys, k => !prefs.HasKey(k) ? null
                : k.EndsWith("_step", StringComparison.Ordinal) || k.EndsWith("_hired", StringComparison.Ordinal) ? PrefEntry.Int(k, prefs.GetInt(k)) : PrefEntry.Float(k, prefs.GetDouble(k))));
            // The cast prevents an integer division, which would hold the bot's clock at 0 for the
            // whole first second.
            bot.BeforeFrame(++frame / (double)GameSession.FramesPerSecond);
        });
        session.Engine.Unload();
        // Guards against an empty proof: without a purchase there is no pair of money and level
        // that could be split. The "click" entry does not count as bought.
        Assert.True(session.Scene.Roster.heroes.Count(h => h.id != "click" && session.Scene.Roster.GetHired(h.id)) >= 1, "the bot bought nothing");
        Assert.NotEmpty(onDisk);
        // No callback runs after the last frame, so a state first written at the end has nothing
        // to match. The final disk state is therefore left out.
        Assert.All(onDisk.Take(onDisk.Count - 1), state => Assert.Contains(state, betweenFrames));
    }

    /// <summary>
    /// Keeps the order of keys and writes "-" for a missing one: Money at 12.5 with no 1_step gives
    /// "Money=12.5;1_step=-". The "R" format and the invariant culture make equal numbers give
    /// equal text.
    /// </summary>
    private static string State(string[] keys, Func<string, PrefEntry?> read) => string.Join(";", keys.Select(k => read(k) is { } e
        ? k + "=" + (e.Type == PrefType.Int ? e.IntValue.ToString(CultureInfo.InvariantCulture) : e.FloatValue.ToString("R", CultureInfo.InvariantCulture))
        : k + "=-"));

    /// <summary>
    /// Polled while the game is starting, so a missing file or a SQLite error just means "not yet".
    /// Read-only mode keeps the poll from creating the database itself.
    /// </summary>
    private static bool HasMoney(string save)
    {
        string db = Path.Combine(save, SqlitePrefsBackend.FileName);
        if (!File.Exists(db)) return false;
        try
        {
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM prefs WHERE key='Money'";
            return (long)cmd.ExecuteScalar()! > 0;
        }
        catch (SqliteException) { return false; } // not created yet
    }

    private sealed class CommitEveryFrame : Component
    {
        protected internal override void LateUpdate() => engine.Prefs.CommitSoon();
    }

    /// <summary>
    /// Passes calls on to inner and reports afterwards, so the callback sees the new contents. A
    /// batch is reported once, after it is complete, which treats a commit as indivisible.
    /// </summary>
    private sealed class RecordingBackend(IPrefsBackend inner, Action committed, bool everyWrite = false) : IPrefsBackend
    {
        public IReadOnlyList<PrefEntry> LoadAll() => inner.LoadAll();
        public void Write(in PrefEntry entry) { inner.Write(entry); if (everyWrite) committed(); }
        public void Delete(string key) { inner.Delete(key); if (everyWrite) committed(); }
        public void DeleteAll() { inner.DeleteAll(); if (everyWrite) committed(); }
        public void Commit(PrefBatch batch)
        {
            inner.Commit(batch);
            committed();
        }
        public void Dispose() => inner.Dispose();
    }
}
