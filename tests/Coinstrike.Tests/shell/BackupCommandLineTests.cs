/*
 * Runs the built game as a separate process and checks its save commands and backups from outside,
 * by exit code, output lines and the rows in the SQLite files. Run starts the game and waits for
 * its end, while Start hands over the live process to tests that need it running or kill it. Rows
 * and Count read a save back, and Sql and Fill write one by hand. A refused command must give code
 * 2, nothing on stdout, one line on stderr and an unchanged save. Only the test of option
 * combinations calls the parser directly.
 */
using System.Diagnostics;
using Coinstrike.Platform;
using Coinstrike.Shell;
using Coinstrike.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>--export, --import and the backup at start, as the built game does them, and a kill -9 in the middle of a replacement.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BackupCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a folder of its
    /// own, and the Guid keeps runs side by side apart.
    /// </summary>
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-backup-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        // Pooled connections hold their files open, and on Windows an open file cannot be deleted,
        // so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private string Save => Path.Combine(dir, "save");
    /// <summary>
    /// The database the game plays on. It is there only once a game has run on the folder or a test
    /// has copied one in.
    /// </summary>
    private string Live => Path.Combine(Save, SqlitePrefsBackend.FileName);

    private static Process Start(params string[] args)
    {
        // UseShellExecute has to be off for the redirected output and for the changed environment
        // below.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        // ArgumentList passes each argument whole, so a path such as "my save.db" needs no quotes.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without these two variables the child finds no X11 or Wayland display, even when the
        // tests run on a desktop.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(psi)!;
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Start(args);
        // Both streams are read while the game runs. If one were left until after the wait, a full
        // pipe could block the game, and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Two minutes is the limit for a run that hangs, on a pipe for instance. The whole process
        // tree is killed, so that nothing stays behind.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Empty entries are dropped, so "done\n" counts as one line and Assert.Single can check for
    /// exactly one message.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Turns a save into one text, sorted by key, so that two saves compare by content and not by
    /// the bytes of their files. quote keeps the number 5 and the text '5' apart. A table without
    /// rows makes group_concat NULL, which comes back as an empty text.
    /// </summary>
    private static string Rows(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT group_concat(key || ':' || type || ':' || quote(value), ';') FROM (SELECT * FROM prefs ORDER BY key)";
        return cmd.ExecuteScalar() as string ?? "";
    }

    /// <summary>
    /// The connection creates the file when it is missing, which is how tests make saves from
    /// nothing.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Sorted by name, so the last one can be taken as the newest, as the import test does; that
    /// holds as long as the names sort by age. A save without a backups folder gives an empty
    /// array.
    /// </summary>
    private static string[] BackupsOf(string save) =>
        Directory.Exists(Path.Combine(save, SaveBackups.FolderName)) ? Directory.GetFiles(Path.Combine(save, SaveBackups.FolderName)).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void Every_start_but_the_very_first_backs_up_the_save_as_it_was()
    {
        Assert.Equal(0, Run("--headless", "--run-seconds", "20", "--taps-per-second", "5", "--data-dir", Save).code);
        // The first start found no save, so there was nothing to back up.
        Assert.Empty(BackupsOf(Save));
        string afterFirst = Rows(Live);

        Assert.Equal(0, Run("--headless", "--run-seconds", "20", "--taps-per-second", "5", "--data-dir", Save).code);
        var backup = Assert.Single(BackupsOf(Save));
        // The backup is taken before play changes anything, so it equals what the first run left.
        Assert.Equal(afterFirst, Rows(backup));
        // Shows that the second run did change the live save; otherwise the check above could not
        // tell a backup made at the start from one made at the end.
        Assert.NotEqual(afterFirst, Rows(Live));
        // WhyNotASave gives null for a file that is accepted as a save.
        Assert.Null(SaveFile.WhyNotASave(backup, out _));
    }

    [Fact]
    public void Export_and_import_say_what_they_did_in_one_line_and_refusals_change_nothing()
    {
        Assert.Equal(0, Run("--headless", "--run-seconds", "20", "--taps-per-second", "5", "--data-dir", Save).code);
        string played = Rows(Live);
        string file = Path.Combine(dir, "my save.db");
        string garbage = Path.Combine(dir, "garbage.db");
        // The cast to byte wraps round, so the bytes run 3, 10, 17 and so on up to 255 at index
        // 36, then 6. The file is the same in each run and does not begin with SQLite's header.
        File.WriteAllBytes(garbage, Enumerable.Range(0, 9000).Select(i => (byte)(i * 7 + 3)).ToArray());

        var (code, stdout, stderr) = Run("--export", file, "--data-dir", Save);
        Assert.Equal((0, ""), (code, stderr));
        Assert.StartsWith("exported the save (", Assert.Single(Lines(stdout)));
        // Compared row by row, since an export need not match the live file byte for byte.
        Assert.Equal(played, Rows(file));

        // Refused: a file that is not a save, one that is not there, the live save itself, a folder that is not there.
        (string[] args, string says)[] refused =
        [
            (["--import", garbage], "is not a save: it is not an SQLite database; the save is unchanged"),
            (["--import", Path.Combine(dir, "none.db")], "is not a save: there is no such file"),
            (["--export", Live], "was not written: it is the live save itself"),
            (["--export", Path.Combine(dir, "no folder", "x.db")], "cannot be written"),
        ];
        foreach (var (args, says) in refused)
        {
            (code, stdout, stderr) = Run([.. args, "--data-dir", Save]);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Contains(says, Assert.Single(Lines(stderr)));
            // Checked after each refusal, so a failure points at the command that changed the
            // save.
            Assert.Equal(played, Rows(Live));
        }
        Assert.True(File.Exists(garbage));

        // Played on, then the exported save comes back; the one it replaced is kept.
        Assert.Equal(0, Run("--headless", "--run-seconds", "20", "--taps-per-second", "5", "--data-dir", Save).code);
        // Play must go on between export and import, or the imported save and the replaced one
        // could be the same and the next checks would prove little.
        string later = Rows(Live);
        (code, stdout, stderr) = Run("--import", file, "--data-dir", Save);
        Assert.Equal((0, ""), (code, stderr));
        Assert.StartsWith("imported " + file, Assert.Single(Lines(stdout)));
        Assert.Equal(played, Rows(Live));
        // The newest backup holds the save as it stood just before the import, so the import
        // itself can be undone.
        Assert.Equal(later, Rows(BackupsOf(Save)[^1]));
        // The game starts on it.
        (code, stdout, _) = Run("--headless", "--run-seconds", "1", "--data-dir", Save);
        Assert.Equal(0, code);
    }

    [SkippableFact]
    public void An_export_replaces_a_file_only_with_force_and_never_anything_but_a_regular_file()
    {
        // Named pipes are made here as Linux has them, so elsewhere the test counts as skipped and
        // not as passed.
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and links as on Linux");
        Assert.Equal(0, Run("--headless", "--run-seconds", "1", "--data-dir", Save).code);
        string played = Rows(Live);
        string mine = Path.Combine(dir, "mine.db"), pipe = Path.Combine(dir, "pipe"), kept = Path.Combine(dir, "kept.txt");
        string link = Path.Combine(dir, "link.db"), dangling = Path.Combine(dir, "dangling.db"), folder = Path.Combine(dir, "folder");
        File.WriteAllText(mine, "my own file");
        File.WriteAllText(kept, "kept as it is");
        TestFiles.MakeFifo(pipe);
        File.CreateSymbolicLink(link, kept);
        // The link points at nothing, and writing through it would create a file under a name
        // nobody asked for.
        File.CreateSymbolicLink(dangling, Path.Combine(dir, "nothing here.db"));
        Directory.CreateDirectory(folder);

        // Refused, --force or not, and each name is left exactly as it was (a pipe nobody reads: the run has a deadline).
        (string target, bool force, string says)[] refused =
        [
            (mine, false, "was not written: a file of that name is there already; add --force to replace it"),
            (pipe, true, "was not written: it is a named pipe (FIFO), not a regular file, and is never replaced"),
            (link, true, "was not written: it is a symbolic link, not a regular file, and is never replaced"),
            (dangling, false, "was not written: it is a symbolic link"),
            (folder, true, "was not written: it is a folder"),
        ];
        foreach (var (target, force, says) in refused)
        {
            // --force goes in only for the rows that ask for it, so the plain file is refused for
            // want of it and the pipe, the link and the folder in spite of it.
            var (code, stdout, stderr) = Run(["--export", target, .. (force ? new[] { "--force" } : Array.Empty<string>()), "--data-dir", Save]);
            Assert.Equal((2, ""), (code, stdout));
            Assert.Contains(says, Assert.Single(Lines(stderr)));
        }
        Assert.Equal("my own file", File.ReadAllText(mine));
        // With followLinks off the question is about the name itself, so a link answers as a link
        // and not as what it points to.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(pipe, followLinks: false).Kind);
        Assert.Equal((FileKind.SymbolicLink, kept), (FileKinds.Of(link, followLinks: false).Kind, new FileInfo(link).LinkTarget));
        // The link and the file behind it are checked apart: an export could leave the link as it
        // was and still write through it.
        Assert.Equal("kept as it is", File.ReadAllText(kept));
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(dangling, followLinks: false).Kind);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        // No half-written file may stay beside the targets after a refusal.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".part", StringComparison.Ordinal));

        // Asked for, the file is replaced by the save.
        var forced = Run("--export", mine, "--force", "--data-dir", Save);
        Assert.Equal((0, ""), (forced.code, forced.stderr));
        Assert.Equal(played, Rows(mine));
    }

    /// <summary>A whole save holding one more of something than a save may.</summary>
    private static void Oversized(string path, string what)
    {
        // Starts from a sound save with one row, so that the limit is the only thing wrong with
        // the result.
        Sql(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value); INSERT INTO prefs VALUES('Money', 'float', 5.0)");
        switch (what)
        {
            // Fill adds MaxRows rows to the one already there, which makes MaxRows + 1.
            case "rows": Fill(path, "row", (int)SaveFile.MaxRows); break;
            // The letter k is one byte in UTF-8, so the count of letters is the count of bytes.
            case "key": Sql(path, $"INSERT INTO prefs VALUES('{new string('k', SaveFile.MaxKeyBytes + 1)}', 'int', 1)"); break;
            default: Sql(path, $"INSERT INTO prefs VALUES('lang', 'string', '{new string('v', SaveFile.MaxValueBytes + 1)}')"); break;
        }
    }

    [SkippableFact]
    public void An_import_says_what_a_link_a_pipe_or_a_device_is_and_refuses_a_save_past_the_limits_in_one_line()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and /dev/zero as on Linux");
        Assert.Equal(0, Run("--headless", "--run-seconds", "1", "--data-dir", Save).code);
        string played = Rows(Live);
        string good = Path.Combine(dir, "good.db");
        Assert.Equal(0, Run("--export", good, "--data-dir", Save).code);

        // Makes the file with the given action and returns its path, so that each row of the table
        // below can build its own file in place.
        string Make(string name, Action<string> make)
        {
            string path = Path.Combine(dir, name);
            make(path);
            return path;
        }
        // Sparse copies of a whole save: the length is there, the disk is not used.
        string Grown(string path, long length, bool claimed)
        {
            File.Copy(good, path);
            using var f = new FileStream(path, FileMode.Open);
            // Lengthens the file without writing to it. The huge case asks for 2L << 30, which is
            // 2147483648; without the L the shift would overflow an int.
            f.SetLength(length);
            if (claimed)
            {
                // The header claims every page, so SQLite's check finds each unused one: a hundred problems.
                var head = new byte[100];
                f.ReadExactly(head);
                // The page size is stored in two bytes, high byte first: 16 and 0 give 4096.
                int pageSize = head[16] << 8 | head[17];
                // At offset 28 the SQLite header keeps the database size in pages, four bytes with
                // the high one first. For 3 << 20 bytes and pages of 4096 that is 768, written as
                // 0, 0, 3, 0.
                f.Position = 28;
                f.Write([(byte)(length / pageSize >> 24), (byte)(length / pageSize >> 16), (byte)(length / pageSize >> 8), (byte)(length / pageSize)]);
            }
            return path;
        }

        (string file, string says)[] refused =
        [
            (Make("link.db", p => File.CreateSymbolicLink(p, good)), "is not a save: it is a symbolic link; the save is unchanged"),
            // Never followed, so the device is never opened.
            (Make("zero.db", p => File.CreateSymbolicLink(p, "/dev/zero")), "is not a save: it is a symbolic link"),
            (Make("pipe.db", TestFiles.MakeFifo), "is not a save: it is a named pipe (FIFO)"),
            (Grown(Path.Combine(dir, "huge.db"), 2L << 30, claimed: false), "is not a save: it is 2147483648 bytes, more than the 33554432 a save may have"),
            (Grown(Path.Combine(dir, "damaged.db"), 3 << 20, claimed: true), "is not a save: it is damaged (Page "),
            (Make("rows.db", p => Oversized(p, "rows")), $"is not a save: it holds {SaveFile.MaxRows + 1} entries, more than the {SaveFile.MaxRows}"),
            (Make("key.db", p => Oversized(p, "key")), $"is not a save: it holds a key of {SaveFile.MaxKeyBytes + 1} bytes"),
            (Make("value.db", p => Oversized(p, "value")), $"is not a save: it holds a value of {SaveFile.MaxValueBytes + 1} bytes"),
        ];
        foreach (var (file, says) in refused)
        {
            var (code, stdout, stderr) = Run("--import", file, "--data-dir", Save);
            Assert.Equal((2, ""), (code, stdout));
            // One line even for the damaged file, where SQLite's check has many problems to
            // report.
            Assert.Contains(says, Assert.Single(Lines(stderr)));
            Assert.Equal(played, Rows(Live));
        }
        // The pipe is still a pipe: the refused import neither replaced nor removed it.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(Path.Combine(dir, "pipe.db"), followLinks: false).Kind);
        // Right at the limits, a save is taken.
        string full = Path.Combine(dir, "full.db");
        Sql(full, "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value)");
        // Two rows short of the limit, as the next statement adds two: one with the longest key
        // and the longest value, and Money. The total is exactly MaxRows.
        Fill(full, "row", (int)SaveFile.MaxRows - 2);
        Sql(full, $"INSERT INTO prefs VALUES('{new string('k', SaveFile.MaxKeyBytes)}', 'string', '{new string('v', SaveFile.MaxValueBytes)}'), ('Money', 'float', 5.0)");
        var taken = Run("--import", full, "--data-dir", Save);
        Assert.True(taken.code == 0, taken.stderr);
        // All the rows have arrived in the live save, and one key begins with Money.
        Assert.Equal((SaveFile.MaxRows, 1L), Count(Live, "Money"));
    }

    [Fact]
    public void An_import_waits_for_a_game_running_on_the_folder_to_close_and_an_export_does_not()
    {
        string other = Path.Combine(dir, "other");
        // The save to import comes from another folder, so making it does not touch the one the
        // running game will hold.
        Assert.Equal(0, Run("--headless", "--run-seconds", "1", "--data-dir", other).code);
        string file = Path.Combine(dir, "other.db");
        Assert.Equal(0, Run("--export", file, "--data-dir", other).code);

        // A run of 604800 seconds will not end by itself during the test, so the game goes only
        // when it is killed.
        using (var game = Start("--headless", "--run-seconds", "604800", "--data-dir", Save))
        {
            // Waits until the game has made its save, so that the import meets a game already at
            // work. The wait also ends after 60 seconds or when the game has exited, so it cannot
            // hang.
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Live) && clock.Elapsed.TotalSeconds < 60 && !game.HasExited) Thread.Sleep(10);
            var (code, stdout, stderr) = Run("--import", file, "--data-dir", Save);
            Assert.Equal((2, ""), (code, stdout));
            Assert.Contains("the game is running on", Assert.Single(Lines(stderr)));
            Assert.Equal(0, Run("--export", Path.Combine(dir, "while running.db"), "--data-dir", Save).code);
            // The game was alive through both commands, so the refusal and the export did happen
            // beside a running game.
            Assert.False(game.HasExited);
            game.Kill();
            // Kill returns before the process is gone, and an import started too early could still
            // find the folder in use.
            game.WaitForExit();
        }
        Assert.Equal(0, Run("--import", file, "--data-dir", Save).code);
        Assert.Equal(Rows(file), Rows(Live));
    }

    [Theory]
    [InlineData("--export a.db --import b.db", "--import: not with --export")]
    [InlineData("--export a.db --headless", "--headless: not with --export")]
    [InlineData("--import a.db --seed 3", "--seed: not with --import")]
    [InlineData("--import", "--import: needs a value")]
    public void A_save_command_goes_with_nothing_but_the_data_folder(string line, string says)
    {
        // The line is split at spaces, so the values in the cases must not contain any. The
        // message has to begin with the option that is out of place.
        var e = Assert.Throws<CommandLineError>(() => CommandLine.Parse(line.Split(' ')));
        Assert.StartsWith(says, e.Message);
        // The data folder is the one companion allowed, so this pair must parse.
        var ok = CommandLine.Parse(["--import", "a.db", "--data-dir", "d"])!;
        Assert.Equal(("a.db", "d"), (ok.Import, ok.DataDir));
    }

    /// <summary>(rows, rows whose key starts with the prefix) of a save.</summary>
    private static (long all, long marked) Count(string path, string prefix)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var check = c.CreateCommand();
        // Each count also has SQLite check the whole file, so a damaged save fails here before its
        // rows are compared.
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
        using var cmd = c.CreateCommand();
        // LIKE gives 1 or 0 for each row, and the sum counts the matches. Over no rows the sum is
        // NULL, which coalesce turns into 0. An empty prefix matches every key.
        cmd.CommandText = "SELECT count(*), coalesce(sum(key LIKE $p || '%'), 0) FROM prefs";
        cmd.Parameters.AddWithValue("$p", prefix);
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>
    /// Counts from 1 up to rows inside SQLite, so prefix "old" with 3 rows gives the keys old1,
    /// old2 and old3. The count starts at 1 before it is tested, so rows must be at least 1. Random
    /// text makes each value differ.
    /// </summary>
    private static void Fill(string path, string prefix, int rows) =>
        Sql(path, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value); " +
            $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {rows}) " +
            $"INSERT INTO prefs SELECT '{prefix}' || i, 'string', '{prefix} ' || hex(randomblob(24)) FROM n");

    [Fact]
    public void Killed_at_any_moment_of_a_replacement_the_save_is_the_old_one_or_the_new_one_whole()
    {
        // Big saves, so a replacement takes long enough to be cut at many different moments.
        const int oldRows = 60_000, newRows = 75_000;
        string original = Path.Combine(dir, "original.db");
        string offered = Path.Combine(dir, "offered.db");
        Fill(original, "old", oldRows);
        Fill(offered, "new", newRows);

        // Removes the whole folder and not just the database, so that backups and leftovers of one
        // round cannot affect the next.
        void Reset()
        {
            if (Directory.Exists(Save)) Directory.Delete(Save, recursive: true);
            Directory.CreateDirectory(Save);
            File.Copy(original, Live);
        }

        // One whole run first: how long it takes, and that it works.
        Reset();
        var clock = Stopwatch.StartNew();
        var (code, _, stderr) = Run("--import", offered, "--data-dir", Save);
        // The length of a whole run, process start included, is what the kill moments below are
        // spread over.
        double full = clock.Elapsed.TotalMilliseconds;
        Assert.True(code == 0, stderr);
        Assert.Equal((newRows, newRows), Count(Live, "new"));

        // The fixed seed repeats the same fractions in each test run, though the step they hit
        // still depends on the machine.
        var random = new Random(20261224);
        for (int round = 0; round < 8; round++)
        {
            Reset();
            using (var game = Start("--import", offered, "--data-dir", Save))
            {
                // Each round is cut at a random moment in its own eighth of the run. With a full
                // run of 800 ms, round 2 and a random 0.5, the wait is 800 * 2.5 / 8 = 250 ms.
                Thread.Sleep((int)(full * (round + random.NextDouble()) / 8));
                // A late round may find the import already finished; then the new save must be
                // there whole.
                if (!game.HasExited) game.Kill(); // SIGKILL
                game.WaitForExit();
            }
            // Opened as the game opens it at its next start: never set aside as unreadable.
            using (var reopened = SqlitePrefsBackend.Open(Save)) Assert.Null(reopened.SetAsidePath);
            var (all, marked) = Count(Live, "new");
            // No new row means the old save must be complete, and a single new row means that all
            // of them must be new. A mixture fails in either branch.
            if (marked == 0)
            {
                Assert.Equal(oldRows, all);
                // Checks the prefix as well as the total, so 60,000 rows of anything else would
                // not pass for the old save.
                Assert.Equal((long)oldRows, Count(Live, "old").marked);
            }
            else
            {
                Assert.Equal((long)newRows, all);
                Assert.Equal((long)newRows, marked);
            }
            // The next start opens it as it is and tidies what the killed run left in the backups folder.
            string copy = Path.Combine(dir, "after" + round + ".db");
            Assert.Equal(0, Run("--export", copy, "--data-dir", Save).code);
            // The export has to carry over whichever save survived, with the same number of rows.
            Assert.Equal(all, Count(copy, "").all);
            // A name starting with a dot marks what the killed run had not finished; after the
            // next start none may be left.
            Assert.DoesNotContain(BackupsOf(Save), f => Path.GetFileName(f).StartsWith('.'));
            Assert.Null(SaveFile.WhyNotASave(Live, out _));
        }
    }
}
