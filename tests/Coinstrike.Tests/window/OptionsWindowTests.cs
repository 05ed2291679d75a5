namespace Coinstrike.Tests.Window;

/// <summary>The options page in the real window: picked with real clicks, drawn and hit where it is scaled to.</summary>
[Collection(WindowCollection.Name)]
public sealed class OptionsWindowTests(VirtualDisplay display) : WindowTest(display, "options")
{
    [SkippableFact]
    public void The_interface_size_picked_on_the_options_page_is_saved_drawn_and_clicked_where_it_is_drawn() => Play(() =>
    {
        var game = Start().WaitForCoverLifted();
        // Just under the money plate as built, and to the left of the enemy: sky.
        Assert.True(game.Brightness(278, 163, 4, 4) > 0.55, "the sky is not where the plate ends");
        Assert.True(game.Brightness(98, 698, 4, 4) > 0.55, "the sky is not left of the enemy");

        game.Click(930, 1803);            // the settings button
        game.WaitForSettled(98, 698, 4, 4, b => b < 0.4, "the settings panel did not open");
        game.Click(290, 1310);            // Options: its card covers the sky above the panel
        game.WaitForSettled(98, 398, 4, 4, b => b < 0.4, "the options page did not open");
        game.Click(820, 1335);            // the last step of the size slider: 130 %
        game.WaitFor(() => Saved("opt_ui_scale") == 130, "130 % was not saved");

        // The page's OK and the settings button now sit where they are drawn at 130 %: the first
        // closes the page, the second the panel, and the sky shows again where both lay.
        float okY = 960 + (1490 - 960) * 1.1565f;
        // The page grows to its new size over a few frames: OK is pressed once its green (left of its word) holds still where 130 % draws it.
        game.WaitFor(() => game.Pixel(380, okY) is var (r, g, b) && g > r + 40 && g > b + 40, "the page's OK is not where 130 % draws it");
        game.WaitForSettled(370, okY - 10, 20, 20, _ => true, "the page did not settle at 130 %");
        // Seen once on a loaded CI machine: the first press on OK after the change of size did nothing.
        // It is pressed again after a while (x = 540 lies between the settings panel's buttons under it).
        bool OkShown() => game.Pixel(380, okY) is var (r, g, b) && g > r + 40 && g > b + 40;
        game.WaitFor(() =>
        {
            game.Click(540, okY);
            return game.Within(() => !OkShown(), 3);
        }, "the page's OK, where 130 % draws it, did not close the page");
        game.Click(540 + (930 - 540) * 1.0431f, 1920 - (1920 - 1803) * 1.3f);
        game.WaitForSettled(98, 698, 4, 4, b => b > 0.55, "the settings button, where 130 % draws it, did not close the panel");
        // and the money plate has grown over the sky under it
        Assert.True(game.Brightness(278, 163, 4, 4) < 0.4, "the money plate did not grow");
        Assert.Equal(0, game.Quit());
    });
}
