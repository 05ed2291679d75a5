using System.Numerics;
using Coinstrike.Platform;

namespace Coinstrike.Audio;

public enum SoundFXChannel { First = 0, Second = 1, Third = 2, Super = 3 }

/// <summary>
/// The one way the game plays sound: a music track, an ambience track and effects on four
/// channels, with the player's two mute switches kept in the store and applied on the mixer.
/// The first instance created survives; later ones in the same engine remove themselves.
/// </summary>
public sealed class SoundManager : Component
{
    public const float VolumeOnDb = -15f;
    public const float VolumeOffDb = -80f;

    public static SoundManager? instance;

    /// <summary>The mixer's parameters for the player's volumes, in series with the mute switches.</summary>
    public const string LevelMusic = "LevelMusic", LevelSFX = "LevelSFX";

    public AudioClip[] sounds = Array.Empty<AudioClip>();
    public AudioMixerGroup? MusicAudioMixerGroup;
    public AudioMixerGroup? SoundFX1AudioMixerGroup;
    public AudioMixerGroup? SoundFX2AudioMixerGroup;
    public AudioMixerGroup? SoundFXUIAudioMixerGroup;

    public bool musicMute;
    public bool sfxMute;
    public bool playMusicOnStart;
    public int deleayPlayMusicOnStart;
    public string startMusic = "music";

    internal AudioSource? musicAudioOut;
    internal AudioSource? ambientAudioOut;
    internal AudioSource? dontDestroyAudioOut;
    internal bool isAmbientPLay;

    // Sized for a busy battle's sounds at once, so a loud moment grows nothing.
    internal readonly List<GameObject> soundClips_ch1 = new(32);
    internal readonly List<GameObject> soundClips_ch2 = new(32);
    internal readonly List<GameObject> soundClips_ch3 = new(32);

    private IAudioOut Out => engine.services.Audio;

