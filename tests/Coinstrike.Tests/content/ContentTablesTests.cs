/*
 * Checks the JSON content tables in three ways: the shipped ones must load and keep the roster and
 * text rules, damaged copies must fail with an exact message, and the hero costs must carry a
 * simulated player at a fair pace. Tests of shipped data read AssetsDir directly. Tests that
 * change a file first call CopyShippedAssets, alter the copy in tempDir and load from there, and
 * Dispose removes the folder. The two economy simulations share the constants and health formulas
 * above them, and take coefficients, unlock levels and wave size from the loaded tables.
 */
using System.Text.RegularExpressions;
using Coinstrike.Content;
using Xunit;

namespace Coinstrike.Tests.Content;

public sealed class ContentTablesTests : IDisposable
{
    /// <summary>
    /// The assets are looked up beside the test binaries, so they have to be copied to the build
    /// output.
    /// </summary>
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// xUnit creates a new instance for each test case, and the GUID gives each its own folder, so
    /// cases cannot overwrite each other's files.
    /// </summary>
    private readonly string tempDir = Path.Combine(Path.GetTempPath(), "coinstrike-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only read the shipped assets never create the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(tempDir))
            Directory.Delete(tempDir, recursive: true);
    }

    [Fact]
    public void ShippedTablesLoadAndFollowTheRosterRules()
    {
        var content = ContentTables.Load(AssetsDir);

        // The click row must come first: Skip(1) below relies on it to leave only the numbered
        // heroes.
        Assert.Equal("click", content.Heroes[0].Id);
        var numbered = content.Heroes.Skip(1).ToList();
        Assert.True(numbered.Count >= 30, $"only {numbered.Count} numbered heroes");
        Assert.Equal(1, numbered[0].AvailabelInLevel);
        for (var i = 0; i < numbered.Count; i++)
        {
            var h = numbered[i];
            // Each level must cost more relative to what it adds, or newer heroes never pay off.
            Assert.True(h.CoefPower < h.CoefPrice, $"hero {h.Id}: coefPower {h.CoefPower} is not below coefPrice {h.CoefPrice}");
            // The first hero has no one before it to compare with. For the others equal values are
            // allowed, only a drop is an error.
            if (i > 0)
            {
                Assert.True(h.AvailabelInLevel >= numbered[i - 1].AvailabelInLevel, $"hero {h.Id} unlocks before hero {numbered[i - 1].Id}");
                Assert.True(h.CoefPrice >= numbered[i - 1].CoefPrice, $"hero {h.Id} has a lower coefPrice than hero {numbered[i - 1].Id}");
            }
        }

        Assert.True(content.Lands.Count >= 5, $"only {content.Lands.Count} lands");
        Assert.All(content.Lands, l => Assert.True(l.Enemies.Count >= 4, $"{l.Name} has {l.Enemies.Count} enemies"));
        // The boss and spell counts are exact because the loader itself refuses any other number,
        // as the cases in BrokenTables show. The minimums around them are stricter than the
        // loader's.
        Assert.Equal(20, content.Bosses.Count);
        Assert.Equal(3, content.Spells.Count);
        Assert.True(content.Spells[0].BossOnly);
        Assert.True(content.Ranks.Count >= 10, $"only {content.Ranks.Count} ranks");
        Assert.Equal(5, content.CountStages);
        Assert.Equal(10, content.TotalEnemyInWave);

        var localisation = ContentTables.LoadLocalisation(AssetsDir);
        // Tables and texts are loaded separately, so this is the check that ties them together:
        // every key named by a content row must have an English text.
        Assert.Empty(ContentTables.MissingTextKeys(content, localisation));
    }

