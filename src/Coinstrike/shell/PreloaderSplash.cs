using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>
/// The loading screen's timeline: it starts the load on its first frame, lets the bar follow the
/// load's real progress (never backwards, quickly enough that a fast load is not held up), and
/// once the game is loaded and the bar is full, ends the loading scene. The bar shows only once
/// the load has run for <see cref="barAfter"/>: a quicker load would flash it empty, then full.
/// </summary>
public sealed class PreloaderSplash : Component
{
    public Preloader? preloader;
    public Image? bar;

    /// <summary>The bar and what frames it, hidden until the load has run <see cref="barAfter"/> real seconds unfinished.</summary>
    public Image[] barParts = Array.Empty<Image>();
    public float barAfter = 0.3f;

    /// <summary>What fades out once the bar is full, before the scene goes.</summary>
    public Image[] fadeImages = Array.Empty<Image>();
    public Label[] fadeLabels = Array.Empty<Label>();
    public float fadeSeconds = 0.1f;

    /// <summary>How far the load must be before the fade begins (1: once it is done).</summary>
    public float fadeFrom = 1f;

    /// <summary>The least the bar moves a second while it is behind (a full bar in a quarter second), and once the load is done.</summary>
    public float minSpeed = 4f, doneSpeed = 15f;

    public float shown { get; private set; }
    public bool ended { get; private set; }
    public bool barShown { get; private set; }
    private float running;
    private float faded;
    private float[] imageAlpha = Array.Empty<float>(), labelAlpha = Array.Empty<float>();

    protected internal override void Start()
    {
        if (bar != null) bar.fillAmount = 0;
        foreach (var part in barParts) part.gameObject.SetActive(false);
        imageAlpha = fadeImages.Select(i => i.color.a).ToArray();
        labelAlpha = fadeLabels.Select(l => l.color.a).ToArray();
        preloader?.Load();
    }

    // After the frame's routines: the frame whose poll sees the load done also ends the scene.
    protected internal override void LateUpdate()
    {
        if (preloader == null || ended) return;
        float target = preloader.progress;
        float dt = engine.Time.unscaledDeltaTime;
        running += dt;
        if (!barShown && running >= barAfter && target < 1f)
        {
            barShown = true;
            foreach (var part in barParts) part.gameObject.SetActive(true);
        }
        float step = Math.Max((target >= 1f ? doneSpeed : minSpeed) * dt, (target - shown) * Math.Min(1f, dt * 10f));
        // Unseen, the bar keeps up at once: it appears at the load's own progress, not empty.
        shown = barShown ? Math.Min(target, shown + step) : target;
        if (bar != null) bar.fillAmount = shown;
        // The fade runs while the bar fills its last part and the load's poll comes round.
        if (target >= fadeFrom && faded < 1f)
        {
            faded = fadeSeconds > 0 ? Math.Min(1f, faded + dt / fadeSeconds) : 1f;
            for (int i = 0; i < fadeImages.Length; i++) fadeImages[i].color = fadeImages[i].color.WithAlpha(imageAlpha[i] * (1 - faded));
            for (int i = 0; i < fadeLabels.Length; i++) fadeLabels[i].color = fadeLabels[i].color.WithAlpha(labelAlpha[i] * (1 - faded));
        }
        if (preloader.isLoaded && shown >= 1f && faded >= 1f)
        {
            ended = true;
            preloader.ani?.Play("Loaded");
            preloader.Desrtoy();
        }
    }
}
