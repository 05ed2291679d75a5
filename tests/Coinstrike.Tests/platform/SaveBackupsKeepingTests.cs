using Coinstrike.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coinstrike.Tests.Platform;

/// <summary>Backups that are there when needed: past unreadable rows, after a save was set aside, and never at the save's expense on a small disk.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveBackupsKeepingTests : LogStateTest
{
    private readonly TempDir _dir = new();
    private DateTime _now = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
    private long? _free;

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    private string Live => _dir.File(SqlitePrefsBackend.FileName);

    private (SqlitePrefsBackend, PreferenceStore, SaveBackups) Open()
    {
        var backend = SqlitePrefsBackend.Open(_dir.Path);
        var store = new PreferenceStore(backend);
        return (backend, store, new SaveBackups(backend, store, () => _now, _ => _free));
    }

    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string Keys(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT group_concat(quote(key), ',') FROM (SELECT key FROM prefs ORDER BY key)";
        return cmd.ExecuteScalar() as string ?? "";
    }

    public static TheoryData<string, string> UnreadableRows => new()
    {
        { "text under an int key", "INSERT INTO prefs VALUES('tale2', 'int', 'x')" },
        { "an int out of range", "INSERT INTO prefs VALUES('rated', 'int', 9e999)" },
        { "a bad stage row", "INSERT INTO prefs VALUES('stage_1_openLevel1', 'float', 'open')" },
        { "an unknown type", "INSERT INTO prefs VALUES('stage_2_star1Level3', 'bool', 1)" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRows))]
    public void A_row_the_game_skips_stops_no_backup_and_no_export_and_the_save_keeps_it(string what, string insert)
    {
        var (backend, store, backups) = Open();
        using (backend)
        {
            store.SetInt("LevelEnemy", 4);
            Assert.True(store.Flush());
            Sql(Live, insert);
            string live = Keys(Live);
            using var log = new CaptureSink();

            var taken = backups.Take("a test");
            string export = _dir.File("export.db");
            Assert.Equal(1, backups.Export(export));
            foreach (string copy in new[] { taken.Path, export })
            {
                Assert.Null(SaveFile.WhyNotASave(copy, out int rows));
                Assert.True(Keys(copy) == "'LevelEnemy'", $"{what}: {Keys(copy)}");
            }
            Assert.Equal(live, Keys(Live)); // the save itself is left as it is
            Assert.Equal(2, log.Containing("leaves out the pref").Count);
            // and the backup can be restored
            Assert.Single(backups.List());
            backups.Restore(backups.List()[0]);
            Assert.Equal(4, store.GetInt("LevelEnemy"));
        }
    }

    [Fact]
    public void The_backups_of_a_save_set_aside_outlast_any_number_of_new_ones_until_one_is_restored()
    {
        var (backend, store, backups) = Open();
        using (backend)
        {
            for (int i = 1; i <= 3; i++)
            {
                store.SetInt("LevelEnemy", 100 + i);
                _now = _now.AddMinutes(10);
                backups.Take("old game");
            }
        }
        File.WriteAllBytes(Live, new byte[4096]); // damaged

        (backend, store, backups) = Open();
        using (backend)
        {
            Assert.NotNull(backend.SetAsidePath);
            Assert.Equal(3, backups.KeepAll());
            // the new game plays far longer than the backups it keeps of itself
            for (int i = 0; i < 2 * SaveBackups.Keep; i++)
            {
                store.SetInt("LevelEnemy", i);
                _now = _now.AddMinutes(10);
                backups.Take("new game");
            }
            var listed = backups.List("LevelEnemy");
            Assert.Equal(SaveBackups.Keep + 3, listed.Count);
            Assert.Equal([101, 102, 103], listed.Where(b => b.Kept).Select(b => (int)b.Values["LevelEnemy"].IntValue).Order());
            Assert.All(listed.Take(SaveBackups.Keep), b => Assert.False(b.Kept)); // newest first: the new game's

            // going back to the old game makes its backups ordinary ones again
            backups.Restore(listed.First(b => b.Kept && b.Values["LevelEnemy"].IntValue == 103));
            Assert.Equal(103, store.GetInt("LevelEnemy"));
            Assert.DoesNotContain(backups.List(), b => b.Kept);
            _now = _now.AddMinutes(10);
            backups.Take("old game again");
            Assert.Equal(SaveBackups.Keep, backups.List().Count);
        }
    }

    [Fact]
    public void A_backup_that_would_take_the_room_the_save_needs_is_skipped_and_said_once()
    {
        var (backend, store, backups) = Open();
        using (backend)
        {
            store.SetInt("LevelEnemy", 3);
            Assert.True(store.Flush());
            using var log = new CaptureSink();
            // what a backup copies: the file and its write-ahead log
            long save = new FileInfo(Live).Length + (File.Exists(Live + "-wal") ? new FileInfo(Live + "-wal").Length : 0);

            _free = save + SaveBackups.RoomForTheSave - 1;
            Assert.Throws<NoRoomForBackup>(() => backups.Take("a restore"));
            Assert.Null(backups.TryTake("at start"));
            Assert.Null(backups.TryTake("after 10 minutes of play"));
            Assert.Empty(backups.List());
            Assert.Single(log.Containing("is not backed up"));

            _free = save + SaveBackups.RoomForTheSave + 4096;
            Assert.NotNull(backups.TryTake("room again"));
            Assert.Single(backups.List());
        }
    }
}
