using System.Collections.Immutable;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Coinstrike.Platform;

/// <summary>
/// One stretch of a label's text in one style: text, an inline sprite (<see cref="sprite"/> ≥ 0)
/// or a line break. <see cref="sizeScale"/> multiplies the label's size; a null colour means the label's.
/// </summary>
public readonly record struct TextRun(ReadOnlyMemory<char> text, bool bold, float sizeScale, Color? color, int sprite, bool lineBreak)
{
    public bool isSprite => sprite >= 0;
    public bool isText => sprite < 0 && !lineBreak;

    // Runs are the same when they say the same: their characters may lie in different places.
    public bool Equals(TextRun other) =>
        text.Span.SequenceEqual(other.text.Span) && bold == other.bold && sizeScale.Equals(other.sizeScale)
        && Nullable.Equals(color, other.color) && sprite == other.sprite && lineBreak == other.lineBreak;

    public override int GetHashCode() =>
        HashCode.Combine(string.GetHashCode(text.Span, StringComparison.Ordinal), bold, sizeScale, color, sprite, lineBreak);

    public override string ToString() => text.ToString();
}

/// <summary>
/// The label markup: &lt;b&gt;, &lt;size=130%&gt;, &lt;#RRGGBB[AA]&gt; and &lt;color=#…&gt;, &lt;sprite=N&gt;
/// (also &lt;sprite=N=&gt;), &lt;br&gt; and newlines. Anything else in angle brackets is shown as written.
/// </summary>
public static class RichText
{
    private const int CacheLimit = 512;
    private static readonly Dictionary<string, ImmutableArray<TextRun>> cache = new(StringComparer.Ordinal);
    /// <summary>The runs of one label's text, kept by the label.</summary>
    internal sealed class LabelRuns
    {
        public int version = -1;
        public ImmutableArray<TextRun> runs = ImmutableArray<TextRun>.Empty;
        // Two arrays in turn, so a changed label's runs are never the very array of its last ones
        // and a counter that changes every frame costs no new array.
        public TextRun[]? even, odd;

        /// <summary>
        /// Room for texts of <paramref name="count"/> runs, made ahead: both arrays, as the second text
        /// takes the other one (a label's second text can come long into play, a coin's next flight).
        /// </summary>
        public void Expect(int count)
        {
            if (count <= 0) return;
            even ??= new TextRun[count];
            odd ??= new TextRun[count];
        }
    }

    [ThreadStatic] private static Scratch? scratch;

    // What a parse works in, kept from parse to parse.
    private sealed class Scratch
    {
        public readonly List<TextRun> runs = new();
        public readonly CharBuffer pending = new();
        // Run texts come from a table of their own: a counter's runs are the same few texts again and again.
        public readonly TextCache texts = new();
        public readonly Stack<float> sizes = new();
        public readonly Stack<Color> colors = new();

        private const int Pooled = 32;
        // A free list's own room: arrays given back in a burst of changing labels push without growing it.
        private const int SpareRoom = 32;
        private readonly Stack<TextRun[]>?[] runsByLength = new Stack<TextRun[]>?[Pooled];

        public void GiveBack(TextRun[] runs)
        {
            if (runs.Length == 0 || runs.Length >= Pooled) return;
            Array.Clear(runs);
            (runsByLength[runs.Length] ??= new Stack<TextRun[]>(SpareRoom)).Push(runs);
        }

        public void MakeSpares()
        {
            for (int n = 1; n <= 8; n++)
            {
                var stack = runsByLength[n] ??= new Stack<TextRun[]>(SpareRoom);
                // A burst of damage numbers changes the shape of a dozen labels within a frame or two.
                while (stack.Count < 16) stack.Push(new TextRun[n]);
            }
        }

        public TextRun[] TakeRuns(int count) =>
            count < Pooled && runsByLength[count] is { Count: > 0 } kept ? kept.Pop() : new TextRun[count];
    }

