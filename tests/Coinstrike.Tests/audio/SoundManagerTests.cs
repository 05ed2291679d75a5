/*
 * Pins down how SoundManager behaves: its saved switches, the numbered effect channels, the
 * persistent Super source, music, ambience, pausing and the static instance. An effect on the
 * first three channels is a scene object listed per channel; stopping it marks its SoundCell, and
 * a sweep on a later frame removes the object and its entry. Tests therefore act, step the
 * fixture, then look at the lists, objects and recorded history. The static shortcuts go to
 * SoundManager.instance, which the newest fixture takes over, so a test must create its fixture
 * before calling them.
 */
using System.Numerics;
using Coinstrike.Audio;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Audio;

public sealed class SoundManagerTests
{
    /// <summary>
    /// A null leaves the key out, as on a first run. Flush pushes the values to the backend, where
    /// the fixture's own PreferenceStore will look for them.
    /// </summary>
    private static MemoryPrefsBackend Stored(int? music, int? sfx)
    {
        var store = new MemoryPrefsBackend();
        var prefs = new PreferenceStore(store);
        if (music is int m) prefs.SetInt("music", m);
        if (sfx is int s) prefs.SetInt("sfx", s);
        prefs.Flush();
        return store;
    }

    [Theory]
    [InlineData(null, null, -15f, -15f)]
    [InlineData(1, null, -80f, -15f)]
    [InlineData(null, 1, -15f, -80f)]
    [InlineData(1, 1, -80f, -80f)]
    [InlineData(0, 0, -15f, -15f)]
    public void Stored_switches_are_applied_and_written_back(int? music, int? sfx, float musicDb, float sfxDb)
    {
        var f = new SoundFixture(Stored(music, sfx));
        Assert.Equal(musicDb, f.Db("VolumeMusic"));
        Assert.Equal(sfxDb, f.Db("VolumeSFX"));
        // A switch that is on stands at -15 dB and one that is off at -80 dB, so anything below
        // -15 means muted.
        Assert.Equal(musicDb < -15, f.Manager.musicMute);
        Assert.Equal(sfxDb < -15, f.Manager.sfxMute);
        Assert.Equal(music ?? 0, f.Prefs.GetInt("music"));
        Assert.Equal(sfx ?? 0, f.Prefs.GetInt("sfx"));
        // Written back even when missing: a missing key would read -1 here.
        Assert.NotEqual(-1, f.Prefs.GetInt("music", -1));
        Assert.NotEqual(-1, f.Prefs.GetInt("sfx", -1));
    }

    [Theory]
    [InlineData("MuteMusic", "music", 1, "VolumeMusic", -80f)]
    [InlineData("UnMuteMusic", "music", 0, "VolumeMusic", -15f)]
    [InlineData("MuteSFX", "sfx", 1, "VolumeSFX", -80f)]
    [InlineData("UnMuteSFX", "sfx", 0, "VolumeSFX", -15f)]
    public void A_switch_is_saved_at_once_and_survives_a_restart(string op, string key, int stored, string parameter, float db)
    {
        // Both switches start in the opposite position, so the operation has to change something
        // to pass.
        var f = new SoundFixture(Stored(1 - stored, 1 - stored));
        // Looked up by name, so renaming one of these methods breaks the test at run time and not
        // at compile time.
        typeof(SoundManager).GetMethod(op)!.Invoke(f.Manager, null);
        Assert.Equal(stored, f.Prefs.GetInt(key));
        Assert.Equal(db, f.Db(parameter));
        f.Engine.Unload();

        // A second engine over the same backend has nothing but the saved values to go by.
        var again = new SoundFixture(f.Store);
        Assert.Equal(db, again.Db(parameter));
    }

