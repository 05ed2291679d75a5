/*
 * Plays the game on a recording audio output and checks which clips it asks for, in which mixer
 * group and at what volume. The harness keeps each play in Audio.History, and the tests count
 * entries there after taps and steps.
 */
using Coinstrike.Audio;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Audio;

public sealed class GameSoundTests
{
    [Fact]
    public void A_tap_a_kill_and_a_coin_ask_for_their_clips()
    {
        var g = new GameHarness();
        Assert.Equal("musicGame", g.Audio.CurrentMusic);
        // Empties the history, so the counts below begin with the tap.
        g.Audio.Clear();

        g.Tap();
        // The tap may use either button sound. The "or" belongs to the pattern, so group and
        // volume are checked for both names.
        Assert.Equal(1, g.Audio.History.Count(p => p.Clip is "button_1" or "button_2" && p.Group == "SFXUI" && p.Volume == 0.5f));
        Assert.Equal(1, g.Audio.History.Count(p => p.Clip == "hit_1" && p.Group == "SFX1" && p.Volume == 0.8f));

        g.TapUntilDead();
        Assert.Equal(1, g.Played("dead_1"));
        Assert.Equal(0, g.Played("coin"));

        g.Seconds(8); // the dropped coins collect themselves and pay on arrival
        Assert.True(g.Played("coin") >= 2, $"coin played {g.Played("coin")} times");
        Assert.All(g.Audio.History.Where(p => p.Clip == "coin"), p => Assert.Equal("SFX1", p.Group));

        // Every effect has ended and been swept away.
        var sound = g.Session.Scene.Sound;
        // Gives the last coin sounds time to end; until then their entries may still be in the
        // channel lists.
        g.Seconds(2);
        Assert.Empty(sound.soundClips_ch1);
        Assert.Empty(sound.soundClips_ch3);
        Assert.Null(g.Engine.Find("sound_hit_1"));
    }

    [Fact]
    public void With_effects_switched_off_a_tap_plays_nothing_and_the_mixer_is_down()
    {
        var first = new GameHarness();
        first.Session.Scene.Sound.MuteSFX();
        // The switch is set in one run and read in the next, so this also shows that it outlasts a
        // restart.
        var g = first.Restart();
        var sound = g.Session.Scene.Sound;
        Assert.True(sound.sfxMute);
        Assert.True(sound.MusicAudioMixerGroup!.audioMixer.GetFloat("VolumeSFX", out var db));
        Assert.Equal(-80f, db);
        g.Tap();
        Assert.DoesNotContain(g.Audio.History, p => !p.IsMusic);
    }
}