    /// <summary>The runs of a text; the same text gives back the same (cached) runs.</summary>
    public static ImmutableArray<TextRun> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return ImmutableArray<TextRun>.Empty;
        lock (cache)
        {
            if (cache.TryGetValue(text, out var hit)) return hit;
        }
        var work = scratch ??= new Scratch();
        ParseInto(text.AsMemory(), work);
        var runs = ImmutableArray.CreateRange(work.runs);
        lock (cache)
        {
            // Counters change every frame; dropping everything now and then is cheaper than tracking use.
            if (cache.Count >= CacheLimit) cache.Clear();
            cache[text] = runs;
        }
        return runs;
    }

    /// <summary>
    /// The runs of a label's text, parsed again only when its version moved. They are the label's
    /// own and good until its text changes again.
    /// </summary>
    public static ImmutableArray<TextRun> Of(Label label)
    {
        var entry = label.runs;
        if (entry.version != label.version)
        {
            entry.version = label.version;
            if (label.textSpan.IsEmpty)
            {
                entry.runs = ImmutableArray<TextRun>.Empty;
                return entry.runs;
            }
            var work = scratch ??= new Scratch();
            // The runs are slices of the label's own characters where they can be: a counter that
            // changes makes no string.
            ParseInto(label.textMemory, work);
            bool even = !ReferenceEquals(ImmutableCollectionsMarshal.AsArray(entry.runs), entry.even);
            var into = even ? entry.even : entry.odd;
            if (into == null || into.Length != work.runs.Count)
            {
                // The array of two texts ago, of another length, serves the next label with that many runs.
                if (into != null) work.GiveBack(into);
                into = work.TakeRuns(work.runs.Count);
                if (even) entry.even = into;
                else entry.odd = into;
            }
            work.runs.CopyTo(into);
            entry.runs = ImmutableCollectionsMarshal.AsImmutableArray(into);
        }
        return entry.runs;
    }

    /// <summary>Makes, once, spare run arrays of small lengths (for a renderer, ahead of play).</summary>
    internal static void MakeSpares() => (scratch ??= new Scratch()).MakeSpares();

    /// <summary>The text as read: markup removed, sprites dropped, breaks as '\n'.</summary>
    public static string Plain(string? text)
    {
        var runs = Parse(text);
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            if (r.lineBreak) sb.Append('\n');
            else if (r.isText) sb.Append(r.text.Span);
        }
        return sb.ToString();
    }

    private static void ParseInto(ReadOnlyMemory<char> source, Scratch work)
    {
        // Raylib draws code points one by one: decomposed accents would show as separate marks.
        if (!Ascii.IsValid(source.Span) && !source.Span.IsNormalized(NormalizationForm.FormC))
            source = source.ToString().Normalize(NormalizationForm.FormC).AsMemory();
        var text = source.Span;

        var runs = work.runs;
        var pending = work.pending;
        var sizes = work.sizes;
        var colors = work.colors;
        runs.Clear();
        pending.Clear();
        sizes.Clear();
        colors.Clear();
        // Plain text, the usual counter, is one run of the text itself.
        if (text.IndexOfAny('<', '\n', '\r') < 0)
        {
            runs.Add(new TextRun(source, false, 1f, null, -1, false));
            return;
        }
        int boldDepth = 0;
        // Where the pending text starts in the source, while it is one piece of it.
        int pendingFrom = -1;

        TextRun Style(ReadOnlyMemory<char> s, int sprite = -1, bool lineBreak = false) =>
            new(s, boldDepth > 0, sizes.Count > 0 ? sizes.Peek() : 1f, colors.Count > 0 ? colors.Peek() : null, sprite, lineBreak);

        void Add(int from, int count)
        {
            if (pending.Length == 0) pendingFrom = from;
            else if (pendingFrom >= 0 && pendingFrom + pending.Length != from) pendingFrom = -1;
            pending.Append(source.Span.Slice(from, count));
        }

        void Flush()
        {
            if (pending.Length == 0) return;
            var run = Style(pendingFrom >= 0 ? source.Slice(pendingFrom, pending.Length) : work.texts.Get(pending.Span).AsMemory());
            pending.Clear();
            // <b></b> and the like must not split a word into two runs.
            if (runs.Count > 0 && runs[^1].isText && runs[^1] with { text = default } == run with { text = default })
                runs[^1] = run with { text = string.Concat(runs[^1].text.Span, run.text.Span).AsMemory() };
            else runs.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n' || c == '\r')
            {
                Flush();
                runs.Add(Style(default, lineBreak: true));
                i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            if (c != '<')
            {
                Add(i, 1);
                i++;
                continue;
            }
            int close = IndexAfter(text, '>', i + 1);
            int nextOpen = IndexAfter(text, '<', i + 1);
            if (close < 0 || (nextOpen >= 0 && nextOpen < close))
            {
                Add(i, 1);
                i++;
                continue;
            }
            if (!Apply(text.Slice(i + 1, close - i - 1)))
            {
                Add(i, close - i + 1);
            }
            i = close + 1;
        }
        Flush();

        bool Apply(ReadOnlySpan<char> tag)
        {
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                boldDepth++;
                return true;
            }
            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (boldDepth > 0) boldDepth--;
                return true;
            }
            if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                runs.Add(Style(default, lineBreak: true));
                return true;
            }
            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (sizes.Count > 0) sizes.Pop();
                return true;
            }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (colors.Count > 0) colors.Pop();
                return true;
            }
            if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            {
                var value = tag[5..];
                if (value.Length < 2 || value[^1] != '%') return false;
                if (!float.TryParse(value[..^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float percent) || percent <= 0)
                    return false;
                Flush();
                sizes.Push(percent / 100f);
                return true;
            }
            if ((tag.Length > 0 && tag[0] == '#') || tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                var value = tag[0] == '#' ? tag : tag[6..];
                if (!Color.TryParseHex(value, out var color)) return false;
                Flush();
                colors.Push(color);
                return true;
            }
            if (tag.StartsWith("sprite=", StringComparison.OrdinalIgnoreCase))
            {
                var value = tag[7..];
                // The money counter writes <sprite=7=>; the trailing '=' carries nothing.
                if (value.Length > 1 && value[^1] == '=') value = value[..^1];
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return false;
                Flush();
                runs.Add(Style(default, sprite: index));
                return true;
            }
            return false;
        }
    }

    // A StringBuilder that lends its characters as a span.
    private sealed class CharBuffer
    {
        private char[] chars = new char[64];

        public int Length { get; private set; }

        public ReadOnlySpan<char> Span => chars.AsSpan(0, Length);

        public void Clear() => Length = 0;

        public void Append(char c)
        {
            if (Length == chars.Length) Array.Resize(ref chars, chars.Length * 2);
            chars[Length++] = c;
        }

        public void Append(ReadOnlySpan<char> text)
        {
            if (Length + text.Length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, Length + text.Length));
            text.CopyTo(chars.AsSpan(Length));
            Length += text.Length;
        }
    }

    private static int IndexAfter(ReadOnlySpan<char> text, char c, int from)
    {
        int i = text[from..].IndexOf(c);
        return i < 0 ? -1 : from + i;
    }
}