    [Fact]
    public void ShippedTextsCoverTheInterfaceInEveryLanguageWithMatchingPlaceholders()
    {
        var localisation = ContentTables.LoadLocalisation(AssetsDir);
        // MissingTextKeys works from the content rows, so keys used only by the interface are
        // listed here by hand. A new interface text needs its key added to this list to be
        // covered.
        string[] interfaceKeys =
        [
            "level", "power", "dps", "hire", "boss", "fight_boss", "leave", "map", "heroes", "magic", "settings", "close", "lose2", "save_set_aside",
            "require", "levelUp", "dpt", "dpt2", "dps3", "totalDps", "use", "speedUp", "reload", "ready", "active", "credits", "language",
            "sound", "music", "ok", "collect", "double", "new_world", "new_rank", "new_level", "welcome_back", "offline_earned", "window_unavailable",
            "label_value_sep", "hp_value", "credits_art", "credits_made_with", "credits_fonts", "credits_rasterised",
        ];
        Assert.All(interfaceKeys, k => Assert.True(localisation.ContainsKey(k), $"no text for \"{k}\""));

        // Both sides are sorted before the comparison, so the order of languages in the file does
        // not matter, while a missing or an extra language does.
        var languages = Enum.GetNames<Coinstrike.Localisation.LocalisationManager.Language>().Order().ToList();
        Assert.Equal(12, languages.Count);
        foreach (var (key, texts) in localisation)
        {
            Assert.True(languages.SequenceEqual(texts.Keys.Order()),
                $"\"{key}\" has {string.Join(", ", texts.Keys.Order())}, not the twelve languages");
            // English is the reference. Sets are compared, so a translation may reorder or repeat
            // {0} and {1} but not drop or add one.
            var placeholders = Placeholders(texts["EN"]);
            foreach (var (lang, text) in texts)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"\"{key}\" has a blank {lang} text");
                Assert.True(placeholders.SetEquals(Placeholders(text)), $"\"{key}\" in {lang} does not use the placeholders of EN");
            }
        }
        // Equal sets would also pass if no language had a placeholder, so this one is required by
        // name.
        Assert.Contains("{0}", localisation["save_set_aside"]["EN"]);
    }

    [Fact]
    public void TextsAreComposedWhenTheTableIsLoaded()
    {
        CopyShippedAssets();
        // Each accented vowel is written as a plain e followed by two combining marks, 14
        // characters in all. Composed, each becomes a single character and the length falls to 10.
        var decomposed = "Tie\u0302\u0301ng Vie\u0323\u0302t";
        File.WriteAllText(Path.Combine(tempDir, ContentTables.LocalisationFile),
            $$"""{ "Localisation": { "language": { "EN": "Language", "VI": "{{decomposed}}" } } }""");

        var vi = ContentTables.LoadLocalisation(tempDir)["language"]["VI"];

        Assert.Equal("Tiếng Việt", vi);
        Assert.Equal(10, vi.Length);
    }

    [Fact]
    public void MissingTextKeysListsEachKeyWithoutEnglishOnce()
    {
        // The same row is put into the land twice below, to show that a key is reported once
        // however often it is used.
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

        // Three ways to lack English: land_forest has only Russian, enemy_wolf has a blank text,
        // and magic_0_desc has no entry at all. The keys come back in the order of the content,
        // not of the dictionary.
        Assert.Equal(["land_forest", "enemy_wolf", "magic_0_desc"], ContentTables.MissingTextKeys(content, localisation));
    }

    /// <summary>
    /// Each case holds the file to damage, its new content or null to delete it, and the text that
    /// the error must contain.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenTables()
    {
        const string click = """{ "id": "click", "name": "hero_click", "pic": "p", "availabelInLevel": 1, "cickPerSeconds": 1, "coefPower": 1.06, "coefPrice": 1.09 }""";
        // The extra text goes right after the last field, so it must begin with its own comma.
        // Cases break other fields by calling Replace on the finished row, which has to match this
        // spacing exactly.
        static string Hero(string id, string extra = "") =>
            $$"""{ "id": "{{id}}", "name": "hero_{{id}}", "pic": "p", "availabelInLevel": 1, "cickPerSeconds": 1, "coefPower": 1.05, "coefPrice": 1.07{{extra}} }""";
        // Rows are pasted in unchecked, which lets a case pass a bare 7 where an object belongs.
        static string Heroes(params string[] rows) => $$"""{ "heroes": [ {{string.Join(", ", rows)}} ] }""";
        // Only the fog entry of the look can be swapped, since the other colours stay valid and
        // the error then has a single cause.
        static string Land(string enemies, string look = "\"fog\": \"#CFE8F0\"", string props = "[\"props/rock\"]") =>
            $$"""{ "lands": [ { "name": "land_a", "pic": "w", "look": { "background": "#7EC8E3", {{look}}, "fogDensity": 0.02, "terrain": "#5B9B3A" }, "props": {{props}}, "enemies": [ {{enemies}} ] } ] }""";
        // The tint goes to index 1 only. Rows are counted from 1 in messages, so the error must
        // name row 2, boss_1.
        static string Bosses(int count, string tint = "#FFFFFF") =>
            $$"""{ "bosses": [ {{string.Join(", ", Enumerable.Range(0, count).Select(i => $$"""{ "name": "boss_{{i}}", "sprite": "bosses/{{i}}", "tint": "{{(i == 1 ? tint : "#FFFFFF")}}" }"""))}} ] }""";
        // The value is raw JSON, so a case can pass a quoted string where true or false is
        // expected.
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
            { "data/levels.json", null, "data/levels.json: file is missing" },
            { "data/levels.json", """{ "levels": {} }""", """data/levels.json: field "Levels" is missing""" },
            { "data/levels.json", """{ "Levels": [] }""", """data/levels.json: field "Levels" must be an object, found []""" },
            { "data/levels.json", """{ "Levels": {} }""", """data/levels.json: "Levels" must hold at least one level""" },
            { "data/levels.json", """{ "Levels": { "01": { "a": 1 } } }""", """data/levels.json: level "01": a level is named by its number from 1""" },
            { "data/levels.json", """{ "Levels": { "0": { "a": 1 } } }""", """data/levels.json: level "0": a level is named by its number from 1""" },
            { "data/levels.json", """{ "Levels": { "one": { "a": 1 } } }""", """data/levels.json: level "one": a level is named by its number from 1""" },
            { "data/levels.json", """{ "Levels": { "1": 5 } }""", """data/levels.json: level "1" must be an object of fields, found 5""" },
            { "data/levels.json", """{ "Levels": { "1": {} } }""", """data/levels.json: level "1" has no fields""" },
            { "data/levels.json", """{ "Levels": { "1": { "a": null } } }""", """data/levels.json: level "1": field "a" must be a string, a number or true/false, found null""" },
            { "data/levels.json", """{ "Levels": { "1": { "a": [1] } } }""", """data/levels.json: level "1": field "a" must be a string, a number or true/false, found [1]""" },
            { "data/levels.json", """{ "Levels": { "1": { "a": 1, "a": 2 } } }""", """data/levels.json: level "1": field "a" appears more than once""" },
            { "data/levels.json", """{ "Levels": { "1": { "a": 1 }, "1": { "a": 2 } } }""", """data/levels.json: level "1" appears more than once""" },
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
        // The whole valid set is copied and then one file is damaged, so the error can only come
        // from that file.
        CopyShippedAssets();
        var path = Path.Combine(tempDir, file);
        if (json is null)
            File.Delete(path);
        else
            File.WriteAllText(path, json);

        var error = Assert.Throws<ContentError>(() =>
        {
            // Texts have a loader of their own. Every other file is read by Load.
            if (file == ContentTables.LocalisationFile)
                ContentTables.LoadLocalisation(tempDir);
            else
                ContentTables.Load(tempDir);
        });

        // The error gives the path relative to the assets folder, with a forward slash, exactly as
        // the case spells it.
        Assert.Equal(file, error.File);
        Assert.StartsWith(file + ": ", error.Message);
        // Some cases leave out the file name at the front, which the line above checks for all of
        // them, so containing the text is enough.
        Assert.Contains(expected, error.Message);
        // The message must stay on one line, even when the faulty file has several.
        Assert.DoesNotContain('\n', error.Message);
    }

    // Economy the tables are tuned against: a player tapping 5 times a second.
    private const double TapsPerSecond = 5;
    /// <summary>
    /// Price and power of the first click level. Later levels multiply them by the row's CoefPrice
    /// and CoefPower.
    /// </summary>
    private const double ClickStartPrice = 580, ClickStartPower = 60;
    /// <summary>
    /// Each hero starts at 5 times the price and power of the one before: hero 2 costs 640 * 5 =
    /// 3200 and adds 78 * 5 = 390.
    /// </summary>
    private const double HeroStartPrice = 640, HeroStartPower = 78, HeroStep = 5;
    /// <summary>
    /// Heroes strike once per HitPeriod, so 78 power is 78 / 1.5 = 52 damage a second. A boss not
    /// beaten within BossSeconds escapes.
    /// </summary>
    private const double HitPeriod = 1.5, BossSeconds = 30;

    /// <summary>
    /// The Max makes levels 0 and 1 equally strong: both give 1000, level 2 gives 1600 and level 3
    /// gives 2560.
    /// </summary>
    private static double EnemyHealth(int level) => 1000 * Math.Pow(1.6, Math.Max(level, 1) - 1);

    // Bosses at levels 2 and 6 grow by 1.85; read as the base, which is the harder case.
    private static double BossHealth(int level) => 4000 * Math.Pow(level is 2 or 6 ? 1.85 : 1.6, Math.Max(level, 1) - 1);

    /// <summary>
    /// The worth of one coin grows at the same 1.6 as ordinary health, so at a fixed damage the
    /// income per second stays level.
    /// </summary>
    private static double Coin(int level, bool boss) => (boss ? 35 : 22) * Math.Pow(1.6, Math.Max(level, 1) - 1);

    /// <summary>
    /// Plays kill by kill with the tap power never upgraded. In a wave of ten, nine enemies pay 44
    /// each and the boss 175, which is 571 coins after 44 s. Two more enemies bring 659, enough for
    /// the 640 of the first hero after about 51 s.
    /// </summary>
    [Fact]
    public void TappingAloneAffordsTheFirstHeroWithinThreeMinutes()
    {
        var content = ContentTables.Load(AssetsDir);
        var first = content.Heroes.Single(h => h.Id == "1");
        var wave = content.TotalEnemyInWave;

        double coins = 0, seconds = 0;
        int level = 0, inWave = 0, kills = 0;
        while (coins < HeroStartPrice && seconds <= 180)
        {
            // inWave counts from 0, so the boss is the last index, 9 in a wave of ten.
            var boss = inWave == wave - 1;
            // A part of a tap does not exist, so it is rounded up: 1000 / 60 becomes 17 taps or
            // 3.4 s, and a boss of 4000 takes 67 taps or 13.4 s.
            var taps = Math.Ceiling((boss ? BossHealth(level) : EnemyHealth(level)) / ClickStartPower);
            var time = taps / TapsPerSecond;
            // With 60 a tap the first boss to escape is that of level 3: 10240 health needs 171
            // taps, 34.2 s. The time is spent, but no coins, kill or level are gained.
            if (boss && time > BossSeconds)
            {
                // Boss escapes: the wave starts over.
                seconds += BossSeconds;
                inWave = 0;
                continue;
            }
            seconds += time;
            // An ordinary enemy drops 2 coins and a boss 5.
            coins += (boss ? 5 : 2) * Coin(level, boss);
            kills++;
            inWave = (inWave + 1) % wave;
            if (boss)
                level++;
        }

        Assert.True(coins >= HeroStartPrice, $"only {coins:F0} of {HeroStartPrice} coins after {seconds:F0} s");
        // Player level is assumed to rise once per wave.
        var playerLevel = 1 + kills / wave;
        // The division is a whole-number one: 12 kills in waves of ten give player level 2. Having
        // the coins is not enough if the hero is still locked.
        Assert.True(first.AvailabelInLevel <= playerLevel, $"hero 1 needs player level {first.AvailabelInLevel}, reached {playerLevel}");
    }

    /// <summary>
    /// Steps through eight hours one second at a time with average rates instead of single kills,
    /// buying upgrades greedily. It then checks that every hero is hired, that no wait is too long,
    /// and that the roster is not complete too soon.
    /// </summary>
    [Fact]
    public void EightHoursOfPlayHireEveryHeroAndKeepRising()
    {
        var content = ContentTables.Load(AssetsDir);
        var rows = content.Heroes;
        var clickIndex = rows.ToList().FindIndex(h => h.Id == ContentTables.ClickId);
        // The click row gets number 0, which no hero uses. Heroes keep their id as number, so a
        // hero's predecessor can be found without relying on row order.
        var number = rows.Select(h => h.Id == ContentTables.ClickId ? 0 : int.Parse(h.Id)).ToArray();
        var bought = new int[rows.Count];
        // Null means not hired yet. The click row stays null throughout, since it is bought but
        // never hired.
        var hiredAt = new int?[rows.Count];
        double tapPower = ClickStartPower, heroPower = 0, coins = 0, kills = 0, levelProgress = 0;
        int level = 0, lastBuy = 0, longestWait = 0, levelAtCheck = 0;
        const int Limit = 8 * 3600, Window = 1800;

        for (var t = 1; t <= Limit; t++)
        {
            var dps = TapsPerSecond * tapPower + heroPower / HitPeriod;
            // The level rises only while the boss can be beaten in time: 4000 / 300 = 13.3 s at
            // the start. Otherwise the player stays at this level and keeps earning from ordinary
            // enemies until upgrades are enough.
            if (BossHealth(level) / dps <= BossSeconds)
            {
                // Progress is the share of a whole wave's health dealt in this second. At the
                // start that is 300 / (9 * 1000 + 4000), about 0.023, or one level in 43 s.
                levelProgress += dps / ((content.TotalEnemyInWave - 1) * EnemyHealth(level) + BossHealth(level));
                // A strong party can clear more than one wave in a second, so whole levels are
                // taken off in a loop and the remainder is kept.
                while (levelProgress >= 1) { level++; levelProgress -= 1; }
            }
            // Fractions of a kill are added up: 300 damage on 1000 health is 0.3 kills and 13.2
            // coins a second. Income counts ordinary enemies only, at 2 coins each.
            kills += dps / EnemyHealth(level);
            coins += dps / EnemyHealth(level) * 2 * Coin(level, boss: false);
            var playerLevel = 1 + (int)(kills / content.TotalEnemyInWave);

            // Buy the best-paying affordable upgrade while it pays at least half as well as the best one on offer.
            while (true)
            {
                // best covers every unlocked row, affordable or not, while pick and pickCost cover
                // only what the coins can pay for now.
                var best = double.MaxValue;
                var pick = -1;
                var pickCost = double.MaxValue;
                for (var i = 0; i < rows.Count; i++)
                {
                    if (playerLevel < rows[i].AvailabelInLevel)
                        continue;
                    var (price, _, dpsGain) = NextLevel(i);
                    // Price per point of added DPS, lower being better. At the start the click
                    // level costs 580 / 300 = 1.9 and hero 1 costs 640 / 52 = 12.3.
                    var cost = price / dpsGain;
                    best = Math.Min(best, cost);
                    if (price <= coins && cost < pickCost) { pick = i; pickCost = cost; }
                }
                // Stops when nothing can be paid for, or when saving for a row at least twice as
                // good is wiser. Each purchase takes coins away, so the loop comes to an end.
                if (pick < 0 || pickCost > 2 * best)
                    break;

                // The price must be read before bought[pick] goes up, because NextLevel works from
                // the number of levels already bought.
                var (p, power, _) = NextLevel(pick);
                coins -= p;
                if (pick == clickIndex)
                {
                    tapPower += power;
                }
                else
                {
                    heroPower += power;
                    // Hero purchases also lift the tap once it has fallen below a fifth of the
                    // heroes' power. With 60 a tap this starts when heroPower passes 300.
                    if (tapPower < heroPower / 5)
                        tapPower *= rows[pick].ClickCoefUpgrade;
                    // Keeps the time of the first purchase, later levels of the same hero do not
                    // change it.
                    hiredAt[pick] ??= t;
                }
                bought[pick]++;
                // Only hero rows get a hire time, so rows.Count - 1 of them means a complete
                // roster. Waits after that no longer count.
                if (hiredAt.Count(h => h is not null) < rows.Count - 1)
                    longestWait = Math.Max(longestWait, t - lastBuy);
                lastBuy = t;
            }

            // Every half hour the enemy level must be higher than at the last check, which makes
            // 16 checks in eight hours.
            if (t % Window == 0)
            {
                Assert.True(level > levelAtCheck, $"enemy level stuck at {level} during minutes {(t - Window) / 60}-{t / 60}");
                levelAtCheck = level;
            }
        }

        var missing = rows.Where((h, i) => i != clickIndex && hiredAt[i] is null).Select(h => h.Id).ToList();
        // Must come before the gap checks, which read the hire time of each hero and would throw
        // on a null.
        Assert.True(missing.Count == 0, $"heroes never hired within {Limit / 3600} h: {string.Join(", ", missing)}");
        Assert.True(longestWait <= 600, $"waited {longestWait} s between two purchases before the roster was complete");
        // Max skips the null of the click row. The two-hour floor below guards the other side of
        // the balance: heroes that come too cheaply.
        var lastHire = hiredAt.Max()!.Value;
        Assert.True(lastHire >= 2 * 3600, $"the whole roster was hired after only {lastHire / 60} min");
        for (var i = 0; i < rows.Count; i++)
        {
            // Leaves out the click row, numbered 0, and hero 1, which has no hero before it.
            if (number[i] < 2)
                continue;
            var prev = Array.IndexOf(number, number[i] - 1);
            // Seconds between the two first purchases. A hero hired before its predecessor gives a
            // negative gap, which passes.
            var gap = hiredAt[i]!.Value - hiredAt[prev]!.Value;
            Assert.True(gap <= 1800, $"hero {rows[i].Id} came {gap / 60} min after hero {rows[prev].Id}");
        }

        // Price, added power and added DPS of the next level of row i; the click row adds tap power.
        (double Price, double Power, double DpsGain) NextLevel(int i)
        {
            // k is the number of levels already owned, so the first purchase, with k = 0, costs
            // exactly the start price.
            var k = bought[i];
            var isClick = i == clickIndex;
            // The exponent is the hero's number less one, so hero 1 gets the plain start values
            // and hero 3 gets 640 * 25 = 16000.
            var startPrice = isClick ? ClickStartPrice : HeroStartPrice * Math.Pow(HeroStep, number[i] - 1);
            var startPower = isClick ? ClickStartPower : HeroStartPower * Math.Pow(HeroStep, number[i] - 1);
            var power = startPower * Math.Pow(rows[i].CoefPower, k);
            // With a CoefPrice of 1.07 the third level of hero 1 costs 640 * 1.07 * 1.07, about
            // 733. Power becomes DPS by the tap rate for clicks and by the hit period for heroes.
            return (startPrice * Math.Pow(rows[i].CoefPrice, k), power, isClick ? power * TapsPerSecond : power / HitPeriod);
        }
    }

    /// <summary>
    /// Rebuilds the layout that both loaders expect below one root: the tables in data and the
    /// texts beside that folder. File.Copy throws if the target exists, so call this once per test,
    /// before changing any file.
    /// </summary>
    private void CopyShippedAssets()
    {
        Directory.CreateDirectory(Path.Combine(tempDir, "data"));
        foreach (var src in Directory.GetFiles(Path.Combine(AssetsDir, "data"), "*.json"))
            File.Copy(src, Path.Combine(tempDir, "data", Path.GetFileName(src)));
        File.Copy(Path.Combine(AssetsDir, ContentTables.LocalisationFile), Path.Combine(tempDir, ContentTables.LocalisationFile));
    }

    /// <summary>
    /// Finds only plain numbered placeholders such as {0}; one with a format, such as {0:F1}, is
    /// not matched. Repeats count once because the result is a set.
    /// </summary>
    private static HashSet<string> Placeholders(string text) =>
        Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).ToHashSet();
}
