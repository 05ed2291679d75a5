using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>The tints of a button in its states, a multiplier and the time a change of tint takes.</summary>
public readonly record struct ColorBlock(Color normal, Color highlighted, Color pressed, Color selected, Color disabled,
    float colorMultiplier = 1f, float fadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>A UI button: a click runs its handlers while it is interactable.</summary>
public class Button : Component
{
    private readonly Listeners onClick = new();

    public bool interactable = true;
    public ColorBlock colors = ColorBlock.Default;

    /// <summary>A tap on this button also reaches the field under it (the battle's tap area).</summary>
    public bool passTapsToField;

    /// <summary>
    /// While the click's handlers run: the canvas point the pointer clicked at, or null for a
    /// press without a point (a key, a press by name).
    /// </summary>
    public Vector2? pressPoint { get; internal set; }

    /// <summary>Real seconds of the last accepted click, for the renderer's press feedback.</summary>
    public double lastPressTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The pointer is down on the button now.</summary>
    public bool isPressed { get; private set; }

    /// <summary>The keyboard's focus is on this button: the renderer rings it.</summary>
    public bool keyFocus;

    public void AddListener(Action handler)
    {
        onClick.Add(handler);
    }

    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>The pointer went down on the button.</summary>
    public virtual void PointerDown()
    {
        if (!isActiveAndEnabled) return;
        isPressed = interactable;
    }

    /// <summary>The pointer came up, over the button or elsewhere.</summary>
    public virtual void PointerUp() => isPressed = false;

    /// <summary>A click by the player; ignored when not interactable or inactive.</summary>
    public virtual bool Press()
    {
        if (!interactable || !isActiveAndEnabled)
        {
            pressPoint = null;
            return false;
        }
        lastPressTime = engine.Time.unscaledTime;
        try
        {
            onClick.Invoke();
        }
        finally
        {
            pressPoint = null;
        }
        // What the player chose (a dialog, a setting, a purchase) is committed at the end of this
        // frame; taps on the battle ride with the next grouped commit.
        if (!passTapsToField) engine.Prefs.CommitSoon();
        return true;
    }

    /// <summary>The tint the button shows now, times the multiplier.</summary>
    public Color CurrentTint()
    {
        var c = !interactable ? colors.disabled : isPressed ? colors.pressed : colors.normal;
        float k = colors.colorMultiplier;
        return new Color(Math.Min(1, c.r * k), Math.Min(1, c.g * k), Math.Min(1, c.b * k), Math.Min(1, c.a * k));
    }
}

/// <summary>
/// A press-aware button: besides its click it reports the pointer going down (<see cref="PresDown"/>)
/// and a completed click (<see cref="PresUp"/>) to the <see cref="Button2Sender"/> on its object.
/// </summary>
public sealed class Button2 : Button
{
    public override void PointerDown()
    {
        base.PointerDown();
        PresDown();
    }

    public override bool Press()
    {
        bool clicked = base.Press();
        if (clicked) PresUp();
        return clicked;
    }

    public void PresDown()
    {
        if (interactable && isActiveAndEnabled) GetComponent<Button2Sender>()?.pressDown.Invoke();
    }

    public void PresUp()
    {
        if (interactable && isActiveAndEnabled) GetComponent<Button2Sender>()?.pressUp.Invoke();
    }
}

/// <summary>Carries the two press events of a press-aware button on the same object.</summary>
public sealed class Button2Sender : Component
{
    public readonly EventList pressDown = new();
    public readonly EventList pressUp = new();
}

/// <summary>A list of handlers bound by content.</summary>
public sealed class EventList
{
    private readonly Listeners handlers = new();

    public void Add(Action handler) => handlers.Add(handler);

    /// <summary>The bound handlers, in order.</summary>
    public IReadOnlyList<Action> Handlers => handlers.All;

    public void Invoke() => handlers.Invoke();
}

/// <summary>
/// Handlers called in order from a copy taken when the call starts: one that adds or removes
/// handlers while they are called is heard from the next call on. The copy is kept and taken
/// again only after a change, into the same array while it is big enough.
/// </summary>
internal sealed class Listeners
{
    private readonly List<Action> list = new();
    private Action[] copy = [];
    private int copied;
    private bool stale;
    // Calls under way that walk the kept copy: while one does, it must not be written over.
    private int walking;

    public IReadOnlyList<Action> All => list;

    public void Add(Action handler)
    {
        list.Add(handler);
        stale = true;
        // The copy's room is made with the handlers (as content binds them), not at the first call.
        // A call under way keeps walking the array it took.
        if (copy.Length < list.Count)
        {
            copy = new Action[Math.Max(4, copy.Length * 2)];
            copied = 0;
        }
    }

    public void Clear()
    {
        list.Clear();
        stale = true;
    }

    public void Invoke()
    {
        Action[] now = copy;
        int count = copied;
        if (stale)
        {
            if (walking > 0)
            {
                // A call from inside a handler after a change: the outer call keeps walking its copy.
                now = list.ToArray();
                count = now.Length;
            }
            else
            {
                list.CopyTo(copy);
                Array.Clear(copy, list.Count, copied > list.Count ? copied - list.Count : 0);
                now = copy;
                count = copied = list.Count;
                stale = false;
            }
        }
        if (now != copy) { for (int i = 0; i < count; i++) now[i](); return; }
        walking++;
        try
        {
            for (int i = 0; i < count; i++) now[i]();
        }
        finally
        {
            walking--;
        }
    }
}
