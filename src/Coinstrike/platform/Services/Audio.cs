using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>Where the sound manager's requests end up: the speakers, or a recorder in tests.</summary>
public interface IAudioOut
{
    void PlayMusic(string clip, bool loop, float volume);
    void StopMusic();
    void PlayEffect(string clip, int channel, bool loop, Vector3 position, float volume);
}

/// <summary>Keeps what was asked to play: the headless audio and the tests' ear.</summary>
public sealed class RecordingAudioOut : IAudioOut
{
    public readonly record struct Played(string Clip, int Channel, bool Loop, float Volume, bool IsMusic);

    private readonly List<Played> played = new();
    private const int Keep = 4096;

    public IReadOnlyList<Played> History => played;
    public string? CurrentMusic { get; private set; }

    public void PlayMusic(string clip, bool loop, float volume)
    {
        CurrentMusic = clip;
        Add(new Played(clip, -1, loop, volume, true));
    }

    public void StopMusic() => CurrentMusic = null;

    public void PlayEffect(string clip, int channel, bool loop, Vector3 position, float volume) =>
        Add(new Played(clip, channel, loop, volume, false));

    public void Clear() => played.Clear();

    private void Add(Played p)
    {
        // Long headless runs play thousands of sounds; keep the recent ones only.
        if (played.Count >= Keep) played.RemoveRange(0, Keep / 2);
        played.Add(p);
    }
}