    protected internal override void Awake()
    {
        // A manager left over from another engine (an earlier test or session) does not count.
        var first = instance;
        if (first != null && first != this && first.gameObject.Alive() && first.engine == engine)
        {
            DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        Out.UseClock(() => engine.Time.unscaledTime);
        musicAudioOut = Track("Music", MusicAudioMixerGroup);
        ambientAudioOut = Track("Ambient", SoundFX2AudioMixerGroup);
        dontDestroyAudioOut = Track("DontDestroyFX", SoundFX2AudioMixerGroup);
    }

    private AudioSource Track(string name, AudioMixerGroup? group)
    {
        var child = new GameObject(engine, name);
        child.transform.SetParent(transform);
        var source = child.AddComponent(new AudioSource { outputAudioMixerGroup = group });
        child.AddComponent<SoundCell>();
        return source;
    }

    /// <summary>Applies the stored switches; the engine runs it before the first frame, callers may again.</summary>
    protected internal override void Start()
    {
        if (engine.Prefs.GetInt("sfx") != 0) MuteSFX(); else UnMuteSFX();
        if (engine.Prefs.GetInt("music") != 0) MuteMusic(); else UnMuteMusic();
        if (playMusicOnStart) Invoke(PlayOnStart, deleayPlayMusicOnStart);
        // Sound objects are spawned by the handful at a time; kept ones are ready before play needs them.
        engine.PrepareLater(EffectObject, 12);
        foreach (var c in sounds)
            if (c != null) EffectName(c.name);
    }

    private string EffectName(string clip)
    {
        if (!effectNames.TryGetValue(clip, out var name)) effectNames[clip] = name = "sound_" + clip;
        return name;
    }

    private void PlayOnStart() => PlayMusic(startMusic, true, 1f);

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void Update()
    {
        Out.Update();
        CheckStopedSounds(soundClips_ch1);
        CheckStopedSounds(soundClips_ch2);
        CheckStopedSounds(soundClips_ch3);
        RemoveStopedSounds(soundClips_ch1);
        RemoveStopedSounds(soundClips_ch2);
        RemoveStopedSounds(soundClips_ch3);
    }

    public void MuteMusic() => SetMusic(true);
    public void UnMuteMusic() => SetMusic(false);
    public void MuteSFX() => SetSfx(true);
    public void UnMuteSFX() => SetSfx(false);

    private void SetMusic(bool mute)
    {
        musicMute = mute;
        engine.Prefs.SetInt("music", mute ? 1 : 0);
        MusicAudioMixerGroup?.audioMixer.SetFloat("VolumeMusic", mute ? VolumeOffDb : VolumeOnDb);
    }

    private void SetSfx(bool mute)
    {
        sfxMute = mute;
        engine.Prefs.SetInt("sfx", mute ? 1 : 0);
        MusicAudioMixerGroup?.audioMixer.SetFloat("VolumeSFX", mute ? VolumeOffDb : VolumeOnDb);
    }

    /// <summary>The player's music volume, 0 to 100 %; the mute switch still silences it on its own.</summary>
    public void SetMusicVolume(int percent) => MusicAudioMixerGroup?.audioMixer.SetFloat(LevelMusic, PercentToDb(percent));

    /// <summary>The player's effects volume, 0 to 100 %, for every effect group.</summary>
    public void SetSfxVolume(int percent) => MusicAudioMixerGroup?.audioMixer.SetFloat(LevelSFX, PercentToDb(percent));

    /// <summary>An amplitude of percent / 100 in decibels; 0 % is the mixer's silence.</summary>
    public static float PercentToDb(int percent) =>
        percent <= 0 ? VolumeOffDb : 20f * MathF.Log10(Math.Min(percent, 100) / 100f);

    /// <summary>One track at a time: the current one stops even when the new name is unknown.</summary>
    public void PlayMusic(string music, bool loop, float volume)
    {
        if (musicAudioOut == null) return;
        musicAudioOut.Stop();
        var clip = GetClip(music);
        if (clip == null) return;
        musicAudioOut.loop = loop;
        musicAudioOut.clip = clip;
        musicAudioOut.volume = volume;
        musicAudioOut.Play();
    }

    public void StopMusic() => musicAudioOut?.Stop();

    /// <summary>A running ambience is never replaced; only <see cref="StopAmbient"/> frees the track.</summary>
    public void PlayAmbient(string music, bool loop, float volume)
    {
        if (isAmbientPLay || ambientAudioOut == null) return;
        isAmbientPLay = true;
        ambientAudioOut.Stop();
        var clip = GetClip(music);
        if (clip == null) return;
        ambientAudioOut.loop = true;
        ambientAudioOut.volume = volume;
        ambientAudioOut.clip = clip;
        ambientAudioOut.Play();
    }

    public void StopAmbient()
    {
        ambientAudioOut?.Stop();
        isAmbientPLay = false;
    }

    private static readonly Template EffectObject = new("sound", e =>
    {
        var g = new GameObject(e, "sound");
        g.AddComponent<AudioSource>();
        g.AddComponent<SoundCell>();
        return g;
    }, pooled: true);

    // Every clip's name is made at the start: a clip first heard late in play makes no string.
    private readonly Dictionary<string, string> effectNames = new(StringComparer.Ordinal);

    /// <summary>Plays whatever the effects switch says; a muted mixer silences it.</summary>
    public void PlayFX(string clip, SoundFXChannel channel, bool loop, string ID, Vector3 position, float volume)
    {
        var c = GetClip(clip);
        if (c == null) return;
        if (channel == SoundFXChannel.Super)
        {
            if (dontDestroyAudioOut == null) return;
            dontDestroyAudioOut.clip = c;
            dontDestroyAudioOut.Play();
            return;
        }
        // Effects play by the dozen a second: their objects come from a pool, their names from a table.
        var fx = Instantiate(EffectObject, channel == SoundFXChannel.Second ? transform : null);
        fx.name = EffectName(clip);
        fx.transform.position = position;
        var source = fx.GetComponent<AudioSource>()!;
        source.loop = loop;
        source.volume = volume;
        fx.GetComponent<SoundCell>()!.ID = ID;
        switch (channel)
        {
            case SoundFXChannel.First:
                soundClips_ch1.Add(fx);
                source.outputAudioMixerGroup = SoundFX1AudioMixerGroup;
                break;
            case SoundFXChannel.Second:
                soundClips_ch2.Add(fx);
                source.outputAudioMixerGroup = SoundFX2AudioMixerGroup;
                break;
            default:
                soundClips_ch3.Add(fx);
                source.outputAudioMixerGroup = SoundFXUIAudioMixerGroup;
                break;
        }
        source.clip = c;
        source.Play();
    }

    /// <summary>
    /// Holds music, ambience and the effects of the first two channels (the ad flow's pause);
    /// the effect sources follow in the next sweep.
    /// </summary>
    public void Pause(bool value)
    {
        if (value)
        {
            musicAudioOut?.Pause();
            ambientAudioOut?.Pause();
            MarkPlayingHeld(soundClips_ch1);
            MarkPlayingHeld(soundClips_ch2);
        }
        else
        {
            musicAudioOut?.UnPause();
            ambientAudioOut?.UnPause();
            Release(soundClips_ch1);
            Release(soundClips_ch2);
        }
    }

    private static void MarkPlayingHeld(List<GameObject> list)
    {
        foreach (var g in list)
            if (Parts(g, out var source, out var cell) && source.isPlaying) cell.pause = true;
    }

    private static void Release(List<GameObject> list)
    {
        foreach (var g in list)
            if (Parts(g, out _, out var cell)) cell.pause = false;
    }

    public void StopFX(string ID)
    {
        StopWhere(soundClips_ch1, ID);
        StopWhere(soundClips_ch2, ID);
        StopWhere(soundClips_ch3, ID);
    }

    public void StopAllFX()
    {
        StopWhere(soundClips_ch1, null);
        StopWhere(soundClips_ch2, null);
        StopWhere(soundClips_ch3, null);
    }

    private static void StopWhere(List<GameObject> list, string? ID)
    {
        foreach (var g in list)
        {
            if (!Parts(g, out var source, out var cell) || ID != null && cell.ID != ID) continue;
            source.Stop();
            cell.stoped = true;
        }
    }

    /// <summary>Every effect object goes at once.</summary>
    public void ClearSounds()
    {
        SetToStopSounds(soundClips_ch1);
        SetToStopSounds(soundClips_ch2);
        SetToStopSounds(soundClips_ch3);
        RemoveStopedSounds(soundClips_ch1);
        RemoveStopedSounds(soundClips_ch2);
        RemoveStopedSounds(soundClips_ch3);
    }

    private AudioClip? GetClip(string name)
    {
        foreach (var c in sounds)
            if (c != null && c.name == name) return c;
        return null;
    }

    private static void CheckStopedSounds(List<GameObject> list)
    {
        foreach (var g in list)
        {
            if (!Parts(g, out var source, out var cell) || cell.toRemove) continue;
            if (cell.pause) source.Pause(); else source.UnPause();
            if (!source.isPlaying && !cell.pause) cell.toRemove = true;
        }
    }

    private static void SetToStopSounds(List<GameObject> list)
    {
        foreach (var g in list)
            if (Parts(g, out _, out var cell)) cell.toRemove = true;
    }

    private void RemoveStopedSounds(List<GameObject> list)
    {
        int i = 0;
        while (i < list.Count)
        {
            var g = list[i];
            // An object that went with its scene is dropped from the list, not touched.
            if (!g.Alive())
            {
                list.RemoveAt(i);
                continue;
            }
            if (Parts(g, out _, out var cell) && cell.toRemove)
            {
                DestroyImmediate(g);
                list.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    private static bool Parts(GameObject g, out AudioSource source, out SoundCell cell)
    {
        source = null!;
        cell = null!;
        if (!g.Alive()) return false;
        var s = g.GetComponent<AudioSource>();
        var c = g.GetComponent<SoundCell>();
        if (s == null || c == null) return false;
        source = s;
        cell = c;
        return true;
    }

    /// <summary>The button click: "button_1" or "button_2" on the interface channel.</summary>
    public static void Click() =>
        PlaySfx(ButtonSound[instance?.engine.Random.Range(1, 3) ?? 1], 0.5f, "sound", false, 3);

    private static readonly KeyCache ButtonSound = new("button_");

    internal static void PrepareKeys() => ButtonSound.Prepare(1, 2);

    /// <summary>Channels are numbered from 1 here: 1 First, 2 Second, 3 Third, 4 Super; others play nothing.</summary>
    public static void PlaySfx(string name, float v, string ID, bool loop, int channel)
    {
        var m = instance;
        if (m == null || m.sfxMute || channel < 1 || channel > 4) return;
        m.PlayFX(name, (SoundFXChannel)(channel - 1), loop, ID, Vector3.Zero, v);
    }

    public static void StopSfx(string ID) => instance?.StopFX(ID);

    public static void StopAllSfx() => instance?.StopAllFX();

    public static void PlaySfxAtPoint(string name, Vector3 position, float volume)
    {
        var m = instance;
        if (m == null || m.sfxMute) return;
        m.PlayFX(name, SoundFXChannel.First, false, "sound", position, volume);
    }
}
