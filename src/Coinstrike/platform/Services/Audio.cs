namespace Coinstrike.Platform;

/// <summary>A loaded sound: a name to look it up by, a length, and whatever the backend keeps for it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, object? handle = null)
    {
        this.name = name;
        this.length = length;
        Handle = handle;
    }

    public readonly string name;

    /// <summary>Seconds.</summary>
    public readonly float length;

    internal object? Handle { get; }

    public override string ToString() => name;
}

/// <summary>A mixer with exposed parameters in decibels; groups are attenuated by one parameter each.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> parameters = new();

    public AudioMixer(string name, params string[] exposed)
    {
        this.name = name;
        foreach (var p in exposed) parameters[p] = 0f;
    }

    public readonly string name;

    /// <summary>Sets an exposed parameter; an unknown name is ignored and returns false.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!parameters.ContainsKey(parameter)) return false;
        parameters[parameter] = db;
        return true;
    }

    public bool GetFloat(string parameter, out float db) => parameters.TryGetValue(parameter, out db);

    /// <summary>Linear gain of a parameter; -80 dB and below is silence.</summary>
    public float Gain(string? parameter)
    {
        if (parameter == null || !parameters.TryGetValue(parameter, out var db)) return 1f;
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }
}

/// <summary>
/// An output of the mixer; <see cref="volumeParameter"/> is the exposed parameter that attenuates it,
/// <see cref="levelParameter"/> (if any) a second one in series: the player's volume beside the mute switch.
/// </summary>
public sealed class AudioMixerGroup
{
    public AudioMixerGroup(string name, AudioMixer audioMixer, string? volumeParameter, string? levelParameter = null)
    {
        this.name = name;
        this.audioMixer = audioMixer;
        this.volumeParameter = volumeParameter;
        this.levelParameter = levelParameter;
    }

    public readonly string name;
    public readonly AudioMixer audioMixer;
    public readonly string? volumeParameter;
    public readonly string? levelParameter;

    public float Gain => audioMixer.Gain(volumeParameter) * (levelParameter == null ? 1f : audioMixer.Gain(levelParameter));
}

/// <summary>One voice of the backend, owned by an <see cref="AudioSource"/>.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume, AudioMixerGroup? group);
    void Stop();
    void Pause();

    /// <summary>Resumes a paused voice; a stopped or finished one stays silent.</summary>
    void UnPause();

    bool IsPlaying { get; }
    void SetVolume(float volume);
}

/// <summary>Where the game's sound ends up: the speakers, or a recorder headless and in tests.</summary>
public interface IAudioOut
{
    /// <summary>Makes a clip from 16-bit mono samples; the same name twice gives the same clip.</summary>
    AudioClip LoadClip(string name, short[] samples, int sampleRate);

    /// <summary>
    /// Makes a clip whose samples are made only when needed: <paramref name="sampleCount"/> gives
    /// its length now, <paramref name="samples"/> (safe on any thread) must give that many.
    /// </summary>
    AudioClip LoadClip(string name, int sampleCount, Func<short[]> samples, int sampleRate) => LoadClip(name, samples(), sampleRate);

    IAudioVoice CreateVoice();

    /// <summary>The real-time clock (seconds) of the engine that plays through this backend.</summary>
    void UseClock(Func<double> realTime);

    /// <summary>Once a frame: streams are fed and mixer changes applied.</summary>
    void Update();
}

/// <summary>Keeps what was asked to play: the headless audio and the tests' ear.</summary>
public sealed class RecordingAudioOut : IAudioOut
{
    public readonly record struct Played(string Clip, string? Group, bool Loop, float Volume, double At)
    {
        public bool IsMusic => Group == MusicGroup;
    }

    /// <summary>The mixer group whose voice counts as the music track.</summary>
    public const string MusicGroup = "Music";

    // Made at its full size once, so the history never grows inside a frame.
    private readonly List<Played> played = new(Keep);
    private readonly Dictionary<string, AudioClip> clips = new();
    // Room for a busy battle's sounds at once, and that many voices made ahead: a new peak of
    // sounds takes a made voice instead of making one in play.
    private readonly List<Voice> voices = new(2 * VoicesMade);
    private Func<double> clock = () => 0;
    private const int Keep = 4096;
    private const int VoicesMade = 32;

