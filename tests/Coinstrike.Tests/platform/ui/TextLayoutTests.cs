using System.Collections.Immutable;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform.Ui;

/// <summary>Every character is half the size wide; a line is the size high; a sprite is square.</summary>
internal sealed class FixedMetrics : IFontMetrics
{
    /// <summary>
    /// Counts measurements through either overload, since the string one calls the span one and so
    /// adds one, not two. The cache test reads it to see whether text was measured again.
    /// </summary>
    public int measures;

    public float Measure(string text, float size, bool bold) => Measure(text.AsSpan(), size, bold);

    public float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        measures++;
        // At size 20, "abcd" gives 4 * 20 / 2 = 40. Bold is ignored, so a style change alone does
        // not move a break.
        return text.Length * size / 2;
    }

    public float LineHeight(float size) => size;

    public float SpriteWidth(float size) => size;
}

public class TextLayoutTests
{
    private readonly FixedMetrics metrics = new();

    /// <summary>
    /// The text goes through RichText.Parse, so test strings may hold tags. The default size of 20
    /// is what makes a character 10 wide in the expected values. A null shrink leaves the size as
    /// given; a number is the height the text must shrink to fit.
    /// </summary>
    private TextLayoutResult Lay(string text, float maxWidth, TextAlign align = TextAlign.Left, float size = 20, float? shrink = null) =>
        TextLayout.Layout(RichText.Parse(text), metrics, size, maxWidth, align, shrink);

    /// <summary>
    /// Writes a sprite as its number in brackets and joins the pieces of a line, so a change of
    /// style inside a word does not show: "ab&lt;b&gt;cd&lt;/b&gt;" reads "abcd".
    /// </summary>
    private static string[] Lines(TextLayoutResult r) =>
        r.lines.Select(l => string.Concat(l.pieces.Select(p => p.isSprite ? $"[{p.sprite}]" : p.text.ToString()))).ToArray();

