using System.Collections.Immutable;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Coinstrike.Platform;

/// <summary>What the layout needs to know of a font; the renderer answers from its loaded fonts.</summary>
public interface IFontMetrics
{
    float Measure(string text, float size, bool bold);

    /// <summary>A part of a text; a font that can measure it in place saves the layout a string per word.</summary>
    float Measure(ReadOnlySpan<char> text, float size, bool bold) => Measure(text.ToString(), size, bold);
    float LineHeight(float size);
    float SpriteWidth(float size);
}

/// <summary>
/// A piece to draw: text (<see cref="sprite"/> = -1) or an inline sprite, at x, y from the top left
/// of the label's box. A null colour means the label's.
/// </summary>
public readonly record struct TextPiece(ReadOnlyMemory<char> text, int sprite, float x, float y, float width, float size, bool bold, Color? color)
{
    public bool isSprite => sprite >= 0;

    public bool Equals(TextPiece other) =>
        text.Span.SequenceEqual(other.text.Span) && sprite == other.sprite && x.Equals(other.x) && y.Equals(other.y)
        && width.Equals(other.width) && size.Equals(other.size) && bold == other.bold && Nullable.Equals(color, other.color);

    public override int GetHashCode() => HashCode.Combine(string.GetHashCode(text.Span, StringComparison.Ordinal), sprite, x, y, width, size, bold, color);
}

public sealed class TextLine
{
    internal TextLine(ImmutableArray<TextPiece> pieces, float y, float width, float height)
    {
        this.pieces = pieces;
        Set(y, width, height);
    }

    internal void Set(float y, float width, float height)
    {
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public ImmutableArray<TextPiece> pieces { get; }
    public float y { get; private set; }
    public float width { get; private set; }
    public float height { get; private set; }
}

public sealed class TextLayoutResult
{
    public static readonly TextLayoutResult Empty = new(ImmutableArray<TextLine>.Empty, 0, 0, 0);

    internal TextLayoutResult(ImmutableArray<TextLine> lines, float width, float height, float fontSize)
    {
        this.lines = lines;
        Set(width, height, fontSize);
    }

    internal void Set(float width, float height, float fontSize)
    {
        this.width = width;
        this.height = height;
        this.fontSize = fontSize;
    }

    public ImmutableArray<TextLine> lines { get; }

    /// <summary>Width of the widest line.</summary>
    public float width { get; private set; }

    public float height { get; private set; }

    /// <summary>The size used for a run of scale 1: the asked size, or less after shrinking to fit.</summary>
    public float fontSize { get; private set; }
}

/// <summary>
/// Word-wraps runs into lines: at spaces, and in Chinese, Japanese and Korean text where
/// <see cref="LineBreaks"/> allows; a word wider than the line is broken where it must.
/// </summary>
public static class TextLayout
{
    private const float Epsilon = 0.01f;
    private const float MinimumSize = 1f;

    /// <summary>
    /// Lays out <paramref name="runs"/> at <paramref name="baseSize"/>. With <paramref name="shrinkToFitHeight"/>
    /// the size goes down until the text fits that height and <paramref name="maxWidth"/>.
    /// </summary>
    public static TextLayoutResult Layout(ImmutableArray<TextRun> runs, IFontMetrics metrics, float baseSize, float maxWidth,
        TextAlign align, float? shrinkToFitHeight = null) => Layout(runs, metrics, baseSize, maxWidth, align, shrinkToFitHeight, null);

    /// <summary>As above; a result of the same shape as <paramref name="reuse"/> is written into it instead of made anew.</summary>
    internal static TextLayoutResult Layout(ImmutableArray<TextRun> runs, IFontMetrics metrics, float baseSize, float maxWidth,
        TextAlign align, float? shrinkToFitHeight, TextLayoutResult? reuse)
    {
        if (runs.IsDefaultOrEmpty || !(baseSize > 0)) return TextLayoutResult.Empty;
        if (float.IsNaN(maxWidth)) maxWidth = float.PositiveInfinity;
        // The lines are worked out in one builder kept from layout to layout; only the result is made.
        var b = builder ??= new LineBuilder();
        LayoutAt(b, runs, metrics, baseSize, maxWidth);
        if (shrinkToFitHeight is not float maxHeight || b.Fits(maxWidth, maxHeight) || baseSize <= MinimumSize) return b.Finish(maxWidth, align, reuse);

        // Largest size that fits, by halving the interval.
        float lo = MinimumSize, hi = baseSize, best = lo;
        LayoutAt(b, runs, metrics, lo, maxWidth);
        if (!b.Fits(maxWidth, maxHeight)) return b.Finish(maxWidth, align, reuse);
        for (int step = 0; step < 14 && hi - lo > 0.25f; step++)
        {
            float mid = (lo + hi) / 2;
            LayoutAt(b, runs, metrics, mid, maxWidth);
            if (b.Fits(maxWidth, maxHeight)) { lo = mid; best = mid; }
            else hi = mid;
        }
        LayoutAt(b, runs, metrics, best, maxWidth);
        return b.Finish(maxWidth, align, reuse);
    }

