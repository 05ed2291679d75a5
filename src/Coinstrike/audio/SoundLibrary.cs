/*
 * Serves the game's clips by name as 16-bit samples. Samples looks in made and, on a miss, has
 * Make build the clip: names in MusicNames go through Song and MusicSynth.Render, the others
 * through Recipe and Effect, and both routes end in SoundSynth.Level. SampleCount works from the
 * same Song or Recipe data without rendering, so its arithmetic has to stay in step with the
 * buffer sizes in both renderers. The finished arrays are shared between callers.
 */
namespace Coinstrike.Audio;

/// <summary>
/// Every clip the game asks for, made from synth recipes: 44.1 kHz mono 16-bit, levelled to the
/// same loudness. A clip's length is known from its recipe alone; its samples are made the first
/// time they are asked for (headless play never asks) and kept for the process.
/// </summary>
public static class SoundLibrary
{
    public const int Rate = SoundSynth.Rate;

    /// <summary>
    /// Membership here picks the song route; a new name also needs a case in Song, or making it
    /// throws.
    /// </summary>
    public static readonly string[] MusicNames = { "music", "musicGame", "musicBoss1" };

    /// <summary>
    /// A new name needs a case in Recipe. The name also seeds the noise, so renaming a clip can
    /// change how it sounds.
    /// </summary>
    public static readonly string[] EffectNames =
    {
        "hit_1", "hit_2", "hit_3", "dead_1", "dead_2", "dead_3", "coin", "coinClick", "coinsBlast",
        "button_1", "button_2", "win", "levelUp", "explosion",
    };

    /// <summary>Every clip's name, effects first.</summary>
    public static IEnumerable<string> Names => EffectNames.Concat(MusicNames);

    /// <summary>
    /// Two threads may both create a Lazy for a name, but GetOrAdd hands both the one that was
    /// stored, so Make runs once. A Lazy also keeps an exception: an unknown name throws again at
    /// each request.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<short[]>> made = new();

    /// <summary>The samples of a clip, made on first use (on whichever thread asks first; others wait for it).</summary>
    public static short[] Samples(string name) =>
        made.GetOrAdd(name, n => new Lazy<short[]>(() => Make(n))).Value;

    /// <summary>How many samples a clip has, without making it.</summary>
    public static int SampleCount(string name)
    {
        // Same rounding as the buffer in MusicSynth.Render: musicGame lasts 15 s, so 15 * 44100 =
        // 661500 samples.
        if (MusicNames.Contains(name)) return (int)Math.Round(MusicSynth.LengthSeconds(Song(name)) * Rate);
        // Effects are cut down, not rounded, just as Effect sizes its buffer.
        return (int)(EffectLength(Recipe(name)) * Rate);
    }

    /// <summary>True once the clip's samples have been made in this process.</summary>
    public static bool IsMade(string name) => made.TryGetValue(name, out var l) && l.IsValueCreated;

    /// <summary>Clip name to samples; makes every clip (side by side) that is not made yet.</summary>
    public static IReadOnlyDictionary<string, short[]> Clips
    {
        get
        {
            var names = Names.ToArray();
            var pcm = new short[names.Length][];
            // Each index writes its own slot, so no lock is needed; the dictionary, which can't
            // take parallel writes, is filled afterwards.
            Parallel.For(0, names.Length, i => pcm[i] = Samples(names[i]));
            var clips = new Dictionary<string, short[]>();
            // The dictionary is new on each call but the arrays are the kept ones: writing to one
            // would change the clip for later callers.
            for (int i = 0; i < names.Length; i++) clips[names[i]] = pcm[i];
            return clips;
        }
    }

    /// <summary>
    /// A name not in MusicNames is taken for an effect, so an unknown one fails in Recipe.
    /// </summary>
    private static short[] Make(string name) => MusicNames.Contains(name)
        ? SoundSynth.Level(MusicSynth.Render(Song(name)), -15f)
        : SoundSynth.Level(Effect(name), -16f);