    public RecordingAudioOut()
    {
        for (int i = 0; i < VoicesMade; i++) spare.Push(new Voice(this));
    }

    public IReadOnlyList<Played> History => played;
    public IReadOnlyDictionary<string, AudioClip> Clips => clips;

    /// <summary>Voices created and not yet disposed.</summary>
    public int LiveVoices => voices.Count;

    /// <summary>
    /// How loud the newest sounding voice of a clip comes out: its volume times its group's gain,
    /// as the speakers would play it; null when none sounds.
    /// </summary>
    public float? OutputLevel(string clip)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.clip?.name == clip && v.IsPlaying) return Math.Clamp(v.volume * (v.group?.Gain ?? 1f), 0f, 1f);
        }
        return null;
    }

    /// <summary>The clip on the music group that is playing or held paused.</summary>
    public string? CurrentMusic
    {
        get
        {
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (v.group?.name == MusicGroup && v.clip != null && (v.IsPlaying || v.paused)) return v.clip.name;
            }
            return null;
        }
    }

    public AudioClip LoadClip(string name, short[] samples, int sampleRate) => LoadClip(name, samples.Length, () => samples, sampleRate);

    // Nothing is heard here, so the samples are never made.
    public AudioClip LoadClip(string name, int sampleCount, Func<short[]> samples, int sampleRate)
    {
        if (!clips.TryGetValue(name, out var c))
            clips[name] = c = new AudioClip(name, sampleRate > 0 ? sampleCount / (float)sampleRate : 0f);
        return c;
    }

    public IAudioVoice CreateVoice()
    {
        // Sound effects come and go by the dozen a second: a disposed voice serves the next one.
        Voice v;
        if (spare.Count > 0)
        {
            v = spare.Pop();
            v.Reset();
        }
        else v = new Voice(this);
        voices.Add(v);
        return v;
    }

    private readonly Stack<Voice> spare = new(2 * VoicesMade);

    public void UseClock(Func<double> realTime) => clock = realTime;

    public void Update() { }

    public void Clear() => played.Clear();

    private void Add(Played p)
    {
        // Long headless runs play thousands of sounds; keep the recent ones only.
        if (played.Count >= Keep) played.RemoveRange(0, Keep / 2);
        played.Add(p);
    }

    /// <summary>Plays for the clip's length on the engine's real clock; pausing keeps the position.</summary>
    private sealed class Voice : IAudioVoice
    {
        private readonly RecordingAudioOut owner;
        internal AudioClip? clip;
        internal AudioMixerGroup? group;
        private bool loop;
        internal float volume = 1f;
        private bool running;
        internal bool paused;
        private double startedAt, positionAtStart;

        public Voice(RecordingAudioOut owner) => this.owner = owner;

        private double Now => owner.clock();

        public void Play(AudioClip c, bool looped, float volume, AudioMixerGroup? g)
        {
            clip = c;
            group = g;
            loop = looped;
            this.volume = volume;
            running = true;
            paused = false;
            startedAt = Now;
            positionAtStart = 0;
            owner.Add(new Played(c.name, g?.name, looped, volume, startedAt));
        }

        public void Stop()
        {
            running = false;
            paused = false;
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            positionAtStart += Now - startedAt;
            running = false;
            paused = true;
        }

        public void UnPause()
        {
            if (!paused) return;
            paused = false;
            running = true;
            startedAt = Now;
        }

        public bool IsPlaying
        {
            get
            {
                if (!running || clip == null) return false;
                if (loop) return true;
                if (positionAtStart + (Now - startedAt) < clip.length) return true;
                running = false;
                return false;
            }
        }

        public void SetVolume(float v) => volume = v;

        public void Dispose()
        {
            if (owner.voices.Remove(this)) owner.spare.Push(this);
        }

        internal void Reset()
        {
            clip = null;
            group = null;
            loop = running = paused = false;
            volume = 1f;
            startedAt = positionAtStart = 0;
        }
    }
}
