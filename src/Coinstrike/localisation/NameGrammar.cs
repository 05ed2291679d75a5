using System.Globalization;
using static Coinstrike.Localisation.LocalisationManager;

namespace Coinstrike.Localisation;

/// <summary>
/// Puts a prefix ("Angry", "Misty") and a name ("Wolf", "Whispering Forest") together the way each
/// language does: in its word order, with or without a space, and with the prefix form that agrees
/// with the name's gender and number. The language table keeps the grammar beside the texts:
/// <c>"FR.tag": "f"</c> on a name, <c>"FR.f"</c>, <c>"FR.m.pl"</c>, <c>"FR.f.pl"</c> on a prefix
/// (the plain <c>"FR"</c> text is the masculine singular), <c>"FR.pattern"</c> where one prefix
/// stands elsewhere than the language's pattern (key <see cref="PatternKey"/>) puts it.
/// A name with a complement carries its head noun in <c>"ES.head"</c> ("Hipopótamo" of "Hipopótamo
/// del fango"): a prefix written after the name goes right after that noun, which it agrees with,
/// and never after the complement, which it would seem to describe ("Hipopótamo poderoso del fango").
/// </summary>
public static class NameGrammar
{
    public const string PatternKey = "name_pattern";
    public const string TagField = "tag";
    public const string PatternField = "pattern";
    public const string HeadField = "head";
    /// <summary>On a prefix: <c>"ES.place": "end"</c> keeps it after the whole name ("hambriento del fango" would read "hungry for mud").</summary>
    public const string PlaceField = "place";
    public const string Masculine = "m";
    /// <summary>Marks a German name that opens with an adjective: after a prefix it is written small ("Wütende schwarze Katze").</summary>
    public const string AdjectiveFlag = "adj";

    private static readonly string[] Romance = [Masculine, "f", "m.pl", "f.pl"];
    private static readonly string[] ThreeGenders = [Masculine, "f", "n", "pl"];

    /// <summary>The tags a name may carry in a language; empty where the language does not inflect its prefixes.</summary>
    public static IReadOnlyList<string> Tags(Language language) => language switch
    {
        Language.FR or Language.IT or Language.ES or Language.PT => Romance,
        Language.DE or Language.RU => ThreeGenders,
        _ => [],
    };

    /// <summary>The forms an agreeing text carries besides its plain (masculine singular) text.</summary>
    public static IEnumerable<string> ExtraForms(Language language) => Tags(language).Skip(1);

    /// <summary>Languages written in sentence case: only the first word of a composed name keeps its capital.</summary>
    private static bool SentenceCase(Language language) =>
        language is Language.FR or Language.IT or Language.ES or Language.PT or Language.RU or Language.VI;

    /// <summary>The field of the language table that holds <paramref name="form"/> of a text in a language.</summary>
    public static string Field(Language language, string form) =>
        form == Masculine ? Code(language) : Code(language) + "." + form;

    /// <summary>The gender/number tag of a name in the current language ("m" where none is needed or given).</summary>
    public static string TagOf(string nameKey) => TagOfName(nameKey).tag;

    // A name's tag is read at every composed name and every sentence about it: kept per language.
    private static (string tag, bool adjective) TagOfName(string nameKey)
    {
        ForgetIfTablesChanged();
        var key = (curLang, nameKey);
        if (tags.TryGetValue(key, out var known)) return known;
        var found = Tag(Raw(nameKey, TagField));
        if (tags.Count < 4096) tags[key] = found;
        return found;
    }

    private static readonly Dictionary<(Language, string), (string tag, bool adjective)> tags = new();

    // What was put together from one table is forgotten once the table or its grammar is another.
    private static void ForgetIfTablesChanged()
    {
        if (ReferenceEquals(composedFrom, itemData) && ReferenceEquals(composedGrammar, grammar)) return;
        composed.Clear();
        tags.Clear();
        (composedFrom, composedGrammar) = (itemData, grammar);
    }

    /// <summary>The prefix with the name, in the current language.</summary>
    public static string Compose(string prefixKey, string nameKey)
    {
        // Every new enemy is named so: each name is put together once per language and table.
        ForgetIfTablesChanged();
        var key = (curLang, prefixKey, nameKey);
        if (composed.TryGetValue(key, out var known)) return known;
        string text = ComposeNow(prefixKey, nameKey);
        if (composed.Count < 4096) composed[key] = text;
        return text;
    }

    private static readonly Dictionary<(Language, string, string), string> composed = new();

