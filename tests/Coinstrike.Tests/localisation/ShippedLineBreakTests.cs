/*
 * Lays out the shipped Chinese, Japanese and Korean texts with TextLayout and looks at where the
 * lines break. The helper Lines turns a text into plain strings, one per line, and each test
 * compares neighbouring lines or joins them again. Failures are collected over all keys and widths
 * and reported together.
 */
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Tests.Platform.Ui;

namespace Coinstrike.Tests.Lang;

/// <summary>Every Chinese, Japanese and Korean text of the game, wrapped at the widths of the HUD's boxes.</summary>
public sealed class ShippedLineBreakTests
{
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
    private static readonly LanguageTable Shipped = ContentTables.LoadLanguageTable(AssetsDir);

    // Closing marks, small kana and the like, which never start a line.
    private const string NeverFirst = "、。，．：；！？）」』】〉》ーぁぃぅぇぉっゃゅょァィゥェォッャュョ々・…";

    /// <summary>
    /// The width is given in characters and counted as 10 layout units each. The pieces of a line
    /// are joined, so a change of style inside it does not matter.
    /// </summary>
    private static string[] Lines(string text, float chars) =>
        TextLayout.Layout(RichText.Parse(text), new FixedMetrics(), 20, chars * 10, TextAlign.Left).lines
            .Select(l => string.Concat(l.pieces.Select(p => p.text.ToString()))).ToArray();

    [Theory]
    [InlineData("ZH_CN")]
    [InlineData("JA")]
    [InlineData("KO")]
    public void No_line_starts_with_a_closing_mark_or_a_small_kana(string code)
    {
        var wrong = new List<string>();
        foreach (var (key, texts) in Shipped.Texts)
            foreach (float width in new[] { 9f, 13f, 20f })
            {
                var lines = Lines(texts[code], width);
                // Starts at 1 because the first line begins the text and not after a break. A mark
                // is excused when the line before has a single character, which could not give one
                // up without becoming empty.
                for (int i = 1; i < lines.Length; i++)
                    if (lines[i].Length > 0 && NeverFirst.Contains(lines[i][0]) && lines[i - 1].Length > 1)
                        wrong.Add($"{key} at {width}: \"{lines[i - 1]}\" / \"{lines[i]}\"");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Japanese_never_parts_a_word_from_its_ending_or_particle()
    {
        var wrong = new List<string>();
        foreach (var (key, texts) in Shipped.Texts)
            foreach (float width in new[] { 13f, 20f })
            {
                var lines = Lines(texts["JA"], width);
                for (int i = 1; i < lines.Length; i++)
                {
                    // Compares the characters on both sides of the break. For example 食 / べる is
                    // reported: a kanji ends one line and hiragana starts the next.
                    char last = lines[i - 1][^1], first = lines[i][0];
                    // Hiragana after a kanji or katakana is its ending or particle.
                    bool parted = first is >= '\u3041' and <= '\u309F' && (last is >= '\u4E00' and <= '\u9FFF' or >= '\u30A1' and <= '\u30FA');
                    if (parted) wrong.Add($"{key} at {width}: \"{lines[i - 1]}\" / \"{lines[i]}\"");
                }
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Korean_breaks_only_at_spaces_where_its_words_fit()
    {
        var wrong = new List<string>();
        foreach (var (key, texts) in Shipped.Texts)
        {
            string text = texts["KO"];
            // A text with its own line breaks could not be rebuilt by joining with spaces.
            if (text.Contains('\n')) continue;
            const float width = 16;
            var lines = Lines(text, width);
            // A word longer than the line has to be split somewhere, so such texts are not judged.
            bool wordsFit = text.Split(' ').All(w => w.Length <= width);
            // Joining with spaces gives the text back only if every break replaced one space. A
            // break inside a word would add a space and show up.
            if (wordsFit && string.Join(" ", lines) != text.Trim()) wrong.Add($"{key}: " + string.Join(" / ", lines));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
