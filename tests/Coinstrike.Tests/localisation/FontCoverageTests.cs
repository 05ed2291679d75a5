/*
 * Checks that the shipped font files hold glyphs for the characters the game draws, and that the
 * cmap reader behind this check is itself right. The coverage tests take their wanted codepoints
 * from FontSet and the localisation table, get a parsed font from the shared Fonts cache, and
 * compare the two through Missing, where an empty string means full coverage. The last two tests
 * read no font file: they hand TrueTypeCmap.Parse bytes held in memory, the valid ones built by
 * SyntheticFont.
 */
using System.Buffers.Binary;
using System.Globalization;
using Coinstrike.Content;
using Coinstrike.Localisation;
using Language = Coinstrike.Localisation.LocalisationManager.Language;

namespace Coinstrike.Tests.Lang;

public sealed class FontCoverageTests
{
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
    private static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Table = ContentTables.LoadLocalisation(AssetsDir);
    /// <summary>
    /// Keyed by file name and shared by the test cases, because a font is read and parsed whole and
    /// several cases ask for the same one.
    /// </summary>
    private static readonly Dictionary<string, TrueTypeCmap> Fonts = new();

    private static TrueTypeCmap Font(string file)
    {
        if (!Fonts.TryGetValue(file, out var cmap))
            Fonts[file] = cmap = TrueTypeCmap.Read(Path.Combine(AssetsDir, file));
        return cmap;
    }

    private static string Missing(TrueTypeCmap cmap, IEnumerable<int> codepoints) => Describe(codepoints.Where(c => !cmap.Has(c)));

    /// <summary>
    /// Lists a codepoint once however often the texts use it, for example U+4E2D '中'.
    /// ConvertFromUtf32 throws on surrogate values, so callers pass rune values rather than the
    /// chars of a string.
    /// </summary>
    private static string Describe(IEnumerable<int> codepoints) =>
        string.Join(" ", codepoints.Distinct().Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'"));

    /// <summary>
    /// Taken from the enum, so a language added there is tested without an edit here.
    /// </summary>
    public static TheoryData<Language> Languages() => new(Enum.GetValues<Language>());

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCharacterOfALanguagesTextsHasAGlyphInItsFonts(Language language)
    {
        var texts = FontSet.TextsOf(language, Table).ToList();
        // One text per key: a language that yielded fewer texts would otherwise pass with its gaps
        // unseen.
        Assert.Equal(Table.Count, texts.Count);
        // Runes, not chars, so that a character outside the BMP counts as one codepoint and not as
        // two surrogates.
        var used = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).ToList();

        // The renderer does no shaping: a mark that did not compose would stand alone.
        var marks = Describe(used.Where(c => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark));
        Assert.True(marks.Length == 0, $"{language} texts keep combining marks: {marks}");

        foreach (var file in FontSet.FontsFor(language))
        {
            var missing = Missing(Font(file), used);
            Assert.True(missing.Length == 0, $"{file} lacks for {language}: {missing}");
        }
    }

    [Theory]
    [InlineData(Language.EN, FontSet.NunitoBlack)]
    [InlineData(Language.VI, FontSet.NunitoBlack)]
    [InlineData(Language.TR, FontSet.NunitoBlack)]
    [InlineData(Language.RU, FontSet.NunitoBlack)]
    [InlineData(Language.ZH_CN, FontSet.NotoSansSC)]
    [InlineData(Language.JA, FontSet.NotoSansJP)]
    [InlineData(Language.KO, FontSet.NotoSansKR)]
    public void EachLanguageIsDrawnByItsOwnFont(Language language, string font)
    {
        Assert.Equal(font, FontSet.FontsFor(language)[0]);
        // The opposite lookup must agree, since LanguagesOf goes from the font back to its
        // languages.
        Assert.Contains(language, FontSet.LanguagesOf(font));
    }

    [Theory]
    [InlineData(FontSet.NunitoBlack)]
    [InlineData(FontSet.NunitoExtraBold)]
    public void NunitoHasTheHudCharacters(string file)
    {
        // The spaces between the characters count too, so U+0020 must have a glyph.
        const string hud = "0123456789 K M B T Q a u S x p O c N o D e U n r t / + . , HP";
        var missing = Missing(Font(file), hud.EnumerateRunes().Select(r => r.Value));
        Assert.True(missing.Length == 0, $"{file} lacks {missing}");
    }

    [Theory]
    [InlineData(FontSet.NotoSansSC, Language.ZH_CN)]
    [InlineData(FontSet.NotoSansJP, Language.JA)]
    [InlineData(FontSet.NotoSansKR, Language.KO)]
    public void EachCjkSubsetHoldsAsciiAndItsLanguageAndNothingElse(string file, Language language)
    {
        var cmap = Font(file);
        // The second argument is a count: 0x7F - 0x20 = 95 codepoints, U+0020 to U+007E, which
        // leaves out the control character U+007F.
        Assert.Equal("", Missing(cmap, Enumerable.Range(0x20, 0x7F - 0x20)));

        // Exactly what the renderer loads: a subset with more is stale, one with less draws blanks.
        var wanted = FontSet.Codepoints(file, Table);
        Assert.Equal("", Missing(cmap, wanted));
        // With nothing missing, an equal count rules out extra codepoints. It also means that the
        // ASCII range checked above has to be part of what FontSet asks for.
        Assert.Equal(wanted.Count, cmap.Count);

        // Another language's script must not be there, or the subset was cut from the wrong texts.
        var foreign = language == Language.KO ? 'あ' : '한';
        Assert.False(cmap.Has(foreign));
    }