    /// <summary>
    /// A step for <see cref="Engine.PrepareLater(Func{bool})"/> that puts every prefix with every
    /// name together, a few a frame, in the language of the moment: the names of the enemies to
    /// come are then ready when each first shows.
    /// </summary>
    public static Func<bool> Preparer(IReadOnlyList<string> prefixKeys, IReadOnlyList<string> nameKeys)
    {
        int next = 0, total = prefixKeys.Count * nameKeys.Count;
        return () =>
        {
            for (int end = Math.Min(next + 16, total); next < end; next++)
            {
                Compose(prefixKeys[next / nameKeys.Count], nameKeys[next % nameKeys.Count]);
                if (next < nameKeys.Count) TagOf(nameKeys[next]);
            }
            return next < total;
        };
    }
    private static object? composedFrom, composedGrammar;

    private static string ComposeNow(string prefixKey, string nameKey)
    {
        var language = curLang;
        string name = GetValue(nameKey);
        var (tag, adjective) = TagOfName(nameKey);
        string prefix = Form(prefixKey, tag);
        string pattern = Raw(prefixKey, PatternField) ?? GetValue(PatternKey);
        if (!pattern.Contains("{name}", StringComparison.Ordinal)) pattern = "{prefix} {name}";

        bool nameFirst = pattern.IndexOf("{name}", StringComparison.Ordinal) < pattern.IndexOf("{prefix}", StringComparison.Ordinal);
        if (SentenceCase(language))
        {
            if (nameFirst) prefix = Lower(prefix);
            else name = Lower(name);
        }
        else if (adjective && !nameFirst)
        {
            name = Lower(name);
        }
        // After the name, the prefix stands next to its head noun: the complement follows it.
        if (nameFirst && Raw(nameKey, HeadField) is { Length: > 0 } head && IsHeadOf(head, name) && Raw(prefixKey, PlaceField) != "end")
        {
            prefix += name[head.Length..];
            name = name[..head.Length];
        }
        string text = pattern.Replace("{prefix}", prefix, StringComparison.Ordinal).Replace("{name}", name, StringComparison.Ordinal);
        return SentenceCase(language) ? Upper(text) : text;
    }

    /// <summary>Whether <paramref name="head"/> is the first words of <paramref name="name"/>, with more after it.</summary>
    public static bool IsHeadOf(string head, string name) =>
        name.Length > head.Length + 1 && name[head.Length] == ' '
        && name.StartsWith(head, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A sentence about a named one ("{0} has defeated you!"), its verb agreeing with the name where
    /// the language wants it, and <paramref name="shownName"/> put in place of "{0}".
    /// </summary>
    public static string Sentence(string textKey, string nameKey, string shownName) =>
        Form(textKey, TagOf(nameKey)).Replace("{0}", shownName, StringComparison.Ordinal);

    /// <summary>Writes <see cref="Sentence"/> into a text being written, making no string.</summary>
    public static void WriteSentence(ref Platform.TextBuffer text, string textKey, string nameKey, string shownName)
    {
        var form = Form(textKey, TagOf(nameKey)).AsSpan();
        for (int at; (at = form.IndexOf("{0}", StringComparison.Ordinal)) >= 0; form = form[(at + 3)..])
        {
            text.Add(form[..at]);
            text.Add(shownName);
        }
        text.Add(form);
    }

    /// <summary>The form of a text for a tag, in the current language; the plain text where it has no such form.</summary>
    public static string Form(string key, string tag)
    {
        if (tag != Masculine && Raw(key, tag) is { } form) return form;
        return GetValue(key);
    }

    private static (string tag, bool adjective) Tag(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return (Masculine, false);
        var words = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (words[0], words.Skip(1).Contains(AdjectiveFlag));
    }

    private static string? Raw(string key, string field) =>
        grammar.TryGetValue(key, out var fields) && fields.TryGetValue(FieldOf(field), out var v) ? v : null;

    // "FR.tag", "DE.f" and the like, made once per language and field rather than at every read.
    private static string FieldOf(string field)
    {
        var key = (curLang, field);
        if (!fieldNames.TryGetValue(key, out var made)) fieldNames[key] = made = Code(curLang) + "." + field;
        return made;
    }

    private static readonly Dictionary<(Language, string), string> fieldNames = new();

    private static string Lower(string s) =>
        s.Length == 0 ? s : char.ToLower(s[0], CultureInfo.InvariantCulture) + s[1..];

    private static string Upper(string s) =>
        s.Length == 0 ? s : char.ToUpper(s[0], CultureInfo.InvariantCulture) + s[1..];
}
