/*
 * Checks that sound clips can be registered by name and length alone, with their samples made only
 * on demand. The first test compares the computed length of each library clip with its real
 * samples. The others pass sample makers that throw or take notes to the recording output, to show
 * that a headless game plays its sounds without calling them.
 */
using Coinstrike.Audio;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Audio;

/// <summary>Clips are known by their length at once and made only when they are to be heard.</summary>
public sealed class LazySoundTests
{
    public static TheoryData<string> Names => new(SoundLibrary.Names);

    /// <summary>
    /// One case per library name, so a new clip is covered as soon as it is listed. If the two
    /// lengths differed, anything timed by the computed one would end too early or too late.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_clips_length_from_its_recipe_is_the_length_of_its_samples(string name)
    {
        Assert.Equal(SoundLibrary.Samples(name).Length, SoundLibrary.SampleCount(name));
        Assert.True(SoundLibrary.IsMade(name));
        // Made once: the same samples every time.
        Assert.Same(SoundLibrary.Samples(name), SoundLibrary.Samples(name));
    }

    [Fact]
    public void The_recorder_never_makes_the_samples_it_is_given_lazily()
    {
        var audio = new RecordingAudioOut();
        // 88200 samples at 44100 a second make 2 seconds, worked out without the maker, which
        // throws if called. Loading the same name again returns the first clip and ignores the ten
        // samples given.
        var clip = audio.LoadClip("long", 88200, () => throw new InvalidOperationException("made"), 44100);
        Assert.Equal(2f, clip.length);
        Assert.Same(clip, audio.LoadClip("long", new short[10], 44100));
        var voice = audio.CreateVoice();
        voice.Play(clip, false, 1f, null);
        Assert.Equal("long", Assert.Single(audio.History).Clip);
    }

    /// <summary>The recorder, noting every clip whose samples someone asked for.</summary>
    private sealed class Spy : IAudioOut
    {
        public readonly RecordingAudioOut Inner = new();
        public readonly List<string> Made = new();
        public readonly List<string> Lazy = new();

        public AudioClip LoadClip(string name, short[] samples, int sampleRate)
        {
            Made.Add(name);
            return Inner.LoadClip(name, samples, sampleRate);
        }

        /// <summary>
        /// The name goes into Lazy at once but into Made only if the inner recorder calls the
        /// wrapped maker. The other overload receives finished samples, so it counts as made
        /// straight away.
        /// </summary>
        public AudioClip LoadClip(string name, int sampleCount, Func<short[]> samples, int sampleRate)
        {
            Lazy.Add(name);
            return Inner.LoadClip(name, sampleCount, () => { Made.Add(name); return samples(); }, sampleRate);
        }

        public IAudioVoice CreateVoice() => Inner.CreateVoice();
        public void UseClock(Func<double> realTime) => Inner.UseClock(realTime);
        public void Update() => Inner.Update();
    }

    [Fact]
    public void Headless_play_hears_every_sound_without_making_one()
    {
        var spy = new Spy();
        var g = new GameHarness(configure: s => s.Audio = spy);
        g.TapUntilDead();
        g.Step(120);
        // Both sides are sorted because the order of loading doesn't matter. Duplicates do: a clip
        // left out, or registered twice, makes the lists differ.
        Assert.Equal(SoundLibrary.Names.OrderBy(n => n), spy.Lazy.OrderBy(n => n));
        Assert.Contains(spy.Inner.History, p => p.IsMusic);
        Assert.Contains(spy.Inner.History, p => p.Clip.StartsWith("hit_", StringComparison.Ordinal));
        // The history checks above prove that music and hits were played, so an empty list here
        // means played without samples, not silence.
        Assert.Empty(spy.Made);
        // The lengths the sound manager times its sweeps by are those of the real samples.
        Assert.Equal(SoundLibrary.SampleCount("dead_1") / (float)SoundLibrary.Rate, spy.Inner.Clips["dead_1"].length);
    }
}