    [Fact]
    public void With_effects_off_the_shortcuts_make_nothing_but_PlayFX_still_plays()
    {
        var f = new SoundFixture(Stored(null, 1));
        // The static shortcuts check the effects switch before making anything; the instance
        // method PlayFX does not, so callers that use it directly bypass the switch.
        SoundManager.Click();
        SoundManager.PlaySfx("short", 1, "sound", false, 1);
        SoundManager.PlaySfxAtPoint("short", Vector3.One, 1);
        Assert.Empty(f.Audio.History);
        Assert.Equal(0, f.Objects("short"));

        f.Manager.PlayFX("short", SoundFXChannel.First, false, "sound", Vector3.Zero, 1);
        Assert.Equal(1, f.Objects("short"));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    [InlineData(1, "SFX1")]
    [InlineData(2, "SFX2")]
    [InlineData(3, "SFXUI")]
    public void PlaySfx_counts_channels_from_one(int channel, string? group)
    {
        // Channel numbers 1 to 3 select the three lists and mixer groups, and 4, tested
        // separately, is Super. Numbers outside that range are dropped without an exception and
        // without leaving an object.
        var f = new SoundFixture();
        SoundManager.PlaySfx("long", 0.7f, "sound", false, channel);
        if (group == null)
        {
            Assert.Empty(f.Audio.History);
            Assert.Equal(0, f.Objects("long"));
            return;
        }
        var p = Assert.Single(f.Audio.History);
        Assert.Equal(("long", group, 0.7f, false), (p.Clip, p.Group, p.Volume, p.Loop));
        var lists = new[] { f.Manager.soundClips_ch1, f.Manager.soundClips_ch2, f.Manager.soundClips_ch3 };
        // Channels count from one and the array from zero, so channel 2 is at index 1.
        var fx = Assert.Single(lists[channel - 1]);
        Assert.Equal("sound_long", fx.name);
        // Only the second channel lives under the manager (it survives with it).
        Assert.Equal(channel == 2, fx.transform.parent == f.Manager.transform);
        Assert.Equal("sound", fx.GetComponent<SoundCell>()!.ID);
    }

    [Fact]
    public void Super_plays_on_the_one_persistent_source_and_the_next_cuts_it_off()
    {
        var f = new SoundFixture();
        // Volume 0.3 and looping are asked for, yet the asserts below expect full volume and no
        // loop: Super ignores both arguments. It also makes no effect object, since it reuses one
        // source.
        SoundManager.PlaySfx("long", 0.3f, "x", true, 4);
        SoundManager.PlaySfx("short", 0.3f, "x", true, 4);
        var super = f.Manager.dontDestroyAudioOut!;
        Assert.Equal("short", super.clip!.name);
        Assert.True(super.isPlaying);
        Assert.False(super.loop);
        Assert.Equal(1f, super.volume);
        Assert.Equal(0, f.Objects("long") + f.Objects("short"));
        Assert.Equal(new[] { "long", "short" }, f.Audio.History.Select(p => p.Clip));
        Assert.All(f.Audio.History, p => Assert.Equal("SFX2", p.Group));
    }

    [Fact]
    public void The_sweep_removes_an_effect_once_it_is_silent()
    {
        var f = new SoundFixture();
        SoundManager.PlaySfx("short", 1, "sound", false, 1);
        SoundManager.PlaySfx("long", 1, "sound", false, 3);
        // The short clip lasts 0.1 s, or 6 frames: after 3 frames it is still there, and after 9
        // it has ended and been swept. The long one, 2 s, is gone once 2.15 s have passed.
        f.Seconds(0.05);
        Assert.Equal(1, f.Objects("short"));
        f.Seconds(0.1);
        Assert.Equal(0, f.Objects("short"));
        Assert.Empty(f.Manager.soundClips_ch1);
        Assert.Equal(1, f.Objects("long"));
        f.Seconds(2);
        Assert.Equal(0, f.Objects("long"));
        Assert.Equal(0, f.Audio.LiveVoices); // the voices went with their objects
    }

    [Fact]
    public void A_looping_effect_stays_until_stopped()
    {
        var f = new SoundFixture();
        SoundManager.PlaySfx("short", 1, "sound", true, 1);
        f.Seconds(1);
        Assert.Equal(1, f.Objects("short"));
        SoundManager.StopAllSfx();
        // Stopping only marks the cell; the entry is still listed until the next frame sweeps it.
        Assert.True(f.Manager.soundClips_ch1[0].GetComponent<SoundCell>()!.stoped);
        f.Step();
        Assert.Equal(0, f.Objects("short"));
    }

    [Fact]
    public void Pause_holds_the_first_two_channels_and_the_tracks_but_not_the_interface()
    {
        var f = new SoundFixture();
        f.Manager.PlayMusic("music", true, 1);
        f.Manager.PlayAmbient("long", false, 1);
        // The same 2 s clip goes on all three channels, so any difference after the pause comes
        // from the channel.
        foreach (var ch in new[] { SoundFXChannel.First, SoundFXChannel.Second, SoundFXChannel.Third })
            f.Manager.PlayFX("long", ch, false, "sound", Vector3.Zero, 1);
        f.Seconds(1);
        f.Manager.Pause(true);
        Assert.False(f.Manager.musicAudioOut!.isPlaying);
        Assert.False(f.Manager.ambientAudioOut!.isPlaying);
        // One second had been played before the pause. The third channel uses up its remaining
        // second during these three and is swept, while the held ones must not be mistaken for
        // finished effects.
        f.Seconds(3);
        Assert.Single(f.Manager.soundClips_ch1);
        Assert.Single(f.Manager.soundClips_ch2);
        Assert.Empty(f.Manager.soundClips_ch3);
        Assert.True(f.Manager.soundClips_ch1[0].GetComponent<SoundCell>()!.pause);

        f.Manager.Pause(false);
        Assert.True(f.Manager.musicAudioOut.isPlaying);
        f.Seconds(0.5);
        // Held effects resume where they were: 1 s of the 2 s clip is left.
        Assert.Single(f.Manager.soundClips_ch1);
        // 1 s before the pause, then 0.5 s and 0.6 s after it, make 2.1 s, just past the end of
        // the clip.
        f.Seconds(0.6);
        Assert.Empty(f.Manager.soundClips_ch1);
        Assert.Empty(f.Manager.soundClips_ch2);
    }

    [Fact]
    public void An_effect_already_silent_when_pause_comes_is_not_held()
    {
        var f = new SoundFixture();
        SoundManager.PlaySfx("long", 1, "a", false, 1);
        // The effect is silent but still listed, as the sweep has not run. Marking it as paused
        // would protect it from the sweep, so Pause has to pass it over.
        f.Manager.StopFX("a");
        f.Manager.Pause(true);
        Assert.False(f.Manager.soundClips_ch1[0].GetComponent<SoundCell>()!.pause);
        f.Step();
        Assert.Empty(f.Manager.soundClips_ch1);
    }

    [Fact]
    public void StopFX_stops_by_tag_on_the_three_channels_but_not_Super()
    {
        var f = new SoundFixture();
        // Tag \"a\" is on channels 1, 2 and Super, and \"b\" on channel 3, so the test separates
        // selection by tag from the exemption of Super.
        SoundManager.PlaySfx("long", 1, "a", false, 1);
        SoundManager.PlaySfx("long", 1, "a", false, 2);
        SoundManager.PlaySfx("long", 1, "b", false, 3);
        SoundManager.PlaySfx("long", 1, "a", false, 4);
        SoundManager.StopSfx("a");
        Assert.True(f.Manager.dontDestroyAudioOut!.isPlaying);
        Assert.Equal(3, f.Objects("long")); // stopped ones live until the sweep
        f.Step();
        Assert.Empty(f.Manager.soundClips_ch1);
        Assert.Empty(f.Manager.soundClips_ch2);
        var left = Assert.Single(f.Manager.soundClips_ch3);
        Assert.Equal("b", left.GetComponent<SoundCell>()!.ID);
        Assert.False(left.GetComponent<SoundCell>()!.stoped);
    }

    [Fact]
    public void ClearSounds_destroys_every_effect_at_once()
    {
        var f = new SoundFixture();
        for (int ch = 1; ch <= 3; ch++) SoundManager.PlaySfx("long", 1, "sound", true, ch);
        // ToList takes a copy before the clearing. Concat is lazy, so without it the check would
        // walk the emptied lists and pass with nothing tested.
        var objects = f.Manager.soundClips_ch1.Concat(f.Manager.soundClips_ch2).Concat(f.Manager.soundClips_ch3).ToList();
        f.Manager.ClearSounds();
        Assert.All(objects, g => Assert.True(g.destroyed));
        Assert.Empty(f.Manager.soundClips_ch1.Concat(f.Manager.soundClips_ch2).Concat(f.Manager.soundClips_ch3));
    }

    [Fact]
    public void An_entry_whose_object_went_with_its_scene_is_dropped()
    {
        var f = new SoundFixture();
        SoundManager.PlaySfx("long", 1, "sound", false, 1);
        // Destroys the object behind the manager's back, leaving a dead entry in the list that the
        // sweep must drop without using it.
        f.Engine.DestroyImmediate(f.Manager.soundClips_ch1[0]);
        f.Step();
        Assert.Empty(f.Manager.soundClips_ch1);
    }

    [Fact]
    public void Music_is_one_track_at_a_time_and_an_unknown_name_leaves_it_silent()
    {
        var f = new SoundFixture();
        f.Manager.PlayMusic("music", true, 1);
        // Replaces the running track at once; the volume and loop flag of the new request apply.
        f.Manager.PlayMusic("long", false, 0.5f);
        Assert.Equal("long", f.Audio.CurrentMusic);
        Assert.Equal(1, f.Audio.History.Count(p => p.IsMusic && p.Clip == "long"));
        // The clip lasts 2 s, so an unlooped track is over by now.
        f.Seconds(2.1);
        Assert.Null(f.Audio.CurrentMusic); // not looped: it ended

        f.Manager.PlayMusic("music", true, 1);
        f.Seconds(5);
        Assert.Equal("music", f.Audio.CurrentMusic); // looped
        // The request stops the old track even though it has nothing to put in its place.
        f.Manager.PlayMusic("nothing", true, 1);
        Assert.Null(f.Audio.CurrentMusic);
        f.Manager.PlayMusic("music", true, 1);
        f.Manager.StopMusic();
        Assert.Null(f.Audio.CurrentMusic);
    }

    [Fact]
    public void A_requested_ambience_is_never_replaced_until_stopped()
    {
        var f = new SoundFixture();
        // Even a name with no clip occupies the ambience, so the next request is ignored until
        // StopAmbient frees it.
        f.Manager.PlayAmbient("missing", false, 1);
        f.Manager.PlayAmbient("long", false, 1);
        Assert.False(f.Manager.ambientAudioOut!.isPlaying);
        f.Manager.StopAmbient();
        f.Manager.PlayAmbient("long", false, 0.4f);
        // Ambience loops although false was passed, and the 3 s step below, longer than the 2 s
        // clip, confirms that it plays on.
        Assert.True(f.Manager.ambientAudioOut.loop);
        f.Manager.PlayAmbient("short", false, 1);
        Assert.Equal("long", f.Manager.ambientAudioOut.clip!.name);
        f.Seconds(3);
        Assert.True(f.Manager.ambientAudioOut.isPlaying);
    }

    [Fact]
    public void Start_music_plays_after_its_delay()
    {
        var f = new SoundFixture(configure: m =>
        {
            m.playMusicOnStart = true;
            m.deleayPlayMusicOnStart = 2;
        });
        // The delay is 2 s: at about 1.5 s there is still silence, and by about 2.1 s the track
        // has started, looped and without a request from the test.
        f.Seconds(1.5);
        Assert.Null(f.Audio.CurrentMusic);
        f.Seconds(0.6);
        Assert.Equal("music", f.Audio.CurrentMusic);
        Assert.True(f.Audio.History.Single().Loop);
    }

    [Fact]
    public void The_first_manager_survives_and_one_of_another_engine_does_not_count()
    {
        var f = new SoundFixture();
        var duplicate = new GameObject(f.Engine, "SoundManager 2").AddComponent<SoundManager>();
        // Destroyed within AddComponent itself, before any frame. Having no children shows that it
        // did not get as far as building its audio sources.
        Assert.True(duplicate.gameObject.destroyed);
        Assert.Same(f.Manager, SoundManager.instance);
        Assert.Null(duplicate.gameObject.transform.children.FirstOrDefault());

        // The first engine is still loaded here, yet the new manager takes over the static
        // instance. Without that, a manager left by one test would make the next fixture's manager
        // destroy itself as a duplicate.
        var other = new SoundFixture();
        Assert.Same(other.Manager, SoundManager.instance);
        Assert.NotNull(other.Manager.musicAudioOut);
        Assert.Equal(new[] { "Music", "Ambient", "DontDestroyFX" }, other.Manager.transform.children.Select(c => c.gameObject.name));
    }

    [Fact]
    public void Shortcuts_do_nothing_without_a_manager()
    {
        // Unloading the engine clears the static instance. The calls that follow have no asserts,
        // as returning without an exception is the whole requirement.
        new SoundFixture().Engine.Unload();
        Assert.Null(SoundManager.instance);
        SoundManager.Click();
        SoundManager.PlaySfx("short", 1, "sound", false, 1);
        SoundManager.PlaySfxAtPoint("short", Vector3.Zero, 1);
        SoundManager.StopSfx("sound");
        SoundManager.StopAllSfx();
    }

    [Fact]
    public void Click_plays_a_button_sound_at_half_volume_on_the_interface_channel()
    {
        var f = new SoundFixture();
        // Twenty clicks make it very unlikely that an even choice between the two clips would miss
        // one.
        for (int i = 0; i < 20; i++) SoundManager.Click();
        Assert.All(f.Audio.History, p => Assert.Equal("SFXUI", p.Group));
        Assert.All(f.Audio.History, p => Assert.Equal(0.5f, p.Volume));
        Assert.Equal(new[] { "button_1", "button_2" }, f.Audio.History.Select(p => p.Clip).Distinct().Order());
    }

    [Fact]
    public void The_mixer_turns_dB_into_gain_and_off_into_silence()
    {
        var f = new SoundFixture();
        var g = f.Manager.SoundFX1AudioMixerGroup!;
        // -15 dB is 10^(-15/20), about 0.1778.
        Assert.Equal(0.1778f, g.Gain, 3);
        f.Manager.MuteSFX();
        // Taken as decibels, -80 would still leave a gain of 0.0001; the off level is treated as
        // exact silence. The music group keeps its gain because it reads a different mixer
        // parameter.
        Assert.Equal(0f, g.Gain);
        Assert.Equal(0.1778f, f.Manager.MusicAudioMixerGroup!.Gain, 3);
    }
}
