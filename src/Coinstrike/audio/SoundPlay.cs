using System.Numerics;
using Coinstrike.Platform;

namespace Coinstrike.Audio;

/// <summary>
/// Puts an effect on an object without code: on start, or from an animation event or a button.
/// Plays through the manager directly, so only the mixer silences it when effects are off.
/// </summary>
public sealed class SoundPlay : Component
{
    public string soundName = "";
    public bool playOnAwake;
    public bool loop;

    protected internal override void Start()
    {
        if (soundName.Length > 0 && playOnAwake) Play(soundName, loop);
    }

    public void PlaySound(string name) => Play(string.IsNullOrEmpty(name) ? soundName : name, false);

    /// <summary>One of name + 1, 2 or 3, about evenly.</summary>
    public void PlaySoundRnd(string name)
    {
        int r = engine.Random.Range(0, 100);
        Play(name + (r <= 33 ? 1 : r <= 66 ? 2 : 3), false);
    }

    /// <summary>name + 1, 3, 4, 5 or 6; 6 comes up most and 2 never (the clip sets were made that way).</summary>
    public void PlaySoundRnd2(string name)
    {
        int r = engine.Random.Range(0, 100);
        int n = r <= 15 ? 1 : r <= 33 ? 6 : r <= 45 ? 3 : r <= 60 ? 4 : r <= 75 ? 5 : 6;
        Play(name + n, false);
    }

    private static void Play(string clip, bool looped) =>
        SoundManager.instance?.PlayFX(clip, SoundFXChannel.First, looped, "sound", Vector3.Zero, 1f);
}
