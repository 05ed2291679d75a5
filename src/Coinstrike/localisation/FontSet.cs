using System.Text;
using static Coinstrike.Localisation.LocalisationManager;

namespace Coinstrike.Localisation;

/// <summary>
/// Which font files draw a language, and which codepoints each must be loaded with. The renderer
/// draws codepoint by codepoint with no fallback, so every character a language shows has to come
/// from that language's own font.
/// </summary>
public static class FontSet
{
    public const string NunitoBlack = "fonts/Nunito-Black.ttf";
    public const string NunitoExtraBold = "fonts/Nunito-ExtraBold.ttf";
    public const string NotoSansSC = "fonts/NotoSansSC-Bold.subset.ttf";
    public const string NotoSansJP = "fonts/NotoSansJP-Bold.subset.ttf";
    public const string NotoSansKR = "fonts/NotoSansKR-Bold.subset.ttf";

    /// <summary>What the HUD writes besides table texts: money ("1.50K", "12aa"), counters ("3/10"), "+5", "x2", " HP".</summary>
    public const string HudCharacters = "0123456789KMBTQauSxpOcNoDeUnrtHP/+.,:%- ";

    private static readonly string[] Latin = [NunitoBlack, NunitoExtraBold];

    /// <summary>The font files for a language, the display face first.</summary>
    public static IReadOnlyList<string> FontsFor(Language language) => language switch
    {
        Language.ZH_CN => [NotoSansSC],
        Language.JA => [NotoSansJP],
        Language.KO => [NotoSansKR],
        _ => Latin,
    };

    /// <summary>The languages a font file draws.</summary>
    public static IReadOnlyList<Language> LanguagesOf(string fontFile) =>
        Enum.GetValues<Language>().Where(l => FontsFor(l).Contains(fontFile)).ToList();

    /// <summary>Every font file the game may load, each once.</summary>
    public static IReadOnlyList<string> AllFonts =>
        Enum.GetValues<Language>().SelectMany(FontsFor).Distinct().ToList();

    /// <summary>
    /// The codepoints a font must provide: printable ASCII, the HUD's characters and every
    /// character of every text of the languages it draws, sorted.
    /// </summary>
    public static IReadOnlyList<int> Codepoints(string fontFile, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> table,
        IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>? grammar = null)
    {
        var set = new SortedSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
        foreach (var r in HudCharacters.EnumerateRunes()) set.Add(r.Value);
        foreach (var language in LanguagesOf(fontFile))
        {
            foreach (var r in TextsOf(language, table).SelectMany(t => t.EnumerateRunes())) set.Add(r.Value);
            if (grammar != null)
                foreach (var r in FormsOf(language, grammar).SelectMany(t => t.EnumerateRunes())) set.Add(r.Value);
        }
        return set.ToList();
    }

    /// <summary>The inflected forms of a language's texts ("FR.f", "RU.pl", ...), which are shown as well; tags and patterns aside.</summary>
    public static IEnumerable<string> FormsOf(Language language, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> grammar)
    {
        var fields = NameGrammar.ExtraForms(language).Select(f => NameGrammar.Field(language, f)).ToHashSet();
        foreach (var entry in grammar.Values)
            foreach (var (field, text) in entry)
                if (fields.Contains(field)) yield return text;
    }

    /// <summary>Every text of a language in the table, as NFC, since the renderer does no composing.</summary>
    public static IEnumerable<string> TextsOf(Language language, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> table)
    {
        string code = Code(language);
        foreach (var texts in table.Values)
            if (texts.TryGetValue(code, out var text))
                yield return text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);
    }
}
