/*
 * Checks the words, separators and units that each language puts around numbers, both on the
 * running HUD and in LabelText itself. The HUD tests choose a language, open the heroes panel and
 * read the finished labels, while the LabelText test swaps in a small table of its own. The
 * language and the table are static state of LocalisationManager, so the changes have to be undone
 * after each test.
 */
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;
using Language = Coinstrike.Localisation.LocalisationManager.Language;

namespace Coinstrike.Tests.Lang;

/// <summary>Captions with their values and numbers with their units, as each language writes them on the HUD.</summary>
public sealed class LabelTextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so English comes
    /// back even after a failed assertion.
    /// </summary>
    public void Dispose() => LocalisationManager.curLang = Language.EN;

    /// <summary>
    /// The language is set before the panel opens, and two frames then pass before the labels are
    /// read.
    /// </summary>
    private static GameHarness In(Language language)
    {
        var g = new GameHarness();
        LocalisationManager.SetLanguage(LocalisationManager.Code(language));
        g.Press("ButtonHeroes");
        g.Step(2);
        return g;
    }

    /// <summary>
    /// Markup is removed before the split. Index 0 of a hired row is its level and index 1 the
    /// damage; an index past the last line throws.
    /// </summary>
    private static string Line(string text, int index) => RichText.Plain(text).Split('\n')[index];

    public static TheoryData<Language, string, string, string> Rows() => new()
    {
        // the enemy's health, the tap row's damage, the first hero's damage before hiring
        { Language.EN, "HP", "Damage per tap: 60", "DPS: 78" },
        { Language.FR, "PV", "Dégâts par appui\u00a0: 60", "Dégâts/s\u00a0: 78" },
        { Language.IT, "PS", "Danni per tocco: 60", "Danni/s: 78" },
        { Language.DE, "LP", "Schaden pro Tippen: 60", "Schaden/s: 78" },
        { Language.ES, "PV", "Daño por toque: 60", "Daño/s: 78" },
        { Language.RU, "ОЗ", "Урон за касание: 60", "Урон/с: 78" },
        { Language.VI, "máu", "Sát thương mỗi lần chạm: 60", "Sát thương/s: 78" },
        { Language.TR, "CP", "Dokunuş başına hasar: 60", "Hasar/sn: 78" },
        { Language.PT, "PV", "Dano por toque: 60", "Dano/s: 78" },
        { Language.ZH_CN, "生命", "每次点击伤害：60", "秒伤：78" },
        { Language.JA, "体力", "タップダメージ：60", "秒間ダメージ：78" },
        { Language.KO, "체력", "탭당 피해: 60", "초당 피해: 78" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_language_writes_health_in_its_own_word_and_keeps_captions_apart_from_values(Language language, string health, string tapRow, string heroRow)
    {
        var g = In(language);

        string hp = g.Text("EnemyHP");
        // Splitting at spaces demands the unit as a word of its own, so one glued to the number
        // fails.
        Assert.Contains(health, hp.Split(' '));
        // English is exempt because HP is its own word; elsewhere it would be a leftover.
        Assert.DoesNotContain("HP", language is Language.EN ? "" : hp);
        Assert.Equal(tapRow, Line(g.Text("Row0Description"), 1));
        // Needs no Line call: before hiring, the row is one line without markup.
        Assert.Equal(heroRow, g.Text("Row1Description"));
    }

    /// <summary>
    /// Holds just one caption, one unit pattern and, if asked, the separator, so the expected texts
    /// do not depend on the real table.
    /// </summary>
    private static Dictionary<string, IReadOnlyDictionary<string, string>> Table(bool withSeparator)
    {
        var t = new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["dpt"] = new Dictionary<string, string> { ["EN"] = "Damage per tap", ["FR"] = "Dégâts par appui" },
            ["hp_value"] = new Dictionary<string, string> { ["EN"] = "{0} HP", ["FR"] = "{0} PV" },
        };
        if (withSeparator) t["label_value_sep"] = new Dictionary<string, string> { ["EN"] = ": ", ["FR"] = "\u00a0: " };
        return t;
    }

    [Theory]
    [InlineData(true, Language.EN, "Damage per tap: ", "", " HP")]
    [InlineData(true, Language.FR, "Dégâts par appui\u00a0: ", "", " PV")]
    // A table without the separator still keeps the caption off its value.
    [InlineData(false, Language.FR, "Dégâts par appui: ", "", " PV")]
    public void A_caption_takes_the_languages_separator_and_a_unit_its_pattern(bool withSeparator, Language language, string caption, string before, string after)
    {
        // The table is shared by the whole test run, so the real one is put back in the finally
        // block; Dispose only resets the language.
        var saved = LocalisationManager.itemData;
        try
        {
            LocalisationManager.itemData = Table(withSeparator);
            LocalisationManager.curLang = language;
            string first = LabelText.Caption("dpt");
            Assert.Equal(caption, first);
            // The same string each time, so a label that compares by reference is not rewritten every frame.
            Assert.Same(first, LabelText.Caption("dpt"));
            // Around cuts the pattern at its {0}: "{0} PV" gives nothing before the number and "
            // PV" after it.
            Assert.Equal((before, after), LabelText.Around(LabelText.HealthKey));
        }
        finally
        {
            LocalisationManager.itemData = saved;
        }
    }

    [Fact]
    public void No_caption_of_the_table_carries_its_own_separator()
    {
        // The separator is added by LabelText.Caption, so a caption ending in its own colon would
        // show two. Both the plain and the full-width colon are looked for.
        foreach (var (key, texts) in LocalisationManager.itemData)
            if (key is "totalDps" or "dpt" or "dps")
                Assert.All(texts.Values, t => Assert.False(t.TrimEnd().EndsWith(':') || t.EndsWith('：'), $"{key}: \"{t}\""));
    }
}
