using System.Collections;
using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>
/// The one component of the loading scene: lowers the rendering resolution on large displays,
/// shows the rights notice, loads the game scene in the background and removes its own scene.
/// <see cref="Load"/>, <see cref="FinishLoading"/> and <see cref="Desrtoy"/> are called by the
/// splash's timeline (content), in the order it sets.
/// </summary>
public sealed class Preloader : Component
{
    public const string SceneName = "Preloader";

    public Animator? ani;
    public bool isLoaded;
    public string sceneToLoad = "";
    public Label? text;

    /// <summary>The build's rights notice (<see cref="BuildSettings.Notice"/>), the one the settings panel shows too.</summary>
    public string notice = "";

    private SceneLoad? loading;

    /// <summary>How far the last load started has come, 0 to 1 (1 once loaded).</summary>
    public float progress => isLoaded ? 1f : loading?.progress ?? 0f;

    protected internal override void Awake()
    {
        ani = GetComponent<Animator>();
        ChangeResolution();
    }

    protected internal override void Start()
    {
        if (text != null) text.text = notice;
    }

    public void Load()
    {
        var operation = engine.services.Scenes.LoadSceneAsync(sceneToLoad);
        loading = operation;
        StartCoroutine(CheckLoaded(operation));
    }

    public void FinishLoading() => isLoaded = true;

    public void Desrtoy() => engine.services.Scenes.UnloadSceneAsync(SceneName);

    /// <summary>The display's diagonal in inches, from its size in pixels and its dots per inch (0 when it gives none).</summary>
    public static float DeviceDiagonalSizeInInches(IScreen screen)
    {
        if (screen.dpi <= 0) return 0;
        float w = screen.width / screen.dpi, h = screen.height / screen.dpi;
        return MathF.Sqrt(w * w + h * h);
    }

    private void ChangeResolution()
    {
        var screen = engine.services.Screen;
        var (w, h) = LoweredResolution(screen.width, screen.height, screen.nativeWidth, screen.nativeHeight);
        screen.SetResolution(w, h, true);
    }

    /// <summary>
    /// The resolution for a display: its larger side above 1920 renders at 1920, between 1280 and
    /// 1920 at 1280, otherwise (and at exactly 1920) as it is; the aspect is kept. The factor is
    /// taken against the native size's longer side and is never above 1, so a portrait display is
    /// lowered like a landscape one instead of being rendered above its own resolution.
    /// </summary>
    public static (int width, int height) LoweredResolution(int screenWidth, int screenHeight, int nativeWidth, int nativeHeight)
    {
        float m = Math.Max(screenWidth, screenHeight);
        float nativeLong = Math.Max(nativeWidth, nativeHeight);
        float f = 1;
        if (nativeLong > 0)
        {
            if (m > 1920) f = 1920 / nativeLong;
            else if (m > 1280 && m < 1920) f = 1280 / nativeLong;
        }
        f = Math.Min(f, 1);
        return ((int)(nativeWidth * f), (int)(nativeHeight * f));
    }

    private IEnumerator CheckLoaded(SceneLoad operation)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        if (operation.isDone)
        {
            if (!isLoaded) isLoaded = true;
            yield break;
        }
        StartCoroutine(CheckLoaded(operation));
    }
}
