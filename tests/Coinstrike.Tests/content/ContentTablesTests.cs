using System.Text.RegularExpressions;
using Coinstrike.Content;
using Xunit;

namespace Coinstrike.Tests.Content;

public sealed class ContentTablesTests : IDisposable
{
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly string tempDir = Path.Combine(Path.GetTempPath(), "coinstrike-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(tempDir))
            Directory.Delete(tempDir, recursive: true);
    }

    [Fact]
    public void ShippedTablesLoadAndFollowTheRosterRules()
    {
        var content = ContentTables.Load(AssetsDir);

        Assert.Equal("click", content.Heroes[0].Id);
        var numbered = content.Heroes.Skip(1).ToList();
        Assert.True(numbered.Count >= 30, $"only {numbered.Count} numbered heroes");
        Assert.Equal(1, numbered[0].AvailabelInLevel);
        for (var i = 0; i < numbered.Count; i++)
        {
            var h = numbered[i];
            // Each level must cost more relative to what it adds, or newer heroes never pay off.
            Assert.True(h.CoefPower < h.CoefPrice, $"hero {h.Id}: coefPower {h.CoefPower} is not below coefPrice {h.CoefPrice}");
            if (i > 0)
            {
                Assert.True(h.AvailabelInLevel >= numbered[i - 1].AvailabelInLevel, $"hero {h.Id} unlocks before hero {numbered[i - 1].Id}");
                Assert.True(h.CoefPrice >= numbered[i - 1].CoefPrice, $"hero {h.Id} has a lower coefPrice than hero {numbered[i - 1].Id}");
            }
        }

        Assert.True(content.Lands.Count >= 5, $"only {content.Lands.Count} lands");
        Assert.All(content.Lands, l => Assert.True(l.Enemies.Count >= 4, $"{l.Name} has {l.Enemies.Count} enemies"));
        Assert.Equal(20, content.Bosses.Count);
        Assert.Equal(3, content.Spells.Count);
        Assert.True(content.Spells[0].BossOnly);
        Assert.True(content.Ranks.Count >= 10, $"only {content.Ranks.Count} ranks");
        Assert.Equal(5, content.CountStages);
        Assert.Equal(10, content.TotalEnemyInWave);

        var localisation = ContentTables.LoadLocalisation(AssetsDir);
        Assert.Empty(ContentTables.MissingTextKeys(content, localisation));
    }

