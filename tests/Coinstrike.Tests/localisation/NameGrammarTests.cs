/*
 * Checks the language table and the code that joins a prefix to a name, both directly and through
 * what the game shows. The direct tests call Speak, which fills LocalisationManager's static
 * fields, and then NameGrammar.Compose. The dialog, map and number tests build a GameHarness,
 * change language or saved values, and read the text of named objects. The loading tests damage
 * one field in a temporary copy of the assets and expect a ContentError that points to it.
 * Language and culture outlive a single test, so Dispose resets them after each one.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Tests.Harness;
using Language = Coinstrike.Localisation.LocalisationManager.Language;

namespace Coinstrike.Tests.Lang;

/// <summary>Prefixed names, sentences about them, and the texts around them, as each language writes them.</summary>
public sealed class NameGrammarTests : IDisposable
{
    /// <summary>
    /// The assets are read from beside the test assembly, so the build has to put them there.
    /// </summary>
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Loaded once and shared by the tests of this class, so no test may change it. Those that need
    /// a broken table edit files under tempDir instead.
    /// </summary>
    private static readonly LanguageTable Shipped = ContentTables.LoadLanguageTable(AssetsDir);
    /// <summary>
    /// The GUID gives each test case its own path. Nothing is created here: only the tests that
    /// copy the assets make the folder.
    /// </summary>
    private readonly string tempDir = Path.Combine(Path.GetTempPath(), "coinstrike-grammar-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken while xUnit builds the instance, before the test body runs, so it holds the culture
    /// from before any change the test makes.
    /// </summary>
    private readonly CultureInfo machineCulture = CultureInfo.CurrentCulture;

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this also runs
    /// when an assertion has failed.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = machineCulture;
        LocalisationManager.curLang = Language.EN;
        // Most cases never create the folder, and Directory.Delete throws on a missing path, hence
        // the check.
        if (Directory.Exists(tempDir)) Directory.Delete(tempDir, recursive: true);
    }

    /// <summary>
    /// Compose takes only two keys, so the texts, the grammar and the language have to be in
    /// LocalisationManager before it is called. This sets all three without starting a game.
    /// </summary>
    private static void Speak(Language language)
    {
        LocalisationManager.itemData = Shipped.Texts;
        LocalisationManager.grammar = Shipped.Grammar;
        LocalisationManager.curLang = language;
    }

    /// <summary>
    /// Each row holds the language, the prefix key, the name key and the exact result. The same
    /// prefix is paired with names of different gender to show the agreement: in German,
    /// prefix_name_0 gives "Wütende" for the feminine Viper, "Wütender" for the masculine Wolf and
    /// "Wütendes" for the neuter Oasenkrokodil. A reworded prefix or name in the table needs its
    /// rows here changed too.
    /// </summary>
    public static TheoryData<Language, string, string, string> ComposedNames() => new()
    {
        { Language.EN, "prefix_name_0", "enemy_wolf", "Angry Wolf" },
        { Language.EN, "prefix_land_0", "land_desert", "Misty Scorching Dunes" },
        // agreement in gender and number, the adjective after the noun, sentence case
        { Language.FR, "prefix_land_0", "land_forest", "Forêt murmurante brumeuse" },
        { Language.FR, "prefix_land_2", "land_desert", "Dunes brûlantes maudites" },
        { Language.FR, "prefix_name_5", "enemy_snake", "Vipère rusée" },
        // some French adjectives go before the noun
        { Language.FR, "prefix_name_0", "boss_troll", "Méchant roi des trolls" },
        { Language.FR, "prefix_land_4", "land_ice", "Éternels pics gelés" },
        { Language.IT, "prefix_name_0", "boss_tiger", "Tigre dai denti a sciabola rabbiosa" },
        { Language.IT, "prefix_land_1", "land_desert", "Antiche dune ardenti" },
        { Language.ES, "prefix_name_2", "enemy_spider", "Araña gigante furiosa" },
        { Language.ES, "prefix_land_3", "land_ice", "Picos helados olvidados" },
        { Language.PT, "prefix_name_7", "enemy_squid", "Lula de gelo faminta" },
        { Language.PT, "prefix_land_1", "land_forest", "Antiga floresta sussurrante" },
        // after the name, the prefix stands next to the head noun, before the complement
        { Language.ES, "prefix_name_10", "boss_hippopotamus", "Hipopótamo poderoso del fango" },
        { Language.ES, "prefix_land_0", "land_volcano", "Volcán brumoso de ceniza" },
        { Language.ES, "prefix_name_5", "enemy_jack_o_lantern", "Cabeza astuta de calabaza" },
        { Language.ES, "prefix_name_5", "enemy_snowman", "Muñeco de nieve astuto" },
        { Language.ES, "prefix_name_7", "boss_hippopotamus", "Hipopótamo del fango hambriento" },
        { Language.IT, "prefix_name_10", "boss_hippopotamus", "Ippopotamo possente del fango" },
        { Language.IT, "prefix_name_5", "boss_troll", "Re astuto dei troll" },
        { Language.IT, "prefix_land_2", "land_ice", "Picchi maledetti del gelo" },
        { Language.IT, "prefix_name_7", "enemy_fire", "Spirito del fuoco affamato" },
        { Language.PT, "prefix_name_10", "boss_hippopotamus", "Hipopótamo poderoso da lama" },
        { Language.PT, "prefix_name_5", "enemy_eagle", "Águia astuta do deserto" },
        { Language.PT, "prefix_land_1", "land_volcano", "Antigo vulcão de cinzas" },
        { Language.FR, "prefix_name_5", "boss_hippopotamus", "Hippopotame rusé de boue" },
        { Language.FR, "prefix_name_10", "boss_hippopotamus", "Puissant hippopotame de boue" },
        { Language.FR, "prefix_land_0", "land_volcano", "Volcan brumeux de cendres" },
        { Language.DE, "prefix_name_10", "boss_hippopotamus", "Mächtiges Schlammnilpferd" },
        // German after no article: strong endings, a name's own adjective written small
        { Language.DE, "prefix_name_0", "enemy_snake", "Wütende Viper" },
        { Language.DE, "prefix_name_0", "enemy_wolf", "Wütender Wolf" },
        { Language.DE, "prefix_name_0", "boss_crocodile", "Wütendes Oasenkrokodil" },
        { Language.DE, "prefix_name_4", "enemy_black_cat", "Wilde schwarze Katze" },
        { Language.DE, "prefix_land_0", "land_desert", "Neblige glühende Dünen" },
        { Language.DE, "prefix_land_1", "land_castle", "Uraltes Spukschloss" },
        { Language.RU, "prefix_name_0", "enemy_snake", "Злая гадюка" },
        { Language.RU, "prefix_name_10", "enemy_wolf", "Могучий волк" },
        { Language.RU, "prefix_land_0", "land_ice", "Туманные морозные пики" },
        { Language.TR, "prefix_name_0", "enemy_wolf", "Öfkeli Kurt" },
        { Language.VI, "prefix_name_0", "enemy_wolf", "Sói giận dữ" },
        { Language.VI, "prefix_land_0", "land_forest", "Rừng thì thầm mù sương" },
        // no space between the words in Chinese and Japanese; Korean spaces its words
        { Language.ZH_CN, "prefix_name_0", "enemy_wolf", "暴怒野狼" },
        { Language.JA, "prefix_land_0", "land_forest", "霧のささやきの森" },
        { Language.KO, "prefix_name_0", "enemy_wolf", "화난 늑대" },
    };

    [Theory]
    [MemberData(nameof(ComposedNames))]
    public void A_prefixed_name_agrees_with_the_name_in_the_languages_word_order(Language language, string prefix, string name, string expected)
    {
        // Has to come first, since another test may have left a different language behind.
        Speak(language);
        Assert.Equal(expected, NameGrammar.Compose(prefix, name));
    }

    /// <summary>
    /// The rows expect prefix number 0, which the test stores. The Russian pair shows that the verb
    /// follows the enemy's gender as well as the adjective: "Злая гадюка победила" but "Злой волк
    /// победил". The French row has a no-break space before the exclamation mark.
    /// </summary>
    public static TheoryData<Language, string, string> LoseTexts() => new()
    {
        { Language.EN, "enemy_wolf", "Angry Wolf has defeated you!" },
        { Language.RU, "enemy_snake", "Злая гадюка победила вас!" },
        { Language.RU, "enemy_wolf", "Злой волк победил вас!" },
        { Language.ES, "enemy_wolf", "¡Lobo iracundo te ha derrotado!" },
        { Language.FR, "enemy_wolf", "Méchant loup t'a vaincu\u00a0!" },
        { Language.JA, "enemy_wolf", "怒れるオオカミに敗れました！" },
        { Language.KO, "enemy_wolf", "화난 늑대에게 패배했어요!" },
    };

    [Theory]
    [MemberData(nameof(LoseTexts))]
    public void The_lose_dialog_says_who_won_in_one_sentence_of_the_language(Language language, string enemy, string expected)
    {
        var g = new GameHarness();
        // SetLanguage takes a code string, not the enum, so the value goes through Code.
        LocalisationManager.SetLanguage(LocalisationManager.Code(language));
        // Enemy and prefix are forced to known values so that one exact sentence can be expected.
        // Both must be set before ShowLoseMenu, after which the text is read.
        g.Enemy!.enemy_name = enemy;
        g.Prefs.SetInt("prefixName", 0);

        g.Hud.ShowLoseMenu();

        Assert.Equal(expected, g.Text("LoseText"));
    }

    /// <summary>
    /// The language changes while the map stays open. Nothing is pressed again and only one step is
    /// run, so labels that were refreshed only on opening the map would still be English and fail.
    /// </summary>
    [Fact]
    public void A_change_of_language_relabels_the_map_the_world_and_the_enemy_at_once()
    {
        var g = new GameHarness();
        g.Press("ButtonMap");
        g.Step();
        // Shows that the label was already filled in English, so the German text below can only
        // come from relabelling.
        Assert.Equal("Whispering Forest", g.Text("Land0Name"));

        LocalisationManager.SetLanguage("DE");
        g.Step();

        Assert.Equal("Flüsterwald", g.Text("Land0Name"));
        Assert.Equal("Glühende Dünen", g.Text("Land1Name"));
        string enemy = LocalisationManager.GetValue(g.Enemy!.enemy_name);
        // Only the end is compared, because a prefix stands before the name in German. The leading
        // space makes sure that something does precede it.
        Assert.EndsWith(" " + enemy, g.Text("EnemyName"));
        Assert.EndsWith("Flüsterwald", g.Text("WorldTitle"));
        // Both the unit and the decimal sign have to change: German writes LP and a comma.
        Assert.Equal("1,00K LP", g.Text("EnemyHP"));
    }

    /// <summary>
    /// Each row gives the machine's culture, the game's language and the expected text. In the
    /// first five rows the two disagree on the decimal sign, so formatting with the machine's
    /// culture would show: de-DE would turn the English "1.00K HP" into "1,00K HP". The last row
    /// has a comma on both sides and checks the unit.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "EN", "1.00K HP")]
    [InlineData("tr-TR", "EN", "1.00K HP")]
    [InlineData("en-US", "FR", "1,00K PV")]
    [InlineData("en-US", "RU", "1,00K ОЗ")]
    [InlineData("de-DE", "JA", "体力 1.00K")]
    [InlineData("de-DE", "PT", "1,00K PV")]
    public void Numbers_are_written_in_the_games_language_not_the_machines(string machine, string language, string expected)
    {
        // Set before the harness is built, so the whole start of the game runs under the foreign
        // culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(machine);
        var g = new GameHarness();
        g.Prefs.SetString("lang", language);
        // The saved language is picked up at a start, so the game is restarted. Restart returns
        // the harness to go on with, which is why g is assigned again.
        g = g.Restart();

        Assert.Equal(expected, g.Text("EnemyHP"));
    }

    [Fact]
    public void The_rank_dialogs_ok_is_written_in_the_language()
    {
        var g = new GameHarness();
        g.Prefs.SetString("lang", "ES");
        // These saved values make the new-rank dialog stand open right after the restart. The
        // assertion below confirms it, so a failure there means the setup no longer leads to the
        // dialog.
        g.Prefs.SetInt("LevelEnemy", 7);
        g.Prefs.SetInt("CountEnemy", 1);
        g = g.Restart();
        Assert.True(g.Hud.newRankMenu!.activeSelf);

        // The caption carries a number beside the word. Waiting slightly more than one second
        // keeps the check off the exact moment of a whole second.
        g.Seconds(1.05);

        Assert.Equal("Aceptar - 2", g.Text("NewRankOKCaption"));
    }

    /// <summary>
    /// Each row spoils one field in one way. The two head rows mark the limits of the rule: a head
    /// may not be the entire name ("Hipopótamo del fango"), nor stop inside a word ("Ippo"). A
    /// proper head is what lets a prefix stand in the middle, as in "Hipopótamo poderoso del
    /// fango". The last message is cut short because the test only looks for a fragment.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenGrammar() => new()
    {
        // key, field, new value (empty removes it), what the message says
        { "enemy_snake", "FR.tag", "", "key \"enemy_snake\": field \"FR.tag\" is missing" },
        { "land_castle", "DE.tag", "x", "key \"land_castle\": field \"DE.tag\" must be one of m, f, n, pl, found \"x\"" },
        { "boss_troll", "RU.tag", "", "key \"boss_troll\": field \"RU.tag\" is missing" },
        { "enemy_black_cat", "DE.tag", "f adjective", "key \"enemy_black_cat\": field \"DE.tag\" may only add \"adj\" after the gender, found \"adjective\"" },
        { "prefix_name_3", "DE.n", "", "key \"prefix_name_3\": field \"DE.n\" is missing" },
        { "prefix_land_2", "PT.f.pl", "", "key \"prefix_land_2\": field \"PT.f.pl\" is missing" },
        { "lose2", "RU.pl", "", "key \"lose2\": field \"RU.pl\" is missing" },
        { "boss_hippopotamus", "ES.head", "Hipopótamo del fango", "key \"boss_hippopotamus\": field \"ES.head\" must be the first words of \"Hipopótamo del fango\", found \"Hipopótamo del fango\"" },
        { "boss_hippopotamus", "IT.head", "Ippo", "key \"boss_hippopotamus\": field \"IT.head\" must be the first words of" },
    };

    [Theory]
    [MemberData(nameof(BrokenGrammar))]
    public void A_name_without_its_tag_or_a_prefix_without_a_form_stops_loading_naming_file_key_and_field(string key, string field, string value, string expected)
    {
        // The damage is done to a copy, since the shipped assets are shared with the other tests.
        TestFiles.CopyDir(AssetsDir, tempDir);
        string path = Path.Combine(tempDir, ContentTables.LocalisationFile);
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var entry = root["Localisation"]![key]!.AsObject();
        // Guards the row itself: if the table no longer had this field, removing it would do
        // nothing and setting it would add a new one, so the case would not test what it says.
        Assert.True(entry.ContainsKey(field));
        if (value.Length == 0) entry.Remove(field);
        else entry[field] = value;
        File.WriteAllText(path, root.ToJsonString());

        // Loading and checking are both inside the lambda, so the error may come from either step.
        // The test fixes the message, not which of the calls throws.
        var e = Assert.Throws<ContentError>(() =>
            ContentTables.CheckGrammar(ContentTables.Load(tempDir), ContentTables.LoadLanguageTable(tempDir)));

        Assert.StartsWith(ContentTables.LocalisationFile + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_game_does_not_start_on_a_name_without_its_tag()
    {
        TestFiles.CopyDir(AssetsDir, tempDir);
        string path = Path.Combine(tempDir, ContentTables.LocalisationFile);
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // Remove returns false when the field is absent, so this also proves that the table was
        // really changed.
        Assert.True(root["Localisation"]!["land_ice"]!.AsObject().Remove("RU.tag"));
        File.WriteAllText(path, root.ToJsonString());

        // The check has to be part of starting the game: here the harness is only constructed, and
        // no test code calls CheckGrammar.
        var e = Assert.Throws<ContentError>(() => new GameHarness(configure: s => s.AssetsDir = tempDir));

        Assert.Contains("key \"land_ice\": field \"RU.tag\" is missing", e.Message);
    }

    [Fact]
    public void The_shipped_tables_pass_the_grammar_check()
    {
        ContentTables.CheckGrammar(ContentTables.Load(AssetsDir), Shipped);
        // Makes sure that the check above had grammar entries to look at.
        Assert.NotEmpty(Shipped.Grammar);
    }

    public static TheoryData<Language, string> OtherRegister() => new()
    {
        // the game says "tu" in French, "вы" in Russian, 해요 in Korean, です/ます in Japanese
        { Language.FR, @"\b(vous|votre|vos)\b" },
        { Language.RU, @"(?i)\b(ты|тебя|тебе|твой|твоя|твоё|твои|открой|коснись|победи)\b" },
        { Language.KO, @"(니다|[^요]다)[.!?]" },
        { Language.JA, @"(よう|こう|った|れた)[！。]" },
        // a tap is not a "Tipp" (a tip) nor a "touche" (a key)
        { Language.DE, @"\bTipp\b" },
        { Language.FR, @"\bpar touche\b" },
        // French puts a no-break space before : ; ! ? and never a plain one or none
        { Language.FR, @"(^|[^\u00a0])[:;!?]" },
    };

    [Theory]
    [MemberData(nameof(OtherRegister))]
    public void Every_text_of_a_language_keeps_its_register_and_wording(Language language, string forbidden)
    {
        string code = LocalisationManager.Code(language);
        // Two sources are searched: the plain texts, and the grammar fields that begin with the
        // language code and a dot. Fields ending in .tag or .pattern are left out because they
        // hold grammar data and not wording. A text missing in this language counts as empty,
        // which none of the patterns match.
        var texts = Shipped.Texts.Select(kv => (kv.Key, kv.Value.GetValueOrDefault(code, "")))
            .Concat(Shipped.Grammar.SelectMany(kv => kv.Value.Where(f => f.Key.StartsWith(code + ".", StringComparison.Ordinal) && !f.Key.EndsWith(".tag") && !f.Key.EndsWith(".pattern")).Select(f => (kv.Key, f.Value))));
        // Offenders are gathered before asserting, so one run lists them all with their keys.
        var wrong = texts.Where(t => Regex.IsMatch(t.Item2, forbidden)).Select(t => $"{t.Key}: {t.Item2}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
