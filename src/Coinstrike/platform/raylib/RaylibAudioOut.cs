using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Sound through raylib's audio device (no window needed). Short plays are aliases of one loaded
/// sound, so a clip can overlap itself; looped plays are music streams over the clip as WAV data,
/// which loop without a seam. With no device everything is accepted and nothing plays.
/// </summary>
public sealed unsafe class RaylibAudioOut : IAudioOut, IDisposable
{
    private readonly Dictionary<string, AudioClip> clips = new();
    private readonly List<Clip> loaded = new();
    private readonly List<RaylibVoice> voices = new();
    private bool closed;

    private static bool SoundPossible()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return File.Exists("/run/pulse/native");
    }

    public RaylibAudioOut()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // With neither a sound card nor a sound server, asking for a device only fills the terminal with ALSA errors.
        if (!SoundPossible())
        {
            Log.WarnOnce("audio-off", "Sound is off: no audio device");
            return;
        }
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.WarnOnce("audio-off", "Sound is off: no audio device");
        else WarmNatives();
    }

    /// <summary>
    /// raylib's native functions allocate a little at their first call (see NativeWarmup): a voice
    /// plays, pauses, resumes and stops a second of silence here once, as a sound and as music, so the
    /// first pause for an ad or the first change of music in play allocates nothing.
    /// </summary>
    private void WarmNatives()
    {
        var silence = new Clip("warm-up", new short[22050], 22050);
        silence.Load();
        if (!silence.valid) return;
        var clip = new AudioClip("warm-up", 0, silence);
        var voice = new RaylibVoice(this);
        foreach (bool loop in new[] { false, true })
        {
            voice.Play(clip, loop, 0f, null);
            voice.Tick();
            voice.Pause();
            voice.UnPause();
            voice.Stop();
        }
        voice.Dispose();
        silence.Unload();
    }

    /// <summary>False when the machine has no usable audio device; then nothing plays.</summary>
    public bool Ready { get; }

    /// <summary>Voices playing right now.</summary>
    public int Playing => voices.Count(v => v.IsPlaying);

    public AudioClip LoadClip(string name, short[] samples, int sampleRate)
    {
        if (clips.TryGetValue(name, out var existing)) return existing;
        var c = new Clip(name, samples, sampleRate);
        if (Ready && !closed) c.Load();
        return Add(name, c, samples.Length, sampleRate);
    }

    // Made on a worker when first played (or when made ahead); until then a play waits in its voice.
    public AudioClip LoadClip(string name, int sampleCount, Func<short[]> samples, int sampleRate)
    {
        if (clips.TryGetValue(name, out var existing)) return existing;
        return Add(name, new Clip(name, samples, sampleRate), sampleCount, sampleRate);
    }

    private AudioClip Add(string name, Clip c, int sampleCount, int sampleRate)
    {
        loaded.Add(c);
        var clip = new AudioClip(name, sampleRate > 0 ? sampleCount / (float)sampleRate : 0f, c);
        clips[name] = clip;
        return clip;
    }

    /// <summary>Starts making every clip not made yet on worker threads, so that first plays need not wait; nothing when no sound can play.</summary>
    public void MakeAhead()
    {
        if (!Ready || closed) return;
        foreach (var c in loaded) c.Prepare();
    }

    public IAudioVoice CreateVoice()
    {
        var v = new RaylibVoice(this);
        voices.Add(v);
        return v;
    }

    public void UseClock(Func<double> realTime) { }

    /// <summary>Feeds the music streams and applies the mixer's current levels.</summary>
    public void Update()
    {
        if (!Ready || closed) return;
        foreach (var v in voices) v.Tick();
    }

    /// <summary>How long the end waits for the device to close.</summary>
    public static readonly TimeSpan TeardownWait = TimeSpan.FromSeconds(2);

    private bool endStarted;

    /// <summary>
    /// Stops and frees every sound and closes the device. A sound server that went away while the
    /// game ran leaves the device's own thread stuck, and closing it would wait for good: the end
    /// gets <see cref="TeardownWait"/> on a thread of its own, and the game exits without it.
    /// </summary>
    public void Dispose()
    {
        if (closed || endStarted) return;
        endStarted = true;
        var teardown = new Thread(Teardown) { IsBackground = true, Name = "Audio teardown" };
        teardown.Start();
        if (!teardown.Join(TeardownWait))
            Log.Warn($"Sound: the audio device did not close within {TeardownWait.TotalSeconds:0} s (its sound server may have gone away); not waiting for it");
    }

    private void Teardown()
    {
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var c in loaded) c.Unload();
        if (Ready) Raylib.CloseAudioDevice();
        closed = true;
    }

    private sealed class Clip
    {
        private readonly string name;
        private readonly Func<short[]>? source;
        private Task<short[]>? making;
        private short[]? samples;
        private bool loadedOnce;
        private readonly int rate;
        private byte* wav;
        private int wavSize;

        public Clip(string name, short[] samples, int rate)
        {
            this.name = name;
            this.samples = samples;
            this.rate = rate;
            loadedOnce = true;
        }

        public Clip(string name, Func<short[]> source, int rate)
        {
            this.name = name;
            this.source = source;
            this.rate = rate;
        }

        public Sound sound;
        public bool valid;

        public void Prepare()
        {
            if (samples == null && source != null) making ??= Task.Run(source);
        }

        /// <summary>On the main thread: true once the samples are there and loaded (valid or not); starts making them if needed.</summary>
        public bool TryReady()
        {
            if (loadedOnce) return true;
            Prepare();
            if (making == null || !making.IsCompleted) return false;
            loadedOnce = true;
            if (making.IsCompletedSuccessfully) samples = making.Result;
            else Log.WarnOnce("clip:" + name, $"Sound {name} could not be made: {making.Exception?.GetBaseException().Message}");
            Load();
            return true;
        }

        public void Load()
        {
            if (samples == null || samples.Length == 0) return;
            fixed (short* data = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = data };
                // raylib copies the samples into the sound.
                sound = Raylib.LoadSoundFromWave(wave);
            }
            valid = Raylib.IsSoundValid(sound);
        }

        /// <summary>The clip as a WAV file in native memory: a music stream reads it in place, so it stays until unload.</summary>
        public (nint data, int size) Wav()
        {
            if (wav == null)
            {
                var samples = this.samples!;
                int bytes = samples.Length * 2;
                wavSize = 44 + bytes;
                wav = (byte*)NativeMemory.Alloc((nuint)wavSize);
                var span = new Span<byte>(wav, wavSize);
                WriteHeader(span, bytes);
                MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(span[44..]);
            }
            return ((nint)wav, wavSize);
        }

        private void WriteHeader(Span<byte> s, int dataBytes)
        {
            "RIFF"u8.CopyTo(s);
            BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(s[8..]);
            BitConverter.TryWriteBytes(s[16..], 16);
            BitConverter.TryWriteBytes(s[20..], (short)1);
            BitConverter.TryWriteBytes(s[22..], (short)1);
            BitConverter.TryWriteBytes(s[24..], rate);
            BitConverter.TryWriteBytes(s[28..], rate * 2);
            BitConverter.TryWriteBytes(s[32..], (short)2);
            BitConverter.TryWriteBytes(s[34..], (short)16);
            "data"u8.CopyTo(s[36..]);
            BitConverter.TryWriteBytes(s[40..], dataBytes);
        }

        public void Unload()
        {
            if (valid) Raylib.UnloadSound(sound);
            valid = false;
            if (wav != null) NativeMemory.Free(wav);
            wav = null;
        }
    }

    private sealed class RaylibVoice : IAudioVoice
    {
        private readonly RaylibAudioOut owner;
        private Sound alias;
        private bool hasAlias;
        private Music music;
        private bool hasMusic;
        private bool paused;
        private float volume = 1f;
        private float applied = -1f;
        private AudioMixerGroup? group;
        // A play asked for before its clip was made: it starts on the tick that finds the clip ready.
        private Clip? waiting;
        private bool waitingLoop;

        public RaylibVoice(RaylibAudioOut owner) => this.owner = owner;

        private bool Live => owner.Ready && !owner.closed;

        public void Play(AudioClip clip, bool loop, float vol, AudioMixerGroup? g)
        {
            Release();
            if (!Live || clip.Handle is not Clip c) return;
            group = g;
            volume = vol;
            paused = false;
            if (!c.TryReady())
            {
                waiting = c;
                waitingLoop = loop;
                return;
            }
            Start(c, loop);
        }

        private void Start(Clip c, bool loop)
        {
            if (!c.valid) return;
            if (loop)
            {
                var (data, size) = c.Wav();
                fixed (byte* type = ".wav\0"u8)
                    music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
                if (!Raylib.IsMusicValid(music)) return;
                hasMusic = true;
                music.Looping = true;
                Apply();
                Raylib.PlayMusicStream(music);
            }
            else
            {
                alias = Raylib.LoadSoundAlias(c.sound);
                hasAlias = true;
                Apply();
                Raylib.PlaySound(alias);
            }
        }

        public void Stop()
        {
            paused = false;
            waiting = null;
            if (!Live) return;
            if (hasAlias) Raylib.StopSound(alias);
            if (hasMusic) Raylib.StopMusicStream(music);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            paused = true;
            if (waiting != null) return;
            if (hasAlias) Raylib.PauseSound(alias);
            if (hasMusic) Raylib.PauseMusicStream(music);
        }

        public void UnPause()
        {
            if (!paused || !Live) return;
            paused = false;
            if (waiting != null) return;
            if (hasAlias) Raylib.ResumeSound(alias);
            if (hasMusic) Raylib.ResumeMusicStream(music);
        }

        public bool IsPlaying =>
            Live && (waiting != null || hasAlias && Raylib.IsSoundPlaying(alias) || hasMusic && Raylib.IsMusicStreamPlaying(music));

        public void SetVolume(float v)
        {
            volume = v;
            if (Live) Apply();
        }

        public void Tick()
        {
            if (waiting != null && !paused && waiting.TryReady())
            {
                var c = waiting;
                waiting = null;
                Start(c, waitingLoop);
            }
            if (hasMusic && !paused) Raylib.UpdateMusicStream(music);
            Apply();
        }

        private void Apply()
        {
            float v = Math.Clamp(volume * (group?.Gain ?? 1f), 0f, 1f);
            if (v == applied) return;
            applied = v;
            if (hasAlias) Raylib.SetSoundVolume(alias, v);
            if (hasMusic) Raylib.SetMusicVolume(music, v);
        }

        private void Release()
        {
            if (Live)
            {
                if (hasAlias)
                {
                    Raylib.StopSound(alias);
                    Raylib.UnloadSoundAlias(alias);
                }
                if (hasMusic)
                {
                    Raylib.StopMusicStream(music);
                    Raylib.UnloadMusicStream(music);
                }
            }
            hasAlias = hasMusic = false;
            waiting = null;
            applied = -1f;
        }

        public void Dispose()
        {
            Release();
            owner.voices.Remove(this);
        }
    }
}
