/*
 * Checks that texts, keys, voices and listener lists that are kept and used again behave like ones
 * made fresh. The text, key and voice tests compare object identity to see the reuse, and contents
 * or state to see that nothing of an earlier use shows through. The number test holds Tools and
 * Label to PlainText, a plain formatter in this class. Tests that need a game object build their
 * own engine through NewEngine, and the number test also changes static fields of Tools and puts
 * them back.
 */
using System.Globalization;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

/// <summary>The tables and spares that let steady play make no new objects give what a fresh one would.</summary>
public class ReuseTests
{
    /// <summary>
    /// Preferences are kept in memory and seed and clock are fixed, so each call starts a test from
    /// the same state.
    /// </summary>
    private static Coinstrike.Platform.Engine NewEngine() =>
        new(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));

    [Fact]
    public void The_text_table_gives_one_string_per_text_and_stays_right_past_its_capacity()
    {
        var cache = new TextCache();
        var first = cache.Get("1.50K HP".AsSpan());
        // The text arrives in another buffer, so getting the same object back shows that the
        // lookup goes by characters.
        Assert.Same(first, cache.Get("1.50K HP".ToCharArray()));
        Assert.Equal("1.49K HP", cache.Get("1.49K HP".AsSpan()));
        Assert.Equal("", cache.Get([]));
        long made = cache.Made;
        // Two rounds of other texts push the first one out; asked again it reads the same.
        for (int i = 0; i < 2 * TextCache.Capacity + 1; i++) cache.Get(i.ToString(CultureInfo.InvariantCulture).AsSpan());
        // Each number text is new to the cache, so each must add exactly one to Made, whatever is
        // pushed out on the way.
        Assert.Equal(made + 2 * TextCache.Capacity + 1, cache.Made);
        Assert.Equal("1.50K HP", cache.Get("1.50K HP".AsSpan()));
        // A text of the last round is still known.
        var recent = cache.Get("8192".AsSpan());
        Assert.Same(recent, cache.Get("8192".AsSpan()));
    }

    [Theory]
    [InlineData("EN", NumberNotation.Suffixes)]
    [InlineData("DE", NumberNotation.Suffixes)]
    [InlineData("FR", NumberNotation.Scientific)]
    [InlineData("RU", NumberNotation.Suffixes)]
    [InlineData("JA", NumberNotation.Scientific)]
    public void Number_texts_follow_the_value_the_language_and_the_notation(string lang, NumberNotation notation)
    {
        // Culture and notation are static and outlive the test, so the finally block puts them
        // back even when an assert fails.
        var (keepCulture, keepNotation) = (Tools.culture, Tools.notation);
        try
        {
            var language = Enum.Parse<Localisation.LocalisationManager.Language>(lang);
            var label = new GameObject(NewEngine(), "Counter").AddComponent<Label>();
            // 1500 and 1499.5 differ but both round to 1.50, 999 stays below the first suffix, and
            // 1500 comes back at the end after other values were formatted.
            double[] values = [1500, 1499.5, 2.5e6, 999, 1e50, double.PositiveInfinity, 1500];
            foreach (var culture in new[] { CultureInfo.InvariantCulture, Localisation.LocalisationManager.NumberCulture(language) })
            {
                Tools.culture = culture;
                // The same values run again under each culture and notation, so a text remembered
                // from the former setting would fail the comparison.
                foreach (var n in new[] { notation, NumberNotation.Suffixes })
                {
                    Tools.notation = n;
                    foreach (var v in values)
                    {
                        string plain = PlainText(v, n, culture);
                        Assert.Equal(plain, Tools.ConvertCoins(v));
                        // Neighbouring values can give the same text. Without this reset, a
                        // ShowCoins that wrote nothing could pass.
                        label.text = "old";
                        Tools.ShowCoins(label, "<sprite=7=>", v, " HP");
                        Assert.Equal("<sprite=7=>" + plain + " HP", label.text);
                    }
                }
            }
        }
        finally
        {
            (Tools.culture, Tools.notation) = (keepCulture, keepNotation);
        }
    }

    // The text as plain string formatting writes it, to hold the buffered writer to.
    private static string PlainText(double v, NumberNotation n, CultureInfo c)
    {
        // Infinity has to leave here, before its logarithm is cast to int. Values below 1000 get
        // no suffix: 999 gives 999.
        if (double.IsInfinity(v) || v < 1000) return v.ToString("0", c);
        int e = (int)Math.Truncate(Math.Log10(v));
        if (n == NumberNotation.Scientific)
        {
            double m = v / Math.Pow(10, e);
            // Rounding can carry the mantissa to 10.00: 999999 starts as 9.99999 with exponent 5
            // and ends as 1.00e6.
            if (m.ToString("0.00", CultureInfo.InvariantCulture) == "10.00") { e++; m /= 10; }
            return m.ToString("0.00", c) + "e" + e.ToString(CultureInfo.InvariantCulture);
        }
        // Groups of three digits: 2.5e6 has exponent 6, so group 2 and 2.50, and 1e50 falls in
        // group 16 as 100.00. Past the end of shortNames the suffix is a letter pair counted in
        // base 26: aa, ab, and ba as the 27th.
        int i = e / 3;
        string suffix = i < Tools.shortNames.Length ? Tools.shortNames[i]
            : string.Concat((char)('a' + (i - Tools.shortNames.Length) / 26 % 26), (char)('a' + (i - Tools.shortNames.Length) % 26));
        return (v / Math.Pow(10, 3 * i)).ToString("0.00", c) + suffix;
    }

    [Fact]
    public void A_label_set_from_a_buffer_reads_and_counts_changes_as_one_set_from_a_string()
    {
        var label = new GameObject(NewEngine(), "Counter").AddComponent<Label>();
        var seen = new List<(string, int)>();
        void Note() => seen.Add((label.text, label.version));
        label.SetText("12 HP");
        Note();
        label.SetText("12 HP".ToCharArray()); // the same text: no change
        label.text = "12 HP";
        Note();
        label.SetText("9 HP");
        Assert.True(label.textSpan.SequenceEqual("9 HP"));
        Note();
        label.text = "9 HP";
        label.text = "set as a string";
        label.SetText("set as a string");
        Note();
        string longer = new('x', 100);
        label.SetText(longer);
        // Five characters after a hundred: nothing of the longer text may remain behind them.
        label.SetText("short");
        Note();
        label.SetText(longer);
        Note();
        label.SetText([]);
        Note();
        // The version rises only when the text differs. Setting the long text and then the short
        // one makes two changes before one note, so 3 is followed by 5.
        Assert.Equal(new[] { ("12 HP", 1), ("12 HP", 1), ("9 HP", 2), ("set as a string", 3), ("short", 5), (longer, 6), ("", 7) }, seen);
    }

    [Fact]
    public void Key_tables_make_each_key_once_by_name_and_by_number()
    {
        var power = new KeyCache("", "_power");
        var tut = new KeyCache("tut_");
        Assert.Equal(("click_power", "7_power"), (power["click"], power["7"]));
        Assert.Same(power["click"], power["cli" + "ck"]);
        Assert.Equal(new[] { "tut_0", "tut_3", "tut_63", "tut_64", "tut_-1", "tut_1000" }, new[] { 0, 3, 63, 64, -1, 1000 }.Select(n => tut[n]));
        Assert.Same(tut[3], tut[3]);
        // Numbers past the first table (levels) are kept too, each in its own place.
        Assert.Same(tut[1000], tut[1000]);
        // 999 is first asked for after 1000 was made, so a lower number that comes later must get
        // its own text and not a neighbour's.
        Assert.Equal(("tut_1000", "tut_999", "tut_5000"), (tut[1000], tut[999], tut[5000]));
    }

    [Fact]
    public void A_voice_used_again_starts_as_a_fresh_one()
    {
        var audio = new RecordingAudioOut();
        double now = 0;
        audio.UseClock(() => now);
        var loud = audio.LoadClip("loud", new short[44100 * 10], 44100);
        var group = new AudioMixerGroup("Sfx", new AudioMixer("m"), null);
        var first = audio.CreateVoice();
        // Looped, at 0.3, in a group and then paused: settings the next use of this voice must not
        // inherit.
        first.Play(loud, true, 0.3f, group);
        now = 1;
        first.Pause();
        first.Dispose();
        Assert.Equal(0, audio.LiveVoices);

        var again = audio.CreateVoice();
        Assert.Same(first, again);
        Assert.Equal(1, audio.LiveVoices);
        Assert.False(again.IsPlaying);
        again.UnPause(); // a fresh voice was never paused
        Assert.False(again.IsPlaying);
        Assert.Null(audio.CurrentMusic);
        var shortClip = audio.LoadClip("short", new short[44100], 44100);
        // Play starts at 1 and the clip has 44100 samples at 44100 a second, so it ends at 2. A
        // level of 1 shows that the earlier 0.3 is gone.
        again.Play(shortClip, false, 1f, null);
        Assert.Equal(1f, audio.OutputLevel("short"));
        now = 2.5; // not looped: it ends after its second
        Assert.False(again.IsPlaying);
        again.Dispose();
        again.Dispose(); // a second dispose must not hand the voice out twice
        Assert.NotSame(audio.CreateVoice(), audio.CreateVoice());
    }

    [Fact]
    public void A_listener_added_after_a_press_is_called_at_the_next_one()
    {
        var button = new GameObject(NewEngine(), "Go").AddComponent<Button>();
        var calls = new List<string>();
        button.AddListener(() =>
        {
            calls.Add("a");
            // Added while the listeners are walked: heard from the next press on.
            if (calls.Count == 1) button.AddListener(() => calls.Add("b"));
        });
        // The first press logs a and adds the second listener; the second logs a and b. The count
        // has passed 1 by then, so no further listener is added.
        button.Press();
        button.Press();
        button.RemoveAllListeners();
        button.AddListener(() => calls.Add("c"));
        button.Press();
        Assert.Equal(new[] { "a", "a", "b", "c" }, calls);

        // The press events of a press-aware button keep their handlers the same way.
        var events = new EventList();
        // The handler below adds its follower only when the count is 1, so the list must start
        // empty.
        calls.Clear();
        events.Add(() =>
        {
            calls.Add("down");
            if (calls.Count == 1) events.Add(() => calls.Add("later"));
        });
        events.Invoke();
        events.Invoke();
        Assert.Equal(new[] { "down", "down", "later" }, calls);
    }
}
