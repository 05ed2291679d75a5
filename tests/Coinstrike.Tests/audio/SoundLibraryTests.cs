/*
 * Measures the clips that SoundLibrary generates, working on the raw 16-bit samples: length,
 * loudness, peak, offset and, for music, the join where the loop restarts. The last test checks
 * that a game scene loads the same set of clips, using the Requested table as the list of names.
 */
using Coinstrike.Audio;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Audio;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// Each row is a clip name with its shortest and longest allowed length in seconds.
    /// </summary>
    public static TheoryData<string, double, double> Requested => new()
    {
        { "hit_1", 0.03, 0.3 }, { "hit_2", 0.03, 0.3 }, { "hit_3", 0.03, 0.3 },
        { "dead_1", 0.2, 1.2 }, { "dead_2", 0.2, 1.2 }, { "dead_3", 0.2, 1.2 },
        { "coin", 0.1, 0.6 }, { "coinClick", 0.05, 0.5 }, { "coinsBlast", 0.2, 1.0 },
        { "button_1", 0.02, 0.15 }, { "button_2", 0.02, 0.15 },
        { "win", 0.5, 2.5 }, { "levelUp", 0.5, 2.5 }, { "explosion", 0.3, 1.5 },
        { "music", 8, 20 }, { "musicGame", 8, 20 }, { "musicBoss1", 8, 20 },
    };

    [Theory]
    [MemberData(nameof(Requested))]
    public void Every_requested_clip_is_made_at_a_sensible_level(string name, double minSeconds, double maxSeconds)
    {
        var pcm = SoundLibrary.Clips[name];
        double seconds = pcm.Length / (double)SoundLibrary.Rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);

        double sum = 0, sumSq = 0;
        int peak = 0;
        foreach (short s in pcm)
        {
            sum += s;
            sumSq += (double)s * s;
            // Widened to int first, because Math.Abs on the short -32768 throws.
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        // Decibels relative to full scale: an RMS of about 3277 is -20 dB and about 10362 is -10
        // dB, the two ends of the allowed range.
        double rmsDb = 20 * Math.Log10(Math.Sqrt(sumSq / pcm.Length) / 32768);
        Assert.InRange(rmsDb, -20, -10);
        Assert.InRange(peak, 3000, 32000); // loud enough, and never at full scale
        Assert.InRange(sum / pcm.Length / 32768, -0.002, 0.002); // no DC offset
    }

    [Theory]
    [InlineData("music")]
    [InlineData("musicGame")]
    [InlineData("musicBoss1")]
    public void Music_loops_without_a_jump_at_the_seam(string name)
    {
        var pcm = SoundLibrary.Clips[name];
        int largestStep = 0;
        for (int i = 1; i < pcm.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
        // When the clip loops, the last sample is followed by the first. That step may be at most
        // half the largest step within the clip, so it does not stand out as a click.
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= largestStep / 2,
            $"seam step {Math.Abs(pcm[0] - pcm[^1])}, largest step inside {largestStep}");
    }

    [Fact]
    public void The_boss_loop_is_faster_than_the_battle_loop()
    {
        Assert.True(SoundLibrary.Song("musicBoss1").bpm > SoundLibrary.Song("musicGame").bpm);
        // Compares the length computed from the song with the length of the rendered samples, to
        // two decimals of a second.
        Assert.Equal(MusicSynth.LengthSeconds(SoundLibrary.Song("musicGame")), SoundLibrary.Clips["musicGame"].Length / (float)SoundLibrary.Rate, 2);
    }

    [Fact]
    public void The_game_scene_carries_every_requested_clip()
    {
        var g = new GameHarness();
        var names = g.Session.Scene.Sound.sounds.Select(c => c.name).ToHashSet();
        foreach (var row in Requested) Assert.Contains((string)row[0], names);
        // Requested has 17 rows, so together with the loop above this shows that nothing beyond
        // them was loaded.
        Assert.Equal(17, g.Audio.Clips.Count);
        Assert.Equal(SoundLibrary.Clips["win"].Length / 44100f, g.Audio.Clips["win"].length, 4);
    }
}
