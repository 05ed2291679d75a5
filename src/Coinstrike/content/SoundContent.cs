using Coinstrike.Audio;
using Coinstrike.Platform;

namespace Coinstrike.Content;

/// <summary>The sound manager as the editor sets it up: the clip library and the mixer with its four groups.</summary>
public static class SoundContent
{
    public static SoundManager Manager(Engine engine)
    {
        var audio = engine.services.Audio;
        var mixer = new AudioMixer("Master", "VolumeMusic", "VolumeSFX", SoundManager.LevelMusic, SoundManager.LevelSFX);
        return new SoundManager
        {
            // Only the lengths now: the samples are made when a clip is first played.
            sounds = SoundLibrary.Names.Select(n => audio.LoadClip(n, SoundLibrary.SampleCount(n), () => SoundLibrary.Samples(n), SoundLibrary.Rate)).ToArray(),
            MusicAudioMixerGroup = new AudioMixerGroup(RecordingAudioOut.MusicGroup, mixer, "VolumeMusic", SoundManager.LevelMusic),
            // Every effect group, the ambience and the Super channel included, follows the effects switch
        // and, in series with it, the player's effects volume.
            SoundFX1AudioMixerGroup = new AudioMixerGroup("SFX1", mixer, "VolumeSFX", SoundManager.LevelSFX),
            SoundFX2AudioMixerGroup = new AudioMixerGroup("SFX2", mixer, "VolumeSFX", SoundManager.LevelSFX),
            SoundFXUIAudioMixerGroup = new AudioMixerGroup("SFXUI", mixer, "VolumeSFX", SoundManager.LevelSFX),
        };
    }
}
