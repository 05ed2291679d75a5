/*
 * Turns the JSON tables of an assets folder into typed rows and stops at the first fault with a
 * ContentError that names the file. Load and the two localisation loaders pass through Read, which
 * fetches the bytes, parses them and hands the root object to one parse function; that function
 * pulls each field out through JsonNode together with its limits. CheckGrammar and MissingTextKeys
 * read no file: they compare tables that are already loaded, so both the content and the texts
 * must be loaded first. CheckGrammar throws on the first fault, while MissingTextKeys collects the
 * keys it finds and leaves the decision to the caller. No state is kept between calls, so loading
 * again reads the disk again.
 */
using Coinstrike.Platform;
using System.Text.Json;

namespace Coinstrike.Content;

/// <summary>Reads and checks the game tables under <c>assets/data</c> and the text table <c>assets/localisation.json</c>.</summary>
public static class ContentTables
{
    /// <summary>
    /// These paths are relative to the assets folder and double as the file name at the head of
    /// ContentError messages, so changing one also changes what an error report shows.
    /// </summary>
    public const string HeroesFile = "data/heroes.json";
    public const string LandsFile = "data/lands.json";
    public const string BossesFile = "data/bosses.json";
    public const string SpellsFile = "data/spells.json";
    public const string PrefixesFile = "data/prefixes.json";
    public const string RanksFile = "data/ranks.json";
    public const string BattleFile = "data/battle.json";
    public const string LocalisationFile = "localisation.json";
    public const string LevelsFile = "data/levels.json";

    /// <summary>
    /// The one hero id that is not a number; ParseHeroes demands it exactly once.
    /// GameScene.BuildWorld compares against the same word written out there, so the two must
    /// change together.
    /// </summary>
    public const string ClickId = "click";
    /// <summary>
    /// The language that decides in MissingTextKeys whether a key has a text; texts in other
    /// languages do not count there.
    /// </summary>
    public const string EnglishCode = "EN";

    /// <summary>Boss index is the enemy level mod this count.</summary>
    public const int BossCount = 20;
    /// <summary>
    /// Passed as both the lower and the upper bound in ParseSpells, so spells.json must hold
    /// exactly this many rows.
    /// </summary>
    public const int SpellCount = 3;

    /// <summary>
    /// Stands in when an enemy or boss row has no "tint", in the same "#RRGGBB" form as a tint from
    /// the file.
    /// </summary>
    private const string DefaultTint = "#FFFFFF";

    /// <summary>Loads every table; throws <see cref="ContentError"/> on the first fault.</summary>
    public static GameContent Load(string assetsDir)
    {
        // The files are read one after another and the first fault ends the load, so with two
        // broken files only the earlier one in this order is reported.
        var heroes = Read(assetsDir, HeroesFile, ParseHeroes);
        var lands = Read(assetsDir, LandsFile, ParseLands);
        var bosses = Read(assetsDir, BossesFile, ParseBosses);
        var spells = Read(assetsDir, SpellsFile, ParseSpells);
        // Both lists sit in one file, so one read returns them as a pair; each needs at least one
        // entry.
        var (prefixName, prefixLand) = Read(assetsDir, PrefixesFile,
            root => (root.Strings("prefixName", 1), root.Strings("prefixLand", 1)));
        var ranks = Read(assetsDir, RanksFile, ParseRanks);
        var (countStages, totalEnemyInWave) = Read(assetsDir, BattleFile,
            root => (root.Int("countStages", 1), root.Int("totalEnemyInWave", 2)));
        // The returned count is dropped: the level table is read here only to be checked, and
        // nothing of it goes into GameContent. A bad levels.json therefore still fails the whole
        // load.
        Read(assetsDir, LevelsFile, CheckLevels);
        return new GameContent(heroes, lands, bosses, spells, prefixName, prefixLand, ranks, countStages, totalEnemyInWave);
    }