    [Fact]
    public void CodepointsOfTheLatinFontsSpanEveryLatinLanguage()
    {
        var cps = FontSet.Codepoints(FontSet.NunitoBlack, Table).ToHashSet();
        // The sample mixes letters of several languages, so a set built from the texts of just one
        // of them fails.
        foreach (var c in "ßİışğçãñœĐưộПривет") Assert.Contains((int)c, cps);
        Assert.DoesNotContain((int)'中', cps);
        Assert.Equal("", Missing(Font(FontSet.NunitoBlack), cps));
        Assert.False(Font(FontSet.NunitoBlack).Has('中'));
    }

    [Fact]
    public void CmapReaderFollowsFormat4DeltasAndRangeOffsetsAndFormat12Groups()
    {
        var cmap = TrueTypeCmap.Parse(SyntheticFont(), "synthetic");

        // Segment 'A'..'C' by delta; 'x'..'z' through glyphIdArray with 'y' on glyph 0; U+1F600 from format 12.
        foreach (var c in new[] { 'A', 'B', 'C', 'x', 'z' }) Assert.True(cmap.Has(c), $"'{c}' should be mapped");
        foreach (var c in new[] { '@', 'D', 'y', 'w' }) Assert.False(cmap.Has(c), $"'{c}' should not be mapped");
        Assert.True(cmap.Has(0x1F600));
        Assert.True(cmap.Has(0x1F601));
        Assert.False(cmap.Has(0x1F602));
        // 3 from 'A'..'C', 2 from 'x'..'z' without 'y', and 2 from the format 12 group; the
        // closing 0xFFFF segment adds nothing.
        Assert.Equal(7, cmap.Count);
    }

    [Fact]
    public void CmapReaderRejectsAFileThatIsNoTrueTypeFont()
    {
        // The version is the first thing Parse reads, so these twelve bytes fail there, before any
        // table is looked up.
        var error = Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Parse("OTTO\0\0\0\0\0\0\0\0"u8.ToArray(), "x.otf"));
        Assert.Contains("x.otf: not a TrueType font", error.Message);
    }

    /// <summary>A font of one table, cmap, with a format 4 and a format 12 subtable.</summary>
    private static byte[] SyntheticFont()
    {
        var f4 = new List<ushort>();
        // segments: 'A'-'C' delta; 'x'-'z' range offset; 0xFFFF end.
        ushort[] ends = { 'C', 'z', 0xFFFF }, starts = { 'A', 'x', 0xFFFF };
        // Delta 10 - 65 = -55 sends 'A', 'B', 'C' to glyphs 10, 11, 12. The last delta sends
        // 0xFFFF to glyph 0, as 0xFFFF + 1 wraps to 0.
        short[] deltas = { 10 - 'A', 0, 1 };
        ushort[] glyphIds = { 20, 0, 22 };
        int segX2 = 2 * ends.Length;
        // idRangeOffset of segment 1 points from its own word to glyphIds[0]: past entry 2 of the offsets.
        ushort[] offsets = { 0, (ushort)(2 * 2), 0 };
        // In bytes: 14 of header, 2 of padding, four 2-byte arrays over 3 segments and 3 glyph
        // ids, so 16 + 24 + 6 = 46.
        int length = 16 + 8 * ends.Length + 2 * glyphIds.Length;
        f4.AddRange(new ushort[] { 4, (ushort)length, 0, (ushort)segX2, 4, 1, 2 });
        f4.AddRange(ends);
        // The padding word between the end codes and the start codes; the reader steps over it.
        f4.Add(0);
        f4.AddRange(starts);
        f4.AddRange(deltas.Select(d => unchecked((ushort)d)));
        f4.AddRange(offsets);
        f4.AddRange(glyphIds);

        var bytes = new List<byte>();
        void U16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v); bytes.AddRange(b); }
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); bytes.AddRange(b); }

        // offset table and one record: cmap at 28
        U32(0x00010000); U16(1); U16(16); U16(0); U16(0);
        bytes.AddRange("cmap"u8.ToArray()); U32(0); U32(28); U32(0);
        int cmapStart = bytes.Count;
        U16(0); U16(3);
        U16(3); U16(1); U32(4 + 8 * 3);                                // Windows BMP -> format 4
        // Subtable offsets count from the start of cmap: format 4 lies at 4 + 24 = 28, and format
        // 12 follows its 46 bytes at 74.
        U16(3); U16(10); U32((uint)(4 + 8 * 3 + 2 * f4.Count));        // Windows full -> format 12
        U16(1); U16(0); U32(4 + 8 * 3);                                // Mac Roman: skipped
        foreach (var w in f4) U16(w);
        U16(12); U16(0); U32(28); U32(0); U32(1);
        U32(0x1F600); U32(0x1F601); U32(30);
        // The table record above states offset 28 as a literal, so this fails if the header
        // written before it changes size.
        Assert.Equal(28, cmapStart);
        return bytes.ToArray();
    }
}
