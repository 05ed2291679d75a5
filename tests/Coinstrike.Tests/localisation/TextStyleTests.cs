/*
 * Searches the shipped texts for wording and punctuation that a language's rules forbid, and pins
 * a few texts to their exact wording. The rules are regular expressions run over Texts, which
 * leaves out the format entries. The pinned texts are looked up in the table directly.
 */
using System.Text.RegularExpressions;
using Coinstrike.Content;

namespace Coinstrike.Tests.Lang;

/// <summary>The texts of the table, checked for what a native speaker of each language would mark wrong.</summary>
public sealed class TextStyleTests
{
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
    private static readonly LanguageTable Shipped = ContentTables.LoadLanguageTable(AssetsDir);

    // Formats, patterns and names of things: not sentences.
    private static readonly HashSet<string> NotProse = new(StringComparer.Ordinal)
    {
        "backup_date_format", "name_pattern", "label_value_sep", "hp_value", "opt_percent", "version_label", "debug_status",
        "stat_duration_dh", "stat_duration_hm", "stat_duration_ms",
    };

    /// <summary>
    /// Entries without a text in this language are skipped, not reported as missing.
    /// </summary>
    private static IEnumerable<(string key, string text)> Texts(string code) =>
        Shipped.Texts.Where(e => !NotProse.Contains(e.Key) && e.Value.ContainsKey(code)).Select(e => (e.Key, e.Value[code]));

    /// <summary>
    /// A match means a mistake. The Spanish patterns catch a closing mark with no opening one
    /// anywhere before it: "Hola!" is caught, "¡Hola!" is not. The German words count only when
    /// they stand alone, so a compound such as "Levelaufstieg" passes. "Eine Weile " is caught
    /// unless "lang" follows directly.
    /// </summary>
    public static TheoryData<string, string, string> Rules() => new()
    {
        // language, what is wrong, a pattern that finds it
        { "FR", "a ! ? : or ; without the no-break space before it", @"[^\u00a0\u202f][!?:;]" },
        { "FR", "a curly apostrophe among the straight ones", "\u2019" },
        { "ES", "a ! without its ¡", @"^[^¡]*!" },
        { "ES", "a ? without its ¿", @"^[^¿]*\?" },
        { "ZH_CN", "a half-width mark after Chinese", @"[\u4e00-\u9fff][!?,:;]" },
        { "JA", "a half-width mark after Japanese", @"[\u3040-\u30ff\u4e00-\u9fff][!?,:;]" },
        { "JA", "a colon in running Japanese", @"[\u3040-\u30ff\u4e00-\u9fff]：[\u3040-\u30ff\u4e00-\u9fff]" },
        { "JA", "English abbreviations for health and damage", "HP|DPS" },
        { "KO", "a colon in running Korean", @"[\uac00-\ud7af]: [\uac00-\ud7af]" },
        { "DE", "English gaming words", @"\b(Tap|Level|Taps)\b" },
        { "DE", "a time span without \"lang\"", @"^Eine Weile (?!lang)" },
        { "TR", "\"kirala\" for hiring a person", @"(?i)kirala" },
        { "PT", "\"chefão\" beside the game's \"chefe\"", @"chef[ãõ]" },
    };

    /// <summary>
    /// The description in the second column is used only in the failure message, above the list of
    /// offending keys and texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void No_text_breaks_a_rule_of_its_language(string code, string what, string pattern)
    {
        var wrong = Texts(code).Where(t => Regex.IsMatch(t.text, pattern)).Select(t => $"{t.key}: \"{t.text}\"").ToList();
        Assert.True(wrong.Count == 0, $"{code}, {what}:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// These are compared in full, so rewording one of them in the table means changing it here as
    /// well.
    /// </summary>
    public static TheoryData<string, string, string> Fixed() => new()
    {
        // key, language, the text as a native speaker writes it
        { "offline_earned", "DE", "Das haben deine Helden in deiner Abwesenheit verdient" },
        { "magic_1_desc", "DE", "Eine Weile lang ist jede Münze doppelt so viel wert." },
        { "opt_ui_scale", "DE", "Größe der Bedienelemente" },
        { "offline_earned", "EN", "Your heroes earned this while you were away" },
        { "debug_fire", "FR", "Frappes de feu" },
        { "hire", "TR", "İşe al" },
    };

    [Theory]
    [MemberData(nameof(Fixed))]
    public void Texts_read_as_a_native_speaker_writes_them(string key, string code, string expected) =>
        Assert.Equal(expected, Shipped.Texts[key][code]);
}
