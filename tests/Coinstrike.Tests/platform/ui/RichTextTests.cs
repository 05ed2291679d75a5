/*
 * Checks how marked-up label text is turned into styled runs. Parse walks the tags and gives a
 * list of runs, each with its text, bold flag, size factor, colour, sprite number and line-break
 * flag; Plain gives only the visible characters. Text that is not a known tag stays as written.
 * The last test covers reuse of parsed runs, by text and by label.
 */
using System.Text;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform.Ui;

public class RichTextTests
{
    private static readonly Color Blue = Color.FromHex("#1088FF");

    /// <summary>
    /// A sprite number of -1 means the run is not a sprite, and the final flag marks a line break.
    /// The expected runs hold their own strings, so equality has to go by characters and not by
    /// buffer.
    /// </summary>
    private static TextRun Text(string s, bool bold = false, float scale = 1f, Color? color = null) => new(s.AsMemory(), bold, scale, color, -1, false);
    private static TextRun Sprite(int n) => new(default, false, 1f, null, n, false);

    /// <summary>
    /// Both spellings of the tag, with and without the second equals sign, must give the same run.
    /// </summary>
    [Theory]
    [InlineData("<sprite=7=>")]
    [InlineData("<sprite=7>")]
    public void Money_counter_puts_the_coin_sprite_before_the_number(string sprite)
    {
        var runs = RichText.Parse(sprite + "1.50K");
        Assert.Equal(new[] { Sprite(7), Text("1.50K") }, runs);
        Assert.True(runs[0].isSprite);
        // A sprite has no characters, so it leaves nothing in the plain text.
        Assert.Equal("1.50K", RichText.Plain(sprite + "1.50K"));
    }

    [Fact]
    public void Hero_row_keeps_styles_across_the_line_break_inside_the_tags()
    {
        string level = "Level";
        // The newline sits before the closing tags, so the break run itself is still bold, 1.3 in
        // size and blue, while "Power " after them is plain again.
        string text = level + " <b><size=130%><#1088FF>" + "12" + "\n</color></size></b>" + "Power" + " <b><size=130%><#1088FF>" + "1.50K" + "</color></size></b>";

        var runs = RichText.Parse(text);

        Assert.Equal(new[]
        {
            Text("Level "),
            Text("12", true, 1.3f, Blue),
            new TextRun(default, true, 1.3f, Blue, -1, true),
            Text("Power "),
            Text("1.50K", true, 1.3f, Blue),
        }, runs);
        Assert.Equal("Level 12\nPower 1.50K", RichText.Plain(text));
    }

    [Fact]
    public void Tags_nest_and_close_back_to_the_outer_style()
    {
        var red = Color.FromHex("#FF0000");
        var green = Color.FromHex("#00FF00");
        // Sizes are factors of the label's own size and do not multiply: 130% inside 80% gives
        // 1.3, not 1.04. Each closing tag restores the value that was in force before its opening
        // tag, so "c" is red and 0.8 again.
        var runs = RichText.Parse("<size=80%>s<#FF0000>a<color=#00FF00>b<size=130%>B</size></color>c</color></size>d");

        Assert.Equal(new[]
        {
            Text("s", scale: 0.8f),
            Text("a", scale: 0.8f, color: red),
            Text("b", scale: 0.8f, color: green),
            Text("B", scale: 1.3f, color: green),
            Text("c", scale: 0.8f, color: red),
            Text("d"),
        }, runs);
    }

    [Fact]
    public void Colour_with_alpha_and_nested_bold()
    {
        var runs = RichText.Parse("<#1088FF80><b><b>x</b>y</b>z</color>");
        var c = Color.FromHex("#1088FF80");
        Assert.Equal(0x80 / 255f, c.a);
        // The first closing b only undoes the inner one, so "y" is still bold and joins "x" in one
        // run; "z" keeps the colour alone.
        Assert.Equal(new[] { Text("xy", true, 1f, c), Text("z", false, 1f, c) }, runs);
    }

    /// <summary>
    /// A tag that cannot be read is shown, but a known closing tag with nothing to close is
    /// dropped. In "a &lt;&lt;b&gt;b&lt;/b&gt;" the first bracket is plain text and the second
    /// opens a real tag. Both the br tag and a carriage return with newline become a single
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("<foo>x", "<foo>x")]
    [InlineData("<size=abc%>x", "<size=abc%>x")]
    [InlineData("<size=130>x", "<size=130>x")]
    [InlineData("<#12345>x", "<#12345>x")]
    [InlineData("<color=red>x", "<color=red>x")]
    [InlineData("<sprite=x>", "<sprite=x>")]
    [InlineData("<sprite=>", "<sprite=>")]
    [InlineData("<sprite=-1>", "<sprite=-1>")]
    [InlineData("a < b", "a < b")]
    [InlineData("a <<b>b</b>", "a <b")]
    [InlineData("x<b", "x<b")]
    [InlineData("</b></size></color>x", "x")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("a\r\nb", "a\nb")]
    [InlineData("", "")]
    public void Unknown_or_malformed_tags_show_as_written(string input, string plain)
    {
        Assert.Equal(plain, RichText.Plain(input));
    }

    [Fact]
    public void Closing_tag_with_nothing_open_leaves_the_style_alone()
    {
        // The stray closers must not pop the open bold, and as the style does not change, "a" and
        // "b" stay one run.
        var runs = RichText.Parse("<b>a</size></color>b</b>");
        Assert.Equal(new[] { Text("ab", true) }, runs);
    }

    [Fact]
    public void Empty_tags_do_not_split_a_word()
    {
        // Runs are split where the style of the characters changes, not where a tag stands.
        Assert.Equal(new[] { Text("abcd") }, RichText.Parse("ab<b></b>cd"));
    }

    [Fact]
    public void Decomposed_text_is_composed_before_drawing()
    {
        // FormD splits each accented letter into a base and its marks, even those typed composed
        // here.
        string nfd = "Tie\u0302\u0301ng Vie\u0323\u0302t <b>\u0419</b>".Normalize(NormalizationForm.FormD);
        var runs = RichText.Parse(nfd);

        Assert.Equal("Tiếng Việt ", runs[0].text.ToString());
        Assert.True(runs[0].text.ToString().IsNormalized(NormalizationForm.FormC));
        Assert.Equal("Й", runs[1].text.ToString());
        // The decomposed letter has two chars, so a length of 1 proves that it was composed.
        Assert.Equal(1, runs[1].text.Length);
    }

    [Fact]
    public void Same_text_and_unchanged_label_give_back_the_same_runs()
    {
        // Equality on ImmutableArray compares the underlying array, not its elements, so true
        // means the second parse returned the stored result.
        Assert.True(RichText.Parse("<b>cached</b> text") == RichText.Parse("<b>cached</b> text"));

        var label = new Label { text = "<sprite=7=>10" };
        var first = RichText.Of(label);
        Assert.True(first == RichText.Of(label));

        label.text = "<sprite=7=>11";
        var second = RichText.Of(label);
        // New label text must give a new array, or the label would go on showing the old number.
        Assert.False(first == second);
        // Index 0 is the sprite run, so the digits are at 1.
        Assert.Equal(Text("11"), second[1]);
    }
}