    /// <summary>
    /// The level table: "Levels", an object keyed by level number (1, 2, ... in decimal), each an
    /// object of fields whose values are strings, numbers or true/false. Returns the level count.
    /// </summary>
    internal static int CheckLevels(JsonNode root)
    {
        // Only the form of each level number and its uniqueness are checked, neither order nor
        // gaps: "1", "3", "2" passes, while "0", "01" and "1a" fail.
        var levels = root.Object("Levels");
        int count = 0;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels.Properties())
        {
            var where = $"level \"{level.Name}\"";
            if (!names.Add(level.Name))
                throw new ContentError(root.File, $"{where} appears more than once");
            // IsDecimal accepts a lone "0", so zero has to be excluded separately for levels to
            // start from 1.
            if (!IsDecimal(level.Name) || level.Name == "0")
                throw new ContentError(root.File, $"{where}: a level is named by its number from 1 in decimal digits");
            if (level.Value.ValueKind != JsonValueKind.Object)
                throw new ContentError(root.File, $"{where} must be an object of fields, found {JsonNode.Describe(level.Value)}");
            // EnumerateObject yields a repeated property each time it occurs, so a duplicate field
            // shows up only by remembering the names. The set is made anew for each level, because
            // different levels share field names.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var field in level.Value.EnumerateObject())
            {
                if (!seen.Add(field.Name))
                    throw new ContentError(root.File, $"{where}: field \"{field.Name}\" appears more than once");
                // Leaves out null, arrays and nested objects, so a level stays a flat list of
                // simple values.
                if (field.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                    throw new ContentError(root.File, $"{where}: field \"{field.Name}\" must be a string, a number or true/false, found {JsonNode.Describe(field.Value)}");
            }
            // Each field name enters the set once, so its size is the field count and zero means
            // an empty object.
            if (seen.Count == 0)
                throw new ContentError(root.File, $"{where} has no fields");
            count++;
        }
        if (count == 0) throw levels.FaultHere("\"Levels\" must hold at least one level");
        return count;
    }

    /// <summary>Loads the text table: key → language code → text.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> LoadLocalisation(string assetsDir) =>
        LoadLanguageTable(assetsDir).Texts;

    /// <summary>Loads the text table with the grammar beside it ("FR.tag", "DE.f", ...).</summary>
    public static LanguageTable LoadLanguageTable(string assetsDir) =>
        Read(assetsDir, LocalisationFile, ParseLocalisation);

