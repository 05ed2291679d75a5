/*
 * Plays the game with a gamepad alone: A strikes or presses the ringed button, the d-pad moves the
 * focus ring, B goes back, the shoulders change panels and Start opens the settings. New gives
 * each test a game past its start cover, and Pad sends one short press and runs a frame; tests of
 * a held button call PadDown and PadUp themselves. Strikes are read from the enemy's health or
 * from the static tap counter, which is compared as a difference.
 */
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

public class GamepadPlayTests
{
    /// <summary>
    /// By 0.7 seconds the start cover has lifted, so what the tests see is the plain battle screen.
    /// </summary>
    private static GameHarness New()
    {
        var g = new GameHarness();
        g.Seconds(0.7);
        return g;
    }

    /// <summary>
    /// Down and up are both sent before the frame runs, so the button is never held from one frame
    /// to the next and only the press itself can count.
    /// </summary>
    private static void Pad(GameHarness g, PadButton b)
    {
        g.Engine.Input.PadDown(b);
        g.Engine.Input.PadUp(b);
        g.Step();
    }

    [Fact]
    public void A_press_of_A_strikes_once_through_the_tap_guard()
    {
        var g = New();
        var e = g.Enemy!;
        Pad(g, PadButton.South);
        Assert.Equal(940, e.currHealth);
        // Only one frame has passed since the first strike, so the guard drops this press and the
        // health stays at 940.
        Pad(g, PadButton.South);
        Assert.Equal(940, e.currHealth);
        g.Seconds(0.1);
        Pad(g, PadButton.South);
        Assert.Equal(880, e.currHealth);
    }

    [Fact]
    public void A_held_A_strikes_on_at_the_tap_limit_until_it_is_let_go()
    {
        var g = New();
        g.Engine.Input.PadDown(PadButton.South);
        // The count is taken after the button goes down but before a frame runs, so the first
        // strike is part of the difference.
        int before = Coinstrike.Economy.Statistics.instance!.taps;
        g.Seconds(1.0);
        int held = Coinstrike.Economy.Statistics.instance!.taps - before;
        // One tap per tenth of a second of game time, never more: the guard's limit.
        Assert.InRange(held, 8, 10);
        g.Engine.Input.PadUp(PadButton.South);
        g.Step();
        // Read one frame after the release, so a strike in that last frame is not mistaken for
        // auto tapping that went on.
        int after = Coinstrike.Economy.Statistics.instance!.taps;
        g.Seconds(1.0);
        Assert.Equal(after, Coinstrike.Economy.Statistics.instance!.taps);
    }

    [Fact]
    public void The_ring_taken_up_ends_the_auto_tap_until_A_is_pressed_again()
    {
        var g = New();
        g.Engine.Input.PadDown(PadButton.South);
        g.Seconds(0.3);
        Pad(g, PadButton.Right);
        Assert.NotNull(g.Keyboard.focused);
        // B puts the ring away over the battle screen; A, still held, strikes no more.
        Pad(g, PadButton.East);
        Pad(g, PadButton.East);
        Assert.Null(g.Keyboard.focused);
        int taps = Coinstrike.Economy.Statistics.instance!.taps;
        g.Seconds(0.5);
        Assert.Equal(taps, Coinstrike.Economy.Statistics.instance!.taps);
        // The held button has to come up first, because only a new press starts striking again.
        // Pad lets go within the frame, so exactly one tap is added.
        g.Engine.Input.PadUp(PadButton.South);
        Pad(g, PadButton.South);
        Assert.Equal(taps + 1, Coinstrike.Economy.Statistics.instance!.taps);
    }

    [Fact]
    public void Under_a_dialog_a_held_A_strikes_nothing()
    {
        var g = New();
        g.Hud.ShowLevelMenu();
        g.Step();
        // The scale is put back to 1 so that a zero time scale cannot be the reason no strike
        // lands.
        g.Engine.Time.timeScale = 1;
        g.Engine.Input.PadDown(PadButton.South);
        g.Seconds(0.5);
        Assert.Equal(1000, g.Enemy!.currHealth);
    }

