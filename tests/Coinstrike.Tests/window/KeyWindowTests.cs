namespace Coinstrike.Tests.Window;

/// <summary>The real window played with real key presses: what they do is read back from the save and the screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyWindowTests(VirtualDisplay display) : WindowTest(display, "keys")
{
    /// <summary>A strip of the panels' plate along their left edge: dark while a panel is open, the battlefield otherwise.</summary>
    private static bool PanelOpen(GameDriver game) => game.Brightness(24, 800, 12, 600) < 0.2;

    private static void WaitPanel(GameDriver game, bool open, string what) =>
        game.WaitForSettled(24, 800, 12, 600, b => open ? b < 0.2 : b >= 0.2, what);

    [SkippableFact]
    public void Space_strikes_the_enemy_and_a_held_space_strikes_once() => Play(() =>
    {
        int taps = new Harness.GameHarness().TapUntilDead(); // what the first enemy takes
        var game = Start().WaitForCoverLifted();
        var bar = Rect("EnemyHealthBar");
        double Bar() => game.Measure(bar.x, bar.y, bar.width, bar.height, "-fx \"r>0.7&&g<0.4&&b<0.4?1:0\" -format %[fx:mean]");
        // Held for a second and a half: one strike, however often the key repeats.
        double full = Bar();
        game.KeyDown("space");
        game.WaitFor(() => Bar() < full - 0.02, "a held Space did not strike");
        double once = Bar();
        Assert.False(game.Within(() => Bar() < once - 0.02, 1.5), "a held Space struck more than once");
        game.KeyUp("space");
        // With the held one, one short of the kill: each press seen to strike before the next.
        for (int i = 0; i < taps - 2; i++)
        {
            double before = Bar();
            game.Press("space");
            game.WaitFor(() => Bar() < before - 0.02, $"Space {i + 1} did not strike");
        }
        Assert.True(Bar() > 0.01, "the enemy died before its last strike");
        game.Press("space");
        game.WaitFor(() => Saved("CountEnemy") == 2, "the last strike did not bring the second enemy");
        Assert.Equal(0, game.Quit());
        Assert.Equal(2, Saved("CountEnemy"));
    });

    [SkippableFact]
    public void Number_keys_open_and_close_the_panels_and_Esc_closes_one() => Play(() =>
    {
        Prepare("('tut_0', 'int', 1), ('magicButtonReady', 'int', 1)");
        var game = Start().WaitForCoverLifted();
        Assert.False(PanelOpen(game));
        foreach (var key in new[] { "1", "2", "3", "4" })
        {
            game.Press(key);
            WaitPanel(game, true, $"key {key} opened no panel");
            game.Press(key);
            WaitPanel(game, false, $"key {key} did not close its panel");
        }
        game.Press("2");
        WaitPanel(game, true, "the heroes panel did not open");
        game.Press("Escape");
        WaitPanel(game, false, "Esc did not close the panel");
        Assert.Equal(0, game.Quit());
    });

    [SkippableFact]
    public void Tab_rings_a_button_and_Enter_presses_it() => Play(() =>
    {
        Prepare("('tut_0', 'int', 1)");
        var sound = Rect("ButtonSound");
        var game = Start().WaitForCoverLifted();
        game.Press("4");
        WaitPanel(game, true, "the settings panel did not open");
        // The band just around the sound button: the ring is gold, the panel behind it is not.
        double Ring() => game.Measure(sound.x + 80, sound.y - 24, sound.width - 160, 24, "-fx \"r>0.75&&g>0.6&&b<0.5?1:0\" -format %[fx:mean]");
        Assert.True(Ring() < 0.03, "a ring before any Tab");
        game.Press("Tab");
        game.WaitFor(() => Ring() > 0.15, "no focus ring around the first button of the panel");
        Assert.Equal(0, Saved("music"));
        game.Press("Return");
        game.WaitFor(() => Saved("music") == 1, "Enter did not press the sound button");
        Assert.Equal(0, game.Quit());
        Assert.Equal(1, Saved("music"));
    });
}
