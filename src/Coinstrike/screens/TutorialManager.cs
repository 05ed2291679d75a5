/*
 * Shows numbered hints and remembers in the preferences which ones were closed. Showing a hint
 * does not mark it; only DisableTutorial does, so a hint never closed can appear again. Numbers
 * without a hint are ignored when showing or closing.
 */
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>First-time hints: shown when they apply, gone for good once the player closed them.</summary>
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

    public void EnableTutorial(int n) => Hint(n)?.SetActive(true);

    public void EnableTutorialOnce(int n)
    {
        if (engine.Prefs.GetInt(Key(n)) != 0) return;
        Show(n);
    }

    public void EnableTutorialOnceIfPreviewClosed(int n)
    {
        if (engine.Prefs.GetInt(Key(n)) != 0) return;
        // Hint 5 waits until hint 4 has been closed, as closing is what stores the 1.
        if (engine.Prefs.GetInt(Key(n - 1)) != 1) return;
        Show(n);
    }

    private void Show(int n)
    {
        Hint(n)?.SetActive(true);
        if (n == 3) engine.Prefs.SetInt("magicButtonReady", 1);
    }

    public void DisableTutorial(int n)
    {
        var hint = Hint(n);
        // A hint that is not up is left unmarked, so closing it early cannot use up its showing.
        if (hint == null || !hint.activeSelf) return;
        hint.SetActive(false);
        engine.Prefs.SetInt(Key(n), 1);
    }

    public bool IsShown(int n) => Hint(n)?.activeSelf ?? false;
}