    [ThreadStatic] private static LineBuilder? builder;

    /// <summary>
    /// The layout of a label in a box of the given size, shrunk so it never overflows; cached per label,
    /// so an unchanged label costs a few comparisons.
    /// </summary>
    /// <param name="textScale">the player's UI scale over the label's own size (1: as built)</param>
    public static TextLayoutResult ForLabel(Label label, float width, float height, IFontMetrics metrics, float textScale = 1f)
    {
        return label.layout.Get(RichText.Of(label), metrics, label.fontSize * textScale, width, label.align, height, label.version);
    }

    /// <summary>
    /// Lays a label out ahead of its first showing, in a box of the size it will be drawn in: its
    /// text if it has one, else <paramref name="stand_in"/> (what it usually shows, such as a number),
    /// so its first real layout of that shape writes into what is made here. What is drawn is
    /// laid out again from the label's own text as always.
    /// </summary>
    internal static void Prepare(Label label, float width, float height, IFontMetrics metrics, float textScale, string stand_in)
    {
        if (label.layout.HasLayout) return;
        if (!label.textSpan.IsEmpty)
        {
            ForLabel(label, width, height, metrics, textScale);
            // Its next text takes the other array of runs: made now too.
            label.runs.Expect(label.runs.runs.Length);
            return;
        }
        var runs = RichText.Parse(stand_in);
        label.runs.Expect(runs.Length);
        label.layout.Expect(Layout(runs, metrics, label.fontSize * textScale, width, label.align, height, null));
    }

    /// <summary>Makes, once, the spare layout parts of small shapes (for a renderer, ahead of play).</summary>
    internal static void MakeSpares() => (builder ??= new LineBuilder()).MakeSpares();

    private enum Kind : byte { Word, Space, Sprite, Break }

    private struct Token
    {
        public Kind kind;
        public int run, start, length;
        public float width, size;
        // A line may end before it; or, when what it belongs to is wider than a line, may still.
        public bool breakBefore, breakBeforeWhenNeeded;
    }

    private static void LayoutAt(LineBuilder builder, ImmutableArray<TextRun> runs, IFontMetrics metrics, float size, float maxWidth)
    {
        builder.Reset(runs, metrics, size);
        var tokens = builder.tokens;
        Tokenize(tokens, runs, metrics, size);
        int i = 0;
        while (i < tokens.Count)
        {
            var t = tokens[i];
            if (t.kind == Kind.Break)
            {
                builder.EndLine(t.size, dropSpaces: true);
                builder.afterBreak = true;
                i++;
                continue;
            }
            if (t.kind == Kind.Space)
            {
                int j = i;
                while (j < tokens.Count && tokens[j].kind == Kind.Space) j++;
                // Spaces that start a wrapped line are dropped; after a line break they indent.
                if (!builder.IsEmpty || builder.afterBreak) builder.AddPendingSpaces(tokens, i, j);
                i = j;
                continue;
            }

            int end = i + 1;
            float groupWidth = t.width;
            while (end < tokens.Count && tokens[end].kind is Kind.Word or Kind.Sprite && !tokens[end].breakBefore)
            {
                groupWidth += tokens[end].width;
                end++;
            }
            if (!builder.IsEmpty && builder.x + builder.pendingWidth + groupWidth > maxWidth + Epsilon)
                builder.EndLine(size, dropSpaces: true);
            builder.CommitSpaces();
            if (builder.x + groupWidth <= maxWidth + Epsilon)
            {
                for (int k = i; k < end; k++) builder.Place(tokens[k]);
            }
            else
            {
                PlaceTooWide(builder, tokens, i, end, size, maxWidth);
            }
            builder.afterBreak = false;
            i = end;
        }
        if (!builder.IsEmpty || builder.afterBreak)
            builder.EndLine(size, dropSpaces: true);
    }

