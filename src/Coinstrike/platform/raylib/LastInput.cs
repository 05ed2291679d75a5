namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// When the game was last acted on, for the window's frame rate: anything that reached its input
/// queue (a player's click or key, the bot's taps and presses, scripted taps) and pointer motion.
/// </summary>
public sealed class LastInput
{
    private InputQueue? queue;
    private long seen;
    private double at;

    /// <summary>Looks at the queue at <paramref name="now"/> seconds; true when something was queued since the last look.</summary>
    public bool Look(InputQueue input, double now)
    {
        long received = input.Received;
        if (ReferenceEquals(input, queue) && received == seen) return false;
        queue = input;
        seen = received;
        at = now;
        return true;
    }

    /// <summary>The pointer moved at <paramref name="now"/>.</summary>
    public void Moved(double now) => at = now;

    public double SecondsSince(double now) => now - at;
}
