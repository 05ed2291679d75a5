/*
 * Covers the two components that put sound into a scene: SoundButton, which cycles the music and
 * effects switches and shows one of three icons, and SoundPlay, which plays a named clip at start
 * or on request. Each test wires the component to a fresh SoundFixture, then compares the active
 * icon, the manager's switches or the recorded history with what is expected.
 */
using Coinstrike.Audio;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Audio;

public sealed class SoundHelperTests
{
    /// <summary>
    /// Sets the switches first and keeps the root inactive while the icons are wired, so that
    /// enabling it finds everything ready. The icons start inactive too, so an active one was
    /// turned on by the button.
    /// </summary>
    private static (SoundFixture f, SoundButton b) Button(bool musicMute, bool sfxMute)
    {
        var f = new SoundFixture();
        if (musicMute) f.Manager.MuteMusic();
        if (sfxMute) f.Manager.MuteSFX();
        var root = new GameObject(f.Engine, "ButtonSound");
        root.SetActive(false);
        GameObject Icon(string n)
        {
            var g = new GameObject(f.Engine, n);
            g.transform.SetParent(root.transform);
            g.SetActive(false);
            return g;
        }
        var b = root.AddComponent(new SoundButton { iconMusic = Icon("IconMusic"), iconSound = Icon("IconSound"), iconMute = Icon("IconMute") });
        root.SetActive(true); // enable shows the state
        return (f, b);
    }

    /// <summary>
    /// Null when no icon is active. SingleOrDefault throws when two are, so each use also checks
    /// that the icons exclude one another.
    /// </summary>
    private static string? Shown(SoundButton b) =>
        new[] { b.iconMusic!, b.iconSound!, b.iconMute! }.SingleOrDefault(g => g.activeSelf)?.name;

    [Theory]
    [InlineData(false, false, "IconMusic", "IconSound", true, false)]
    [InlineData(true, false, "IconSound", "IconMute", true, true)]
    [InlineData(true, true, "IconMute", "IconMusic", false, false)]
    public void A_press_moves_one_step_round_the_cycle(bool musicMute, bool sfxMute, string before, string after, bool musicAfter, bool sfxAfter)
    {
        // The cycle runs from both on, to music off, to both off, and back to both on. A stored 1
        // means muted.
        var (f, b) = Button(musicMute, sfxMute);
        Assert.Equal(before, Shown(b));
        b.BT_Click();
        Assert.Equal(after, Shown(b));
        Assert.Equal((musicAfter, sfxAfter), (f.Manager.musicMute, f.Manager.sfxMute));
        Assert.Equal(musicAfter ? 1 : 0, f.Prefs.GetInt("music"));
        Assert.Equal(sfxAfter ? 1 : 0, f.Prefs.GetInt("sfx"));
        // The click is heard unless effects were just switched off.
        Assert.Equal(sfxAfter ? 0 : 1, f.Audio.History.Count(p => p.Clip.StartsWith("button_")));
    }

    [Fact]
    public void Music_on_with_effects_off_shows_nothing_new_then_cycles_on()
    {
        // This pair of switches is not a stop on the cycle, so no icon stands for it. The first
        // press shows IconSound while effects stay off, and the second goes straight to both on
        // without passing IconMute.
        var (f, b) = Button(musicMute: false, sfxMute: true);
        Assert.Null(Shown(b));
        b.BT_Click();
        Assert.Equal("IconSound", Shown(b));
        Assert.True(f.Manager.sfxMute);
        b.BT_Click();
        Assert.Equal("IconMusic", Shown(b));
        Assert.False(f.Manager.musicMute || f.Manager.sfxMute);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void SetMute_ignores_unknown_states(int state)
    {
        var (_, b) = Button(false, false);
        b.SetMute(state);
        Assert.Equal("IconMusic", Shown(b));
    }

    /// <summary>
    /// The fields are set before the component is added, so playOnAwake and loop already hold when
    /// it starts.
    /// </summary>
    private static SoundPlay Player(SoundFixture f, string soundName = "", bool onAwake = false, bool loop = false) =>
        new GameObject(f.Engine, "player").AddComponent(new SoundPlay { soundName = soundName, playOnAwake = onAwake, loop = loop });

    [Fact]
    public void SoundPlay_plays_on_start_and_by_name_even_with_effects_off()
    {
        var f = new SoundFixture();
        f.Manager.MuteSFX();
        Player(f, "long", onAwake: true, loop: true);
        // Present to prove the opposite case: without playOnAwake it must add nothing to the
        // history, which Assert.Single checks below.
        Player(f, "short", onAwake: false);
        f.Step();
        var p = Assert.Single(f.Audio.History);
        Assert.Equal(("long", "SFX1", true, 1f), (p.Clip, p.Group, p.Loop, p.Volume));

        var player = Player(f, "short");
        // Without a name in the call the component's own soundName, \"short\", is played; a name
        // in the call takes precedence.
        player.PlaySound("");
        player.PlaySound("long");
        Assert.Equal(new[] { "long", "short", "long" }, f.Audio.History.Select(h => h.Clip));
        Assert.False(f.Audio.History[^1].Loop);
    }

    [Fact]
    public void Random_variants_use_their_suffixes()
    {
        var f = new SoundFixture();
        var player = Player(f);
        var seen = new HashSet<string>();
        var seen2 = new HashSet<string>();
        var sounds = new List<AudioClip>(f.Manager.sounds);
        // All six variants exist, so a pick outside the expected set would show up in the history.
        for (int i = 1; i <= 6; i++) sounds.Add(f.Audio.LoadClip("v_" + i, new short[10], 44100));
        f.Manager.sounds = sounds.ToArray();
        // With 300 draws, a variant that is picked at all evenly has practically no chance of
        // being missed.
        for (int i = 0; i < 300; i++)
        {
            player.PlaySoundRnd("v_");
            seen.Add(f.Audio.History[^1].Clip);
            player.PlaySoundRnd2("v_");
            seen2.Add(f.Audio.History[^1].Clip);
        }
        Assert.Equal(new[] { "v_1", "v_2", "v_3" }, seen.Order());
        // The second method draws from 1 to 6 but leaves out 2, whereas the first stays within 1
        // to 3.
        Assert.Equal(new[] { "v_1", "v_3", "v_4", "v_5", "v_6" }, seen2.Order());
    }
}
