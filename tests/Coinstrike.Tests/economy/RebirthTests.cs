/*
 * Puts a game far enough along to be reborn, begins a rebirth and checks what the roster, the
 * saved keys, the currency and the notices hold afterwards. Begin only accepts or refuses the
 * request; the reset comes with the frames that follow, so the tests step the game before they
 * look at the outcome. Rebirth and Relics are reached through static instances that belong to the
 * running game. Two tests put a real SQLite store in a temporary folder to check the backup taken
 * beforehand and the all-or-nothing commit. The reward formula is tested on its own, without a
 * game.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Economy;

public sealed class RebirthTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object of this class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Looked up at each use, never held, so that after a restart the tests talk to the new game's
    /// component.
    /// </summary>
    private static Rebirth Rebirth => Rebirth.instance ?? throw new InvalidOperationException("no rebirth");
    private static Relics Relics => Relics.instance ?? throw new InvalidOperationException("no relics");

    /// <summary>A run far along: enemy level 160, money, two heroes, the tap row bought up, spells and the player level used.</summary>
    private static void FarAlong(GameHarness g)
    {
        var r = g.Roster;
        r.LevelEnemy = 160;
        r.CountEnemy = 4;
        r.Money = 1e40;
        // The tap row "click" gets power and steps like a hero but is never hired, hence the
        // exception below.
        foreach (var id in new[] { "click", "1", "2" })
        {
            r.SetPower(id, 1e30);
            r.SetStep(id, 120);
            if (id != "click") r.SetHired(id, true);
            r.SetMoneyForHeroReached(id);
        }
        r.AdsLevel = 150;
        r.CountEnemiesToLevel = 3;
        r.MagicBomb = 1;
        // These go straight into the saved keys. The first must be gone after a rebirth, while the
        // spell in use, the interface scale and the relic level must survive it.
        g.Prefs.SetInt("enemyLevel_2", 5);
        g.Prefs.SetInt("ThunderstormActivated", 1);
        g.Prefs.SetInt(GameOptionsKeys.UiScale, 110);
        g.Prefs.SetInt(Relics.LevelKey(Relics.rules.Relics[0]), 2);
    }

    private static class GameOptionsKeys
    {
        public const string UiScale = Coinstrike.Screens.GameOptions.UiScaleKey;
    }

    // What the rebirth takes (back to a new game's value) and what it keeps, key by key.
    public static TheoryData<string, string> Reset() => new()
    {
        { "Money", "0" }, { "LevelEnemy", "0" }, { "CountEnemy", "1" }, { "BossOnScene", "0" },
        { "click_power", "60" }, { "click_step", "0" }, { "1_power", "78" }, { "1_step", "0" }, { "1_hired", "0" },
        { "2_hired", "0" }, { "reached_1", "0" }, { "enemyLevel_2", "0" },
        { "AdsLevel", "150" }, { "countEnemiesToLevel", "3" }, { "MagicBomb", "1" }, { "ThunderstormActivated", "1" },
        { Coinstrike.Screens.GameOptions.UiScaleKey, "110" }, { "relic_fist", "2" }, { Statistics.TopLevelKey, "160" },
        { Relics.CountKey, "1" }, { Relics.LastBestKey, "160" },
    };

    /// <summary>
    /// The restart makes the game load the advanced state from its save, so the reset is tested on
    /// loaded values and not just on those set in memory.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reset))]
    public void A_rebirth_resets_the_run_and_keeps_the_rest(string key, string expected)
    {
        var g = new GameHarness();
        FarAlong(g);
        g = g.Restart();
        // Read before Begin, because the reward depends on the level reached and the reset takes
        // that back to 0.
        double reward = Rebirth.Reward;
        Assert.True(reward > 0);
        Assert.True(Rebirth.Begin());
        g.Step(2);
        var p = g.Prefs;
        // A key holds an int or a float; the other read gives 0.
        double actual = p.GetInt(key) + p.GetDouble(key);
        Assert.Equal(double.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), actual);
        // This is the first rebirth and nothing has been spent, so the balance and the total ever
        // earned are both exactly one reward.
        Assert.Equal(reward, p.GetDouble(Relics.CurrencyKey));
        Assert.Equal(reward, p.GetDouble(Relics.EarnedKey));
    }

    [Fact]
    public void The_new_run_plays_from_a_new_game_with_the_currency_earned()
    {
        var g = new GameHarness();
        FarAlong(g);
        g = g.Restart();
        Assert.True(Rebirth.Begin());
        Assert.False(Rebirth.Begin()); // asked twice in a frame: one rebirth
        g.Step(2);
        Assert.Equal(0, g.Roster.LevelEnemy);
        Assert.Equal(0, g.Roster.Money);
        Assert.Equal(0, Coinstrike.Shell.Bot.HeroesHired(g.Roster));
        Assert.Equal(1, Relics.Rebirths);
        // The level is back at 0, below the minimum, so a second rebirth cannot follow directly.
        Assert.False(Rebirth.Allowed);
        Assert.NotNull(g.Enemy);
        Assert.Equal("rebirth_done", g.Engine.Find("Notice")?.GetComponent<Coinstrike.Screens.Notice>()?.shownKey);
    }

    /// <summary>
    /// Below 150 the reward is 0; from there it is 10 * 1.06^(best - 150), rounded down. Level 200
    /// gives 10 * 1.06^50, about 184.2, so 184. With 25 tiers at 0.02 each the factor is 1.5, which
    /// turns 184 into 276.
    /// </summary>
    [Theory]
    [InlineData(149, 0)]
    [InlineData(150, 10)]
    [InlineData(151, 10)] // floor(10.6)
    [InlineData(200, 184)]
    public void The_reward_grows_with_the_best_level_from_the_minimum(int best, double expected)
    {
        var rule = new RebirthRule(150, 10, 1.06, 0.02);
        Assert.Equal(expected, rule.Reward(best, 0));
        // Each achievement tier adds its share.
        Assert.Equal(Math.Floor(expected * 1.5), rule.Reward(best, 25));
    }

    /// <summary>
    /// Level 149 is one short of the minimum. Begin must refuse at once, and the frames after it
    /// must change nothing.
    /// </summary>
    [Fact]
    public void Before_the_minimum_level_no_rebirth_is_allowed()
    {
        var g = GameHarness.At(level: 149, countEnemy: 1);
        Assert.False(Rebirth.Allowed);
        Assert.False(Rebirth.Begin());
        g.Step(2);
        Assert.Equal(149, g.Roster.LevelEnemy);
        Assert.Equal(0, Relics.Rebirths);
    }

    [Fact]
    public void A_backup_is_taken_first_and_a_save_that_cannot_be_backed_up_is_not_reset()
    {
        var backend = SqlitePrefsBackend.Open(dir.Path);
        SaveBackups? backups = null;
        var g = new GameHarness(wrapStore: _ => backend, configure: s => s.Backups = backups = new SaveBackups(backend, s.Prefs));
        FarAlong(g);
        // Puts the advanced state on disk before the rebirth is asked for, so the backup has level
        // 160 to record.
        g.Prefs.Flush();
        Assert.True(Rebirth.Begin());
        g.Step(2);
        var taken = backups!.List("LevelEnemy");
        var newest = Assert.Single(taken);
        // The backup says 160 while the live game says 0, which shows the copy was made before the
        // reset.
        Assert.Equal(160, newest.Values["LevelEnemy"].IntValue);
        Assert.Equal(0, g.Roster.LevelEnemy);

        // A backups folder that is a file: no backup, no rebirth.
        g.Roster.LevelEnemy = 170;
        g.Prefs.Flush();
        Directory.Delete(backups.Folder, recursive: true);
        File.WriteAllText(backups.Folder, "in the way");
        // Begin still accepts, since the backup is only tried in the frames that follow. Its
        // failure shows as an unchanged level, a count still at 1 from the first rebirth, and the
        // notice.
        Assert.True(Rebirth.Begin());
        g.Step(2);
        Assert.Equal(170, g.Roster.LevelEnemy);
        Assert.Equal(1, Relics.Rebirths);
        Assert.Equal("rebirth_no_backup", g.Engine.Find("Notice")?.GetComponent<Coinstrike.Screens.Notice>()?.shownKey);
        Assert.True(Rebirth.Begin()); // asked again once the first came to nothing
        g.Engine.services.Backups = null;
        backend.Dispose();
    }

    /// <summary>
    /// The trigger fails one insert of the reset. If the changes were committed singly, the earlier
    /// ones would already be on disk when it fires.
    /// </summary>
    [Fact]
    public void The_reset_is_one_transaction_so_a_stop_inside_it_leaves_the_save_as_before()
    {
        var backend = SqlitePrefsBackend.Open(dir.Path);
        var g = new GameHarness(wrapStore: _ => backend);
        FarAlong(g);
        g.Prefs.Flush();
        // SQLite stops the transaction at the very last change of the reset, as a kill there would.
        backend.ExecuteForTest($"CREATE TRIGGER stop_insert BEFORE INSERT ON prefs WHEN NEW.key = '{Relics.LastBestKey}' BEGIN SELECT RAISE(ABORT, 'stopped'); END");
        Assert.True(Rebirth.Begin());
        g.Step(2);
        var before = Read(backend);
        Assert.Equal(160, before["LevelEnemy"]);
        Assert.Equal(1, before["1_hired"]);
        // The count and currency keys did not exist before the rebirth, so finding either here
        // would mean that half a reset was saved.
        Assert.False(before.ContainsKey(Relics.CountKey));
        Assert.False(before.ContainsKey(Relics.CurrencyKey));

        // Once the save takes it, all of it lands at once.
        backend.ExecuteForTest("DROP TRIGGER stop_insert");
        // The changes that failed to commit are still pending, so a plain flush writes them
        // without a second Begin.
        Assert.True(g.Prefs.Flush());
        var after = Read(backend);
        // The reset removes the run's keys instead of storing zeros, so they are absent from the
        // table.
        Assert.False(after.ContainsKey("LevelEnemy"));
        Assert.False(after.ContainsKey("1_hired"));
        Assert.Equal(1, after[Relics.CountKey]);
        Assert.Equal(160, after[Relics.LastBestKey]);
        backend.Dispose();
    }

    // The rows on disk, read through a second connection.
    private Dictionary<string, double> Read(SqlitePrefsBackend live)
    {
        // A second connection sees only committed rows, so changes still pending in the game
        // cannot pass for saved ones.
        using var second = SqlitePrefsBackend.Open(dir.Path);
        var rows = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var e in second.LoadAll()) rows[e.Key] = e.Type == PrefType.Int ? e.IntValue : e.FloatValue;
        _ = live;
        return rows;
    }

    [Fact]
    public void A_rebirth_while_the_win_card_is_open_starts_the_new_run()
    {
        var g = new GameHarness();
        FarAlong(g);
        g = g.Restart();
        g.Hud.ShowWinMenu();
        g.Step();
        // Makes sure the card really is open; otherwise the test would only repeat an ordinary
        // rebirth.
        Assert.True(g.Hud.winMenu!.activeSelf);
        Assert.True(Rebirth.Begin());
        g.Step(2);
        Assert.Equal(0, g.Roster.LevelEnemy);
        Assert.Equal(1, Relics.Rebirths);
    }
}
