/*
 * Collects the distinct code points of the language table's texts, in the current language and in
 * English, and pairs that one set with both font files.
 */
using System.Text;
using Coinstrike.Localisation;

namespace Coinstrike.Shell;

/// <summary>The fonts the window loads for the current language, each with the characters it must draw.</summary>
public static class WindowFonts
{
    public static (string file, int[] codepoints)[] For(string assetsDir)
    {
        var cps = new HashSet<int>();
        string code = LocalisationManager.Code(LocalisationManager.curLang);
        foreach (var entry in LocalisationManager.itemData.Values)
        {
            if (entry.TryGetValue(code, out var t)) Add(cps, t);
            // English goes in whatever the current language; the set drops repeats.
            if (entry.TryGetValue("EN", out var en)) Add(cps, en);
        }
        var all = cps.ToArray();
        return new[] { ("fonts/Nunito-Black.ttf", all), ("fonts/Nunito-ExtraBold.ttf", all) };
    }

    private static void Add(HashSet<int> into, string text)
    {
        // Composing first turns e plus U+0301 into the single code point 233; runes keep a
        // surrogate pair as one value.
        foreach (var r in text.Normalize(NormalizationForm.FormC).EnumerateRunes()) into.Add(r.Value);
    }
}
