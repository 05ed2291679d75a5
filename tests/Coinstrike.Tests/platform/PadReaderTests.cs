using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

public class PadReaderTests
{
    private static readonly int Count = Enum.GetValues<PadButton>().Length;

    /// <summary>The events the queue holds after the polls, as "+Name" and "-Name".</summary>
    private static List<string> Events(params (PadButton[] down, float x, float y)[] polls)
    {
        var queue = new InputQueue();
        var seen = new Recorder();
        queue.padHandler = seen;
        var reader = new PadReader();
        foreach (var (down, x, y) in polls)
        {
            var state = new bool[Count];
            foreach (var b in down) state[(int)b] = true;
            reader.Update(state, x, y, queue);
        }
        queue.Dispatch(new Engine(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch))));
        return seen.Events;
    }

    private sealed class Recorder : IPadHandler
    {
        public readonly List<string> Events = new();
        public void PadDown(PadButton button) => Events.Add("+" + button);
        public void PadUp(PadButton button) => Events.Add("-" + button);
    }

    private static readonly PadButton[] None = Array.Empty<PadButton>();

    [Fact]
    public void A_button_held_over_many_polls_is_one_press_and_one_release()
    {
        var a = new[] { PadButton.South };
        Assert.Equal(new[] { "+South", "-South" }, Events((a, 0, 0), (a, 0, 0), (a, 0, 0), (None, 0, 0)));
    }

    public static TheoryData<float[], string[]> Sticks => new()
    {
        // Past half way presses, below a third lets go; in between keeps what was.
        { new[] { 0.4f, 0, 0.6f, 0, 0.4f, 0, 0.2f, 0 }, new[] { "+Right", "-Right" } },
        { new[] { -0.7f, 0, 0, 0 }, new[] { "+Left", "-Left" } },
        { new[] { 0, 0.9f, 0, -0.9f }, new[] { "+Down", "-Down", "+Up" } },
        // A diagonal is the axis pushed further.
        { new[] { 0.8f, 0.6f }, new[] { "+Right" } },
        { new[] { 0.6f, -0.8f }, new[] { "+Up" } },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_left_stick_is_a_second_dpad(float[] xy, string[] expected)
    {
        var polls = new List<(PadButton[], float, float)>();
        for (int i = 0; i < xy.Length; i += 2) polls.Add((None, xy[i], xy[i + 1]));
        Assert.Equal(expected, Events(polls.ToArray()));
    }

    [Fact]
    public void The_dpad_and_the_stick_the_same_way_are_one_press()
    {
        var right = new[] { PadButton.Right };
        Assert.Equal(new[] { "+Right", "-Right" }, Events((right, 0, 0), (right, 0.9f, 0), (None, 0.9f, 0), (None, 0, 0)));
    }

    [Fact]
    public void A_pad_that_goes_away_lets_go_of_what_was_down()
    {
        var queue = new InputQueue();
        var seen = new Recorder();
        queue.padHandler = seen;
        var reader = new PadReader();
        var state = new bool[Count];
        state[(int)PadButton.South] = true;
        reader.Update(state, 0, 0.9f, queue);
        reader.Release(queue);
        queue.Dispatch(new Engine(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch))));
        Assert.Equal(new[] { "+South", "+Down", "-South", "-Down" }, seen.Events);
    }
}
