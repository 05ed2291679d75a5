/*
 * Builds the small world the sound tests run in: an engine on in-memory services, a mixer with
 * separate music and effects volumes, and a SoundManager over silent clips. Time moves when a test
 * calls Step or Seconds, so clip ends and delays fall on predictable frames. Tests then read the
 * outcome from the recorder's history, the mixer levels, the stored preferences and the scene
 * tree.
 */
using Coinstrike.Audio;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Audio;

/// <summary>A bare engine with one sound manager over a recorder and three clips of known length.</summary>
internal sealed class SoundFixture
{
    public const double Frame = 1.0 / 60;

    public SoundFixture(MemoryPrefsBackend? store = null, Action<SoundManager>? configure = null)
    {
        Log.ConsoleEnabled = false;
        // Passing the store of an earlier fixture simulates a restart with the same saved
        // preferences.
        Store = store ?? new MemoryPrefsBackend();
        Audio = new RecordingAudioOut();
        // A fixed seed and a clock that does not run by itself keep the tests repeatable.
        var services = new PlatformServices(new PreferenceStore(Store), new SeededRandom(7), new ManualWallClock(new DateTime(2026, 1, 1)))
        {
            Audio = Audio,
        };
        Engine = new Engine(services);
        Mixer = new AudioMixer("Master", "VolumeMusic", "VolumeSFX");
        var manager = new SoundManager
        {
            sounds = new[]
            {
                Audio.LoadClip("short", new short[4410], 44100), // 0.1 s
                Audio.LoadClip("long", new short[88200], 44100), // 2 s
                Audio.LoadClip("music", new short[44100], 44100),
                Audio.LoadClip("button_1", new short[441], 44100),
                Audio.LoadClip("button_2", new short[441], 44100),
            },
            MusicAudioMixerGroup = new AudioMixerGroup("Music", Mixer, "VolumeMusic"),
            SoundFX1AudioMixerGroup = new AudioMixerGroup("SFX1", Mixer, "VolumeSFX"),
            SoundFX2AudioMixerGroup = new AudioMixerGroup("SFX2", Mixer, "VolumeSFX"),
            SoundFXUIAudioMixerGroup = new AudioMixerGroup("SFXUI", Mixer, "VolumeSFX"),
        };
        // Runs before AddComponent, so the settings are in place when the manager wakes.
        configure?.Invoke(manager);
        Manager = new GameObject(Engine, "SoundManager").AddComponent(manager);
        // One frame has already passed when a test receives the fixture.
        Step();
    }

    public MemoryPrefsBackend Store { get; }
    public RecordingAudioOut Audio { get; }
    public Engine Engine { get; }
    public AudioMixer Mixer { get; }
    public SoundManager Manager { get; }
    public PreferenceStore Prefs => Engine.Prefs;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    /// <summary>
    /// Rounds because the division can land just beside a whole number: 0.05 s is 3 frames.
    /// </summary>
    public void Seconds(double s) => Step((int)Math.Round(s / Frame));

    /// <summary>
    /// NaN, for a parameter the mixer lacks, equals none of the expected levels.
    /// </summary>
    public float Db(string parameter) => Mixer.GetFloat(parameter, out var db) ? db : float.NaN;

    /// <summary>Effect objects in the scene, by the name the manager gives them.</summary>
    public int Objects(string clip)
    {
        int n = 0;
        // Follows transforms down from the roots, so effects parented to the manager are counted
        // as well as those at the top.
        void Walk(GameObject g)
        {
            if (g.name == "sound_" + clip && !g.destroyed) n++;
            foreach (var c in g.transform.children) Walk(c.gameObject);
        }
        foreach (var r in Engine.Roots) Walk(r);
        return n;
    }

    public int Played(string clip) => Audio.History.Count(p => p.Clip == clip);
}
