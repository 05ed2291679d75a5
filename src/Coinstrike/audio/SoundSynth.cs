namespace Coinstrike.Audio;

public enum Wave { Square, Saw, Sine, Triangle, Noise }

/// <summary>
/// One synthesised voice, sfxr-style: an oscillator with pitch slide, vibrato and one arpeggio
/// step, an attack/sustain/punch/decay envelope, a resonant low-pass with a sweep, a high-pass,
/// a phaser and a retrigger period. Times are seconds, frequencies Hz.
/// </summary>
public sealed record Voice
{
    public Wave wave = Wave.Square;
    public float freq = 440f;
    /// <summary>Pitch change in octaves per second, and its change per second.</summary>
    public float slide, slideAccel;
    public float minFreq = 20f;
    public float vibratoDepth, vibratoRate;
    public float arpRatio = 1f, arpTime;
    public float duty = 0.5f, dutySweep;
    public float attack = 0.002f, sustain = 0.05f, punch, decay = 0.1f;
    /// <summary>Low-pass cut-off at the start and the end of the sound; 0 is off.</summary>
    public float lpFrom, lpTo;
    public float lpResonance;
    public float hp;
    public float phaserDelay, phaserSweep;
    public float retrigger;
    public float gain = 1f;
    /// <summary>Start within the clip.</summary>
    public float at;

    public float Length => attack + sustain + decay;
}

/// <summary>Renders voices into float buffers; the library mixes and levels them.</summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>Adds the voice into <paramref name="into"/> (wrapping past the end when asked, for loops).</summary>
    public static void Render(Voice v, float[] into, uint seed, bool wrap = false)
    {
        int n = (int)(v.Length * Rate);
        int start = (int)(v.at * Rate);
        int retrigSamples = v.retrigger > 0 ? Math.Max(1, (int)(v.retrigger * Rate)) : int.MaxValue;
        var noise = new Noise(seed);
        double phase = 0;
        float ic1 = 0, ic2 = 0, a1 = 0, a2 = 0, a3 = 0, hpState = 0, hpPrev = 0;
        var phaser = v.phaserDelay > 0 ? new float[2048] : null;
        int phaserPos = 0;
        float noiseValue = 0;
        bool sliding = v.slide != 0 || v.slideAccel != 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float tl = retrigSamples == int.MaxValue ? t : (i % retrigSamples) / (float)Rate;
            // Pitch: slide in octaves, then vibrato and the arpeggio step.
            float f = sliding ? v.freq * MathF.Pow(2f, v.slide * tl + 0.5f * v.slideAccel * tl * tl) : v.freq;
            if (v.arpTime > 0 && tl >= v.arpTime) f *= v.arpRatio;
            if (v.vibratoDepth > 0) f *= 1f + v.vibratoDepth * MathF.Sin(2 * MathF.PI * v.vibratoRate * t);
            if (f < v.minFreq) f = v.minFreq;
            double prev = phase;
            phase += f / Rate;
            if (phase >= 1) phase -= Math.Floor(phase);
            float p = (float)phase;
            float duty = Math.Clamp(v.duty + v.dutySweep * t, 0.05f, 0.95f);
            float s = v.wave switch
            {
                Wave.Square => p < duty ? 1f : -1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
                _ => phase < prev ? noiseValue = noise.Next() : noiseValue,
            };
            if (v.wave == Wave.Noise && i == 0) s = noiseValue = noise.Next();

            // Resonant low-pass (trapezoidal state-variable: stable at any cut-off), sweeping lpFrom to lpTo.
            if (v.lpFrom > 0)
            {
                if ((i & 31) == 0)
                {
                    float cut = v.lpFrom + (v.lpTo > 0 ? v.lpTo - v.lpFrom : 0) * (i / (float)n);
                    float g = MathF.Tan(MathF.PI * Math.Clamp(cut, 20f, Rate * 0.45f) / Rate);
                    float k = 2f - 2f * Math.Clamp(v.lpResonance, 0f, 0.9f);
                    a1 = 1f / (1f + g * (g + k));
                    a2 = g * a1;
                    a3 = g * a2;
                }
                float v3 = s - ic2;
                float v1 = a1 * ic1 + a2 * v3;
                float v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2f * v1 - ic1;
                ic2 = 2f * v2 - ic2;
                s = v2;
            }
            if (v.hp > 0)
            {
                float a = 1f / (1f + 2 * MathF.PI * v.hp / Rate);
                hpState = a * (hpState + s - hpPrev);
                hpPrev = s;
                s = hpState;
            }
            if (phaser != null)
            {
                int d = Math.Clamp((int)((v.phaserDelay + v.phaserSweep * t) * Rate), 1, phaser.Length - 1);
                phaser[phaserPos] = s;
                s += phaser[(phaserPos - d + phaser.Length) % phaser.Length];
                phaserPos = (phaserPos + 1) % phaser.Length;
                s *= 0.6f;
            }

            int j = start + i;
            if (j >= into.Length)
            {
                if (!wrap) break;
                j %= into.Length;
            }
            into[j] += s * Envelope(v, tl) * v.gain;
        }
    }

    private static float Envelope(Voice v, float t)
    {
        if (t < v.attack) return t / v.attack;
        t -= v.attack;
        if (t < v.sustain) return 1f + v.punch * (1f - t / v.sustain);
        t -= v.sustain;
        if (t < v.decay)
        {
            float x = 1f - t / v.decay;
            return x * x;
        }
        return 0f;
    }

    /// <summary>Scales to an RMS target with the peak kept under -1 dBFS, soft-limiting what sticks out.</summary>
    public static short[] Level(float[] buffer, float rmsDb = -14f)
    {
        RemoveDc(buffer);
        double sum = 0;
        foreach (var s in buffer) sum += s * s;
        float rms = (float)Math.Sqrt(sum / Math.Max(1, buffer.Length));
        float target = MathF.Pow(10f, rmsDb / 20f);
        float gain = rms > 1e-6f ? target / rms : 1f;
        const float ceiling = 0.89f;
        for (int i = 0; i < buffer.Length; i++)
        {
            // tanh knee: quiet parts stay linear, peaks bend under the ceiling.
            buffer[i] = ceiling * MathF.Tanh(buffer[i] * gain / ceiling);
        }
        // The knee is not symmetric for every sound: take out what it leaves.
        RemoveDc(buffer);
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(buffer[i], -ceiling, ceiling) * 32767f);
        return pcm;
    }

    private static void RemoveDc(float[] buffer)
    {
        if (buffer.Length == 0) return;
        double mean = 0;
        foreach (var s in buffer) mean += s;
        float m = (float)(mean / buffer.Length);
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= m;
    }

    /// <summary>A small deterministic noise source, so every build sounds the same.</summary>
    private struct Noise
    {
        private uint state;

        public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
