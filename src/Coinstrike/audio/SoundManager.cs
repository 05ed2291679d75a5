using System.Numerics;
using Coinstrike.Platform;

namespace Coinstrike.Audio;

public enum SoundFXChannel { First = 0, Second = 1, Third = 2, Super = 3 }

/// <summary>
/// The one way the game plays sound: a music track and channelled effects, with the player's two
/// mute switches kept in the store. The first instance created survives; later ones step aside.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    public bool musicMute;
    public bool sfxMute;
    public string startMusic = "music";

    /// <summary>Mixer parameters in dB: -15 on, -80 off.</summary>
    public float volumeMusicDb = -15f, volumeSfxDb = -15f;

    public string? currentMusic { get; private set; }

    private IAudioOut Out => engine.services.Audio;

    protected internal override void Awake()
    {
        if (instance != null && instance != this && instance.gameObject.Alive() && instance.engine == engine)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected internal override void Start()
    {
        if (engine.Prefs.GetInt("music") == 1) MuteMusic(); else UnMuteMusic();
        if (engine.Prefs.GetInt("sfx") == 1) MuteSFX(); else UnMuteSFX();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void MuteMusic() { musicMute = true; engine.Prefs.SetInt("music", 1); volumeMusicDb = -80f; }
    public void UnMuteMusic() { musicMute = false; engine.Prefs.SetInt("music", 0); volumeMusicDb = -15f; }
    public void MuteSFX() { sfxMute = true; engine.Prefs.SetInt("sfx", 1); volumeSfxDb = -80f; }
    public void UnMuteSFX() { sfxMute = false; engine.Prefs.SetInt("sfx", 0); volumeSfxDb = -15f; }

    /// <summary>One track at a time: a new track stops the one playing.</summary>
    public void PlayMusic(string music, bool loop, float volume)
    {
        Out.StopMusic();
        currentMusic = music;
        Out.PlayMusic(music, loop, volume);
    }

    public void StopMusic()
    {
        currentMusic = null;
        Out.StopMusic();
    }

    public void PlayFX(string clip, SoundFXChannel channel, bool loop, string ID, Vector3 position, float volume) =>
        Out.PlayEffect(clip, (int)channel, loop, position, volume);

    /// <summary>The button click: "button_1" or "button_2" on the interface channel.</summary>
    public static void Click()
    {
        var m = instance;
        if (m == null) return;
        m.PlayFX("button_" + m.engine.Random.Range(1, 3), SoundFXChannel.Third, false, "sound", Vector3.Zero, 0.5f);
    }

    /// <summary>Channels are numbered from 1 here: 1 First, 2 Second, 3 Third, 4 Super; others play nothing.</summary>
    public static void PlaySfx(string name, float v, string ID, bool loop, int channel)
    {
        var m = instance;
        if (m == null || m.sfxMute || channel < 1 || channel > 4) return;
        m.PlayFX(name, (SoundFXChannel)(channel - 1), loop, ID, Vector3.Zero, v);
    }
}