    /// <summary>A group wider than the line: broken where kinsoku allows, each part wrapped as a group is.</summary>
    private static void PlaceTooWide(LineBuilder b, List<Token> tokens, int from, int to, float size, float maxWidth)
    {
        int k = from;
        while (k < to)
        {
            int end = k + 1;
            float width = tokens[k].width;
            while (end < to && !tokens[end].breakBeforeWhenNeeded)
            {
                width += tokens[end].width;
                end++;
            }
            if (!b.IsEmpty && b.x + width > maxWidth + Epsilon) b.EndLine(size, dropSpaces: true);
            if (b.x + width <= maxWidth + Epsilon)
            {
                for (int m = k; m < end; m++) b.Place(tokens[m]);
            }
            else
            {
                for (int m = k; m < end; m++) PlaceBreaking(b, tokens[m], maxWidth);
            }
            k = end;
        }
    }

    /// <summary>Places a token of a group too wide for any line, breaking words between characters.</summary>
    private static void PlaceBreaking(LineBuilder b, Token t, float maxWidth)
    {
        if (t.kind != Kind.Word)
        {
            if (!b.IsEmpty && b.x + t.width > maxWidth + Epsilon) b.EndLine(t.size, dropSpaces: true);
            b.Place(t);
            return;
        }
        var run = b.runs[t.run];
        int start = t.start, end = t.start + t.length;
        while (start < end)
        {
            // Longest prefix, in whole text elements, that still fits on this line.
            int cut = start, next = start, before = start;
            float cutWidth = 0, beforeWidth = 0;
            while (next < end)
            {
                next += StringInfo.GetNextTextElementLength(run.text.Span.Slice(next, end - next));
                float w = b.metrics.Measure(run.text.Span.Slice(start, next - start), t.size, run.bold);
                if (b.x + w > maxWidth + Epsilon) break;
                (before, beforeWidth) = (cut, cutWidth);
                cut = next;
                cutWidth = w;
            }
            // A closing mark does not start the next line, nor an opening one end this: one character less.
            if (cut < end && cut > start && before > start
                && (!LineBreaks.MayStartLine(CodePoint(run.text.Span, cut, out _)) || !LineBreaks.MayEndLine(LastCodePoint(run.text.Span, start, cut))))
                (cut, cutWidth) = (before, beforeWidth);
            if (cut == start)
            {
                if (!b.IsEmpty)
                {
                    b.EndLine(t.size, dropSpaces: true);
                    continue;
                }
                // Not even one character fits: it overflows alone; shrinking deals with it.
                cut = start + StringInfo.GetNextTextElementLength(run.text.Span.Slice(start, end - start));
                cutWidth = b.metrics.Measure(run.text.Span.Slice(start, cut - start), t.size, run.bold);
            }
            b.Place(t with { start = start, length = cut - start, width = cutWidth });
            start = cut;
            if (start < end) b.EndLine(t.size, dropSpaces: true);
        }
    }

