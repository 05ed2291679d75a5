namespace Coinstrike.Platform;

/// <summary>
/// Where a line may end inside text without spaces, after the rules of Chinese, Japanese and
/// Korean typesetting (kinsoku, and UAX #14 in spirit):
/// <list type="bullet">
/// <item>A closing mark, a small kana, the prolonged sound mark or an iteration mark never starts a
/// line; an opening bracket never ends one.</item>
/// <item>Chinese breaks between any two ideographs.</item>
/// <item>Korean breaks at spaces only: a word of Hangul stays whole.</item>
/// <item>Japanese (a text holding kana) breaks only where a phrase ends: after hiragana or a closing
/// mark, before a character that is not hiragana. A phrase is a word with the particles and endings
/// written after it in hiragana ("開きましょう", "ボスを", "倒して"), so a verb never loses its
/// "ます" and a word never loses its particle. A lone hiragana between two ideographs is the
/// inside of a compound word ("書き込む", "受け取る") unless it is a particle ("敵を倒す").</item>
/// </list>
/// A phrase or word wider than a whole line is broken where kinsoku alone allows.
/// </summary>
public static class LineBreaks
{
    // Closing marks and what sticks to the end of what it follows (small kana, ー, 々, ・, …).
    private const string NoBreakBefore =
        "、。，．：；！？）」』】〉》〕〗〙〛｝］’”｠»›,.:;!?)]}%‰℃％"
        + "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ"
        + "ーゝゞヽヾ々〻゛゜・…‥〜～";

    // Opening marks stay with what follows.
    private const string NoBreakAfter = "（「『【〈《〔〖〘〚｛［‘“｟«‹([{";

    // One-kana particles: after one of them, between two ideographs, a phrase ends.
    private const string Particles = "をがはにでとのへもや";

    // Marks that end a Japanese phrase.
    private const string Closing = "、。，．！？）」』】〉》〕〗〙〛｝］’”｠…‥";

    /// <summary>Chinese, Japanese and Korean characters: text where a line may end without a space.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x1100 and <= 0x11FF      // Hangul jamo
        or >= 0x2E80 and <= 0x2FDF        // radicals
        or >= 0x3000 and <= 0x303F        // CJK punctuation
        or >= 0x3040 and <= 0x30FF        // kana
        or >= 0x3100 and <= 0x31FF        // bopomofo, compatibility jamo, kana extensions
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xAC00 and <= 0xD7AF        // Hangul syllables
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFFEF        // full-width forms
        or >= 0x20000 and <= 0x3FFFF;

    public static bool IsKana(int c) => c is >= 0x3041 and <= 0x30FF and not 0x30FB and not 0x30FC;

    public static bool IsHiragana(int c) => c is >= 0x3041 and <= 0x309F;

    private static bool IsIdeograph(int c) => c is >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or 0x3005;

    private static bool IsHangul(int c) => c is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7AF;

    private static bool In(string set, int c) => c < 0x10000 && set.Contains((char)c);

    /// <summary>Whether <paramref name="c"/> may start a line (a closing mark or a small kana may not).</summary>
    public static bool MayStartLine(int c) => !In(NoBreakBefore, c);

    /// <summary>Whether a line may end after <paramref name="c"/> (an opening mark may not).</summary>
    public static bool MayEndLine(int c) => !In(NoBreakAfter, c);

    /// <summary>
    /// Whether a line may end between <paramref name="a"/> and <paramref name="b"/> with no space
    /// between them, in a text that is Japanese (<paramref name="japanese"/>) or not.
    /// <paramref name="kanaRun"/> counts the hiragana that end at <paramref name="a"/>, and
    /// <paramref name="beforeKana"/> is the character before them.
    /// </summary>
    public static bool CanBreakBetween(int a, int b, bool japanese, int kanaRun = 0, int beforeKana = -1)
    {
        if (!CanBreakWhenNeeded(a, b)) return false;
        if (IsHangul(a) || IsHangul(b)) return false;
        if (!japanese) return true;
        if (In(Closing, a)) return true;
        if (!IsHiragana(a) || IsHiragana(b)) return false;
        return !(kanaRun == 1 && IsIdeograph(beforeKana) && IsIdeograph(b) && !In(Particles, a));
    }

    /// <summary>Whether kinsoku alone lets a line end there: for a phrase wider than a whole line.</summary>
    public static bool CanBreakWhenNeeded(int a, int b)
    {
        if (!IsCjk(a) && !IsCjk(b)) return false;
        return MayStartLine(b) && MayEndLine(a);
    }
}