    [Fact]
    public void The_dpad_moves_the_ring_A_presses_the_ringed_button_and_B_goes_back()
    {
        var g = New();
        Pad(g, PadButton.Right);
        Assert.NotNull(g.Keyboard.focused);
        // Walk the bottom row to the heroes button.
        for (int i = 0; i < 8 && g.Keyboard.focused?.gameObject.name != "ButtonHeroes"; i++)
            Pad(g, g.Keyboard.focused!.gameObject.name == "ButtonMap" ? PadButton.Right : PadButton.Down);
        for (int i = 0; i < 8 && g.Keyboard.focused?.gameObject.name != "ButtonHeroes"; i++)
            Pad(g, PadButton.Left);
        Assert.Equal("ButtonHeroes", g.Keyboard.focused?.gameObject.name);
        Pad(g, PadButton.South);
        Assert.True(g.Shown("HeroesPanel"));
        // A pressed the ringed button and must not strike as well, so the enemy still has its full
        // 1000.
        Assert.Equal(1000, g.Enemy!.currHealth);
        Pad(g, PadButton.East);
        g.Seconds(0.3);
        Assert.False(g.Shown("HeroesPanel"));
    }

    [Fact]
    public void The_shoulders_step_round_the_panels_and_pass_over_one_not_open_yet()
    {
        var g = New();
        var seen = new List<string>();
        // Single throws unless exactly one of the four panels is shown, so each call also checks
        // that the previous panel has closed.
        string Open() => new[] { "MapPanel", "HeroesPanel", "MagicPanel", "SettingsPanel" }.Single(g.Shown);
        for (int i = 0; i < 4; i++)
        {
            Pad(g, PadButton.RightShoulder);
            g.Seconds(0.3);
            seen.Add(Open());
        }
        // The magic panel's button is not shown in a new game.
        Assert.Equal(new[] { "MapPanel", "HeroesPanel", "SettingsPanel", "MapPanel" }, seen);
        // From the map, the first stop, stepping left must wrap round to the settings.
        Pad(g, PadButton.LeftShoulder);
        g.Seconds(0.3);
        Assert.Equal("SettingsPanel", Open());
    }

    [Fact]
    public void Start_opens_the_settings()
    {
        var g = New();
        Pad(g, PadButton.Start);
        g.Seconds(0.3);
        Assert.True(g.Shown("SettingsPanel"));
    }

    [Theory]
    [InlineData("pointer", "tut_tap")]
    [InlineData("key", "tut_tap_keys")]
    [InlineData("pad", "tut_tap_pad")]
    public void The_tap_hint_names_the_device_used_last(string device, string key)
    {
        var g = New();
        // Something of each other device first, then the one under test.
        g.Engine.Input.PadDown(PadButton.Up);
        g.Engine.Input.PadUp(PadButton.Up);
        g.Engine.Input.Key(Keys.F9);
        g.Engine.Input.KeyUp(Keys.F9);
        switch (device)
        {
            case "pointer":
                // The click has to name the device without counting as a tap, since the tap hint
                // must still be up at the end; hence the point at negative coordinates.
                g.Engine.Input.PointerDown(new System.Numerics.Vector2(-10, -10));
                g.Engine.Input.PointerUp(new System.Numerics.Vector2(-10, -10));
                break;
            case "key":
                g.Engine.Input.Key(Keys.Right);
                g.Engine.Input.KeyUp(Keys.Right);
                break;
            case "pad":
                g.Engine.Input.PadDown(PadButton.Right);
                g.Engine.Input.PadUp(PadButton.Right);
                break;
        }
        g.Step(3);
        Assert.True(g.Shown("Tutorial0"));
        Assert.Equal(LocalisationManager.GetValue(key), g.Text("Text", "Tutorial0"));
    }
}