    private static void Tokenize(List<Token> tokens, ImmutableArray<TextRun> runs, IFontMetrics metrics, float baseSize)
    {
        tokens.Clear();
        bool japanese = HasKana(runs);
        int prevChar = -1; // -1: nothing before that a break could depend on
        // The hiragana that end at prevChar, and what came before them (Japanese compound words).
        int kanaRun = 0, beforeKana = -1;
        void After(int c)
        {
            if (LineBreaks.IsHiragana(c))
            {
                if (kanaRun++ == 0) beforeKana = prevChar;
            }
            else kanaRun = 0;
            prevChar = c;
        }
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            float size = baseSize * run.sizeScale;
            if (run.lineBreak)
            {
                tokens.Add(new Token { kind = Kind.Break, run = r, size = size });
                prevChar = -1;
                kanaRun = 0;
                continue;
            }
            if (run.isSprite)
            {
                bool afterCjk = prevChar >= 0 && LineBreaks.IsCjk(prevChar) && LineBreaks.MayEndLine(prevChar);
                tokens.Add(new Token { kind = Kind.Sprite, run = r, size = size, width = metrics.SpriteWidth(size), breakBefore = afterCjk, breakBeforeWhenNeeded = afterCjk });
                After('x');
                continue;
            }
            var s = run.text.Span;
            int i = 0;
            while (i < s.Length)
            {
                int cp = CodePoint(s, i, out _);
                if (IsSpace(cp))
                {
                    int j = i;
                    while (j < s.Length && IsSpace(s[j])) j++;
                    tokens.Add(new Token { kind = Kind.Space, run = r, start = i, length = j - i, size = size, width = metrics.Measure(s.Slice(i, j - i), size, run.bold) });
                    After(' ');
                    i = j;
                    continue;
                }
                bool joined = prevChar >= 0 && prevChar != ' ';
                bool breakBefore = joined && LineBreaks.CanBreakBetween(prevChar, cp, japanese, kanaRun, beforeKana);
                bool breakWhenNeeded = joined && LineBreaks.CanBreakWhenNeeded(prevChar, cp);
                int endWord;
                if (LineBreaks.IsCjk(cp))
                {
                    // Each ideograph stands alone; its accents (if any) stay with it.
                    endWord = i + StringInfo.GetNextTextElementLength(s.Slice(i));
                }
                else
                {
                    endWord = i;
                    while (endWord < s.Length)
                    {
                        int c = CodePoint(s, endWord, out int len);
                        if (IsSpace(c) || LineBreaks.IsCjk(c)) break;
                        endWord += len;
                    }
                }
                int lastStart = endWord - 1;
                if (lastStart > i && char.IsLowSurrogate(s[lastStart])) lastStart--;
                After(CodePoint(s, lastStart, out _));
                tokens.Add(new Token
                {
                    kind = Kind.Word, run = r, start = i, length = endWord - i, size = size, breakBefore = breakBefore, breakBeforeWhenNeeded = breakWhenNeeded,
                    width = metrics.Measure(s.Slice(i, endWord - i), size, run.bold),
                });
                i = endWord;
            }
        }
    }

    private static int CodePoint(ReadOnlySpan<char> s, int index, out int length)
    {
        if (char.IsHighSurrogate(s[index]) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[index], s[index + 1]);
        }
        length = 1;
        return s[index];
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or '\u3000';

    private static int LastCodePoint(ReadOnlySpan<char> s, int start, int end)
    {
        int at = end - 1;
        if (at > start && char.IsLowSurrogate(s[at])) at--;
        return CodePoint(s, at, out _);
    }

    /// <summary>A text with kana is Japanese: it breaks by phrases, not between any two characters.</summary>
    private static bool HasKana(ImmutableArray<TextRun> runs)
    {
        foreach (var run in runs)
            foreach (char c in run.text.Span)
                if (LineBreaks.IsKana(c)) return true;
        return false;
    }

    private sealed class LineBuilder
    {
        public ImmutableArray<TextRun> runs;
        public IFontMetrics metrics = null!;
        private float baseSize;
        public readonly List<Token> tokens = new();
        // The lines as ranges of one list of pieces.
        private readonly List<(int start, int count, float width, float height)> lines = new();
        private readonly List<TextPiece> pieces = new();
        private readonly List<(Token token, float x)> placed = new();
        private readonly List<Token> pending = new();
        public float x, pendingWidth;
        public bool afterBreak = true;

        // The parts of labels' last layouts of another shape, by line count and by piece count:
        // a label's layout is good until its next one, so what it leaves serves the next label
        // that needs that shape, and a text of a shape seen before makes nothing.
        private const int Pooled = 32;
        private readonly Stack<TextLayoutResult>?[] resultsByLines = new Stack<TextLayoutResult>?[Pooled];
        private readonly Stack<TextLine>?[] linesByPieces = new Stack<TextLine>?[Pooled];

        private void GiveBack(TextLayoutResult old)
        {
            var lineArray = ImmutableCollectionsMarshal.AsArray(old.lines)!;
            if (lineArray.Length >= Pooled) return;
            for (int i = 0; i < lineArray.Length; i++)
            {
                int n = lineArray[i].pieces.Length;
                if (n >= Pooled) continue;
                // Kept without the characters of the label it came from.
                Array.Clear(ImmutableCollectionsMarshal.AsArray(lineArray[i].pieces)!);
                (linesByPieces[n] ??= new Stack<TextLine>(SpareRoom)).Push(lineArray[i]);
            }
            Array.Clear(lineArray);
            (resultsByLines[lineArray.Length] ??= new Stack<TextLayoutResult>(SpareRoom)).Push(old);
        }

