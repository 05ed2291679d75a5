using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// First-time hints: shown when they apply, gone for good once the player closed them or did what
/// they ask. One hint is up at a time, in their numbered order: they share one place on screen,
/// and an earlier hint asked for while a later one is up takes its place (the later one is asked
/// again when its moment comes again).
/// </summary>
public sealed class TutorialManager : Component
{
    public static TutorialManager? instance;

    /// <summary>The hint overlays by hint number; an empty slot is a number with no hint.</summary>
    public GameObject?[] tutorials = Array.Empty<GameObject?>();

    protected internal override void Start()
    {
        instance = this;
        foreach (var t in tutorials) t?.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        // A newer manager may already have taken the static slot, and it must keep it.
        if (instance == this) instance = null;
    }

    private GameObject? Hint(int n) => n >= 0 && n < tutorials.Length ? tutorials[n] : null;

    private static string Key(int n) => TutorialKey[n];
    private static readonly KeyCache TutorialKey = new("tut_");

    internal void PrepareKeys() => TutorialKey.Prepare(0, tutorials.Length + 1);

    public void EnableTutorial(int n) => Show(n);

    public void EnableTutorialOnce(int n)
    {
        if (engine.Prefs.GetInt(Key(n)) != 0) return;
        Show(n);
        if (n == 3) engine.Prefs.SetInt("magicButtonReady", 1);
    }

    public void EnableTutorialOnceIfPreviewClosed(int n)
    {
        if (engine.Prefs.GetInt(Key(n)) != 0) return;
        if (engine.Prefs.GetInt(Key(n - 1)) != 1) return;
        Show(n);
        if (n == 3) engine.Prefs.SetInt("magicButtonReady", 1);
    }

    /// <summary>The number of the hint on screen, or -1.</summary>
    public int Shown()
    {
        for (int i = 0; i < tutorials.Length; i++)
            if (tutorials[i] is { activeSelf: true }) return i;
        return -1;
    }

    private void Show(int n)
    {
        var hint = Hint(n);
        if (hint == null || hint.activeSelf) return;
        int up = Shown();
        if (up >= 0 && up < n) return;
        // A later hint gives way without counting as closed.
        if (up > n) tutorials[up]!.SetActive(false);
        hint.SetActive(true);
    }

    public void DisableTutorial(int n)
    {
        var hint = Hint(n);
        // A hint that is not up is left unmarked, so closing it early cannot use up its showing.
        if (hint == null || !hint.activeSelf) return;
        hint.SetActive(false);
        engine.Prefs.SetInt(Key(n), 1);
    }

    /// <summary>
    /// The player has done what hint n asks (struck, opened the panel it points at, hired, cast):
    /// it closes and never comes back, whether it was on screen or still to come.
    /// </summary>
    public void Done(int n)
    {
        if (n < 0 || n >= tutorials.Length) return;
        Hint(n)?.SetActive(false);
        if (engine.Prefs.GetInt(Key(n)) != 1) engine.Prefs.SetInt(Key(n), 1);
        // The magic button waits for the spell hint; a player who needs no hint needs no wait.
        if (n == 3 && engine.Prefs.GetInt("magicButtonReady") != 1) engine.Prefs.SetInt("magicButtonReady", 1);
    }

    public bool IsShown(int n) => Hint(n)?.activeSelf ?? false;
}
