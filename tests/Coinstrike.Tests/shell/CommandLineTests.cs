using System.Diagnostics;
using System.Text.RegularExpressions;
using Coinstrike.Platform;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>The game as players and tools start it: the built program, its output and its save.</summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// Made anew for each test and each theory row, since xUnit builds an instance for each, so no
    /// save carries over from one to the next.
    /// </summary>
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-cli-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        // Pooled connections hold their files open after disposal, so they are closed before the
        // folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// An empty dictionary changes nothing beyond RunWith's own step, so these runs have no
    /// display.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <param name="locale">LANG and LC_ALL of the game, to show that it reads numbers the same everywhere</param>
    private static (int code, string stdout, string stderr) RunIn(string locale, params string[] args) =>
        RunWith(new Dictionary<string, string?> { ["LANG"] = locale, ["LC_ALL"] = locale }, args);

    /// <summary>Runs the game with these environment variables set (a null value removes one).</summary>
    private static (int code, string stdout, string stderr) RunWith(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // ArgumentList passes each entry as one argument and quotes it where needed, so empty
        // values and line breaks reach the game unchanged.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Removed first so that the desktop of the machine running the tests has no effect. The
        // entries of env are applied afterwards, so a test can still set either variable.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs; waiting first could hang for good once a
        // pipe is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed and the test fails with a timeout.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// "level=3 enemy=4" gives level → 3 and enemy → 4. Each item is cut at its first '=' only, so
    /// a value may contain one. An item without '=' or a repeated name throws, which fails the
    /// test.
    /// </summary>
    private static Dictionary<string, string> Pairs(string line) =>
        line.Trim().Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);

    [Fact]
    public void Ten_minutes_of_headless_play_print_one_summary_line_and_save()
    {
        var (code, stdout, _) = Run("--headless", "--run-seconds", "600", "--taps-per-second", "5", "--data-dir", dir, "--seed", "5");
        Assert.Equal(0, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // Names and values are separated by single spaces and no value contains one. Pairs and
        // outside scripts both depend on this form.
        Assert.Matches(new Regex(@"^(\w+=\S+)( \w+=\S+)*$"), lines[0].Trim());
        var pairs = Pairs(lines[0]);
        Assert.True(int.Parse(pairs["level"]) >= 2, lines[0]);
        Assert.True(int.Parse(pairs["created"]) > 20, lines[0]);
        Assert.True(float.Parse(pairs["money"], System.Globalization.CultureInfo.InvariantCulture) > 0, lines[0]);

        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        // Returns the stored type together with the value, such as "int:3", so a number saved
        // under the wrong type fails the comparison too.
        string Get(string key)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT type || ':' || value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return (string)cmd.ExecuteScalar()!;
        }
        Assert.Equal("int:" + pairs["level"], Get("LevelEnemy"));
        Assert.Equal("int:" + pairs["enemy"], Get("CountEnemy"));
        Assert.StartsWith("float:", Get("Money"));
        Assert.True(File.Exists(Path.Combine(dir, "coinstrike.log")));

        // a second run goes on from the save
        var (code2, stdout2, _) = Run("--headless", "--run-seconds", "1", "--data-dir", dir);
        Assert.Equal(0, code2);
        // A new game would report level 0, while the first run reached at least 2, so equal levels
        // show that the save was read.
        Assert.Equal(pairs["level"], Pairs(stdout2)["level"]);
    }

    [Fact]
    public void The_bot_hires_its_first_hero_within_three_minutes_and_prints_its_progress()
    {
        var (code, stdout, stderr) = Run("--headless", "--bot", "--run-seconds", "180", "--progress-every", "60", "--data-dir", dir, "--seed", "3");
        Assert.Equal(0, code);
        var pairs = Pairs(stdout);
        Assert.True(int.Parse(pairs["heroes"]) >= 1, stdout);
        Assert.True(float.Parse(pairs["power"], System.Globalization.CultureInfo.InvariantCulture) >= 78, stdout);
        // 180 seconds at five taps a second make 900.
        Assert.Equal("900", pairs["taps"]); // five a second by default
        // Progress is a table on standard error, which leaves standard output to the summary.
        // Asking for a digit after "| " skips headings and other lines.
        var rows = stderr.Split('\n').Where(l => l.StartsWith("| ") && char.IsDigit(l[2])).ToList();
        // A row at the start and one after each 60 seconds of a 180-second run make four, numbered
        // 0 to 3. Each line begins with '|', so the first column is element 1 of the split.
        Assert.Equal(new[] { "0", "1", "2", "3" }, rows.Select(r => r.Split('|')[1].Trim()));
    }

    [Fact]
    public void A_save_with_infinite_money_plays_on_and_prints_money_and_power_at_full_precision()
    {
        // The block closes the database before the game opens it. The click power of about 3e39 is
        // beyond the range of a float, which ends near 3.4e38, so only code that keeps doubles
        // throughout carries it.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // 9e999 is how SQLite writes an infinite REAL
            cmd.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value);" +
                "INSERT INTO prefs VALUES ('Init','int',1),('LevelEnemy','int',180),('CountEnemy','int',1)," +
                "('Money','float',9e999),('click_power','float',3.0000000000000003e39);";
            cmd.ExecuteNonQuery();
        }
        var (code, stdout, _) = Run("--headless", "--bot", "--run-seconds", "120", "--data-dir", dir, "--seed", "4");
        Assert.Equal(0, code);
        var pairs = Pairs(stdout);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        double money = double.Parse(pairs["money"], inv);
        // Infinity must not survive loading, yet the money must still be huge: it has to be finite
        // and above 1e39.
        Assert.True(double.IsFinite(money) && money > 1e39, stdout);
        // Formatting the parsed number again must give the same text, so a summary that rounds or
        // drops digits fails.
        Assert.Equal(money.ToString("R", inv), pairs["money"]);
        Assert.True(int.Parse(pairs["level"]) > 180, stdout);

        using var check = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        check.Open();
        using var q = check.CreateCommand();
        // Looks for numbers that would spoil the next start. SQLite stores NaN as NULL, infinity
        // is above 1e300, and typeof catches a float written as text or as an integer.
        q.CommandText = "SELECT count(*) FROM prefs WHERE type = 'float' AND (value IS NULL OR value > 1e300 OR value < 0 OR typeof(value) <> 'real')";
        Assert.Equal(0L, (long)q.ExecuteScalar()!);
        q.CommandText = "SELECT value FROM prefs WHERE key = 'Money'";
        // Exact equality is meant: the printed text reads back to the very double that was saved.
        Assert.Equal(money, (double)q.ExecuteScalar()!);
    }

    [Fact]
    public void An_unreadable_save_is_kept_aside_and_a_new_game_starts()
    {
        string save = Path.Combine(dir, "prefs.db");
        File.WriteAllText(save, "this is not a save");
        var (code, stdout, stderr) = Run("--headless", "--run-seconds", "1", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Equal("0", Pairs(stdout)["level"]);
        // The file is renamed, not deleted, and the new save takes its old name. The pattern
        // leaves open what follows the dash.
        var kept = Directory.GetFiles(dir, "prefs.db.unreadable-*");
        Assert.Single(kept);
        Assert.Equal("this is not a save", File.ReadAllText(kept[0]));
        // The new name is printed, so the player can find the file that was put aside.
        Assert.Contains(Path.GetFileName(kept[0]), stderr);
    }

    [Fact]
    public void A_broken_data_table_stops_the_start_with_one_message_naming_it()
    {
        string assets = Path.Combine(dir, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        // Cut off in the middle of the array, so the JSON parser itself fails before any field is
        // checked.
        File.WriteAllText(Path.Combine(assets, "data", "bosses.json"), "{ \"bosses\": [ ");
        var (code, stdout, stderr) = Run("--headless", "--run-seconds", "1", "--data-dir", Path.Combine(dir, "save"), "--assets-dir", assets);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("data/bosses.json", lines[0]);

        // A missing table has to end the same way as a broken one, with code 2 and the file's
        // name.
        File.Delete(Path.Combine(assets, "data", "bosses.json"));
        var missing = Run("--headless", "--data-dir", Path.Combine(dir, "save"), "--assets-dir", assets);
        Assert.Equal(2, missing.code);
        Assert.Contains("data/bosses.json", missing.stderr);
    }

    // The command line, with "" for an empty argument, and what the one line on standard error must say.
    [Theory]
    [InlineData("--bogus", "--bogus: unknown option")]
    [InlineData("--headless stray", "'stray': unexpected argument")]
    [InlineData("--headless --run-seconds", "--run-seconds: needs a value")]
    [InlineData("--headless --run-seconds 1,5", "--run-seconds: '1,5' is not a number")]
    [InlineData("--headless --run-seconds -1", "--run-seconds: '-1' is out of range")]
    [InlineData("--headless --run-seconds 1e9", "--run-seconds: '1e9' is out of range")]
    [InlineData("--run-seconds 5", "--run-seconds: only used with a headless run")]
    [InlineData("--headless --taps-per-second -3", "--taps-per-second: '-3' is out of range")]
    [InlineData("--headless --taps-per-second Infinity", "--taps-per-second: 'Infinity' is not a number")]
    [InlineData("--headless --progress-every NaN", "--progress-every: 'NaN' is not a number")]
    [InlineData("--headless --progress-every 0.001", "--progress-every: '0.001' is shorter than one frame")]
    [InlineData("--screenshot shot.png --after -2", "--after: '-2' is out of range")]
    [InlineData("--headless --after 2", "--after: only used with --screenshot")]
    [InlineData("--headless --rebirth", "--rebirth: only used with --bot")]
    [InlineData("--screenshot shot.jpg", "--screenshot: 'shot.jpg' is not a .png")]
    [InlineData("--first-frame first.bmp", "--first-frame: 'first.bmp' is not a .png")]
    [InlineData("--headless --first-frame first.png", "--first-frame: only used with the window")]
    [InlineData("--headless --seed abc", "--seed: 'abc' is not a whole number")]
    [InlineData("--headless --seed 99999999999", "--seed: '99999999999' is not a whole number")]
    [InlineData("--headless --seed a\nb", "--seed: 'a?b' is not a whole number")]
    [InlineData("--headless --seed 1 --seed 2", "--seed: given more than once")]
    [InlineData("--headless --headless", "--headless: given more than once")]
    [InlineData("--headless --bot=yes", "--bot: takes no value")]
    [InlineData("--debug=yes", "--debug: takes no value")]
    [InlineData("--debug --debug", "--debug: given more than once")]
    [InlineData("--headless --debug", "--debug: only used with the window (leave out --headless)")]
    [InlineData("--headless --lang xx", "--lang: 'xx' is not a language code")]
    [InlineData("--headless --lang 3", "--lang: '3' is not a language code")]
    [InlineData("--headless --assets-dir \"\"", "--assets-dir: the value is empty")]
    [InlineData("--headless --assets-dir /no/such/folder", "--assets-dir: there is no folder '/no/such/folder'")]
    [InlineData("--headless --data-dir=", "--data-dir: the value is empty")]
    [InlineData("--headless --wall-clock 2026-12-24", "--wall-clock: '2026-12-24' is not a local date and time")]
    [InlineData("--headless --wall-clock 2026-13-01T10:00:00", "--wall-clock: '2026-13-01T10:00:00' is not a local date and time")]
    [InlineData("--headless --wall-clock 24.12.2026T10:00:00", "--wall-clock: '24.12.2026T10:00:00' is not a local date and time")]
    [InlineData("--headless --wall-clock 9999-12-31T23:59:59", "--wall-clock: '9999-12-31T23:59:59' is out of range (1970-01-01T00:00:00 to 9000-12-31T23:59:59)")]
    [InlineData("--headless --wall-clock 9001-01-01T00:00:00", "--wall-clock: '9001-01-01T00:00:00' is out of range")]
    [InlineData("--headless --wall-clock 1969-12-31T23:59:59", "--wall-clock: '1969-12-31T23:59:59' is out of range")]
    [InlineData("--headless --wall-clock 0001-01-01T00:00:00", "--wall-clock: '0001-01-01T00:00:00' is out of range")]
    [InlineData("--headless --away -5", "--away: '-5' is out of range")]
    [InlineData("--headless --away 1h", "--away: '1h' is not a number")]
    [InlineData("--headless --away 60 --wall-clock 2026-12-24T10:00:00", "--away: not with --wall-clock")]
    [InlineData("--headless --force", "--force: only used with --export")]
    [InlineData("--import a.db --force", "--force: only used with --export")]
    [InlineData("--export a.db --force --seed 1", "--seed: not with --export (only --data-dir and --force go with it)")]
    // The user name and password are never shown, whatever else is wrong with the address.
    [InlineData("--headless --promo-feed https://user:s3cret@host/feed.json", "--promo-feed: 'https://***@host/feed.json' must not carry a user name")]
    [InlineData("--headless --promo-feed http://user:s3cret@host/feed.json", "--promo-feed: 'http://***@host/feed.json' must be an https://")]
    [InlineData("--headless --promo-feed https://us\ter:s3cret@host/", "--promo-feed: 'https://***@host/' must be an address without blanks")]
    public void A_refused_command_line_exits_2_with_one_line_naming_the_option_and_the_fault(string line, string fault)
    {
        var args = line.Split(' ').Select(a => a == "\"\"" ? "" : a.Replace("\\t", "\t")).ToList();
        // Should a refusal not happen, the run must not touch the player's own save.
        if (!args.Any(a => a.StartsWith("--data-dir"))) args.AddRange(["--data-dir", dir]);
        var (code, stdout, stderr) = Run(args.ToArray());
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(fault, lines[0]);
        Assert.DoesNotContain("s3cret", lines[0]);
    }

    /// <summary>
    /// German and Turkish write a decimal comma, so a game that read or printed numbers by locale
    /// would get 1.5 and 2.5 wrong or print "1,5".
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8")]
    [InlineData("tr_TR.UTF-8")]
    public void Numbers_on_the_command_line_read_the_same_in_every_locale(string locale)
    {
        var (code, stdout, stderr) = RunIn(locale, "--headless", "--run-seconds", "1.5", "--taps-per-second", "2.5", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        var pairs = Pairs(stdout);
        Assert.Equal("1.5", pairs["seconds"]);
        // 1.5 seconds at 2.5 taps a second come to 3.75, and only whole taps count.
        Assert.Equal("3", pairs["taps"]);
    }

    // A broken copy of the installed files: which file, what is wrong with it (null: deleted), and what the message says.
    [SkippableTheory]
    [InlineData("art/heroes/astronaut.png", null, "missing")]
    [InlineData("fonts/Nunito-Black.ttf", null, "missing")]
    [InlineData("art/ui/crown.png", "huge", "16000 x 16000")]
    [InlineData("art/ui/crown.png", "text", "not a PNG or JPEG")]
    // Not a file at all: a link to an endless device, a pipe nobody writes to (the run has a deadline), and sizes past the kind's limit.
    [InlineData("data/levels.json", "zero", "is a device, not a regular file")]
    [InlineData("data/levels.json", "fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("localisation.json", "fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("settings/promo.json", "zero", "is a device, not a regular file")]
    [InlineData("art/ui/crown.png", "fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("fonts/Nunito-Black.ttf", "fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("fonts/NotoSansJP-Bold.subset.ttf", "zero", "is a device, not a regular file")]
    [InlineData("data/heroes.json", "big", "more than the 4194304 a packaged file of its kind may have")]
    [InlineData("art/ui/crown.png", "big", "more than the 8388608 a packaged file of its kind may have")]
    public void A_headless_start_with_a_missing_or_refused_file_exits_2_naming_it(string file, string? fault, string says)
    {
        Skip.If(fault is "zero" or "fifo" && !OperatingSystem.IsLinux(), "pipes and /dev/zero as on Linux");
        string assets = Path.Combine(dir, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        string path = Path.Combine(assets, file);
        switch (fault)
        {
            case null: File.Delete(path); break;
            case "huge": File.WriteAllBytes(path, Platform.PictureHeaderTests.Png(16000, 16000)); break;
            // Refused by what the link points to, before anything reads it.
            case "zero": File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo": File.Delete(path); TestFiles.MakeFifo(path); break;
            // Sparse: the length is there, the disk is not used.
            case "big": using (var f = new FileStream(path, FileMode.Open)) f.SetLength(AssetFiles.MaxBytesOf(file) + 1); break;
            default: File.WriteAllText(path, "just some text"); break;
        }
        var (code, stdout, stderr) = Run("--headless", "--run-seconds", "1", "--data-dir", Path.Combine(dir, "save"), "--assets-dir", assets);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(file, lines[0]);
        Assert.Contains(says, lines[0]);
    }

    /// <summary>
    /// A null removes the variable. The rows cover no display, an X display that does not answer, a
    /// malformed name and a missing Wayland socket; they must end alike.
    /// </summary>
    [Theory]
    [InlineData(null, null)]               // no display at all
    [InlineData(":97", null)]              // an X display where no server runs
    [InlineData("garbage", null)]          // not a display name
    [InlineData(null, "coinstrike-gone")]  // a Wayland socket that is not there
    public void Without_a_display_that_answers_the_window_says_so_in_one_line_exits_3_and_keeps_the_save(string? x11, string? wayland)
    {
        // A save from an earlier game, which the refused start must leave as it is.
        Assert.Equal(0, Run("--headless", "--run-seconds", "1", "--data-dir", dir).code);
        // Taken after the headless run has exited, and compared byte for byte at the end, so even
        // a rewrite with the same content in another layout would fail.
        var before = SaveFiles();
        // Wayland sockets are looked up in XDG_RUNTIME_DIR. Pointing it at an empty folder keeps
        // the game from finding a session that is open on the machine.
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = x11,
            ["WAYLAND_DISPLAY"] = wayland,
            ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(dir, "runtime")).FullName,
        };
        var (code, stdout, stderr) = RunWith(env, "--data-dir", dir);
        Assert.Equal(3, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The line has to offer a way to go on without a display, and below it has to name the
        // display that was tried, if one was given.
        Assert.Contains("--headless", lines[0]);
        if (x11 != null) Assert.Contains(x11, lines[0]);
        if (wayland != null) Assert.Contains(wayland, lines[0]);
        Assert.Equal(before, SaveFiles());
    }

    /// <summary>Every file of the save, by name, with its bytes.</summary>
    private SortedDictionary<string, string> SaveFiles() =>
        new(Directory.GetFiles(dir, "prefs.db*").ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f))));

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, stdout, stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var o in new[] { "--headless", "--first-frame", "--run-seconds", "--taps-per-second", "--data-dir", "--lang", "--seed", "--assets-dir", "--screenshot", "--after", "--bot", "--progress-every", "--wall-clock", "--away", "--debug", "--export", "--force", "--import" })
            Assert.Contains(o, stdout);
    }

    [Fact]
    public void A_run_started_later_on_the_same_save_is_offered_what_the_heroes_earned()
    {
        static double Offline(string stdout) => double.Parse(Pairs(stdout)["offline"], System.Globalization.CultureInfo.InvariantCulture);
        // Two minutes of the bot hire the first hero.
        var first = Run("--headless", "--bot", "--run-seconds", "120", "--seed", "3", "--data-dir", dir, "--wall-clock", "2026-12-24T10:00:00");
        Assert.Equal(0, first.code);
        Assert.Equal(0, Offline(first.stdout));
        Assert.NotEqual("0", Pairs(first.stdout)["heroes"]);

        // An hour after the end of the first run, on the run's own clock.
        var later = Run("--headless", "--run-seconds", "2", "--data-dir", dir, "--wall-clock", "2026-12-24T11:02:00");
        Assert.Equal(0, later.code);
        Assert.True(Offline(later.stdout) > 0, later.stdout);

        var away = Run("--headless", "--run-seconds", "2", "--data-dir", dir, "--away", "3600");
        Assert.Equal(0, away.code);
        Assert.True(Offline(away.stdout) > 0, away.stdout);
        Assert.True(Offline(away.stdout) < 2 * Offline(later.stdout), "an hour pays about what the hour before paid");

        var soon = Run("--headless", "--run-seconds", "2", "--data-dir", dir, "--away", "60");
        Assert.Equal(0, Offline(soon.stdout));

        // A clock set back a day offers nothing and the run goes on as usual.
        var back = Run("--headless", "--run-seconds", "2", "--data-dir", dir, "--wall-clock", "2026-12-23T11:00:00");
        Assert.Equal(0, back.code);
        Assert.Equal(0, Offline(back.stdout));
        Assert.Equal(Pairs(soon.stdout)["money"], Pairs(back.stdout)["money"]);

        // Set right again a minute after the last run ended: the day of the correction is not paid.
        var right = Run("--headless", "--run-seconds", "2", "--data-dir", dir, "--wall-clock", "2026-12-24T12:04:10");
        Assert.Equal(0, right.code);
        Assert.Equal(0, Offline(right.stdout));
    }

    // The first and last times the clock takes, and a save whose stored time lies at the end of
    // the calendar, with the longest time away: each plays and ends as usual.
    [Theory]
    [InlineData(null, "--wall-clock", "9000-12-31T23:59:59")]
    [InlineData(null, "--wall-clock", "1970-01-01T00:00:00")]
    [InlineData("9000-12-31T23:59:59+00:00", "--away", "315360000")]
    [InlineData("9999-12-31T23:59:59+14:00", "--away", "315360000")]
    [InlineData("9999-12-31T23:59:59+00:00", "--away", "0")]
    public void A_clock_at_the_edge_of_the_playable_times_plays_and_ends(string? stored, string option, string value)
    {
        if (stored != null)
        {
            // A first run makes the save; then its times are set by hand.
            Assert.Equal(0, Run("--headless", "--run-seconds", "1", "--data-dir", dir).code);
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False");
            db.Open();
            using var set = db.CreateCommand();
            set.CommandText = "UPDATE prefs SET value = $t WHERE key IN ('timer_alone', 'timer_seen')";
            set.Parameters.AddWithValue("$t", stored);
            Assert.Equal(2, set.ExecuteNonQuery());
        }
        var (code, stdout, stderr) = Run("--headless", "--bot", "--run-seconds", "30", "--data-dir", dir, option, value);
        Assert.True(code == 0, stderr);
        Assert.Equal("30", Pairs(stdout)["seconds"]);
        Assert.Equal(0, Run("--headless", "--run-seconds", "1", "--data-dir", dir, "--away", "400").code);
    }
}
