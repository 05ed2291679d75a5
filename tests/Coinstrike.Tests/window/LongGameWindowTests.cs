namespace Coinstrike.Tests.Window;

/// <summary>The long game in the real window: the rebirth asked for and confirmed with real clicks, a relic bought.</summary>
[Collection(WindowCollection.Name)]
public sealed class LongGameWindowTests(VirtualDisplay display) : WindowTest(display, "longgame")
{
    [SkippableFact]
    public void A_rebirth_confirmed_on_its_page_backs_the_save_up_and_starts_again_with_feathers_to_buy_a_relic_with() => Play(() =>
    {
        // A run far along: level 160 and a hero hired.
        Prepare("('LevelEnemy','int',160),('CountEnemy','int',1),('1_hired','int',1),('1_step','int',40),('AdsLevel','int',150)");
        var game = Start().WaitForCoverLifted();
        var settings = Centre("ButtonSettings");
        game.Click(settings.x, settings.y);
        var rebirthButton = Centre("ButtonRebirth");
        // The panel's dark plate along its left edge, once it has finished sliding in; then the orange
        // button under its title opens the page, whose card covers the sky above the panel.
        game.WaitForSettled(24, 800, 12, 600, b => b < 0.2, "the settings panel did not open");
        game.Click(rebirthButton.x, rebirthButton.y);
        var confirm = Centre("RebirthConfirm");
        game.WaitForSettled(98, 398, 4, 4, b => b < 0.4, "the rebirth page did not open");
        game.Click(confirm.x, confirm.y);
        game.WaitFor(() => Saved("rebirth_count") == 1, "the rebirth was not saved");
        Assert.Equal(0, Saved("LevelEnemy"));
        Assert.Equal(0, Saved("1_hired"));
        Assert.Equal(151, Saved("AdsLevel") + 1); // the player level is kept
        double feathers = SavedReal("rebirth_currency");
        // floor(10 × 1.06^10) = 17 at level 160, and more for the tiers the save earned.
        Assert.True(feathers >= 17, $"{feathers} feathers");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Save, "backups")));

        // The new scene's settings panel, its relics page, the first relic's buy button.
        game.Click(settings.x, settings.y);
        var relicsButton = Centre("ButtonRelics");
        game.WaitForSettled(24, 800, 12, 600, b => b < 0.2, "the settings panel did not open again");
        game.Click(relicsButton.x, relicsButton.y);
        var buy = Centre("RelicBuy0");
        game.WaitForSettled(98, 398, 4, 4, b => b < 0.4, "the relics page did not open");
        game.Click(buy.x, buy.y);
        game.WaitFor(() => Saved("relic_fist") == 1, "the relic was not bought");
        Assert.Equal(0, game.Quit());
    });
}
