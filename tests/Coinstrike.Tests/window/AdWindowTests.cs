using Coinstrike.Platform;

namespace Coinstrike.Tests.Window;

/// <summary>The house ad in the real window: seen on the screen and closed with a real click.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests(VirtualDisplay display) : WindowTest(display, "adwindow")
{
    // The first house ad promotes the spells: its card's band has the spells' colour.
    private static readonly (int r, int g, int b) SpellsBand = (115, 77, 217);
    private const float BandX = 150, BandY = 600;

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 30;

    [SkippableFact]
    public void The_ad_covers_the_game_and_its_close_button_takes_it_away_once_the_countdown_is_over() => Play(() =>
    {
        var game = Start("--show-ad", "interstitial");
        game.WaitFor(() => Near(game.Pixel(BandX, BandY), SpellsBand), "no ad on the screen");
        game.WaitForLog("Ads: interstitial shown");
        var shown = DateTime.UtcNow;
        // Too early: the countdown still runs and the ad stays, however long the click takes to arrive.
        game.Click(HouseAdService.CloseCentre.X, HouseAdService.CloseCentre.Y);
        Assert.False(game.Within(() => !Near(game.Pixel(BandX, BandY), SpellsBand), 0.5), "the ad went before its countdown ended");
        Assert.True(DateTime.UtcNow - shown < TimeSpan.FromSeconds(HouseAdService.InterstitialSeconds), "too slow to try the close button within the countdown");
        // Once the countdown is over, the close button takes it away: pressed until it does.
        game.WaitFor(() =>
        {
            game.Click(HouseAdService.CloseCentre.X, HouseAdService.CloseCentre.Y);
            return game.Within(() => !Near(game.Pixel(BandX, BandY), SpellsBand), 1);
        }, "the close button did not close the ad", HouseAdService.InterstitialSeconds + GameDriver.Patience);
        Assert.Equal(0, game.Quit());
    });
}
