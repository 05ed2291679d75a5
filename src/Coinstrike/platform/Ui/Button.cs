namespace Coinstrike.Platform;

/// <summary>The tints of a button in its states.</summary>
public readonly record struct ColorBlock(Color normal, Color highlighted, Color pressed, Color disabled)
{
    public static readonly ColorBlock Default = new(
        Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>A UI button: a press runs its handlers while it is interactable.</summary>
public class Button : Component
{
    private readonly List<Action> onClick = new();

    public bool interactable = true;
    public ColorBlock colors = ColorBlock.Default;

    /// <summary>Real seconds of the last accepted press, for the renderer's press feedback.</summary>
    public double lastPressTime { get; private set; } = double.NegativeInfinity;

    public void AddListener(Action handler) => onClick.Add(handler);

    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>A press by the player; ignored when not interactable or inactive.</summary>
    public virtual bool Press()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        lastPressTime = engine.Time.unscaledTime;
        // Copy: a handler may change the listeners.
        var handlers = onClick.ToArray();
        foreach (var h in handlers) h();
        return true;
    }

    /// <summary>The tint the button shows now.</summary>
    public Color CurrentTint(bool pressedNow) => !interactable ? colors.disabled : pressedNow ? colors.pressed : colors.normal;
}
