using System.Globalization;
using Coinstrike.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>The bot of the command line playing the long game when asked to, and only then.</summary>
public sealed class RebirthCommandLineTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static Dictionary<string, string> Pairs(string line) =>
        line.Trim().Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);

    /// <summary>A save far along (level 160) with one weak hero: its climb stalls at once.</summary>
    private string StalledSave(string name)
    {
        string save = dir.File(name);
        Assert.Equal(0, TestFiles.RunGame("--headless", "--run-seconds", "0", "--data-dir", save).code);
        using var db = new SqliteConnection($"Data Source={Path.Combine(save, "prefs.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES ('LevelEnemy','int',160), ('CountEnemy','int',1), ('1_hired','int',1), ('1_step','int',40)";
        cmd.ExecuteNonQuery();
        return save;
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void The_bot_rebirths_a_stalled_run_only_with_rebirth(bool rebirth, string rebirths)
    {
        string save = StalledSave(rebirth ? "long" : "plain");
        var args = new List<string> { "--headless", "--bot", "--run-seconds", "900", "--seed", "3", "--data-dir", save };
        if (rebirth) args.Add("--rebirth");
        var (code, stdout, stderr) = TestFiles.RunGame([.. args]);
        Assert.True(code == 0, stderr);
        var summary = Pairs(stdout);
        Assert.Equal(rebirths, summary["rebirths"]);
        Assert.Equal("160", summary["best"]);
        // Reborn, the run climbs again from a new game's first level; without, it stays at the wall.
        int level = int.Parse(summary["level"], CultureInfo.InvariantCulture);
        Assert.True(rebirth ? level < 150 : level >= 160, $"level {level}");
    }
}
