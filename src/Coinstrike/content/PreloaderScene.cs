using Coinstrike.Platform;
using Coinstrike.Shell;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>
/// The loading scene on the 1080 × 1920 canvas: the game's start cover (the same colour and gold
/// title as the cover the game scene opens with, so the hand-over does not jump), a soft glow
/// behind the title, the progress bar and the rights notice.
/// </summary>
public static class PreloaderScene
{
    public const string GameScene = "Game";
    public const string Title = "COINSTRIKE";
    public const string Coin = "money/coin";

    /// <summary>The pictures the loading scene shows, loaded before its first frame.</summary>
    public static readonly string[] PictureIds = { Coin };

    private static readonly Color Cover = Color.FromHex("#1B1030");
    private static readonly Color Gold = Color.FromHex("#FFD54F");

    /// <summary>Every character the loading scene writes, so its font is loaded with these alone.</summary>
    public static string Characters(string notice) => Title + notice;

    /// <summary>The loading scene, its notice from the build's settings (none when they could not be read).</summary>
    public static Preloader Build(Engine engine, BuildSettings? build) => engine.Build(() => BuildTree(engine, build?.Notice ?? ""));

    private static Preloader BuildTree(Engine engine, string rights)
    {
        var root = new GameObject(engine, Preloader.SceneName);
        root.AddComponent(new UiRect { width = HudLayout.Width, height = HudLayout.Height });
        var t = root.transform;
        var cover = Node(engine, t, "Cover", 0, 0, HudLayout.Width, HudLayout.Height).AddComponent(new Image { color = Cover, cornerRadius = 0 });
        cover.raycastTarget = true;

        // Light behind the title: many faint rings, which read as a soft radial glow.
        const int rings = 9;
        var extras = new List<Image>();
        for (int i = 0; i < rings; i++)
        {
            float size = 1040 - i * 70;
            var glow = Node(engine, t, "Glow" + i, (HudLayout.Width - size) / 2, 800 - size / 2, size, size)
                .AddComponent(new Image { color = Gold.WithAlpha(0.016f), cornerRadius = size / 2, outline = Color.clear });
            extras.Add(glow);
        }
        var coin = Picture(engine, t, "Coin", 400, 560, 280, 280, Coin);
        var logo = Text(engine, t, "Logo", 0, 840, HudLayout.Width, 180, Title, 130);
        logo.color = Gold;

        const float barX = 240, barY = 1090, barW = 600, barH = 40;
        var back = Node(engine, t, "BarBack", barX, barY, barW, barH)
            .AddComponent(new Image { color = Color.FromHex("#120B1F").WithAlpha(0.9f), outline = Color.white.WithAlpha(0.18f), cornerRadius = barH / 2 });
        var bar = Node(engine, t, "Bar", barX + 7, barY + 7, barW - 14, barH - 14)
            .AddComponent(new Image { color = Gold, outline = Color.clear, cornerRadius = (barH - 14) / 2, fillAmount = 0 });

        var notice = Text(engine, t, "Notice", 0, 1790, HudLayout.Width, 60, "", 34);
        notice.color = Color.white.WithAlpha(0.45f);

        root.AddComponent<Animator>();
        var preloader = root.AddComponent(new Preloader { sceneToLoad = GameScene, text = notice, notice = rights });
        root.AddComponent(new PreloaderSplash
        {
            preloader = preloader,
            bar = bar,
            barParts = new[] { back, bar },
            // What the game's own start cover does not have goes before the hand-over.
            fadeImages = extras.Concat(new[] { coin, back, bar }).ToArray(),
            fadeLabels = new[] { notice },
            // Once the scene is built (on workers) what is left (uploads, one unseen draw) is short:
            // fading meanwhile keeps the fade off the wait after it.
            fadeFrom = 0.35f,
        });
        return preloader;
    }
}