        /// <summary>Spare parts for the small shapes a label's first text of a new shape takes.</summary>
        public void MakeSpares()
        {
            for (int n = 1; n <= SparesUpTo; n++)
            {
                var lineStack = linesByPieces[n] ??= new Stack<TextLine>(SpareRoom);
                while (lineStack.Count < 8) lineStack.Push(new TextLine(ImmutableCollectionsMarshal.AsImmutableArray(new TextPiece[n]), 0, 0, 0));
                if (n > 4) continue;
                var resultStack = resultsByLines[n] ??= new Stack<TextLayoutResult>(SpareRoom);
                while (resultStack.Count < 8) resultStack.Push(new TextLayoutResult(ImmutableCollectionsMarshal.AsImmutableArray(new TextLine[n]), 0, 0, 0));
            }
        }

        private const int SparesUpTo = 8;
        // A free list's own room: parts given back in a burst of changing labels push without growing it.
        private const int SpareRoom = 32;

        private TextLayoutResult TakeResult(int lineCount) =>
            lineCount < Pooled && resultsByLines[lineCount] is { Count: > 0 } kept ? kept.Pop()
                : new TextLayoutResult(ImmutableCollectionsMarshal.AsImmutableArray(new TextLine[lineCount]), 0, 0, 0);

        private TextLine TakeLine(int pieceCount) =>
            pieceCount < Pooled && linesByPieces[pieceCount] is { Count: > 0 } kept ? kept.Pop()
                : new TextLine(ImmutableCollectionsMarshal.AsImmutableArray(new TextPiece[pieceCount]), 0, 0, 0);

        public void Reset(ImmutableArray<TextRun> runs, IFontMetrics metrics, float baseSize)
        {
            this.runs = runs;
            this.metrics = metrics;
            this.baseSize = baseSize;
            lines.Clear();
            pieces.Clear();
            placed.Clear();
            pending.Clear();
            x = pendingWidth = 0;
            afterBreak = true;
        }

        public bool IsEmpty => placed.Count == 0;

        public void AddPendingSpaces(List<Token> tokens, int from, int to)
        {
            for (int k = from; k < to; k++)
            {
                pending.Add(tokens[k]);
                pendingWidth += tokens[k].width;
            }
        }

        public void CommitSpaces()
        {
            foreach (var s in pending) Place(s);
            pending.Clear();
            pendingWidth = 0;
        }

        public void Place(Token t)
        {
            placed.Add((t, x));
            x += t.width;
        }

        /// <summary>Closes the line; trailing spaces are not part of it.</summary>
        public void EndLine(float emptyLineSize, bool dropSpaces)
        {
            if (!dropSpaces) CommitSpaces();
            pending.Clear();
            pendingWidth = 0;
            float height = 0;
            foreach (var (t, _) in placed) height = Math.Max(height, metrics.LineHeight(t.size));
            if (placed.Count == 0) height = metrics.LineHeight(emptyLineSize > 0 ? emptyLineSize : baseSize);

            int first = pieces.Count;
            int k = 0;
            while (k < placed.Count)
            {
                var (t, px) = placed[k];
                var run = runs[t.run];
                float yOffset = height - metrics.LineHeight(t.size); // smaller text sits on the line's foot
                if (t.kind == Kind.Sprite)
                {
                    pieces.Add(new TextPiece(default, run.sprite, px, yOffset, t.width, t.size, run.bold, run.color));
                    k++;
                    continue;
                }
                // Neighbouring tokens of one run draw as one piece.
                int start = t.start, stop = t.start + t.length;
                float w = t.width;
                int m = k + 1;
                while (m < placed.Count && placed[m].token.run == t.run && placed[m].token.kind is Kind.Word or Kind.Space
                       && placed[m].token.start == stop)
                {
                    stop += placed[m].token.length;
                    w += placed[m].token.width;
                    m++;
                }
                // A piece of the whole run is the run's own string.
                pieces.Add(new TextPiece(run.text.Slice(start, stop - start), -1, px, yOffset, w, t.size, run.bold, run.color));
                k = m;
            }
            lines.Add((first, pieces.Count - first, x, height));
            placed.Clear();
            x = 0;
        }