    [Fact]
    public void ShippedTextsCoverTheInterfaceInEveryLanguageWithMatchingPlaceholders()
    {
        var localisation = ContentTables.LoadLocalisation(AssetsDir);
        string[] interfaceKeys = ["level", "power", "dps", "hire", "boss", "fight_boss", "leave", "map", "heroes", "magic", "settings", "close", "lose2", "save_set_aside"];
        Assert.All(interfaceKeys, k => Assert.True(localisation.ContainsKey(k), $"no text for \"{k}\""));

        var languages = localisation["level"].Keys.Order().ToList();
        Assert.Contains("EN", languages);
        Assert.Contains("RU", languages);
        foreach (var (key, texts) in localisation)
        {
            Assert.Equal(languages, texts.Keys.Order().ToList());
            var placeholders = Placeholders(texts["EN"]);
            foreach (var (lang, text) in texts)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"\"{key}\" has a blank {lang} text");
                Assert.True(placeholders.SetEquals(Placeholders(text)), $"\"{key}\" in {lang} does not use the placeholders of EN");
            }
        }
        Assert.Contains("{0}", localisation["save_set_aside"]["EN"]);
    }

    [Fact]
    public void MissingTextKeysListsEachKeyWithoutEnglishOnce()
    {
        var enemy = new EnemyRow("enemy_wolf", "enemies/forest/wolf", "#FFFFFF");
        var content = new GameContent(
            [new HeroRow("click", "hero_click", "heroes/tap", 1, 1, 1.06f, 1.09f, 1)],
            [new LandRow("land_forest", "worlds/national-park", new WorldLook("#000000", "#000000", 0, "#000000"), [], [enemy, enemy])],
            [new EnemyRow("boss_troll", "bosses/troll", "#FFFFFF")],
            [new SpellRow("thunderstorm", "magic_0_name", "magic_0_desc", "effects/high-voltage", 3, true)],
            ["prefix_name_0"],
            ["prefix_land_0"],
            [new RankRow("ranks/rosette")],
            5,
            10);
        var localisation = new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["hero_click"] = new Dictionary<string, string> { ["EN"] = "Your Strike" },
            ["land_forest"] = new Dictionary<string, string> { ["RU"] = "Лес" },
            ["enemy_wolf"] = new Dictionary<string, string> { ["EN"] = " " },
            ["boss_troll"] = new Dictionary<string, string> { ["EN"] = "Troll King" },
            ["magic_0_name"] = new Dictionary<string, string> { ["EN"] = "Thunderstorm" },
            ["prefix_name_0"] = new Dictionary<string, string> { ["EN"] = "Angry" },
            ["prefix_land_0"] = new Dictionary<string, string> { ["EN"] = "Misty" },
        };

        Assert.Equal(["land_forest", "enemy_wolf", "magic_0_desc"], ContentTables.MissingTextKeys(content, localisation));
    }

    public static TheoryData<string, string?, string> BrokenTables()
    {
        const string click = """{ "id": "click", "name": "hero_click", "pic": "p", "availabelInLevel": 1, "cickPerSeconds": 1, "coefPower": 1.06, "coefPrice": 1.09 }""";
        static string Hero(string id, string extra = "") =>
            $$"""{ "id": "{{id}}", "name": "hero_{{id}}", "pic": "p", "availabelInLevel": 1, "cickPerSeconds": 1, "coefPower": 1.05, "coefPrice": 1.07{{extra}} }""";
        static string Heroes(params string[] rows) => $$"""{ "heroes": [ {{string.Join(", ", rows)}} ] }""";
        static string Land(string enemies, string look = "\"fog\": \"#CFE8F0\"", string props = "[\"props/rock\"]") =>
            $$"""{ "lands": [ { "name": "land_a", "pic": "w", "look": { "background": "#7EC8E3", {{look}}, "fogDensity": 0.02, "terrain": "#5B9B3A" }, "props": {{props}}, "enemies": [ {{enemies}} ] } ] }""";
        static string Bosses(int count, string tint = "#FFFFFF") =>
            $$"""{ "bosses": [ {{string.Join(", ", Enumerable.Range(0, count).Select(i => $$"""{ "name": "boss_{{i}}", "sprite": "bosses/{{i}}", "tint": "{{(i == 1 ? tint : "#FFFFFF")}}" }"""))}} ] }""";
        static string Spell(string id, string bossOnly = "true") =>
            $$"""{ "id": "{{id}}", "name": "n", "description": "d", "pic": "p", "startFromLevel": 3, "bossOnly": {{bossOnly}} }""";
        const string wolf = """{ "name": "enemy_wolf", "sprite": "enemies/forest/wolf" }""";

        return new TheoryData<string, string?, string>
        {
            { "data/heroes.json", Heroes(click, Hero("1"), Hero("2").Replace("1.07", "\"abc\"")),
                """data/heroes.json: row 3 (id "2"): field "coefPrice" must be a number greater than 1, found "abc" """.TrimEnd() },
            { "data/heroes.json", null, "data/heroes.json: file is missing" },
            { "data/heroes.json", "{\n  \"heroes\": [\n    { \"id\": \"click\" \n  ]\n}", "data/heroes.json: line 4: not valid JSON" },
            { "data/heroes.json", """{ "hero": [] }""", """data/heroes.json: field "heroes" is missing""" },
            { "data/heroes.json", """{ "heroes": {} }""", """data/heroes.json: field "heroes" must be an array, found {}""" },
            { "data/heroes.json", Heroes(click, "7"), "data/heroes.json: row 2 must be an object, found 7" },
            { "data/heroes.json", Heroes(click, Hero("1").Replace("\"name\": \"hero_1\", ", "")), """data/heroes.json: row 2 (id "1"): field "name" is missing""" },
            { "data/heroes.json", Heroes(click, Hero("1").Replace("1.05", "1")), """row 2 (id "1"): field "coefPower" must be a number greater than 1, found 1""" },
            { "data/heroes.json", Heroes(click, Hero("1").Replace("\"cickPerSeconds\": 1", "\"cickPerSeconds\": 0")), """row 2 (id "1"): field "cickPerSeconds" must be a number greater than 0, found 0""" },
            { "data/heroes.json", Heroes(click, Hero("1").Replace("\"availabelInLevel\": 1", "\"availabelInLevel\": 1.5")), """row 2 (id "1"): field "availabelInLevel" must be a whole number of at least 1, found 1.5""" },
            { "data/heroes.json", Heroes(click, Hero("1", ", \"clickCoefUpgrade\": 0.9")), """row 2 (id "1"): field "clickCoefUpgrade" must be a number of at least 1, found 0.9""" },
            { "data/heroes.json", Heroes(Hero("1")), """data/heroes.json: field "heroes" must have a row with id "click" """.TrimEnd() },
            { "data/heroes.json", Heroes(click, Hero("1"), click), """data/heroes.json: row 3: field "id" must name the "click" row only once""" },
            { "data/heroes.json", Heroes(click, Hero("1"), Hero("3")), """data/heroes.json: row 3: field "id" must be "2" (numbered ids count up from "1" one by one), found "3" """.TrimEnd() },
            { "data/heroes.json", Heroes(click, Hero("01")), """data/heroes.json: row 2: field "id" must be "click" or a whole number in digits, found "01" """.TrimEnd() },
            { "data/lands.json", Land(""), """data/lands.json: row 1 (name "land_a"): field "enemies" must have at least 1 row, found 0""" },
            { "data/lands.json", Land(wolf, look: "\"fog\": \"#12345\""), """data/lands.json: row 1 (name "land_a"): field "look.fog" must be a colour written "#RRGGBB", found "#12345" """.TrimEnd() },
            { "data/lands.json", Land(wolf + """, { "name": "enemy_b" }"""), """data/lands.json: row 1 (name "land_a"): enemy 2 (name "enemy_b"): field "sprite" is missing""" },
            { "data/lands.json", Land(wolf, props: "[\"props/rock\", 5]"), """data/lands.json: row 1 (name "land_a"): field "props[1]" must be a non-empty string, found 5""" },
            { "data/lands.json", """{ "lands": [] }""", """data/lands.json: field "lands" must have at least 1 row, found 0""" },
            { "data/bosses.json", Bosses(19), """data/bosses.json: field "bosses" must have exactly 20 rows, found 19""" },
            { "data/bosses.json", Bosses(20, tint: "white"), """data/bosses.json: row 2 (name "boss_1"): field "tint" must be a colour written "#RRGGBB", found "white" """.TrimEnd() },
            { "data/spells.json", $$"""{ "spells": [ {{Spell("a")}}, {{Spell("b")}} ] }""", """data/spells.json: field "spells" must have exactly 3 rows, found 2""" },
            { "data/spells.json", $$"""{ "spells": [ {{Spell("a")}}, {{Spell("b", "\"yes\"")}}, {{Spell("c")}} ] }""", """data/spells.json: row 2 (id "b"): field "bossOnly" must be true or false, found "yes" """.TrimEnd() },
            { "data/ranks.json", """{ "ranks": [] }""", """data/ranks.json: field "ranks" must have at least 1 row, found 0""" },
            { "data/prefixes.json", """{ "prefixName": ["a"], "prefixLand": [] }""", """data/prefixes.json: field "prefixLand" must have at least 1 row, found 0""" },
            { "data/battle.json", """{ "countStages": 0, "totalEnemyInWave": 10 }""", """data/battle.json: field "countStages" must be a whole number of at least 1, found 0""" },
            { "data/battle.json", """{ "countStages": 5, "totalEnemyInWave": 1 }""", """data/battle.json: field "totalEnemyInWave" must be a whole number of at least 2, found 1""" },
            { "localisation.json", """{ "Localisation": { "hero_1": { "EN": 5 } } }""", """localisation.json: key "hero_1": field "EN" must be a string, found 5""" },
            { "localisation.json", """{ "Localisation": { "hero_1": "Peasant" } }""", """localisation.json: key "hero_1" must be an object of language texts, found "Peasant" """.TrimEnd() },
            { "localisation.json", """{ "Localisation": { "a": { "EN": "x" }, "a": { "EN": "y" } } }""", """localisation.json: key "a" appears more than once""" },
            { "localisation.json", """[]""", "localisation.json: must hold a JSON object at the top, found []" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void BrokenTableFailsNamingFileRowAndField(string file, string? json, string expected)
    {
        CopyShippedAssets();
        var path = Path.Combine(tempDir, file);
        if (json is null)
            File.Delete(path);
        else
            File.WriteAllText(path, json);

        var error = Assert.Throws<ContentError>(() =>
        {
            if (file == ContentTables.LocalisationFile)
                ContentTables.LoadLocalisation(tempDir);
            else
                ContentTables.Load(tempDir);
        });

        Assert.Equal(file, error.File);
        Assert.StartsWith(file + ": ", error.Message);
        Assert.Contains(expected, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    private void CopyShippedAssets()
    {
        Directory.CreateDirectory(Path.Combine(tempDir, "data"));
        foreach (var src in Directory.GetFiles(Path.Combine(AssetsDir, "data"), "*.json"))
            File.Copy(src, Path.Combine(tempDir, "data", Path.GetFileName(src)));
        File.Copy(Path.Combine(AssetsDir, ContentTables.LocalisationFile), Path.Combine(tempDir, ContentTables.LocalisationFile));
    }

    private static HashSet<string> Placeholders(string text) =>
        Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).ToHashSet();
}
