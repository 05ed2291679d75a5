using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Content;

/// <summary>
/// How each part of the HUD grows or shrinks with the player's UI scale, and about which point.
/// The top of the screen grows down from the top edge, the bottom bar up from the bottom edge,
/// panels up from the bar, dialogs about their centre; what sits between follows its neighbours.
/// Nothing leaves the canvas: where the full width is already used (the bars, the panels), the
/// part grows only as far across as the screen allows and keeps the chosen size in height and text.
/// </summary>
public static class UiScaleLayout
{
    public const float W = HudLayout.Width, H = HudLayout.Height;

    /// <summary>Space kept free at the canvas edges.</summary>
    public const float Margin = 8;

    // The parts as built: the top cluster ends with the boss plate, the bottom bar starts at 1690.
    private const float TopBottom = 498, BarTop = 1690, MoneyBottom = 142;

    private static readonly string[] Top = { "MoneyPlate", "LandIcon", "RankIcon", "WorldTitle", "EnemyPlate", "BossPlate", "Tutorial4", "Tutorial4Arrow" };
    private static readonly string[] Bar = { "BottomBar", "ButtonMap", "ButtonHeroes", "IconNewHeroes", "MagicButtonLight", "ButtonMagic", "ButtonSettings" };
    private static readonly string[] OverBar = { "Tutorial1", "Tutorial3" };
    private static readonly string[] Wave = { "Wave", "Fights", "BossLabel", "ButtonFight" };

    /// <summary>Gives every scaled part of the HUD its rule (the options apply them).</summary>
    public static void Attach(GameObject hudRoot)
    {
        foreach (var child in hudRoot.transform.children)
        {
            var g = child.gameObject;
            var rect = g.GetComponent<UiRect>();
            if (rect == null) continue;
            string name = g.name;
            if (Array.IndexOf(Top, name) >= 0) Rule(g, TopRule);
            else if (Array.IndexOf(Bar, name) >= 0) Rule(g, BarRule);
            else if (Array.IndexOf(OverBar, name) >= 0) Rule(g, OverBarRule);
            else if (Array.IndexOf(Wave, name) >= 0) Rule(g, WaveRule);
            else if (name == "BoostersPlate") Rule(g, BoostersRule);
            else if (name == "Tutorial0") Rule(g, TapHintRule);
            else if (g.GetComponent<PanelAnimation>() != null) Rule(g, PanelRule(rect));
            else if (IsFullScreen(rect) && g.GetComponent<Image>()?.raycastTarget == true && name != "Shutter")
            {
                // A dialog: the dimmed screen stays, its cards grow about their centres.
                foreach (var card in child.children)
                    if (card.gameObject.GetComponent<UiRect>() is { } cr) Rule(card.gameObject, CardRule(cr));
            }
            else if (name == "Notice" || name == LongGameLayout.Card) Rule(g, CardRule(rect));
        }
    }

    private static bool IsFullScreen(UiRect r) => r.x <= 0 && r.y <= 0 && r.width >= W && r.height >= H;

    private static void Rule(GameObject g, Func<float, UiPlace> rule)
    {
        var group = g.GetComponent<UiScaleGroup>() ?? g.AddComponent<UiScaleGroup>();
        group.rule = rule;
    }

    /// <summary>The largest factor that keeps [left, right] inside the canvas when scaled about ax.</summary>
    public static float FitAcross(float left, float right, float ax)
    {
        float k = float.PositiveInfinity;
        if (left < ax) k = MathF.Min(k, (ax - Margin) / (ax - left));
        if (right > ax) k = MathF.Min(k, (W - Margin - ax) / (right - ax));
        return k;
    }

    public static float FitDown(float top, float bottom, float ay)
    {
        float k = float.PositiveInfinity;
        if (top < ay) k = MathF.Min(k, (ay - Margin) / (ay - top));
        if (bottom > ay) k = MathF.Min(k, (H - Margin - ay) / (bottom - ay));
        return k;
    }

    /// <summary>Where the top of the bottom bar is at scale s.</summary>
    public static float BarTopAt(float s) => H - (H - BarTop) * s;

    // The money counter, badges, title and enemy plates grow down from the top edge.
    public static UiPlace TopRule(float s) =>
        UiPlace.About(W / 2, 0, MathF.Min(s, FitAcross(30, 1044, W / 2)), s, s);

    // The bar and its buttons grow up from the bottom edge.
    public static UiPlace BarRule(float s) =>
        UiPlace.About(W / 2, H, MathF.Min(s, FitAcross(30, 1050, W / 2)), s, s);

    // The hints over the bar keep to its top.
    public static UiPlace OverBarRule(float s) =>
        UiPlace.About(W / 2, H, MathF.Min(s, FitAcross(20, 1060, W / 2)), s, s);

    // The wave counter and the fight button stand on the bar.
    public static UiPlace WaveRule(float s) =>
        UiPlace.About(W / 2, BarTop, s, s, s, 0, BarTopAt(s) - BarTop);

    // The tap hint keeps its gap over the wave counter.
    public static UiPlace TapHintRule(float s)
    {
        const float hintBottom = 1330, waveTop = 1436;
        float waveTopAt = BarTopAt(s) - (BarTop - waveTop) * s;
        float bottomAt = waveTopAt - (waveTop - hintBottom) * s;
        return UiPlace.About(W / 2, hintBottom, MathF.Min(s, FitAcross(90, 990, W / 2)), s, s, 0, bottomAt - hintBottom);
    }

    // The spell buttons hang at the right edge, under the enemy plates.
    public static UiPlace BoostersRule(float s) =>
        UiPlace.About(W, 600, s, s, s, 0, TopBottom * (s - 1));

    /// <summary>
    /// Panels stand on the bar and grow up from it; at most as high as leaves the money counter
    /// in view (it shows what a purchase costs), at most as wide as the screen.
    /// </summary>
    public static Func<float, UiPlace> PanelRule(UiRect panel) => s =>
    {
        float bottom = MathF.Min(panel.y + panel.height, BarTop);
        float sx = MathF.Min(s, FitAcross(panel.x, panel.x + panel.width, W / 2));
        float room = BarTopAt(s) - (MoneyBottom * s + 16);
        float sy = MathF.Min(s, room / (bottom - panel.y));
        return UiPlace.About(W / 2, bottom, sx, sy, MathF.Min(s, sy), 0, BarTopAt(s) - bottom);
    };

    /// <summary>Dialog cards grow evenly about their centre, as far as the canvas allows.</summary>
    public static Func<float, UiPlace> CardRule(UiRect card) => s =>
    {
        float cx = card.x + card.width / 2, cy = card.y + card.height / 2;
        float k = MathF.Min(s, MathF.Min(FitAcross(card.x, card.x + card.width, cx), FitDown(card.y, card.y + card.height, cy)));
        return UiPlace.About(cx, cy, k, k, k);
    };
}