    /// <summary>
    /// The voice that ends last decides, not the sum, since voices overlap; 0.01 s is added behind
    /// it. Max throws on an empty array, so a recipe needs at least one voice.
    /// </summary>
    private static float EffectLength(Voice[] voices) => voices.Max(v => v.at + v.Length) + 0.01f;

    /// <summary>
    /// In each song a lead string is one bar of eight eighths, played over the chord at the same
    /// index; the bass has eight tokens and each drum pattern 16 steps. A longer song needs both a
    /// new lead string and a new chord.
    /// </summary>
    public static Song Song(string name) => name switch
    {
        // The menu: bright C major, relaxed.
        "music" => new Song(112f,
            new[]
            {
                "E5 - G5 - C6 - G5 E5", "D5 - G5 - B5 - A5 G5", "C5 - E5 - A5 - G5 E5", "F5 - A5 - C6 - - .",
                "E5 G5 C6 G5 E5 G5 C6 D6", "B5 - A5 G5 D5 - G5 -", "A5 - F5 - C6 - A5 F5", "G5 - B5 - D6 - - .",
            },
            new[] { "C", "G", "Am", "F", "C", "G", "F", "G" },
            "R . R 5 O . 5 .",
            "x.......x.......", "....x.......x...", "..x...x...x...x.",
            leadTranspose: -12, leadDuty: 0.5f),
        // The battle: A minor, driving.
        "musicGame" => new Song(128f,
            new[]
            {
                "A4 - C5 E5 A5 - G5 E5", "F5 - E5 C5 A4 - C5 -", "G4 - C5 E5 G5 - E5 C5", "D5 - B4 D5 G5 - - .",
                "A5 - G5 A5 C6 - B5 A5", "A5 - G5 F5 E5 - C5 -", "D5 E5 F5 G5 B5 - D6 -", "E5 - G#5 - B5 - E5 .",
            },
            new[] { "Am", "F", "C", "G", "Am", "F", "G", "E" },
            "R . R O R 5 R O",
            "x.....x.x.......", "....x.......x..x", "x.x.x.x.x.x.x.x."),
        // The boss: D minor with a flat second and a leading tone, faster and denser.
        "musicBoss1" => new Song(152f,
            new[]
            {
                "D5 F5 A5 D5 F5 A5 Bb5 A5", "D5 F5 A5 D5 C#6 - D6 .", "Bb4 D5 F5 Bb5 A5 F5 D5 Bb4", "A4 C#5 E5 A5 G5 E5 C#5 A4",
                "D6 - C6 Bb5 A5 - F5 A5", "D6 - E6 F6 E6 D6 C#6 -", "Eb6 - D6 C6 Bb5 - G5 Bb5", "A5 - C#6 - E6 - A5 .",
            },
            new[] { "Dm", "Dm", "Bb", "A", "Dm", "Dm", "Eb", "A" },
            "R R O R R R O 5",
            "x...x...x...x.x.", "....x.......x...", "xxxxxxxxxxxxxxxx",
            leadTranspose: -12, leadDuty: 0.3f, arpGain: 0.1f),
        _ => throw new ArgumentException("No song " + name),
    };

    private static float[] Effect(string name)
    {
        var voices = Recipe(name);
        // Voices are rendered here without wrapping, so the buffer has to reach past the end of
        // the last one.
        var buffer = new float[(int)(EffectLength(voices) * Rate)];
        uint seed = StableHash(name);
        // Each voice gets its own seed, spread by the multiplier; uint overflow simply wraps.
        foreach (var v in voices) SoundSynth.Render(v, buffer, seed++ * 2654435761u);
        return buffer;
    }

