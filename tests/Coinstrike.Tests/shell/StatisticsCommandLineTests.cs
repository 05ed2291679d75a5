/*
 * Plays the built game twice on the same save folder and compares the summary line of each run
 * with the integers in prefs.db. Run starts the process and parses its line, and Saved reads one
 * stored value. Both use dir, so the second run continues where the first one stopped.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>The statistics as a tool sees them: the summary line of the built program and its save.</summary>
public sealed class StatisticsCommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-stats-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private Dictionary<string, string> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        Assert.True(p.ExitCode == 0, stderr.Result);
        // Turns "level=2 kills=40" into level → 2 and kills → 40. The limit of 2 keeps a further
        // "=" inside the value, and a repeated key throws.
        return stdout.Result.Trim().Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    private long Saved(string key)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k AND type = 'int'";
        cmd.Parameters.AddWithValue("$k", key);
        // No matching int row gives null and so -1, which no count can equal: a missing statistic
        // fails the comparison instead of passing as 0.
        return Convert.ToInt64(cmd.ExecuteScalar() ?? -1L, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Two_bot_runs_report_their_kills_and_bosses_and_the_save_adds_them_up()
    {
        var first = Run("--headless", "--bot", "--run-seconds", "240", "--seed", "3");
        // Pins the names and the order of the last seven fields, while fields before them may
        // change without failing here.
        Assert.Equal(new[] { "ads", "kills", "bosses", "auto_ads", "best", "rebirths", "achievements" }, first.Keys.TakeLast(7));
        long kills = long.Parse(first["kills"], CultureInfo.InvariantCulture), bosses = long.Parse(first["bosses"], CultureInfo.InvariantCulture);
        Assert.True(kills > 10 && bosses >= 1, string.Join(' ', first));
        // The first run starts from a new game at level 0 and each beaten boss raises the level by
        // one, so the two agree. In the second run they do not, since its level includes the first
        // run's.
        Assert.Equal(long.Parse(first["level"], CultureInfo.InvariantCulture), bosses);
        Assert.Equal(kills, Saved("stat_kills"));
        Assert.Equal(bosses, Saved("stat_bosses"));

        var second = Run("--headless", "--bot", "--run-seconds", "60", "--seed", "4");
        long kills2 = long.Parse(second["kills"], CultureInfo.InvariantCulture), bosses2 = long.Parse(second["bosses"], CultureInfo.InvariantCulture);
        Assert.True(kills2 > 0);
        // the line tells one run, the save keeps the whole life of the game
        Assert.Equal(kills + kills2, Saved("stat_kills"));
        Assert.Equal(bosses + bosses2, Saved("stat_bosses"));
        // --rebirth is not passed, so the level never falls back and the last level is also the
        // highest.
        Assert.Equal(long.Parse(second["level"], CultureInfo.InvariantCulture), Saved("stat_top_level"));
    }
}
