/*
 * Turns a Song, which is plain text, into one buffer of float samples. Render sizes the buffer
 * from the chord count, mixes in the lead, then adds bass, arpeggio and drums bar by bar; each
 * note goes to SoundSynth.Render as a Voice with its start in seconds. Chord, Midi and Freq turn
 * names into frequencies, and SoundLibrary uses the last two for its jingles. One seed counts up
 * from 1 through all voices, so a voice added early shifts the seeds of those after it.
 */
namespace Coinstrike.Audio;

/// <summary>A loop written as text: a lead line in eighths, one chord per bar, and a drum pattern in sixteenths.</summary>
public sealed record Song(
    float bpm,
    string[] lead,
    string[] chords,
    string bass,
    string kick,
    string snare,
    string hat,
    int leadTranspose = 0,
    float leadDuty = 0.25f,
    float arpGain = 0.08f);

/// <summary>
/// A small chiptune step sequencer: square lead, triangle-and-saw bass, a pulse arpeggio and
/// synthesised drums. Notes that ring past the end wrap to the start, so the loop has no seam.
/// </summary>
public static class MusicSynth
{
    /// <summary>
    /// Four beats to a bar and one bar per chord: 8 chords at 128 bpm give 8 * 4 * 60 / 128 = 15 s.
    /// The lead does not count, so it needs eight tokens per chord to fill the loop.
    /// </summary>
    public static float LengthSeconds(Song song) => song.chords.Length * 4 * 60f / song.bpm;