    /// <summary>
    /// Checks that every enemy, boss and land name carries the gender/number tag its languages need,
    /// and every prefix (and agreeing sentence) the forms that go with those tags.
    /// </summary>
    public static void CheckGrammar(GameContent content, LanguageTable table)
    {
        // A lazy query that runs again for each language with tags. Each land's name comes before
        // its enemies, then the bosses follow, and this order decides which fault is met first.
        // Hero and spell names are not in it, so they need no tag.
        var names = content.Lands.SelectMany(l => l.Enemies.Select(e => e.Name).Prepend(l.Name))
            .Concat(content.Bosses.Select(b => b.Name))
            .Distinct(StringComparer.Ordinal);
        // Made into a list because it is walked for each language and also searched by Contains
        // inside that loop.
        var prefixes = content.PrefixName.Concat(content.PrefixLand).Distinct(StringComparer.Ordinal).ToList();
        foreach (var language in Enum.GetValues<Localisation.LocalisationManager.Language>())
        {
            var tags = Localisation.NameGrammar.Tags(language);
            // A language without tags asks for no grammar fields, so neither the names nor the
            // prefixes are checked for it.
            if (tags.Count == 0) continue;
            string code = Localisation.LocalisationManager.Code(language);
            string tagField = code + "." + Localisation.NameGrammar.TagField;
            foreach (var key in names)
            {
                var where = $"key \"{key}\": field \"{tagField}\"";
                if (!table.Texts.ContainsKey(key)) continue; // a missing text is reported by MissingTextKeys
                // Fields gives an empty dictionary for a key without any grammar, so a missing key
                // and a missing field both end in this message.
                if (!Fields(table, key).TryGetValue(tagField, out var tag))
                    throw new ContentError(LocalisationFile, $"{where} is missing: a name needs its gender and number ({string.Join(", ", tags)})");
                // The first word is the gender or number and the rest are flags. A blank tag
                // splits into no words at all, so the length must be tested before words[0] is
                // read.
                var words = tag.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0 || !tags.Contains(words[0]))
                    throw new ContentError(LocalisationFile, $"{where} must be one of {string.Join(", ", tags)}, found \"{tag}\"");
                // FirstOrDefault returns null when each further word is the known flag, and the
                // pattern then does not match; otherwise the first foreign word is caught and
                // named in the message.
                if (words.Skip(1).FirstOrDefault(w => w != Localisation.NameGrammar.AdjectiveFlag) is { } unknown)
                    throw new ContentError(LocalisationFile, $"{where} may only add \"{Localisation.NameGrammar.AdjectiveFlag}\" after the gender, found \"{unknown}\"");
                // The head is optional. It is compared only when both the head and a text in this
                // language exist, because the rule ties the head to the wording of that text.
                string headField = code + "." + Localisation.NameGrammar.HeadField;
                if (Fields(table, key).TryGetValue(headField, out var head) && table.Texts[key].TryGetValue(code, out var name)
                    && !Localisation.NameGrammar.IsHeadOf(head, name))
                    throw new ContentError(LocalisationFile, $"key \"{key}\": field \"{headField}\" must be the first words of \"{name}\", found \"{head}\"");
            }
            // A prefix always agrees; a sentence only where its language's verb does, and then in every form.
            foreach (var key in prefixes.Append(LoseSentenceKey))
            {
                // Skipped for the same reason as above: a key without texts is left to
                // MissingTextKeys, which for the prefixes lists it in its result.
                if (!table.Texts.ContainsKey(key)) continue;
                var fields = Fields(table, key);
                var extra = Localisation.NameGrammar.ExtraForms(language).Select(f => Localisation.NameGrammar.Field(language, f));
                // A prefix goes on to the full check in any case. The lose sentence goes on only
                // if it has at least one extra form in this language: with none it is skipped, but
                // once "FR.f" is given, each other extra form of FR becomes compulsory too.
                if (!prefixes.Contains(key) && !extra.Any(fields.ContainsKey)) continue;
                foreach (var form in Localisation.NameGrammar.ExtraForms(language))
                {
                    var field = Localisation.NameGrammar.Field(language, form);
                    // A form that is present but blank is treated as missing, so an empty field
                    // cannot satisfy the check.
                    if (!fields.TryGetValue(field, out var text) || string.IsNullOrWhiteSpace(text))
                        throw new ContentError(LocalisationFile, $"key \"{key}\": field \"{field}\" is missing: it must give the \"{form}\" form beside \"{code}\"");
                }
            }
        }
    }

    /// <summary>The lose dialog's sentence; its verb agrees with the boss's name.</summary>
    public const string LoseSentenceKey = "lose2";

    /// <summary>
    /// ParseLocalisation stores no grammar entry for a key without grammar fields, so the lookup
    /// may fail; the empty dictionary spares the callers a null test.
    /// </summary>
    private static IReadOnlyDictionary<string, string> Fields(LanguageTable table, string key) =>
        table.Grammar.TryGetValue(key, out var f) ? f : EmptyFields;

    /// <summary>
    /// One shared instance for all keys without grammar; it must stay empty, since each of those
    /// keys would otherwise appear to have fields.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> EmptyFields = new Dictionary<string, string>();

    /// <summary>Every name key used by the tables that has no non-blank English text, in table order, each once.</summary>
    public static IReadOnlyList<string> MissingTextKeys(
        GameContent content,
        IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> localisation)
    {
        // Filled with repeats first, in table order; Distinct below keeps the first occurrence, so
        // an enemy name used in two lands is listed once, at its first place.
        var keys = new List<string>();
        keys.AddRange(content.Heroes.Select(h => h.Name));
        foreach (var land in content.Lands)
        {
            keys.Add(land.Name);
            keys.AddRange(land.Enemies.Select(e => e.Name));
        }
        keys.AddRange(content.Bosses.Select(b => b.Name));
        foreach (var spell in content.Spells)
        {
            keys.Add(spell.Name);
            keys.Add(spell.Description);
        }
        keys.AddRange(content.PrefixName);
        keys.AddRange(content.PrefixLand);

        // A key is reported in three cases: it is not in the table, it has no "EN" entry, or its
        // English text is blank. A key with only a French text is therefore still listed.
        return keys
            .Distinct(StringComparer.Ordinal)
            .Where(k => !(localisation.TryGetValue(k, out var texts)
                          && texts.TryGetValue(EnglishCode, out var en)
                          && !string.IsNullOrWhiteSpace(en)))
            .ToList();
    }

    /// <summary>
    /// Keeps the rows in file order and checks the ids on the way. The "click" row may stand
    /// anywhere and does not move the count: "1", "click", "2" passes, but "1", "click", "3" fails
    /// because "2" is expected.
    /// </summary>
    private static IReadOnlyList<HeroRow> ParseHeroes(JsonNode root)
    {
        var items = root.Array("heroes", 1);
        var rows = new List<HeroRow>(items.Count);
        var clickSeen = false;
        var nextNumber = 1;
        for (var i = 0; i < items.Count; i++)
        {
            var row = JsonNode.Row(root.File, "", "row", i, items[i]);
            var id = row.String("id");
            if (id == ClickId)
            {
                if (clickSeen)
                    throw row.Fault("id", "must name the \"click\" row only once, found a second \"click\"");
                clickSeen = true;
            }
            else
            {
                var expected = nextNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Tested before the sequence so that "abc" or "01" is reported as a malformed id,
                // not as a number out of turn.
                if (!IsDecimal(id))
                    throw row.Fault("id", $"must be \"click\" or a whole number in digits, found \"{id}\"");
                // Compared as text, so the id is never parsed and a very long run of digits cannot
                // overflow; it simply differs from the expected number.
                if (id != expected)
                    throw row.Fault("id", $"must be \"{expected}\" (numbered ids count up from \"1\" one by one), found \"{id}\"");
                nextNumber++;
            }

            // The id has been read by now, so faults in the remaining fields are raised through a
            // row that is known by its id and not just by its position.
            row = row.Named("id", id);
            // The bounds of the power and price factors are exclusive: 1 fails and 1.01 passes.
            // clickCoefUpgrade may be exactly 1, which is also its value when the field is absent.
            rows.Add(new HeroRow(
                id,
                row.String("name"),
                row.String("pic"),
                row.Int("availabelInLevel", 1),
                row.Float("cickPerSeconds", v => v > 0, "a number greater than 0"),
                row.Float("coefPower", v => v > 1, "a number greater than 1"),
                row.Float("coefPrice", v => v > 1, "a number greater than 1"),
                row.Has("clickCoefUpgrade")
                    ? row.Float("clickCoefUpgrade", v => v >= 1, "a number of at least 1")
                    : 1f));
        }

        // Can only be judged after the loop, since the click row may be the last one.
        if (!clickSeen)
            throw root.Fault("heroes", $"must have a row with id \"{ClickId}\"");
        // The counter moves only on a numbered row, so a value still at 1 means there was none.
        if (nextNumber == 1)
            throw root.Fault("heroes", "must have at least one numbered hero (id \"1\")");
        return rows;
    }

    private static IReadOnlyList<LandRow> ParseLands(JsonNode root)
    {
        var items = root.Array("lands", 1);
        var rows = new List<LandRow>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var row = JsonNode.Row(root.File, "", "row", i, items[i]);
            var name = row.String("name");
            row = row.Named("name", name);
            var pic = row.String("pic");
            var look = row.Object("look");
            // Fog density includes both ends, so 0 and 1 are valid.
            var worldLook = new WorldLook(
                look.Colour("background"),
                look.Colour("fog"),
                look.Float("fogDensity", v => v is >= 0 and <= 1, "a number from 0 to 1"),
                look.Colour("terrain"));
            // The minimum is 0, so a land may have an empty list of props, whereas it needs at
            // least one enemy.
            var props = row.Strings("props", 0);

            var enemyItems = row.Array("enemies", 1);
            var enemies = new List<EnemyRow>(enemyItems.Count);
            // The land's own place is put in front of the enemy's, so a fault in an enemy row
            // tells which land it belongs to.
            for (var e = 0; e < enemyItems.Count; e++)
                enemies.Add(ParseEnemy(JsonNode.Row(root.File, row.Where + ": ", "enemy", e, enemyItems[e])));

            rows.Add(new LandRow(name, pic, worldLook, props, enemies));
        }
        return rows;
    }

    private static IReadOnlyList<EnemyRow> ParseBosses(JsonNode root)
    {
        // Equal bounds force exactly BossCount rows. The index is a remainder by that count, so
        // level 39 gives 19, the last row; a shorter list would leave some levels without a boss.
        var items = root.Array("bosses", BossCount, BossCount);
        var rows = new List<EnemyRow>(items.Count);
        for (var i = 0; i < items.Count; i++)
            rows.Add(ParseEnemy(JsonNode.Row(root.File, "", "row", i, items[i])));
        return rows;
    }

    /// <summary>
    /// Shared by land enemies and bosses, so a new field or limit here applies to both files.
    /// </summary>
    private static EnemyRow ParseEnemy(JsonNode row)
    {
        var name = row.String("name");
        row = row.Named("name", name);
        return new EnemyRow(name, row.String("sprite"), row.Has("tint") ? row.Colour("tint") : DefaultTint);
    }

    private static IReadOnlyList<SpellRow> ParseSpells(JsonNode root)
    {
        // The count is fixed by equal bounds, and the rows keep their file order.
        var items = root.Array("spells", SpellCount, SpellCount);
        var rows = new List<SpellRow>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var row = JsonNode.Row(root.File, "", "row", i, items[i]);
            var id = row.String("id");
            row = row.Named("id", id);
            rows.Add(new SpellRow(
                id,
                row.String("name"),
                row.String("description"),
                row.String("pic"),
                row.Int("startFromLevel", 1),
                row.Bool("bossOnly")));
        }
        return rows;
    }

    private static IReadOnlyList<RankRow> ParseRanks(JsonNode root)
    {
        var items = root.Array("ranks", 1);
        var rows = new List<RankRow>(items.Count);
        for (var i = 0; i < items.Count; i++)
            rows.Add(new RankRow(JsonNode.Row(root.File, "", "row", i, items[i]).String("pic")));
        // The position in the file is the rank's index, because GameScene turns this list into an
        // array of sprites in the same order.
        return rows;
    }

    /// <summary>
    /// Splits each key's fields by whether the name holds a dot: "FR" goes to the texts and
    /// "FR.tag" to the grammar, under the full field name.
    /// </summary>
    private static LanguageTable ParseLocalisation(JsonNode root)
    {
        var table = root.Object("Localisation");
        var result = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        var grammar = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var entry in table.Properties())
        {
            var where = $"key \"{entry.Name}\"";
            if (result.ContainsKey(entry.Name))
                throw new ContentError(root.File, $"{where} appears more than once");
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new ContentError(root.File, $"{where} must be an object of language texts, found {JsonNode.Describe(entry.Value)}");

            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var lang in entry.Value.EnumerateObject())
            {
                // A name lands in only one of the two dictionaries, so both have to be asked to
                // find a repeat.
                if (texts.ContainsKey(lang.Name) || fields.ContainsKey(lang.Name))
                    throw new ContentError(root.File, $"{where}: field \"{lang.Name}\" appears more than once");
                // Must come before GetString, which returns null for a JSON null and throws for
                // numbers, objects and the like.
                if (lang.Value.ValueKind != JsonValueKind.String)
                    throw new ContentError(root.File, $"{where}: field \"{lang.Name}\" must be a string, found {JsonNode.Describe(lang.Value)}");
                // Composed forms only: the renderer draws a combining mark as a glyph of its own.
                var text = lang.Value.GetString()!.Normalize(System.Text.NormalizationForm.FormC);
                // "FR.f", "DE.tag": grammar beside the language's text, not a language of its own.
                if (lang.Name.Contains('.')) fields[lang.Name] = text;
                else texts[lang.Name] = text;
            }
            // Stored even when there are no texts, because the duplicate test above looks for the
            // key here. Grammar is stored only when there is some, which Fields allows for.
            result[entry.Name] = texts;
            if (fields.Count > 0) grammar[entry.Name] = fields;
        }
        return new LanguageTable(result, grammar);
    }

    /// <summary>
    /// Takes a file from bytes to its parsed result, turning read and syntax errors into
    /// ContentError. The document is disposed on return, so the parse function must return finished
    /// values: a JsonElement or a lazy query over one would fail when used later.
    /// </summary>
    internal static T Read<T>(string assetsDir, string file, Func<JsonNode, T> parse)
    {
        byte[] bytes;
        try
        {
            bytes = AssetFiles.ReadBytes(assetsDir, file);
        }
        catch (FileNotFoundException ex)
        {
            // FileNotFoundException derives from IOException, so its catch has to stand first; its
            // message is passed on without the words "could not be read".
            throw new ContentError(file, ex.Message, ex);
        }
        catch (IOException ex)
        {
            throw new ContentError(file, "file could not be read: " + ex.Message, ex);
        }

        // JsonDocument does not accept a byte order mark, so it is stepped over. It holds no line
        // break, so the line numbers in errors stay right.
        var start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        JsonDocument doc;
        try
        {
            // Comments in the files are skipped; trailing commas remain errors, as the default
            // options have it.
            doc = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            var line = (ex.LineNumber ?? 0) + 1;
            throw new ContentError(file, $"line {line}: not valid JSON ({Reason(ex)})", ex);
        }

        using (doc)
        {
            // The parse functions look up named fields on the root, so an array or a bare value is
            // refused before they run.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentError(file, "must hold a JSON object at the top, found " + JsonNode.Describe(doc.RootElement));
            return parse(new JsonNode(file, "", "", doc.RootElement));
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Cuts off the position that the JSON library appends, since Read states the line itself: "X
    /// is invalid. LineNumber: 3 | ..." becomes "X is invalid". The final dot goes because the text
    /// is put in brackets, and line breaks go to keep the message on one line.
    /// </summary>
    private static string Reason(JsonException ex)
    {
        var msg = ex.Message;
        foreach (var cut in new[] { " Path:", " LineNumber:" })
        {
            var at = msg.IndexOf(cut, StringComparison.Ordinal);
            if (at >= 0)
                msg = msg[..at];
        }
        return msg.Trim().TrimEnd('.').ReplaceLineEndings(" ");
    }

    /// <summary>
    /// Accepts "0", "7" and "10" but neither an empty string nor "07", so each number has just one
    /// spelling and ids can be compared as text. Only ASCII digits count; char.IsDigit would also
    /// let in digits of other scripts.
    /// </summary>
    private static bool IsDecimal(string id) =>
        id.Length > 0 && id.All(char.IsAsciiDigit) && (id.Length == 1 || id[0] != '0');
}
