using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>The game as players and tools start it: the built program, its output and its save.</summary>
public class CommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-cli-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private static (int code, string stdout, string stderr) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs the game with these environment variables set (a null value removes one).</summary>
    private static (int code, string stdout, string stderr) RunWith(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static Dictionary<string, string> Pairs(string line) =>
        line.Trim().Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);

    [Fact]
    public void Ten_minutes_of_headless_play_print_one_summary_line_and_save()
    {
        var (code, stdout, _) = Run("--headless", "--run-seconds", "600", "--taps-per-second", "5", "--data-dir", dir, "--seed", "5");
        Assert.Equal(0, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Matches(new Regex(@"^(\w+=\S+)( \w+=\S+)*$"), lines[0].Trim());
        var pairs = Pairs(lines[0]);
        Assert.True(int.Parse(pairs["level"]) >= 2, lines[0]);
        Assert.True(int.Parse(pairs["created"]) > 20, lines[0]);
        Assert.True(float.Parse(pairs["money"], System.Globalization.CultureInfo.InvariantCulture) > 0, lines[0]);

        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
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
        Assert.Equal("900", pairs["taps"]); // five a second by default
        var rows = stderr.Split('\n').Where(l => l.StartsWith("| ") && char.IsDigit(l[2])).ToList();
        Assert.Equal(new[] { "0", "1", "2", "3" }, rows.Select(r => r.Split('|')[1].Trim()));
    }

    [Fact]
    public void An_unreadable_save_is_kept_aside_and_a_new_game_starts()
    {
        string save = Path.Combine(dir, "prefs.db");
        File.WriteAllText(save, "this is not a save");
        var (code, stdout, stderr) = Run("--headless", "--run-seconds", "1", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Equal("0", Pairs(stdout)["level"]);
        var kept = Directory.GetFiles(dir, "prefs.db.unreadable-*");
        Assert.Single(kept);
        Assert.Equal("this is not a save", File.ReadAllText(kept[0]));
        Assert.Contains(Path.GetFileName(kept[0]), stderr);
    }

    [Fact]
    public void A_broken_data_table_stops_the_start_with_one_message_naming_it()
    {
        string assets = Path.Combine(dir, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.WriteAllText(Path.Combine(assets, "data", "bosses.json"), "{ \"bosses\": [ ");
        var (code, stdout, stderr) = Run("--headless", "--run-seconds", "1", "--data-dir", Path.Combine(dir, "save"), "--assets-dir", assets);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("data/bosses.json", lines[0]);

        File.Delete(Path.Combine(assets, "data", "bosses.json"));
        var missing = Run("--headless", "--data-dir", Path.Combine(dir, "save"), "--assets-dir", assets);
        Assert.Equal(2, missing.code);
        Assert.Contains("data/bosses.json", missing.stderr);
    }

    [Theory]
    [InlineData("--run-seconds", "-1")]
    [InlineData("--taps-per-second", "-3")]
    [InlineData("--lang", "xx")]
    public void Bad_options_are_refused_with_a_message(string option, string value)
    {
        var (code, stdout, stderr) = Run("--headless", option, value, "--data-dir", dir);
        Assert.NotEqual(0, code);
        Assert.Equal("", stdout);
        Assert.Contains(option, stderr);
    }

    [Theory]
    [InlineData(null, null)]               // no display at all
    [InlineData(":97", null)]              // an X display where no server runs
    [InlineData("garbage", null)]          // not a display name
    [InlineData(null, "coinstrike-gone")]  // a Wayland socket that is not there
    public void Without_a_display_that_answers_the_window_says_so_in_one_line_exits_3_and_keeps_the_save(string? x11, string? wayland)
    {
        // A save from an earlier game, which the refused start must leave as it is.
        Assert.Equal(0, Run("--headless", "--run-seconds", "1", "--data-dir", dir).code);
        var before = SaveFiles();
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
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var o in new[] { "--headless", "--run-seconds", "--taps-per-second", "--data-dir", "--lang", "--seed", "--assets-dir", "--screenshot", "--after", "--bot", "--progress-every" })
            Assert.Contains(o, stdout);
    }
}