    [Theory]
    [InlineData("aaa bbb ccc", 75, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 1000, new[] { "aaa bbb ccc" })]
    [InlineData("aaa    bbb", 40, new[] { "aaa", "bbb" })]
    [InlineData("abcdefghij", 45, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb", 1000, new[] { "a", "b" })]
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    [InlineData("ab<b>cd</b> ef", 45, new[] { "abcd", "ef" })]
    [InlineData("Привет мир", 65, new[] { "Привет", "мир" })]
    [InlineData("Tiếng Việt", 55, new[] { "Tiếng", "Việt" })]
    [InlineData("你好世界你好", 45, new[] { "你好世界", "你好" })]
    [InlineData("你好。世界", 20, new[] { "你", "好。", "世界" })]
    [InlineData("「你好」", 20, new[] { "「你", "好」" })]
    [InlineData("한국어문장", 30, new[] { "한국어", "문장" })]
    [InlineData("Level 等级", 60, new[] { "Level", "等级" })]
    public void Wraps_at_spaces_and_between_ideographs(string text, float maxWidth, string[] expected)
    {
        // In the first case "aaa bbb" is 70 wide and fits in 75, while " ccc" would bring it to
        // 110. The spaces at a wrap belong to neither line, as the four spaces of "aaa    bbb"
        // show.
        var r = Lay(text, maxWidth);
        Assert.Equal(expected, Lines(r));
        // Holds only if the space at the wrap is left out of the width: "aaa bbb" is 70, but with
        // the space after it 80, over the 75 allowed.
        Assert.All(r.lines, l => Assert.True(l.width <= maxWidth));
    }

    // Each character is 10 wide at size 20.
    [Theory]
    // Japanese breaks where a phrase ends: a verb keeps its ending, a word its particle.
    [InlineData("力が強くなります。", 80, new[] { "力が", "強くなります。" })]
    [InlineData("宝箱を開きましょう。", 70, new[] { "宝箱を", "開きましょう。" })]
    [InlineData("レベルが上がります", 60, new[] { "レベルが", "上がります" })]
    [InlineData("ボスに挑もう！次の世界へ", 80, new[] { "ボスに挑もう！", "次の世界へ" })]
    [InlineData("「ボス」に挑む", 40, new[] { "「ボス」", "に挑む" })]
    // A lone kana between ideographs is inside a compound word, unless it is a particle.
    [InlineData("報酬を受け取る", 50, new[] { "報酬を", "受け取る" })]
    [InlineData("敵を倒す", 20, new[] { "敵を", "倒す" })]
    // A phrase wider than the line breaks where kinsoku allows: no small kana or closing mark first.
    [InlineData("ありがとうございます。", 40, new[] { "ありがと", "うござい", "ます。" })]
    [InlineData("キャッチ", 30, new[] { "キャッ", "チ" })]
    [InlineData("ゲームをプレイ", 20, new[] { "ゲー", "ムを", "プレ", "イ" })]
    // Chinese breaks between ideographs, never before a closing mark or after an opening one.
    [InlineData("每次点击伤害：340.52T", 80, new[] { "每次点击伤害：", "340.52T" })]
    [InlineData("你好，世界！", 20, new[] { "你", "好，", "世", "界！" })]
    [InlineData("点击「开始」吧", 30, new[] { "点击", "「开", "始」吧" })]
    [InlineData("等待……然后", 40, new[] { "等待……", "然后" })]
    // Korean breaks at spaces; a word is broken only when it is wider than the line.
    [InlineData("보스를 물리치세요", 50, new[] { "보스를", "물리치세요" })]
    [InlineData("탭당 피해: 340.52T", 70, new[] { "탭당 피해:", "340.52T" })]
    [InlineData("영웅을고용할수있어요", 50, new[] { "영웅을고용", "할수있어요" })]
    public void Chinese_japanese_and_korean_break_by_their_own_rules(string text, float maxWidth, string[] expected)
    {
        // With "你好，世界！" at 20, two characters fit on a line, but "你好" would leave the comma to
        // start the next one. So 好 moves down with it, giving "你" and then "好，".
        var r = Lay(text, maxWidth);
        Assert.Equal(expected, Lines(r));
        Assert.All(r.lines, l => Assert.True(l.width <= maxWidth));
    }

    [Fact]
    public void Lines_stack_and_a_wrapped_line_starts_at_its_first_word()
    {
        // Spaces are treated differently after the two kinds of break: the one at the wrap between
        // "aaa" and "bbb" is dropped, while the two after the newline are kept as an indent.
        var r = Lay("aaa bbb\n  ccc", 50);
        Assert.Equal(new[] { "aaa", "bbb", "  ccc" }, Lines(r));
        Assert.Equal(new[] { 0f, 20f, 40f }, r.lines.Select(l => l.y));
        Assert.Equal(new[] { 0f, 20f, 40f }, r.lines.Select(l => l.pieces[0].y));
        Assert.Equal(60, r.height);
        Assert.Equal(50, r.width); // the indented line, spaces included
    }

    [Theory]
    [InlineData(TextAlign.Left, 0, 0)]
    [InlineData(TextAlign.Center, 40, 30)]
    [InlineData(TextAlign.Right, 80, 60)]
    public void Each_line_is_aligned_in_the_box(TextAlign align, float firstX, float secondX)
    {
        // "ab" is 20 wide, which leaves 80 of the 100 free: centred it starts at 40, right-aligned
        // at 80. "abcd" leaves 60, so 30 and 60.
        var r = Lay("ab\nabcd", 100, align);
        Assert.Equal(firstX, r.lines[0].pieces[0].x);
        Assert.Equal(secondX, r.lines[1].pieces[0].x);
    }

    [Fact]
    public void Unbounded_width_aligns_in_the_widest_line()
    {
        // An infinite box has no middle, so the widest line stands in for it: "abcd" is 40 wide
        // and "ab" starts at (40 - 20) / 2 = 10.
        var r = Lay("ab\nabcd", float.PositiveInfinity, TextAlign.Center);
        Assert.Equal(40, r.width);
        Assert.Equal(10, r.lines[0].pieces[0].x);
    }

    [Fact]
    public void Hero_row_places_bigger_numbers_on_a_shared_foot()
    {
        // The newline sits inside the size tag, so it ends the first line while the big style is
        // still open. 130% of 20 is 26, and the tallest piece sets the line height.
        string text = "Level <b><size=130%><#1088FF>12\n</color></size></b>Power <b><size=130%><#1088FF>1.50K</color></size></b>";
        var r = Lay(text, 1000);

        Assert.Equal(2, r.lines.Length);
        var first = r.lines[0];
        Assert.Equal(26, first.height);
        Assert.Equal(new[] { "Level ", "12" }, first.pieces.Select(p => p.text.ToString()));
        Assert.Equal(new[] { 0f, 60f }, first.pieces.Select(p => p.x));
        // The smaller text is moved down by 26 - 20 = 6, so that both pieces end at the same
        // bottom edge.
        Assert.Equal(new[] { 6f, 0f }, first.pieces.Select(p => p.y));
        Assert.Equal(26, first.pieces[1].size);
        Assert.True(first.pieces[1].bold);
        Assert.Equal(Color.FromHex("#1088FF"), first.pieces[1].color);
        // Null means that no colour tag applied, which leaves the choice to whoever draws the
        // piece.
        Assert.Null(first.pieces[0].color);
        Assert.Equal(26, r.lines[1].y);
        Assert.Equal(52, r.height);
    }

    [Fact]
    public void Sprite_stays_with_the_number_after_it()
    {
        // The whole text is 50 + 20 + 50 = 120 wide, over 100. The break falls at the space, not
        // between the sprite and its number, which together take 70.
        var r = Lay("Gold <sprite=7=>1.50K", 100);
        Assert.Equal(new[] { "Gold", "[7]1.50K" }, Lines(r));
        var pieces = r.lines[1].pieces;
        Assert.True(pieces[0].isSprite);
        Assert.Equal((0f, 20f), (pieces[0].x, pieces[0].width));
        Assert.Equal(20, pieces[1].x);
    }

    [Fact]
    public void Text_that_fits_keeps_its_size()
    {
        // The text is 70 wide and one line is exactly 20 high, so it just fits the height limit
        // and must keep its size.
        var r = Lay("aaa bbb", 200, shrink: 20);
        Assert.Equal(20, r.fontSize);
        Assert.Single(r.lines);
    }

    [Fact]
    public void Shrink_to_fit_finds_about_the_largest_size_that_fits()
    {
        // One line of eight characters needs a size of at most 20 in 80 wide.
        var r = Lay("aaaaaaaa", 80, size: 40, shrink: 40);
        // Eight characters are 4 * size wide, so one line fits 80 up to size 20. Two lines above
        // size 20 would be higher than 40, so wrapping does not allow a larger size. The range
        // lets the search stop up to half a unit short.
        Assert.InRange(r.fontSize, 19.5f, 20f);
        Assert.Single(r.lines);
        Assert.True(r.height <= 40 && r.width <= 80);
    }

    [Fact]
    public void Shrunk_paragraph_never_overflows_its_box()
    {
        var r = Lay("the quick brown fox jumps over the lazy dog again and again", 200, size: 48, shrink: 90);
        Assert.True(r.fontSize < 48);
        // The hundredth of slack, here and on the widths below, is for float rounding at a size
        // that is not a whole number.
        Assert.True(r.height <= 90.01f, $"height {r.height}");
        Assert.All(r.lines, l => Assert.True(l.width <= 200.01f));
        // Joining the lines with single spaces gives the sentence back only if each break fell at
        // a space and no word was cut or lost.
        Assert.Equal("the quick brown fox jumps over the lazy dog again and again", string.Join(" ", Lines(r)));
    }

    [Fact]
    public void Empty_text_lays_out_to_nothing()
    {
        // With no runs there is not even one blank line, so the height is 0 and not the 20 of a
        // line.
        var r = TextLayout.Layout(ImmutableArray<TextRun>.Empty, metrics, 20, 100, TextAlign.Left);
        Assert.Empty(r.lines);
        Assert.Equal(0, r.height);
    }

    [Fact]
    public void Unchanged_input_reuses_the_last_layout()
    {
        var cache = new TextLayoutCache();
        var runs = RichText.Parse("cache me please");
        var first = cache.Get(runs, metrics, 20, 100, TextAlign.Left, 40);
        // Noted after the first layout, so an equal count after the second Get shows that the
        // cache answered without measuring.
        int measured = metrics.measures;

        Assert.Same(first, cache.Get(runs, metrics, 20, 100, TextAlign.Left, 40));
        Assert.Equal(measured, metrics.measures);
        Assert.NotSame(first, cache.Get(runs, metrics, 20, 120, TextAlign.Left, 40));
        // Three calls made two layouts: the repeat was served from the cache, and only the new
        // width of 120 needed another.
        Assert.Equal(2, cache.layouts);
    }

    [Fact]
    public void Label_layout_follows_the_label_version()
    {
        var label = new Label { text = "some words here", fontSize = 20, align = TextAlign.Right };
        var first = TextLayout.ForLabel(label, 100, 100, metrics);
        Assert.Same(first, TextLayout.ForLabel(label, 100, 100, metrics));
        // The last piece must end at the right edge of the box, whatever number of pieces the line
        // was cut into.
        Assert.Equal(100, first.lines[0].pieces[^1].x + first.lines[0].pieces[^1].width);

        label.text = "new text";
        var second = TextLayout.ForLabel(label, 100, 100, metrics);
        // The old text is 150 wide and takes two lines in 100; the new one is 80 wide and takes
        // one. A stale result would show here.
        Assert.NotSame(first, second);
        Assert.Equal(new[] { "new text" }, Lines(second));
    }

    [Fact]
    public void Unchanged_label_costs_no_allocation()
    {
        var label = new Label { text = "<sprite=7=>1.50K", fontSize = 64, align = TextAlign.Left };
        TextLayout.ForLabel(label, 460, 110, metrics);

        // One repeat before counting keeps the cost of the first layout, and of anything set up on
        // the first reuse, out of the measured loop.
        TextLayout.ForLabel(label, 460, 110, metrics);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) TextLayout.ForLabel(label, 460, 110, metrics);
        // Less than a byte a call: nothing is allocated per call (the runtime may allocate once, lazily).
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1000);
    }

