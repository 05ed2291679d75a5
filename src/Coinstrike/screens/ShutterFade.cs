/*
 * Times a fade from each enable on the unscaled clock, lowering the image's alpha every update,
 * then asks GameMenu to hide the shutter.
 */
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The start cover: it fades out over a moment of real time, then lifts itself.</summary>
public sealed class ShutterFade : Component
{
    public float seconds = 0.6f;
    private double shownAt;
    private Image? image;

    protected internal override void OnEnable()
    {
        image ??= GetComponent<Image>();
        shownAt = engine.Time.unscaledTime;
        if (image != null) image.color = image.color.WithAlpha(1f);
    }

    protected internal override void Update()
    {
        double t = (engine.Time.unscaledTime - shownAt) / seconds;
        // The clamp keeps the cover opaque until t is about 0.29 (0.17 s of the default 0.6), then
        // alpha falls evenly to 0 at t = 1.
        if (image != null) image.color = image.color.WithAlpha((float)Math.Clamp(1.4 - t * 1.4, 0, 1));
        if (t < 1) return;
        Log.Info("Playing: the start cover has lifted");
        GameMenu.instance?.HideShutter();
    }
}
