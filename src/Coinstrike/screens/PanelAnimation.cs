using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>A panel's open and close motion: "close" plays the slide-out, then hides the panel.</summary>
public sealed class PanelAnimation : Component
{
    /// <summary>Length of the slide-out in real seconds.</summary>
    public float closeSeconds = 0.2f;

    private DelayedCall? closing;

    /// <summary>The slide-out is playing: the panel is on its way out.</summary>
    public bool isClosing => closing != null;

    protected internal override void Awake()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.triggered += onTrigger;
    }

    protected internal override void OnEnable()
    {
        closing?.Cancel();
        closing = null;
        GetComponent<Animator>()?.Play("open");
        Log.Info(opened);
    }

    // A panel closes at every toggle: its call record and action are used again.
    private DelayedCall? lastClosing;
    private readonly Action hide;
    // Made with the panel: the first opening, which wakes it, makes no delegate.
    private readonly Action<string> onTrigger;

    public PanelAnimation()
    {
        hide = Hide;
        onTrigger = OnTrigger;
    }

    private void OnTrigger(string name)
    {
        if (name != "close" || !gameObject.activeSelf || closing != null) return;
        GetComponent<Animator>()?.Play("close");
        closing = lastClosing = InvokeRealtimeAgain(lastClosing, hide, closeSeconds);
    }

    private void Hide()
    {
        closing = null;
        gameObject.SetActive(false);
        Log.Info(closed);
    }

    // Made once: a panel opens and closes many times a session.
    private string opened => openedLine ??= "Panel opened: " + gameObject.name;
    private string closed => closedLine ??= "Panel closed: " + gameObject.name;
    private string? openedLine, closedLine;
}