    /// <summary>
    /// Turns the whole result into text, positions and styles included, so that two layouts can be
    /// compared by value although they are different objects.
    /// </summary>
    private static string Describe(TextLayoutResult r) =>
        $"{r.width} {r.height} {r.fontSize}: " + string.Join(" / ", r.lines.Select(l =>
            $"{l.y} {l.width} {l.height} " + string.Join(" ", l.pieces.Select(p => $"[{p.text.ToString()}|{p.sprite} {p.x},{p.y} {p.width} {p.size} {p.bold} {p.color}]"))));

    [Theory]
    [InlineData(TextAlign.Right, 100f, "12 HP|3 HP|1.5K HP|many words that wrap here|a b|<sprite=7=>9|<sprite=7=>10.5K||x|<b>bold</b> <size=50%>small</size>")]
    [InlineData(TextAlign.Center, 60f, "1|22|333|4444 55555 666666|7|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|b")]
    public void A_changing_label_is_laid_out_as_a_fresh_layout_of_its_text(TextAlign align, float width, string sequence)
    {
        // Both labels live through the whole sequence, so each text is laid out over what the one
        // before left behind. The order matters: it goes between same-shaped texts, wrapped ones,
        // sprites, styles and the empty string.
        var label = new Label { fontSize = 20, align = align };
        // Set from a buffer, a label's runs are its own characters, written over at every change.
        var written = new Label { fontSize = 20, align = align };
        foreach (var text in sequence.Split('|'))
        {
            label.text = text;
            var kept = TextLayout.ForLabel(label, width, 40, metrics);
            // The kept layout is described at once, before the next text is set, because a label
            // may write its next layout over the same objects. The height of 40 is passed to Lay
            // as its shrink limit to match ForLabel.
            Assert.Equal(Describe(Lay(text, width, align, 20, 40)), Describe(kept));
            written.SetText(text.AsSpan());
            Assert.Equal(Describe(Lay(text, width, align, 20, 40)), Describe(TextLayout.ForLabel(written, width, 40, metrics)));
        }
    }

    [Fact]
    public void A_counter_changing_within_its_shape_costs_no_allocation()
    {
        var label = new Label { fontSize = 64, align = TextAlign.Left };
        // The strings are made beforehand, so that the loop below counts only what the label and
        // its layout allocate. The texts differ in length, from 5 to 8 characters.
        string[] values = ["1.50K HP", "1.49K HP", "998 HP", "12 HP"];
        foreach (var v in values)
        {
            label.text = v;
            TextLayout.ForLabel(label, 460, 110, metrics);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++)
        {
            // Each text differs from the one before it, so each pass is a real change and not the
            // unchanged case tested above.
            label.text = values[i % values.Length];
            TextLayout.ForLabel(label, 460, 110, metrics);
        }
        // Under a byte a change: nothing is made per change (the runtime may allocate once, lazily).
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 400);
    }
}
