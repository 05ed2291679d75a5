/*
 * Checks the credits page from two sides. One test opens it through the settings in a running
 * GameHarness, switches the language and reads the finished label back; the other needs no game
 * and compares the characters of credits.txt with the code points listed for each font. The
 * current language is static state shared with other tests, so it is put back to English after
 * each case.
 */
using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform.Ui;
using Language = Coinstrike.Localisation.LocalisationManager.Language;

namespace Coinstrike.Tests.Screens;

/// <summary>The credits page: in the player's language, and at a size that reads.</summary>
public sealed class CreditsPageTests : IDisposable
{
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// xUnit builds a new instance for each theory row and disposes it afterwards, so no row leaves
    /// its language behind for the next test.
    /// </summary>
    public void Dispose() => LocalisationManager.curLang = Language.EN;

    public static TheoryData<Language, string, string> Headings() => new()
    {
        { Language.EN, "Art", "Fonts" },
        { Language.FR, "Graphismes", "Polices" },
        { Language.IT, "Grafica", "Caratteri" },
        { Language.DE, "Grafik", "Schriften" },
        { Language.ES, "Gráficos", "Fuentes" },
        { Language.RU, "Графика", "Шрифты" },
        { Language.VI, "Hình ảnh", "Phông chữ" },
        { Language.TR, "Görseller", "Yazı tipleri" },
        { Language.PT, "Arte", "Fontes" },
        { Language.ZH_CN, "美术", "字体" },
        { Language.JA, "アート", "フォント" },
        { Language.KO, "아트", "글꼴" },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_page_speaks_the_players_language_and_is_drawn_large(Language language, string art, string fonts)
    {
        // The language is changed after the page is open, so the headings also prove that a page
        // already on screen is rewritten; the two steps give it the frames to do so.
        var g = new GameHarness();
        g.Press("ButtonSettings");
        g.Press("ButtonCredits");
        LocalisationManager.SetLanguage(LocalisationManager.Code(language));
        g.Step(2);

        var plain = RichText.Plain(g.Text("CreditsText")).Split('\n');
        Assert.Contains(art, plain);
        Assert.Contains(fonts, plain);
        Assert.Contains("Fluent Emoji", plain);
        // Lines starting with # or @ and the credits_ keys belong to the source text; one left in
        // the label means it was not resolved.
        Assert.DoesNotContain(plain, l => l.StartsWith('#') || l.StartsWith('@') || l.Contains("credits_", StringComparison.Ordinal));

        // Laid out in its box with a font about as wide as the game's, it keeps a readable size.
        var label = g.Engine.Find("CreditsText")!.GetComponent<Label>()!;
        var layout = TextLayout.ForLabel(label, 880, 1300, new FixedMetrics());
        Assert.True(layout.fontSize >= 32, $"credits drawn at {layout.fontSize} canvas units");
    }

    [Fact]
    public void Every_character_the_page_shows_as_written_is_in_every_languages_font()
    {
        var table = ContentTables.LoadLocalisation(AssetsDir);
        string source = File.ReadAllText(Path.Combine(AssetsDir, "credits.txt"));
        Assert.All(CreditsPage.Keys(source), key => Assert.True(table.ContainsKey(key), key));
        // Runes are compared instead of chars, so a character made of a surrogate pair counts as
        // one code point. The carriage return is dropped because splitting on \n leaves it behind
        // when the file has Windows line ends.
        var shown = source.Split('\n').Where(l => !l.StartsWith('#') && !l.StartsWith('@')).SelectMany(l => l.EnumerateRunes()).Where(r => r.Value != '\r').Distinct();
        foreach (var font in FontSet.AllFonts)
        {
            var has = FontSet.Codepoints(font, table).ToHashSet();
            Assert.All(shown, r => Assert.True(has.Contains(r.Value), $"{font} lacks U+{r.Value:X4}"));
        }
    }
}
