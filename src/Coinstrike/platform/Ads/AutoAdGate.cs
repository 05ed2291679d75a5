namespace Coinstrike.Platform;

/// <summary>
/// How long the ads that come by themselves keep away: after the start of a session, after the
/// last of them, and after the player's last click or key. Real seconds.
/// </summary>
public readonly record struct AutoAdPacing(double FirstAfterSeconds, double GapSeconds, double QuietAfterInputSeconds)
{
    /// <summary>Nothing held back (a service nobody has paced yet).</summary>
    public static readonly AutoAdPacing None = new(0, 0, 0);
}

/// <summary>
/// Decides whether an automatic ad may come now. It never holds back an ad the player asked
/// for: those don't ask it.
/// </summary>
public sealed class AutoAdGate
{
    public AutoAdPacing Pacing { get; set; } = AutoAdPacing.None;

    private double startedAt = double.NegativeInfinity;
    private double lastShown = double.NegativeInfinity;
    private double lastInput = double.NegativeInfinity;

    public void SessionStarted(double now) => startedAt = now;

    public void InputAt(double now) => lastInput = now;

    public void ShownAt(double now) => lastShown = now;

    // A sum of frame times drifts from the same sum on the game clock by far less than this, so a
    // minute timer that lands on a wait's end is not turned away by rounding.
    private const double Slack = 1e-3;

    /// <summary>True when none of the waits runs and nothing covers the battle (<paramref name="covered"/>).</summary>
    public bool Allows(double now, bool covered) =>
        !covered
        && now - startedAt >= Pacing.FirstAfterSeconds - Slack
        && now - lastShown >= Pacing.GapSeconds - Slack
        && now - lastInput >= Pacing.QuietAfterInputSeconds - Slack;
}
