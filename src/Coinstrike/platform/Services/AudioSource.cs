namespace Coinstrike.Platform;

/// <summary>Plays one clip at a time through the host's audio backend; its voice goes with the object.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private float volumeField = 1f;

    public AudioClip? clip;
    public bool loop;
    public AudioMixerGroup? outputAudioMixerGroup;

    public float volume
    {
        get => volumeField;
        set
        {
            volumeField = Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(volumeField);
        }
    }

    /// <summary>False while paused, stopped or finished.</summary>
    public bool isPlaying => voice?.IsPlaying ?? false;

    /// <summary>Starts the clip from its beginning; without a clip it only stops.</summary>
    public void Play()
    {
        if (clip == null)
        {
            Stop();
            return;
        }
        voice ??= engine.services.Audio.CreateVoice();
        voice.Play(clip, loop, volumeField, outputAudioMixerGroup);
    }

    public void Stop() => voice?.Stop();

    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.UnPause();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
