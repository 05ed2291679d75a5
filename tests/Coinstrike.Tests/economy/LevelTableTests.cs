/*
 * Checks the level table reader, ReadJson, in two settings: against a small hand-made levels.json
 * in a temporary folder, and against the table that a full GameHarness loads. Reader writes the
 * file, points AssetsDir at the folder and only then adds the component to a bare engine. GetValue
 * throws LevelDataMissing where TryGetValue returns false with a null result, and the tests hold
 * the two to the same answer. Each test case has its own folder, which Dispose deletes.
 */
using System.Text.Json.Nodes;
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

public sealed class LevelTableTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("coinstrike-levels-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A null json leaves the data folder in place but without a file, which is how the case with
    /// no table is set up.
    /// </summary>
    private ReadJson Reader(string? json)
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        if (json != null) File.WriteAllText(Path.Combine(dir, "data", "levels.json"), json);
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(new DateTime(2026, 12, 24, 10, 0, 0)))
        {
            AssetsDir = dir,
        };
        Log.ConsoleEnabled = false;
        return new GameObject(new Engine(services), "LevelData").AddComponent<ReadJson>();
    }

    /// <summary>
    /// Level 2 has no hp and there is no level 3, so a missing field and a missing level can both
    /// be asked for.
    /// </summary>
    private const string Small = """
        { "Levels": {
            "1": { "name": "Meadow", "hp": 12.5, "boss": true, "waves": 3 },
            "2": { "name": "Bog", "boss": false }
        } }
        """;

    [Theory]
    [InlineData(1, "name", "Meadow")]
    [InlineData(1, "hp", "12.5")]
    [InlineData(1, "boss", "true")]
    [InlineData(1, "waves", "3")]
    [InlineData(2, "boss", "false")]
    public void A_field_is_served_as_its_text_in_a_json_string(int level, string field, string text)
    {
        var r = Reader(Small);
        Assert.NotNull(r.file);
        JsonValue v = r.GetValue(level, field);
        // GetValue<string> succeeds only on a JSON string, so the number 12.5 and the boolean true
        // must already have been turned into text by the reader.
        Assert.Equal(text, v.GetValue<string>());
        Assert.True(r.TryGetValue(level, field, out var again));
        Assert.Equal(text, again!.GetValue<string>());
    }

    /// <summary>
    /// Level 1 does have "name", so the row with "Name" shows that field names are matched by case.
    /// </summary>
    [Theory]
    [InlineData(3, "name", "there is no level 3")]
    [InlineData(0, "name", "there is no level 0")]
    [InlineData(-1, "name", "there is no level -1")]
    [InlineData(2, "hp", "level 2 has no field \"hp\"")]
    [InlineData(1, "Name", "level 1 has no field \"Name\"")]
    public void A_missing_level_or_field_is_refused_naming_it(int level, string field, string why)
    {
        var r = Reader(Small);
        var e = Assert.Throws<LevelDataMissing>(() => r.GetValue(level, field));
        Assert.Equal("data/levels.json: " + why, e.Message);
        Assert.False(r.TryGetValue(level, field, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Without_a_table_every_question_says_so()
    {
        var r = Reader(null);
        Assert.Null(r.itemData);
        var e = Assert.Throws<LevelDataMissing>(() => r.GetValue(1, "name"));
        Assert.Contains("could not be read", e.Message);
    }

    [Fact]
    public void The_shipped_table_agrees_with_the_world_each_level_shows()
    {
        var first = new GameHarness();
        var reader = first.Engine.FindComponent<ReadJson>()!;
        Assert.Equal("3", reader.GetValue(10, "spellsOpen").GetValue<string>());
        // Levels 5 and 20 are multiples of five and must say newWorld "true"; 1, 4, 12 and 24 must
        // say "false".
        foreach (int level in new[] { 1, 4, 5, 12, 20, 24 })
        {
            var g = GameHarness.At(level, countEnemy: 1);
            var table = g.Engine.FindComponent<ReadJson>()!;
            Assert.Equal(table.GetValue(level, "land").GetValue<string>(), g.World.currentLand);
            Assert.Equal(level % 5 == 0 ? "true" : "false", table.GetValue(level, "newWorld").GetValue<string>());
            // The boss of a level is its row of the boss table, counted round.
            Assert.Equal(g.Session.Content.Bosses[level % g.Session.Content.Bosses.Count].Name, table.GetValue(level, "boss").GetValue<string>());
        }
    }
}
