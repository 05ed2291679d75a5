namespace Coinstrike.Platform;

/// <summary>
/// Triggers, bools and directly played states of a figure or panel. The renderer turns them into
/// motion; the game and the tests read what was asked.
/// </summary>
public sealed class Animator : Component
{
    // Kept by a pooled figure from life to life, emptied again when it is reused.
    // Sized when the animator is made, so its first trigger in play makes nothing.
    [KeepOnReuse] private readonly Dictionary<string, int> triggerCounts = new(4);
    [KeepOnReuse] private readonly Dictionary<string, bool> bools = new(2);

    protected internal override void OnReuse()
    {
        triggerCounts.Clear();
        bools.Clear();
    }

    /// <summary>Raised for every trigger, for content that acts when an animation is asked for.</summary>
    public event Action<string>? triggered;

    public float speed = 1f;

    public string? lastTrigger { get; private set; }
    public string? currentState { get; private set; }

    /// <summary>Real time the last trigger or state came, so motion can start from it.</summary>
    public double lastChangeTime { get; private set; } = double.NegativeInfinity;

    public void SetTrigger(string name)
    {
        triggerCounts[name] = TriggerCount(name) + 1;
        lastTrigger = name;
        lastChangeTime = gameObject != null ? engine.Time.unscaledTime : 0;
        triggered?.Invoke(name);
    }

    public int TriggerCount(string name) => triggerCounts.TryGetValue(name, out int n) ? n : 0;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    /// <summary>Jumps to a state at once (not a trigger).</summary>
    public void Play(string state)
    {
        currentState = state;
        lastChangeTime = gameObject != null ? engine.Time.unscaledTime : 0;
    }
}
