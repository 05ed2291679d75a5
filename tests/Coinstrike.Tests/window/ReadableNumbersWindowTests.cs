namespace Coinstrike.Tests.Window;

/// <summary>Numbers and panels a player can read in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReadableNumbersWindowTests(VirtualDisplay display) : WindowTest(display, "readable")
{
    // The tap damage's light gold fill (Templates.DamageFill), and what share of a canvas rectangle shows it.
    private const string DamageFill = "#FFE45C";

    private static double Share(GameDriver game, float x, float y, float w, float h) =>
        game.Measure(x, y, w, h, $"-alpha off -fuzz 8% -fill black +opaque {DamageFill} -fill white -opaque {DamageFill} -colorspace Gray -format %[fx:mean]");

    private static double EnemyBar(GameDriver game)
    {
        var r = Rect("EnemyHealthBar");
        return game.Measure(r.x, r.y, r.width, r.height, "-fx \"r>0.7&&g<0.4&&b<0.4?1:0\" -format %[fx:mean]");
    }

    /// <summary>
    /// Taps at a point, each tap seen to strike (the health bar falls) before its number is looked
    /// for over the next moments: on a busy machine a picture may come late and miss a number that
    /// has already floated away, so the next tap tries again.
    /// </summary>
    private static void TapUntilNumberShows(GameDriver game, float x, float y, Func<bool> numberShows, string what)
    {
        game.WaitFor(() =>
        {
            double before = EnemyBar(game);
            game.Click(x, y);
            game.WaitFor(() => EnemyBar(game) < before - 0.02, $"a tap at ({x}, {y}) did not strike");
            return game.Within(numberShows, 2);
        }, what);
    }

    [SkippableFact]
    public void A_taps_damage_shows_large_over_the_tap_and_under_the_enemys_plate_when_tapped_just_below_it() => Play(() =>
    {
        Prepare("('tut_0', 'int', 1)");
        var game = Start().WaitForCoverLifted();
        // In the open field: the number stands just over the tap, in its light gold.
        TapUntilNumberShows(game, 300, 900, () => Share(game, 60, 600, 480, 300) > 0.004, "no damage number over a tap in the field");
        // Far from that tap, none.
        Assert.True(Share(game, 620, 1100, 400, 300) < 0.0005, "a damage number far from the tap");
        // Tapped at the top of the tap area, just under the health plate, the number shows under it, where it can be read,
        // not behind it; the plate keeps its dark face.
        var plate = Rect("EnemyPlate");
        TapUntilNumberShows(game, 540, Rect("TapArea").y + 20, () => Share(game, plate.x, plate.y + plate.height, plate.width, 320) > 0.004,
            "no damage number under the enemy's plate after a tap just below it");
        Assert.True(game.Brightness(plate.x + 20, plate.y + 20, 60, 20) < 0.35, "the plate was drawn over");
        Assert.Equal(0, game.Quit());
    });

    [SkippableFact]
    public void At_130_percent_the_settings_panel_hides_the_battle_under_it() => Play(() =>
    {
        Prepare("('tut_0', 'int', 1), ('opt_ui_scale', 'int', 130)");
        var game = Start().WaitForCoverLifted();
        // The settings button where the bar is drawn at 130 %.
        game.Click(540 + (930 - 540) * 1.0431f, 1920 - (1920 - 1803) * 1.3f);
        // A bare strip of the panel at its left, over the sky and the field: only the panel's own colour.
        game.WaitForSettled(20, 560, 16, 16, b => b < 0.2, "the settings panel did not open");
        foreach (var y in new[] { 420f, 700f, 980f })
        {
            var (r, g, b) = game.Pixel(26, y);
            Assert.True(Math.Abs(r - 0x24) <= 2 && Math.Abs(g - 0x17) <= 2 && Math.Abs(b - 0x42) <= 2,
                $"the panel at (26, {y}) shows {r},{g},{b}: what is under it shows through");
        }
        Assert.Equal(0, game.Quit());
    });
}
