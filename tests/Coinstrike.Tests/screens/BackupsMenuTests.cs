/*
 * Plays the backups dialog through its buttons, in a full game scene whose preferences live in a
 * real SQLite file in a temporary folder. BackUpAt sets the progress and takes a backup,
 * OpenBackups goes through the settings to the list, and the tests then choose, cancel or restore
 * and read the labels, the roster and the database. A restore builds the scene again, so g.Roster
 * is a new object afterwards. Two clocks are in play and move separately: the now field stamps the
 * backups, and the harness clock drives the game.
 */
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Screens;

/// <summary>The backups dialog of the settings, played over a real prefs.db with its backups folder.</summary>
public sealed class BackupsMenuTests : IDisposable
{
    // Two hours ahead of UTC, no summer time: the list shows local time, not the stamp's UTC.
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");

    private readonly TempDir dir = new();
    private readonly SqlitePrefsBackend sqlite;
    private readonly GameHarness g;
    private readonly SaveBackups backups;
    /// <summary>
    /// Only the tests move this time. It starts at the same instant as the harness clock, 12:00 UTC
    /// being 14:00 in Zone.
    /// </summary>
    private DateTime now = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    public BackupsMenuTests()
    {
        sqlite = SqlitePrefsBackend.Open(dir.Path);
        SaveBackups? made = null;
        // SaveBackups needs the preferences that the harness makes, so it is built inside the
        // configure callback and handed out through made, which must be set by the time the
        // constructor returns.
        g = new GameHarness(clock: new ManualWallClock(new DateTime(2026, 12, 24, 14, 0, 0), Zone), wrapStore: _ => sqlite,
            configure: s => s.Backups = made = new SaveBackups(sqlite, s.Prefs, () => now));
        backups = made!;
    }

