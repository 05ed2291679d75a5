/*
 * Parse finds the cmap table through the font's table directory, then walks the cmap's own records
 * and passes each Unicode subtable to ReadFormat4 or ReadFormat12. Both add to the one set behind
 * Has and Count, so the result is the union of the subtables. Numbers are big-endian, and all
 * positions are absolute indexes into the file's bytes.
 */
using System.Buffers.Binary;

namespace Coinstrike.Tests.Lang;

/// <summary>
/// Reads which codepoints a TrueType font maps to a glyph, from its cmap table (formats 4 and 12,
/// Unicode and Windows subtables). Enough to check coverage without any font tool.
/// </summary>
internal sealed class TrueTypeCmap
{
    /// <summary>
    /// Holds only codepoints with a glyph other than 0, the glyph for a missing character. As a set
    /// it counts a codepoint once even if two subtables map it.
    /// </summary>
    private readonly HashSet<int> mapped = new();

    private TrueTypeCmap() { }

    public int Count => mapped.Count;

    public bool Has(int codepoint) => mapped.Contains(codepoint);

    public static TrueTypeCmap Read(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>
    /// The name serves only the error messages.
    /// </summary>
    public static TrueTypeCmap Parse(byte[] font, string name)
    {
        var cmap = new TrueTypeCmap();
        uint version = U32(font, 0);
        if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true'
            throw new InvalidDataException($"{name}: not a TrueType font (version 0x{version:X8})");

        int tables = U16(font, 4);
        int cmapOffset = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records of 16 bytes follow the 12-byte header; the table's offset is at byte 8
            // of its record.
            int record = 12 + 16 * i;
            if (font.AsSpan(record, 4).SequenceEqual("cmap"u8)) cmapOffset = checked((int)U32(font, record + 8));
        }
        if (cmapOffset < 0) throw new InvalidDataException($"{name}: no cmap table");

        int subtables = U16(font, cmapOffset + 2);
        bool any = false;
        for (int i = 0; i < subtables; i++)
        {
            int record = cmapOffset + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            // Subtable offsets count from the start of cmap, not of the file.
            int at = cmapOffset + checked((int)U32(font, record + 4));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            switch (U16(font, at))
            {
                case 4: cmap.ReadFormat4(font, at); any = true; break;
                case 12: cmap.ReadFormat12(font, at); any = true; break;
            }
        }
        if (!any) throw new InvalidDataException($"{name}: no Unicode cmap subtable of format 4 or 12");
        return cmap;
    }

    private void ReadFormat4(byte[] f, int at)
    {
        int segments = U16(f, at + 6) / 2;
        // The 2 extra bytes before the start codes are padding. With 3 segments the arrays begin
        // at 14, 22, 28 and 34 from the subtable's start.
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = (short)U16(f, deltas + 2 * s);
            int rangeAt = ranges + 2 * s, rangeOffset = U16(f, rangeAt);
            // 0xFFFF only closes the segment list and is not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 16 bits: 'A' (65) with delta -55 gives glyph 10.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from the idRangeOffset word itself into glyphIdArray.
                    glyph = U16(f, rangeAt + rangeOffset + 2 * (c - start));
                    // A 0 in the array means no glyph, and adding the delta would turn it into a
                    // false one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) mapped.Add(c);
            }
        }
    }

    private void ReadFormat12(byte[] f, int at)
    {
        uint groups = U32(f, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = at + 16 + checked((int)(12 * g));
            uint start = U32(f, group), end = U32(f, group + 4), glyph = U32(f, group + 8);
            // Glyphs run on with the codepoints, so a group that starts at glyph 0 loses only its
            // first codepoint.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) mapped.Add((int)c);
        }
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
