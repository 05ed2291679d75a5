using System.Globalization;
using Coinstrike.Audio;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// The player's desktop options: music and effects volume, number notation, reduced motion and
/// the UI scale. Kept in the store under keys of their own, read with their ranges checked, and
/// applied the moment they change.
/// </summary>
public sealed class GameOptions : Component
{
    public static GameOptions? instance;

    public const string MusicVolumeKey = "opt_music_volume";
    public const string SfxVolumeKey = "opt_sfx_volume";
    public const string NotationKey = "opt_notation";
    public const string ReducedMotionKey = "opt_reduced_motion";
    public const string UiScaleKey = "opt_ui_scale";

    public const int MinScale = 90, MaxScale = 130, DefaultScale = 100, ScaleStep = 5;
    public const int VolumeStep = 5;

    public int musicVolume { get; private set; } = 100;
    public int sfxVolume { get; private set; } = 100;
    public NumberNotation notation { get; private set; }
    public bool reducedMotion { get; private set; }
    public int uiScale { get; private set; } = DefaultScale;

    /// <summary>True while reduced motion is on; the game's parts ask this one place.</summary>
    public static bool ReducedMotion => instance?.reducedMotion ?? false;

    protected internal override void Awake()
    {
        instance = this;
        var p = engine.Prefs;
        musicVolume = Read(p, MusicVolumeKey, 0, 100, 100);
        sfxVolume = Read(p, SfxVolumeKey, 0, 100, 100);
        notation = (NumberNotation)Read(p, NotationKey, 0, 1, 0);
        reducedMotion = Read(p, ReducedMotionKey, 0, 1, 0) == 1;
        uiScale = Read(p, UiScaleKey, MinScale, MaxScale, DefaultScale);
        Tools.notation = notation;
        engine.Display.reducedMotion = reducedMotion;
    }

    // The HUD and the sound manager are built by now; their layout and mixer take the options.
    protected internal override void Start()
    {
        ApplyVolumes();
        ApplyScale();
    }

    protected internal override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Tools.notation = NumberNotation.Suffixes;
    }

    public void SetMusicVolume(int percent)
    {
        musicVolume = Math.Clamp(percent, 0, 100);
        engine.Prefs.SetInt(MusicVolumeKey, musicVolume);
        ApplyVolumes();
    }

    public void SetSfxVolume(int percent)
    {
        sfxVolume = Math.Clamp(percent, 0, 100);
        engine.Prefs.SetInt(SfxVolumeKey, sfxVolume);
        ApplyVolumes();
    }

    public void SetNotation(NumberNotation value)
    {
        notation = value == NumberNotation.Scientific ? value : NumberNotation.Suffixes;
        engine.Prefs.SetInt(NotationKey, (int)notation);
        Tools.notation = notation;
        // Labels drawn once (the money counter, the health text) redraw in the new notation.
        GameMenu.instance?.Relabel();
    }

    public void SetReducedMotion(bool on)
    {
        reducedMotion = on;
        engine.Prefs.SetInt(ReducedMotionKey, on ? 1 : 0);
        engine.Display.reducedMotion = on;
        // A shake already running stops where it is.
        if (on) engine.FindComponent<Effects.CameraShake>()?.StopShake();
    }

    public void SetUiScale(int percent)
    {
        uiScale = Math.Clamp(percent, MinScale, MaxScale);
        engine.Prefs.SetInt(UiScaleKey, uiScale);
        ApplyScale();
    }

    private void ApplyVolumes()
    {
        var sound = SoundManager.instance;
        if (sound == null) return;
        sound.SetMusicVolume(musicVolume);
        sound.SetSfxVolume(sfxVolume);
    }

    /// <summary>Places every scaled part of the canvas by its own rule for the chosen scale.</summary>
    public void ApplyScale()
    {
        float s = uiScale / 100f;
        foreach (var root in engine.Roots)
        {
            groups.Clear();
            root.GetComponentsInChildren(groups, includeInactive: true);
            foreach (var g in groups)
                if (g.rule != null) g.place = g.rule(s);
        }
        groups.Clear();
    }

    private readonly List<UiScaleGroup> groups = new();

    // An int option within [min, max]; missing (or stored under another type) it is the default,
    // outside the range it is brought to the nearest end, written back and logged once.
    private static int Read(PreferenceStore p, string key, int min, int max, int fallback)
    {
        if (!p.HasKey(key)) return fallback;
        int v = p.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        int fixedValue = v < min ? min : max;
        Log.Warn($"Saved value {key} = {v.ToString(CultureInfo.InvariantCulture)} is outside [{min.ToString(CultureInfo.InvariantCulture)}, {max.ToString(CultureInfo.InvariantCulture)}]; using {fixedValue.ToString(CultureInfo.InvariantCulture)}.");
        p.SetInt(key, fixedValue);
        return fixedValue;
    }
}
