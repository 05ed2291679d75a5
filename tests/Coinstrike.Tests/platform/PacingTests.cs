using Coinstrike.Platform.RaylibBackend;

namespace Coinstrike.Tests.Platform;

public class PacingTests
{
    [Theory]
    // lively, focused, seconds since input → frames a second
    [InlineData(true, true, 0.0, 60)]       // the player is playing
    [InlineData(true, true, 9.9, 60)]
    [InlineData(true, true, 10.5, 24)]      // heroes fight on by themselves
    [InlineData(false, true, 0.5, 60)]      // just touched: full rate even on a still screen
    [InlineData(false, true, 1.5, 12)]      // nothing moves and nobody acts
    [InlineData(false, true, 60, 12)]
    [InlineData(true, false, 0.0, 20)]      // another window has the focus
    [InlineData(true, false, 30, 20)]
    public void The_frame_rate_follows_the_screen_and_the_player(bool lively, bool focused, double sinceInput, double expected)
    {
        Assert.Equal(expected, RaylibHost.FrameRateFor(lively, focused, sinceInput));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 4)]
    [InlineData(15, 4)]
    [InlineData(64, 4)]
    public void Software_gl_gets_half_the_cores_and_at_most_four(int cores, int threads)
    {
        Assert.Equal(threads, SoftwareGl.ThreadsFor(cores));
    }
}