    public static float[] Render(Song song)
    {
        float beat = 60f / song.bpm, eighth = beat / 2, sixteenth = beat / 4, bar = beat * 4;
        var buffer = new float[(int)Math.Round(LengthSeconds(song) * SoundSynth.Rate)];
        uint seed = 1;

        // Lead: "-" holds the note before, "." is a rest.
        var tokens = string.Join(' ', song.lead).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The token index is the time in eighths, so holds and rests must stay in the list to keep
        // later notes in place.
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "-" or ".") continue;
            // Counts the note and the dashes behind it: in "E5 - G5" the E5 gets two steps.
            int steps = 1;
            while (i + steps < tokens.Length && tokens[i + steps] == "-") steps++;
            float f = Freq(Midi(tokens[i]) + song.leadTranspose);
            // Sustain and decay come to 1.15 len + 0.06 s, so a note overlaps the next; its echo
            // starts one and a half eighths after it.
            float len = steps * eighth;
            SoundSynth.Render(new Voice
            {
                wave = Wave.Square, freq = f, duty = song.leadDuty, at = i * eighth,
                attack = 0.006f, sustain = len * 0.75f, punch = 0.25f, decay = len * 0.4f + 0.06f,
                vibratoDepth = steps > 1 ? 0.005f : 0f, vibratoRate = 5.5f, lpFrom = 3200f, gain = 0.26f,
            }, buffer, seed++, wrap: true);
            // A quiet echo an eighth later widens the lead.
            SoundSynth.Render(new Voice
            {
                wave = Wave.Square, freq = f, duty = 0.5f, at = i * eighth + eighth * 1.5f,
                attack = 0.01f, sustain = len * 0.5f, decay = len * 0.3f + 0.05f, lpFrom = 1800f, gain = 0.07f,
            }, buffer, seed++, wrap: true);
        }

        for (int b = 0; b < song.chords.Length; b++)
        {
            var chord = Chord(song.chords[b]);
            float barStart = b * bar;

            // Bass pattern per bar in eighths: R root, 5 fifth, O octave, "." rest.
            var pattern = song.bass.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int s = 0; s < pattern.Length; s++)
            {
                // Semitones above the root; -1 marks a rest, which an unknown token gets as well.
                int offset = pattern[s] switch { "R" => 0, "5" => 7, "O" => 12, "3" => chord[1], _ => -1 };
                if (offset < 0) continue;
                // Adding 36 lifts the root to octave 2: "Am" has root 9, so R is MIDI 45, 110 Hz.
                float f = Freq(chord[0] + 36 + offset);
                float at = barStart + s * eighth;
                SoundSynth.Render(new Voice
                {
                    wave = Wave.Triangle, freq = f, at = at, attack = 0.004f, sustain = eighth * 0.7f, decay = eighth * 0.5f, gain = 0.55f,
                }, buffer, seed++, wrap: true);
                SoundSynth.Render(new Voice
                {
                    wave = Wave.Saw, freq = f, at = at, attack = 0.004f, sustain = eighth * 0.5f, decay = eighth * 0.4f,
                    lpFrom = 900f, lpTo = 300f, gain = 0.16f,
                }, buffer, seed++, wrap: true);
            }

            // Arpeggio over the chord, in sixteenths.
            int[] arp = { chord[0], chord[1], chord[2], chord[0] + 12 };
            // The root cancels out, leaving 60 + arp: "Am" plays 69, 72, 76, 81, four times a bar.
            for (int s = 0; s < 16; s++)
                SoundSynth.Render(new Voice
                {
                    wave = Wave.Square, duty = 0.125f, freq = Freq(chord[0] + 60 + arp[s % 4] - chord[0]), at = barStart + s * sixteenth,
                    attack = 0.002f, sustain = 0.02f, decay = sixteenth * 0.9f, lpFrom = 2400f, gain = song.arpGain,
                }, buffer, seed++, wrap: true);

            // Hats on the off-beat eighths (steps 2, 6, 10, 14) are louder. The seed goes by ref
            // so that the drums carry on the same count.
            for (int s = 0; s < 16; s++)
            {
                float at = barStart + s * sixteenth;
                if (Hit(song.kick, s)) Kick(buffer, at, ref seed);
                if (Hit(song.snare, s)) Snare(buffer, at, ref seed);
                if (Hit(song.hat, s)) Hat(buffer, at, s % 4 == 2 ? 0.13f : 0.08f, ref seed);
            }
        }
        return buffer;
    }

    /// <summary>
    /// A pattern shorter than 16 steps is silent for the rest of the bar.
    /// </summary>
    private static bool Hit(string pattern, int step) => step < pattern.Length && pattern[step] == 'x';

    private static void Kick(float[] buffer, float at, ref uint seed) =>
        SoundSynth.Render(new Voice
        {
            wave = Wave.Sine, freq = 150f, slide = -9f, minFreq = 45f, at = at,
            attack = 0.001f, sustain = 0.03f, punch = 0.6f, decay = 0.17f, gain = 0.95f,
        }, buffer, seed++, wrap: true);

    private static void Snare(float[] buffer, float at, ref uint seed)
    {
        SoundSynth.Render(new Voice
        {
            wave = Wave.Noise, freq = SoundSynth.Rate, at = at, attack = 0.001f, sustain = 0.01f, decay = 0.14f,
            hp = 900f, lpFrom = 7000f, gain = 0.42f,
        }, buffer, seed++, wrap: true);
        SoundSynth.Render(new Voice
        {
            wave = Wave.Triangle, freq = 200f, slide = -3f, at = at, attack = 0.001f, sustain = 0.01f, decay = 0.07f, gain = 0.35f,
        }, buffer, seed++, wrap: true);
    }

    private static void Hat(float[] buffer, float at, float gain, ref uint seed) =>
        SoundSynth.Render(new Voice
        {
            wave = Wave.Noise, freq = SoundSynth.Rate, at = at, attack = 0.001f, sustain = 0.004f, decay = 0.035f,
            hp = 7000f, gain = gain,
        }, buffer, seed++, wrap: true);

    /// <summary>Root (MIDI number in octave -1, 0..11) and the two other tones, as MIDI offsets from C.</summary>
    internal static int[] Chord(string name)
    {
        bool minor = name.EndsWith('m');
        // Octave -1 makes Midi's octave term zero, leaving the bare semitone: "Bbm" gives 10, 13,
        // 17. A name such as "G7" fails in int.Parse.
        int root = Midi((minor ? name[..^1] : name) + "-1");
        return new[] { root, root + (minor ? 3 : 4), root + 7 };
    }

    /// <summary>"C4" is 60, "A4" 69; sharps with #, flats with b.</summary>
    internal static int Midi(string note)
    {
        int semitone = note[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException("Not a note: " + note),
        };
        int i = 1;
        if (i < note.Length && note[i] == '#') { semitone++; i++; }
        else if (i < note.Length && note[i] == 'b') { semitone--; i++; }
        // Accepts a minus sign, which Chord relies on; a note without an octave throws
        // FormatException.
        int octave = int.Parse(note[i..], System.Globalization.CultureInfo.InvariantCulture);
        // "Bb4" is 12 * 5 + 10 = 70; an accidental may cross the octave, so "Cb4" is 59, the same
        // as "B3".
        return 12 * (octave + 1) + semitone;
    }

    /// <summary>
    /// Twelve semitones double the frequency: 57 gives 220 Hz, 81 gives 880 Hz.
    /// </summary>
    internal static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
