namespace Coinstrike.Platform;

/// <summary>
/// The engine's clocks. Game time is real time times <see cref="timeScale"/> and stands still at 0;
/// real (unscaled) time always runs. Both are kept as doubles so long sessions don't drift.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest game-time step of one frame: a stall does not become a jump.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    /// <summary>Length of a fixed step in game time.</summary>
    public double fixedDeltaTime = 0.02;

    private float timeScaleField = 1f;

    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public long frameCount { get; private set; }
    public long fixedStepCount { get; private set; }

    private double fixedAccumulator;

    // Whoever stopped the clock (a dialog, a hint) holds it until it lets go; one letting go
    // does not restart a clock another still holds.
    // Room for the few holders there are (an ad, a dialog), so the first hold in play grows nothing.
    private readonly HashSet<object> holders = new(4, ReferenceEqualityComparer.Instance);

    /// <summary>Global time scale; 0 stops every game-time wait. Never negative. Reads 0 while held.</summary>
    public float timeScale
    {
        get => holders.Count > 0 ? 0f : timeScaleField;
        set => timeScaleField = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Stops game time for <paramref name="holder"/> until it calls <see cref="Release"/>.</summary>
    public void Hold(object holder) => holders.Add(holder);

    /// <summary>Lets go of the clock; it runs again once nobody else holds it.</summary>
    public void Release(object holder) => holders.Remove(holder);

    public bool IsHeld => holders.Count > 0;

    /// <summary>Whether <paramref name="holder"/> holds the clock now.</summary>
    public bool HeldBy(object holder) => holders.Contains(holder);

    /// <summary>Lets go for every holder: the scene that held the clock was ended.</summary>
    internal void ReleaseAll() => holders.Clear();

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        frameCount++;
        unscaledDeltaTime = (float)realSeconds;
        unscaledTime += realSeconds;
        double scaled = Math.Min(realSeconds, MaximumDeltaTime) * timeScale;
        deltaTime = (float)scaled;
        time += scaled;
        fixedAccumulator += scaled;
        while (fixedAccumulator >= fixedDeltaTime)
        {
            fixedAccumulator -= fixedDeltaTime;
            fixedStepCount++;
        }
    }
}