    // string.GetHashCode changes between runs; the noise must not.
    private static uint StableHash(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s) h = (h ^ c) * 16777619u;
        // Setting the lowest bit makes the result odd, so the starting seed is never zero.
        return h | 1u;
    }

    /// <summary>
    /// Builds fresh voices on each call and renders nothing, which is what lets SampleCount use it
    /// cheaply.
    /// </summary>
    private static Voice[] Recipe(string name) => name switch
    {
        "hit_1" => Hit(220f, Wave.Square),
        "hit_2" => Hit(260f, Wave.Saw),
        "hit_3" => Hit(190f, Wave.Square, ping: 880f),
        "dead_1" => Death(400f, 0.4f),
        "dead_2" => Death(330f, 0.5f),
        "dead_3" => Death(480f, 0.45f, phaser: true),
        "coin" => new[]
        {
            new Voice { wave = Wave.Square, freq = 1050f, arpRatio = 1.5f, arpTime = 0.045f, sustain = 0.04f, punch = 0.3f, decay = 0.18f, lpFrom = 6000f, gain = 0.5f },
        },
        "coinClick" => new[]
        {
            new Voice { wave = Wave.Sine, freq = 1800f, attack = 0.001f, sustain = 0.01f, decay = 0.03f, gain = 0.6f },
            new Voice { wave = Wave.Square, freq = 1320f, arpRatio = 1.335f, arpTime = 0.03f, duty = 0.5f, sustain = 0.03f, punch = 0.2f, decay = 0.1f, lpFrom = 5000f, gain = 0.4f },
        },
        "coinsBlast" => CoinsBlast(),
        "button_1" => Button(1400f),
        "button_2" => Button(1150f),
        "win" => Jingle(new[] { "G4", "C5", "E5", "G5", "C6" }, 0.075f, new[] { "C5", "E5", "G5", "C6" }, 0.6f),
        "levelUp" => LevelUp(),
        "explosion" => new[]
        {
            new Voice { wave = Wave.Noise, freq = 9000f, slide = -2.5f, attack = 0.003f, sustain = 0.1f, punch = 0.5f, decay = 0.6f, lpFrom = 6000f, lpTo = 500f, lpResonance = 0.3f, phaserDelay = 0.002f, phaserSweep = 0.004f, gain = 0.9f },
            new Voice { wave = Wave.Sine, freq = 90f, slide = -2f, minFreq = 30f, attack = 0.002f, sustain = 0.08f, punch = 0.5f, decay = 0.5f, gain = 0.9f },
        },
        _ => throw new ArgumentException("No recipe for " + name),
    };

    private static Voice[] Hit(float freq, Wave wave, float ping = 0f)
    {
        var v = new List<Voice>
        {
            new() { wave = Wave.Noise, freq = Rate, attack = 0.001f, sustain = 0.015f, punch = 0.5f, decay = 0.045f, lpFrom = 3000f, gain = 0.8f },
            // One octave down over 80 ms.
            new() { wave = wave, freq = freq, slide = -12.5f, attack = 0.001f, sustain = 0.02f, punch = 0.5f, decay = 0.06f, lpFrom = 3000f, gain = 0.6f },
        };
        // The default 0 means no ping; hit_3 asks for one at 880 Hz.
        if (ping > 0) v.Add(new Voice { wave = Wave.Sine, freq = ping, attack = 0.002f, sustain = 0.02f, decay = 0.1f, gain = 0.35f });
        return v.ToArray();
    }

    /// <summary>
    /// The noise takes decay in full, the tone 0.8 of it, and the low sine stays at 0.25 s: dead_1
    /// with 0.4 gets 0.4, 0.32 and 0.25.
    /// </summary>
    private static Voice[] Death(float freq, float decay, bool phaser = false) => new[]
    {
        new Voice { wave = Wave.Noise, freq = 7000f, slide = -3f, attack = 0.002f, sustain = 0.08f, punch = 0.4f, decay = decay, lpFrom = 6000f, lpTo = 500f, phaserDelay = phaser ? 0.003f : 0f, phaserSweep = 0.003f, gain = 0.7f },
        // The falling "knocked out" tone.
        new Voice { wave = Wave.Square, freq = freq, slide = -4f, duty = 0.35f, attack = 0.002f, sustain = 0.06f, decay = decay * 0.8f, lpFrom = 2500f, gain = 0.4f },
        new Voice { wave = Wave.Sine, freq = 110f, slide = -2f, minFreq = 40f, attack = 0.001f, sustain = 0.04f, punch = 0.5f, decay = 0.25f, gain = 0.7f },
    };

    private static Voice[] CoinsBlast()
    {
        var v = new List<Voice>
        {
            new() { wave = Wave.Noise, freq = Rate, attack = 0.05f, sustain = 0.08f, decay = 0.25f, lpFrom = 1500f, lpTo = 6000f, hp = 400f, gain = 0.25f },
        };
        float[] notes = { 988f, 1175f, 1319f, 1568f, 1760f };
        // Notes start 55 ms apart, so the fifth begins at 0.22 s while the fourth still sounds.
        for (int i = 0; i < notes.Length; i++)
            v.Add(new Voice { wave = Wave.Square, freq = notes[i], arpRatio = 1.5f, arpTime = 0.04f, at = i * 0.055f, sustain = 0.03f, punch = 0.3f, decay = 0.14f, lpFrom = 6000f, gain = 0.32f });
        return v.ToArray();
    }

    private static Voice[] Button(float freq) => new[]
    {
        new Voice { wave = Wave.Square, duty = 0.125f, freq = freq, attack = 0.001f, sustain = 0.012f, decay = 0.03f, hp = 300f, gain = 0.6f },
    };

    private static Voice[] Jingle(string[] run, float step, string[] chord, float hold)
    {
        var v = new List<Voice>();
        for (int i = 0; i < run.Length; i++)
            v.Add(new Voice { wave = Wave.Square, duty = 0.25f, freq = MusicSynth.Freq(MusicSynth.Midi(run[i])), at = i * step, sustain = step * 0.8f, decay = 0.08f, punch = 0.2f, lpFrom = 4000f, gain = 0.45f });
        // The chord enters one step after the last note of the run: for win at 5 * 0.075 = 0.375
        // s.
        float at = run.Length * step;
        foreach (var n in chord)
            v.Add(new Voice { wave = Wave.Triangle, freq = MusicSynth.Freq(MusicSynth.Midi(n)), at = at, attack = 0.01f, sustain = hold * 0.5f, decay = hold, vibratoDepth = 0.004f, vibratoRate = 6f, gain = 0.3f });
        // Doubles the last chord note an octave up as a short accent: C6 (84) becomes 96, about
        // 2093 Hz. The chord must not be empty.
        v.Add(new Voice { wave = Wave.Square, duty = 0.5f, freq = MusicSynth.Freq(MusicSynth.Midi(chord[^1]) + 12), at = at, sustain = 0.05f, decay = 0.3f, lpFrom = 5000f, gain = 0.15f });
        return v.ToArray();
    }

    /// <summary>C5-E5-G5, then C6 held with vibrato, and an echo of the whole at 30 %.</summary>
    private static Voice[] LevelUp()
    {
        var v = new List<Voice>();
        string[] run = { "C5", "E5", "G5" };
        foreach (float echo in new[] { 1f, 0.3f })
        {
            // The echo's first note falls between the second (0.09 s) and third (0.18 s) of the
            // run, with gain 0.45 * 0.3 = 0.135.
            float delay = echo < 1 ? 0.12f : 0f;
            for (int i = 0; i < run.Length; i++)
                v.Add(new Voice { wave = Wave.Square, duty = 0.5f, freq = MusicSynth.Freq(MusicSynth.Midi(run[i])), at = delay + i * 0.09f, sustain = 0.07f, decay = 0.04f, punch = 0.2f, lpFrom = 4500f, gain = 0.45f * echo });
            // 0.27 is 3 * 0.09, the slot after the run, so it has to follow a change to the run's
            // length or spacing.
            v.Add(new Voice { wave = Wave.Square, duty = 0.5f, freq = MusicSynth.Freq(MusicSynth.Midi("C6")), at = delay + 0.27f, sustain = 0.4f, decay = 0.25f, vibratoDepth = 0.01f, vibratoRate = 6f, lpFrom = 4500f, gain = 0.45f * echo });
        }
        return v.ToArray();
    }
}