        public bool Fits(float maxWidth, float maxHeight)
        {
            float widest = 0, total = 0;
            foreach (var l in lines)
            {
                widest = Math.Max(widest, l.width);
                total += l.height;
            }
            return total <= maxHeight + Epsilon && widest <= maxWidth + Epsilon;
        }

        public TextLayoutResult Finish(float maxWidth, TextAlign align, TextLayoutResult? reuse)
        {
            float widest = 0, total = 0;
            foreach (var l in lines) widest = Math.Max(widest, l.width);
            float box = float.IsPositiveInfinity(maxWidth) ? widest : maxWidth;
            bool same = reuse != null && reuse != TextLayoutResult.Empty && reuse.lines.Length == lines.Count;
            for (int i = 0; same && i < lines.Count; i++) same = reuse!.lines[i].pieces.Length == lines[i].count;
            // Only a label's own last layout is handed in to be written over; of another shape, it is
            // given back and one of this shape taken.
            if (!same && reuse != null && reuse != TextLayoutResult.Empty) GiveBack(reuse);
            var result = same ? reuse! : TakeResult(lines.Count);
            var made = ImmutableCollectionsMarshal.AsArray(result.lines)!;
            for (int i = 0; i < lines.Count; i++)
            {
                var (start, count, width, height) = lines[i];
                float offset = align switch
                {
                    TextAlign.Center => (box - width) / 2,
                    TextAlign.Right => box - width,
                    _ => 0,
                };
                var line = same ? made[i] : made[i] = TakeLine(count);
                var into = ImmutableCollectionsMarshal.AsArray(line.pieces)!;
                for (int j = 0; j < count; j++)
                {
                    var p = pieces[start + j];
                    into[j] = p with { x = p.x + offset, y = p.y + total };
                }
                line.Set(total, width, height);
                total += height;
            }
            result.Set(widest, total, baseSize);
            return result;
        }
    }
}

/// <summary>Keeps the last layout and hands it back while the input stays the same.</summary>
public sealed class TextLayoutCache
{
    private ImmutableArray<TextRun> runs;
    private IFontMetrics? metrics;
    private float size, maxWidth;
    private float? maxHeight;
    private TextAlign align;
    private TextLayoutResult? last;

    private int stamp;

    internal bool HasLayout => last != null;

    /// <summary>Keeps <paramref name="shape"/> to be written into by the next layout, which it never answers itself.</summary>
    internal void Expect(TextLayoutResult shape)
    {
        if (last != null || shape == TextLayoutResult.Empty) return;
        last = shape;
        runs = default;
    }

    /// <summary>How often the layout really ran, for checks that a quiet label stays quiet.</summary>
    public int layouts { get; private set; }

    /// <summary>
    /// A new layout is written into the last one where it has the same shape (a label's cache: its
    /// layout is good until the label's next one), so a counter changing every frame makes nothing new.
    /// </summary>
    internal bool reuseResults;

    public TextLayoutResult Get(ImmutableArray<TextRun> runs, IFontMetrics metrics, float size, float maxWidth, TextAlign align, float? shrinkToFitHeight = null) =>
        Get(runs, metrics, size, maxWidth, align, shrinkToFitHeight, 0);

    /// <param name="stamp">what the runs are of (a label's version): runs kept in place are told apart by it</param>
    internal TextLayoutResult Get(ImmutableArray<TextRun> runs, IFontMetrics metrics, float size, float maxWidth, TextAlign align, float? shrinkToFitHeight, int stamp)
    {
        if (last != null && runs == this.runs && stamp == this.stamp && ReferenceEquals(metrics, this.metrics) && size.Equals(this.size)
            && maxWidth.Equals(this.maxWidth) && align == this.align && Nullable.Equals(shrinkToFitHeight, maxHeight))
            return last;
        last = TextLayout.Layout(runs, metrics, size, maxWidth, align, shrinkToFitHeight, reuseResults ? last : null);
        layouts++;
        this.stamp = stamp;
        this.runs = runs;
        this.metrics = metrics;
        this.size = size;
        this.maxWidth = maxWidth;
        this.align = align;
        maxHeight = shrinkToFitHeight;
        return last;
    }
}