    public void Dispose()
    {
        // The language is static and would carry over into the next test. After that the order
        // counts: the scene is unloaded while its store is still open, and the store is closed
        // before its folder is removed.
        LocalisationManager.CurLang = LocalisationManager.Language.EN;
        g.Engine.Unload();
        sqlite.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Leaves the roster at the values it backed up, and moves the stamp on ten minutes so that the
    /// next backup is clearly newer.
    /// </summary>
    private void BackUpAt(int level, double money)
    {
        g.Roster.LevelEnemy = level;
        g.Roster.Money = money;
        backups.Take("test");
        now = now.AddMinutes(10);
    }

    private void OpenBackups()
    {
        g.Press("ButtonSettings");
        g.Press("ButtonBackups");
        Assert.True(g.Shown("BackupsList"));
    }

    private string[] Row(int i) => [g.Text("BackupDate" + i), g.Text("BackupLevel" + i), g.Text("BackupMoney" + i)];

    [Fact]
    public void The_list_shows_the_backups_newest_first_with_local_time_enemy_level_and_money_in_the_language()
    {
        OpenBackups();
        Assert.True(g.Shown("BackupsEmpty"));
        Assert.False(g.Shown("BackupRow0"));
        g.Press("BackupsOK");

        BackUpAt(3, 1500);
        BackUpAt(7, 2.5e6);
        OpenBackups();
        Assert.False(g.Shown("BackupsEmpty"));
        // The second backup was stamped 12:10 UTC, which is 2:10 PM two hours ahead. Being the
        // newest, it takes row 0.
        Assert.Equal(["Dec 24, 2026 2:10 PM", "Level 7", "2.50M"], Row(0));
        Assert.Equal(["Dec 24, 2026 2:00 PM", "Level 3", "1.50K"], Row(1));
        Assert.Equal([true, true, false], new[] { 0, 1, 2 }.Select(i => g.Shown("BackupRow" + i)));
        g.Press("BackupsClose");
        Assert.False(g.Shown("Backups"));

        // The dialog is opened again after each change of language, so that its rows are written
        // anew with that language's date form and decimal mark.
        LocalisationManager.CurLang = LocalisationManager.Language.FR;
        OpenBackups();
        Assert.Equal(["24/12/2026 14h10", "Niveau 7", "2,50M"], Row(0));
        LocalisationManager.CurLang = LocalisationManager.Language.JA;
        OpenBackups();
        Assert.Equal(["2026/12/24 14:10", "レベル 7", "2.50M"], Row(0));
    }

    [Fact]
    public void A_backup_with_numbers_out_of_range_is_shown_with_the_game_s_ranges()
    {
        // Written straight to the preferences, past the roster, so the values reach the backup
        // unlimited. It is the list that must bring 99999 down to the highest level and -5 up to
        // 0.
        g.Prefs.SetInt("LevelEnemy", 99999);
        g.Prefs.SetDouble("Money", -5);
        backups.Take("test");
        OpenBackups();
        Assert.Equal("Level " + Heroes.MaxLevelEnemy, g.Text("BackupLevel0"));
        Assert.Equal("0", g.Text("BackupMoney0"));
    }

    [Fact]
    public void Choosing_asks_first_cancel_changes_nothing_and_restore_brings_the_backup_back_in_a_new_scene()
    {
        BackUpAt(3, 1500);
        // Progress now differs from the backup in both values, so it is plain at each step which
        // of the two the game is using.
        g.Roster.LevelEnemy = 9;
        g.Roster.Money = 1e6;
        var oldRoster = g.Roster;

        OpenBackups();
        g.Press("BackupRow0");
        Assert.True(g.Shown("BackupsConfirm"));
        Assert.False(g.Shown("BackupsList"));
        Assert.Equal("Dec 24, 2026 2:00 PM", g.Text("BackupConfirmDate"));
        Assert.Equal("Level 3", g.Text("BackupConfirmLevel"));
        Assert.Equal("1.50K", g.Text("BackupConfirmMoney"));

        g.Press("BackupCancel");
        Assert.True(g.Shown("BackupsList"));
        Assert.Equal(9, g.Roster.LevelEnemy);
        Assert.Single(backups.List());

        g.Press("BackupRow0");
        g.Press("BackupRestore");
        // A new roster shows that the scene was built again. References taken before a restore,
        // such as oldRoster, no longer belong to the running game.
        Assert.NotSame(oldRoster, g.Roster);
        Assert.Equal(3, g.Roster.LevelEnemy);
        Assert.Equal(1500, g.Roster.Money);
        Assert.False(g.Shown("Backups"));
        Assert.Equal("Backup from Dec 24, 2026 2:00 PM restored.", g.Text("NoticeText"));
        Assert.True(g.Shown("Notice"));
        // What the player had before is the newest backup, so the restore can be undone.
        var list = backups.List("LevelEnemy", "Money");
        Assert.Equal(2, list.Count);
        // List fills Values with the keys it is asked for. The level is read as a whole number and
        // the money as a float, so each has its own field.
        Assert.Equal((9L, 1e6), (list[0].Values["LevelEnemy"].IntValue, list[0].Values["Money"].FloatValue));

        // The new scene plays: an enemy dies and the next one comes.
        var first = g.Enemy;
        g.Step();
        g.KillByStrike();
        Assert.NotSame(first, g.Enemy);
        // Reads the database itself, so the restored level must be on disk and not only in the new
        // scene.
        Assert.Equal(3, sqliteRows("LevelEnemy"));
    }

    [Fact]
    public void A_scene_built_again_on_its_engine_lets_go_of_the_clock_and_runs_its_delayed_destroys()
    {
        // Nothing releases this hold, and the destroy on the next line still has five seconds to
        // go, so both are pending when the scene is reloaded. The reload must clear them.
        g.Engine.Time.Hold(this);
        g.Engine.Destroy(new GameObject(g.Engine, "old spark"), 5f);
        g.Engine.ReloadScene!();
        Assert.False(g.Engine.Time.IsHeld);
        Assert.Null(g.Engine.Find("old spark"));
        g.Step();
        var spark = new GameObject(g.Engine, "spark");
        // Delayed destroys must also work in the new scene: half a second is over well within the
        // one second played.
        g.Engine.Destroy(spark, 0.5f);
        g.Seconds(1);
        Assert.False(spark.Alive());
    }

    [Fact]
    public void A_save_kept_aside_as_unreadable_points_to_the_backups_when_there_are_some()
    {
        // The notice shows just the file name, not the folder. The advice about backups is added
        // only once there is one, hence the second reload below.
        g.Services.SaveSetAsidePath = Path.Combine(dir.Path, "prefs.db.unreadable-20261224-120000");
        g.Engine.ReloadScene!();
        Assert.Equal("Your save could not be read. It was kept as prefs.db.unreadable-20261224-120000 and a new game was started.", g.Text("NoticeText"));
        backups.Take("test");
        g.Engine.ReloadScene!();
        Assert.EndsWith("You can go back to a backup in the settings.", g.Text("NoticeText"));
    }

    /// <summary>
    /// Single throws when the key is missing or stored twice, so this also checks that there is
    /// exactly one row.
    /// </summary>
    private long sqliteRows(string key) => sqlite.LoadAll().Single(e => e.Key == key).IntValue;

    [Fact]
    public void A_backup_restored_hours_later_offers_no_offline_earnings_for_the_time_since()
    {
        // With a hero hired and three hours passed there would be something to earn offline, so
        // the zero checked below says something.
        g.Roster.SetHired("1", true);
        g.Seconds(6); // live play notes the time
        BackUpAt(0, 100);
        g.Roster.Money = 5;
        // Moves only the game's clock, after the backup, so the restored save is three hours old
        // by the time it is played.
        g.Clock.Advance(TimeSpan.FromHours(3));
        OpenBackups();
        g.Press("BackupRow0");
        g.Press("BackupRestore");
        Assert.Equal(100, g.Roster.Money);
        g.Seconds(1);
        Assert.Equal(0, g.Session.Scene.Manager.offeredAtStart);
        Assert.False(g.Shown("ReturnMenu"));
    }

    // How far the clock is behind belongs to the clock of now: a restore keeps the game's own, not the backup's.
    [Theory]
    [InlineData(86400.0, 0.0)]
    [InlineData(0.0, 3600.0)]
    public void A_restore_keeps_how_far_the_clock_is_behind_now(double inBackup, double now)
    {
        // Zero is set up as a missing key, not as a stored 0. The two cases therefore test both
        // directions: a key that the restore must not bring back, and one that it must not lose.
        void Behind(double seconds)
        {
            if (seconds > 0) g.Prefs.SetDouble(Coinstrike.Battle.GameManager.BehindKey, seconds);
            else g.Prefs.DeleteKey(Coinstrike.Battle.GameManager.BehindKey);
        }
        // The order makes the two states differ: one goes into the backup, the other is set after
        // it. Here now is the parameter in seconds and hides the field that BackUpAt moves on.
        Behind(inBackup);
        BackUpAt(0, 100);
        Behind(now);
        OpenBackups();
        g.Press("BackupRow0");
        g.Press("BackupRestore");
        Assert.Equal(100, g.Roster.Money);
        Assert.Equal(now, g.Prefs.GetDouble(Coinstrike.Battle.GameManager.BehindKey));
        Assert.Equal(now > 0, g.Prefs.HasKey(Coinstrike.Battle.GameManager.BehindKey));
    }

    [Fact]
    public void Two_presses_of_restore_in_one_frame_restore_once()
    {
        BackUpAt(4, 10);
        g.Roster.LevelEnemy = 5;
        OpenBackups();
        g.Press("BackupRow0");
        // Both presses are handed to the input before a single Step, so they arrive in the same
        // frame.
        g.Engine.Input.Press("BackupRestore");
        g.Engine.Input.Press("BackupRestore");
        g.Step();
        Assert.Equal(4, g.Roster.LevelEnemy);
        // One is the backup made above, the other the copy taken before the restore. A second
        // restore would have added a third.
        Assert.Equal(2, backups.List().Count);
    }

    [Fact]
    public void A_backup_gone_bad_after_it_was_listed_is_refused_and_the_game_goes_on_unchanged()
    {
        BackUpAt(4, 10);
        g.Roster.LevelEnemy = 5;
        var roster = g.Roster;
        OpenBackups();
        g.Press("BackupRow0");
        // The file is spoilt while the confirmation is already open, so the check made for the
        // list cannot catch it and the restore itself has to refuse.
        File.WriteAllBytes(backups.List()[0].Path, new byte[8192]);
        g.Press("BackupRestore");
        Assert.Same(roster, g.Roster);
        Assert.Equal(5, g.Roster.LevelEnemy);
        Assert.Equal("That backup could not be restored. Your game is unchanged.", g.Text("NoticeText"));
        Assert.True(g.Shown("BackupsList"));
        // The list is read again after the refusal, and the spoilt file, the only one there, is no
        // longer offered.
        Assert.True(g.Shown("BackupsEmpty"));
    }

    [Fact]
    public void Ten_minutes_of_game_time_take_a_backup_and_a_reset_takes_one_first()
    {
        g.Roster.LevelEnemy = 2;
        // Stops five seconds short, and the six seconds after that pass the mark by one, so the
        // backup must come from the timer and just once.
        g.Seconds(SaveBackups.Every - 5);
        Assert.Empty(backups.List());
        g.Seconds(6);
        var b = Assert.Single(backups.List("LevelEnemy"));
        Assert.Equal(2, b.Values["LevelEnemy"].IntValue);

        g.Roster.LevelEnemy = 6;
        // The stamp does not move with game time, so it is pushed on by hand to make the backup
        // taken by the reset the newest.
        now = now.AddMinutes(1);
        Progress.Clear();
        var newest = backups.List("LevelEnemy")[0];
        Assert.Equal(6, newest.Values["LevelEnemy"].IntValue);
        Assert.Equal(0, g.Roster.LevelEnemy);
    }
}
