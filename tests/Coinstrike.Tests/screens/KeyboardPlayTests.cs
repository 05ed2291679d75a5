/*
 * Plays the game through its keys and checks what each key reaches: the battle, the panels, the
 * dialogs or an ad on top. The playing tests start with New, which waits out the start cover, then
 * send keys and read the enemy's health, the shown objects and the focus. A new enemy has 1000
 * health and a tap takes 60, so 1000 means that no tap got through and 940 that exactly one did.
 * Focus is followed through g.Keyboard.focused and the ring on the buttons, with TabTo walking to
 * a button by name.
 */
using Coinstrike.Ads;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;
using Raylib_cs;

namespace Coinstrike.Tests.Screens;

public class KeyboardPlayTests
{
    /// <summary>A new game once the start cover has lifted (it takes no input, as on screen).</summary>
    private static GameHarness New(GameHarness? g = null)
    {
        // A harness passed in is used and given back, so a caller can choose the level or the
        // services; null gives a new game.
        g ??= new GameHarness();
        g.Seconds(0.7);
        return g;
    }

    private static int ClickSounds(GameHarness g) => g.Audio.History.Count(p => p.Clip.StartsWith("button_"));

    [Theory]
    [InlineData(Keys.Space)]
    [InlineData(Keys.Enter)]
    [InlineData(Keys.KeypadEnter)]
    public void A_tap_key_strikes_the_enemy_through_the_tap_guard(int key)
    {
        var g = New();
        var e = g.Enemy!;
        // g.Key presses the key and lets it go, so a later call is a new press and only the tap
        // guard can drop it.
        g.Key(key);
        Assert.Equal(940, e.currHealth);
        Assert.Equal(1, ClickSounds(g));
        // Within the tenth of a second the guard drops the tap, as it does a click.
        g.Key(key);
        Assert.Equal(940, e.currHealth);
        Assert.Equal(1, ClickSounds(g));
        g.Seconds(0.1);
        g.Key(key);
        Assert.Equal(880, e.currHealth);
    }

    [Fact]
    public void A_held_key_strikes_once_until_it_is_let_go()
    {
        var g = New();
        var e = g.Enemy!;
        // Pressed on the raw input without a KeyUp, so the key stays down across the steps below.
        g.Engine.Input.Key(Keys.Space);
        g.Step();
        // Presses of a key still down are repeats, however they arrive.
        for (int i = 0; i < 10; i++)
        {
            // 0.15 seconds is longer than the guard's tenth, so the guard would let these through;
            // only the held state stops them.
            g.Seconds(0.15);
            g.Engine.Input.Key(Keys.Space);
            g.Step();
        }
        Assert.Equal(940, e.currHealth);
        // The release and the new press come in the same frame and must still count as a fresh
        // strike.
        g.Engine.Input.KeyUp(Keys.Space);
        g.Engine.Input.Key(Keys.Space);
        g.Step();
        Assert.Equal(880, e.currHealth);
    }

    [Fact]
    public void Keys_with_control_or_alt_are_not_the_games()
    {
        var g = New();
        g.Key(Keys.Space, KeyMods.Control);
        g.Key(Keys.Digit2, KeyMods.Alt);
        Assert.Equal(1000, g.Enemy!.currHealth);
        Assert.False(g.Shown("HeroesPanel"));
    }

    [Theory]
    [InlineData(Keys.Digit1, "MapPanel")]
    [InlineData(Keys.Digit2, "HeroesPanel")]
    [InlineData(Keys.Digit3, "MagicPanel")]
    [InlineData(Keys.Digit4, "SettingsPanel")]
    [InlineData(Keys.Keypad2, "HeroesPanel")]
    public void A_number_key_opens_its_panel_and_closes_it_again(int key, string panel)
    {
        var g = New();
        // Without this pref the magic button is unusable and the case for key 3 would open
        // nothing; the Step lets the HUD take it in.
        g.Prefs.SetInt("magicButtonReady", 1);
        g.Step();
        g.Key(key);
        Assert.True(g.Shown(panel));
        Assert.Equal(1, ClickSounds(g));
        g.Key(key);
        // Closing runs through an animator, so the panel is given 0.3 seconds to go.
        g.Seconds(0.3);
        Assert.False(g.Shown(panel));
    }

    [Fact]
    public void Another_number_key_swaps_the_panels_and_the_magic_key_waits_for_its_button()
    {
        var g = New();
        g.Key(Keys.Digit1);
        g.Key(Keys.Digit2);
        g.Seconds(0.3);
        Assert.False(g.Shown("MapPanel"));
        Assert.True(g.Shown("HeroesPanel"));
        // The magic button is not usable yet, so its key does nothing either.
        g.Key(Keys.Digit3);
        g.Seconds(0.3);
        Assert.False(g.Shown("MagicPanel"));
        Assert.True(g.Shown("HeroesPanel"));
    }

    /// <summary>
    /// Each name picks a layer in the first switch, which opens it and says which object must show;
    /// the second switch checks what closing that layer must leave behind, where there is something
    /// to check.
    /// </summary>
    [Theory]
    [InlineData("panel")]
    [InlineData("hint")]
    [InlineData("lose")]
    [InlineData("new level")]
    [InlineData("new world")]
    [InlineData("new rank")]
    [InlineData("return")]
    [InlineData("credits")]
    [InlineData("options")]
    [InlineData("statistics")]
    [InlineData("legal")]
    [InlineData("backups")]
    public void Esc_closes_the_top_layer_as_its_own_button_does(string layer)
    {
        // Losing needs a boss, and on level 1 with nine enemies counted one kill brings it.
        var g = New(layer == "lose" ? GameHarness.At(level: 1, countEnemy: 9) : null);
        double money = g.Roster.Money;
        string shown;
        switch (layer)
        {
            case "panel":
                g.Key(Keys.Digit2);
                shown = "HeroesPanel";
                break;
            // A new game already shows its first hint, so there is nothing to open.
            case "hint":
                shown = "Tutorial0";
                break;
            case "lose":
                g.KillByStrike();
                g.Press("ButtonLeave");
                shown = "LoseMenu";
                break;
            case "new level":
                g.Hud.ShowLevelMenu();
                shown = "NewLevelMenu";
                break;
            case "new world":
                g.Hud.ShowWinMenu();
                shown = "WinMenu";
                break;
            case "new rank":
                // Switched on directly, since a new game has no rank to announce.
                g.Hud.newRankMenu!.SetActive(true);
                shown = "NewRankMenu";
                break;
            case "return":
                // The amount to pay is set by hand. Closing must pay it, so Esc here counts as
                // accepting, not as refusing.
                GameManager.instance!.moneyToAdd = 500;
                g.Hud.returnMenu!.SetActive(true);
                shown = "ReturnMenu";
                break;
            case "options":
                g.Key(Keys.Digit4);
                g.Press("ButtonOptions");
                shown = "OptionsMenu";
                break;
            case "statistics":
                g.Key(Keys.Digit4);
                g.Press("ButtonStatistics");
                shown = "StatisticsMenu";
                break;
            case "backups":
                g.Key(Keys.Digit4);
                g.Press("ButtonBackups");
                shown = "Backups";
                break;
            case "legal":
                g.Key(Keys.Digit4);
                g.Press("LinkLegal");
                shown = Coinstrike.Content.LinksLayout.LegalDialog;
                break;
            default:
                g.Key(Keys.Digit4);
                g.Press("ButtonCredits");
                shown = "Credits";
                break;
        }
        g.Step();
        Assert.True(g.Shown(shown));

        g.Key(Keys.Escape);
        g.Seconds(0.3);

        Assert.False(g.Shown(shown));
        // Whatever stopped or held the clock must have let go, or the battle would stay frozen.
        Assert.Equal(1f, g.Engine.Time.timeScale);
        Assert.False(g.Engine.Time.IsHeld);
        switch (layer)
        {
            case "hint":
                Assert.Equal(1, g.Prefs.GetInt("tut_0"));
                break;
            case "lose":
                Assert.True(g.World.isLose);
                Assert.False(g.World.isBoss);
                break;
            case "new level":
                // Its OK: the dialog goes on without the reward.
                Assert.Equal(money, g.Roster.Money);
                break;
            case "return":
                Assert.Equal(money + 500, g.Roster.Money);
                break;
            // These open from the settings, so one Esc closes only the top layer and the panel
            // below stays.
            case "credits" or "options" or "statistics" or "legal" or "backups":
                Assert.True(g.Shown("SettingsPanel"));
                break;
        }
    }

    [Fact]
    public void Under_a_dialog_the_battle_keys_wait_and_Esc_closes_the_dialog_before_the_panel()
    {
        var g = New();
        g.Key(Keys.Digit4);
        g.Hud.ShowLevelMenu();
        g.Step();
        g.Engine.Time.timeScale = 1; // a stopped clock would keep the guard shut anyway
        g.Key(Keys.Space);
        g.Key(Keys.Enter);
        g.Key(Keys.Digit2);
        Assert.Equal(1000, g.Enemy!.currHealth);
        Assert.False(g.Shown("HeroesPanel"));

        g.Key(Keys.Escape);
        g.Seconds(0.3);
        Assert.False(g.Shown("NewLevelMenu"));
        Assert.True(g.Shown("SettingsPanel"));
        g.Key(Keys.Escape);
        g.Seconds(0.3);
        Assert.False(g.Shown("SettingsPanel"));
        // With nothing open, Esc is harmless.
        g.Key(Keys.Escape);
        g.Key(Keys.Space);
        Assert.Equal(940, g.Enemy!.currHealth);
    }

    private static IEnumerable<Button> Ringed(GameHarness g)
    {
        var all = new List<Button>();
        // Hidden buttons are included, so a ring left behind on a closed panel is found too.
        g.Hud.gameObject.GetComponentsInChildren(all, includeInactive: true);
        return all.Where(b => b.keyFocus);
    }

    /// <summary>Tabs until the named button has the focus; the focus must stay in the given layer on the way.</summary>
    private static void TabTo(GameHarness g, string name, string layer, int limit = 40)
    {
        // Already there, so no key is sent. Otherwise the focus is checked after each Tab, and
        // after limit presses the test fails rather than looping on.
        if (g.Keyboard.focused?.gameObject.name == name) return;
        for (int i = 0; i < limit; i++)
        {
            g.Key(Keys.Tab);
            var f = g.Keyboard.focused;
            Assert.NotNull(f);
            Assert.True(IsUnder(f!.gameObject, layer), $"{f.gameObject.name} is not in {layer}");
            if (f.gameObject.name == name) return;
        }
        throw new Xunit.Sdk.XunitException($"Tab never reached {name}");
    }

    private static bool IsUnder(GameObject g, string name)
    {
        // Starts at the object itself, so an object counts as being under its own name, then
        // climbs the parents to the root.
        for (var t = g.transform; t != null; t = t.parent)
            if (t.gameObject.name == name) return true;
        return false;
    }

    [Fact]
    public void Tab_rings_one_button_of_the_top_panel_and_Enter_presses_it_instead_of_tapping()
    {
        var g = New();
        g.Key(Keys.Digit4);
        TabTo(g, "ButtonLanguage", "SettingsPanel");
        Assert.Single(Ringed(g));
        var before = LocalisationManager.curLang;

        // With a button focused, Enter belongs to it: the language changes and the enemy keeps its
        // 1000.
        g.Key(Keys.Enter);

        Assert.NotEqual(before, LocalisationManager.curLang);
        Assert.Equal(1000, g.Enemy!.currHealth);
        Assert.Equal("ButtonLanguage", g.Keyboard.focused!.gameObject.name);
        // Shift+Tab goes back the other way.
        g.Key(Keys.Tab);
        var next = g.Keyboard.focused!;
        g.Key(Keys.Tab, KeyMods.Shift);
        Assert.Equal("ButtonLanguage", g.Keyboard.focused!.gameObject.name);
        // Shows that Tab really moved; otherwise coming back would prove nothing.
        Assert.NotEqual(next, g.Keyboard.focused);
    }

    [Fact]
    public void A_dialog_takes_the_ring_away_and_gives_it_back_when_it_closes()
    {
        var g = New();
        g.Key(Keys.Digit4);
        TabTo(g, "ButtonLanguage", "SettingsPanel");
        g.Hud.ShowWinMenu();
        g.Step();
        Assert.Empty(Ringed(g));
        // In the dialog the ring goes over the dialog's buttons only.
        TabTo(g, "WinClose", "WinMenu");
        g.Key(Keys.Enter);
        Assert.False(g.Shown("WinMenu"));
        // The focus was remembered under the dialog, and exactly one button carries the ring.
        Assert.Equal("ButtonLanguage", Assert.Single(Ringed(g)).gameObject.name);
        // Esc on a panel closes it; the ring goes with it.
        g.Key(Keys.Escape);
        g.Seconds(0.3);
        Assert.Empty(Ringed(g));
        Assert.Null(g.Keyboard.focused);
    }

    [Fact]
    public void On_the_battle_screen_the_ring_goes_over_its_buttons_and_Enter_opens_a_panel()
    {
        var g = New();
        // No panel is open, so the battle screen itself is the layer that Tab walks.
        TabTo(g, "ButtonHeroes", "HUD");
        Assert.DoesNotContain(Ringed(g), b => b.gameObject.name == "TapArea");
        g.Key(Keys.Enter);
        Assert.True(g.Shown("HeroesPanel"));
        Assert.Equal(1000, g.Enemy!.currHealth);
        // Esc with the panel open closes it; the battle screen's ring is back on its button.
        g.Key(Keys.Escape);
        g.Seconds(0.3);
        Assert.Equal("ButtonHeroes", g.Keyboard.focused?.gameObject.name);
        // Esc closes the tap hint, then with nothing open puts the ring away, and Enter taps again.
        g.Key(Keys.Escape);
        Assert.False(g.Shown("Tutorial0"));
        Assert.Equal("ButtonHeroes", g.Keyboard.focused?.gameObject.name);
        g.Key(Keys.Escape);
        Assert.Null(g.Keyboard.focused);
        g.Key(Keys.Enter);
        Assert.Equal(940, g.Enemy!.currHealth);
    }

    /// <summary>Every hero within reach, the heroes panel open and the tap row's main button focused.</summary>
    private static GameHarness HeroesFocused(double money)
    {
        var g = New();
        g.Roster.AdsLevel = 1000;
        g.Roster.Money = money;
        g.Key(Keys.Digit2);
        // The money was set on the roster directly, so the screen is told to count again and gets
        // a frame before Tab starts.
        g.Hud.UpdateMoneyCount();
        g.Step();
        TabTo(g, "Row0Upgrade", "HeroesPanel");
        return g;
    }

    [Fact]
    public void The_arrows_walk_the_hero_rows_and_the_list_follows_past_its_edge()
    {
        var g = HeroesFocused(0);
        var list = g.Hud.heroes!.GetComponent<ScrollList>()!;
        // Without more heroes than visible rows the list could not scroll and the test would prove
        // nothing.
        Assert.True(list.shownCount > Coinstrike.Content.HeroesPanelLayout.VisibleRows);
        Assert.True(g.Shown("Row0Delay"));

        var path = new List<string>();
        // Six rows are visible, 0 to 5, so the sixth Down goes to row 6 and the list must move on
        // by one, which makes first 1.
        for (int i = 0; i < Coinstrike.Content.HeroesPanelLayout.VisibleRows; i++)
        {
            g.Key(Keys.Down);
            path.Add(g.Keyboard.focused!.gameObject.name);
        }
        Assert.Equal(new[] { "Row1Upgrade", "Row2Upgrade", "Row3Upgrade", "Row4Upgrade", "Row5Upgrade", "Row6Upgrade" }, path);
        Assert.Equal(1, list.first);
        Assert.True(g.Shown("Row6Upgrade"));
        // The group of the focused row shows; the row left behind hides it again.
        Assert.True(g.Shown("Row6Delay"));
        Assert.False(g.Shown("Row5Delay"));

        // Inside a row the arrows follow the layout: X10 is left of Upgrade, X100 under X10 and
        // Max left of X100, so the next Down stays in the row.
        g.Key(Keys.Left);
        Assert.Equal("Row6X10", g.Keyboard.focused!.gameObject.name);
        g.Key(Keys.Down);
        Assert.Equal("Row6X100", g.Keyboard.focused!.gameObject.name);
        g.Key(Keys.Left);
        Assert.Equal("Row6Max", g.Keyboard.focused!.gameObject.name);

        // Going up keeps the column: five presses lead from Row6Max to Row1Max, and the sixth
        // scrolls the list back to row 0.
        for (int i = 0; i < 5; i++) g.Key(Keys.Up);
        Assert.Equal("Row1Max", g.Keyboard.focused!.gameObject.name);
        g.Key(Keys.Up);
        Assert.Equal("Row0Max", g.Keyboard.focused!.gameObject.name);
        Assert.Equal(0, list.first);
    }

    [Fact]
    public void Tab_past_the_last_shown_row_brings_the_next_one_in()
    {
        var g = HeroesFocused(0);
        var list = g.Hud.heroes!.GetComponent<ScrollList>()!;
        // Row5Max is the last stop on the visible rows, so the next Tab has to scroll.
        TabTo(g, "Row5Max", "HeroesPanel");
        g.Key(Keys.Tab);
        Assert.Equal("Row6Upgrade", g.Keyboard.focused!.gameObject.name);
        Assert.Equal(1, list.first);
        g.Key(Keys.Tab, KeyMods.Shift);
        Assert.Equal("Row5Max", g.Keyboard.focused!.gameObject.name);
        g.Key(Keys.Tab, KeyMods.Shift);
        Assert.Equal("Row5X100", g.Keyboard.focused!.gameObject.name);
    }

    [Theory]
    [InlineData("Upgrade")]
    [InlineData("X10")]
    [InlineData("X100")]
    [InlineData("Max")]
    public void Enter_on_a_focused_row_button_buys_what_its_click_buys(string button)
    {
        var g = HeroesFocused(1e8);
        var row = g.Engine.Find("Row0")!.GetComponent<Upgrader>()!;
        var r = g.Roster;
        TabTo(g, "Row0" + button, "HeroesPanel");
        // The price is read before the key goes down, as buying may change it. GetPrice takes 0
        // for a single level, and GetMaxPurchase gives both the levels and their price.
        var (levels, price) = button switch
        {
            "Upgrade" => (1, row.GetPrice(0)),
            "X10" => (10, row.GetPrice(10)),
            "X100" => (100, row.GetPrice(100)),
            _ => row.GetMaxPurchase(),
        };
        // Guards the test itself: with too little money nothing would be bought.
        Assert.True(price <= r.Money);
        double money = r.Money;

        g.Key(Keys.Enter);

        // A new game has no steps in click, the entry of row 0, so the total equals the levels
        // bought.
        Assert.Equal(levels, r.GetStep("click"));
        Assert.Equal(money - price, r.Money);
        Assert.Equal(1000, g.Enemy!.currHealth);
    }

    [Fact]
    public void An_ad_on_screen_takes_the_keys_and_none_stays_held_after_it()
    {
        var ads = new HouseAdService();
        var g = New(new GameHarness(configure: s => s.Ads = ads));
        TpnAds.Init();
        // The ad must have loaded before it can show, so the wait goes a little past LoadSeconds.
        g.Seconds(ads.LoadSeconds + 0.1);
        TpnAds.ShowInterstitialAd();
        Assert.True(ads.Showing);
        // Space goes down and comes up while the ad is on screen, so neither may reach the battle.
        g.Engine.Input.Key(Keys.Space);
        g.Step();
        g.Key(Keys.Digit2);
        g.Engine.Input.KeyUp(Keys.Space);
        g.Step();
        Assert.Equal(1000, g.Enemy!.currHealth);
        Assert.False(g.Shown("HeroesPanel"));

        g.Seconds(HouseAdService.InterstitialSeconds + 0.1);
        g.Engine.Input.Tap(HouseAdService.CloseCentre);
        g.Step();
        Assert.False(ads.Showing);
        // If Space still counted as held, this press would be taken as a repeat and the enemy
        // would stay at 1000.
        g.Key(Keys.Space);
        Assert.Equal(940, g.Enemy!.currHealth);
    }

    [Fact]
    public void The_key_codes_are_the_window_layers_own()
    {
        // Keys holds plain numbers, so a wrong one would still compile and the window's key would
        // go unrecognised. The pairs sample the digits and the keypad rather than listing them in
        // full.
        var pairs = new (int ours, KeyboardKey window)[]
        {
            (Keys.Space, KeyboardKey.Space), (Keys.Enter, KeyboardKey.Enter), (Keys.KeypadEnter, KeyboardKey.KpEnter),
            (Keys.Escape, KeyboardKey.Escape), (Keys.Tab, KeyboardKey.Tab),
            (Keys.Digit1, KeyboardKey.One), (Keys.Digit4, KeyboardKey.Four), (Keys.Keypad1, KeyboardKey.Kp1), (Keys.Keypad4, KeyboardKey.Kp4),
            (Keys.Left, KeyboardKey.Left), (Keys.Right, KeyboardKey.Right), (Keys.Up, KeyboardKey.Up), (Keys.Down, KeyboardKey.Down),
            (Keys.Q, KeyboardKey.Q), (Keys.F11, KeyboardKey.F11), (Keys.LeftShift, KeyboardKey.LeftShift), (Keys.RightControl, KeyboardKey.RightControl),
        };
        Assert.All(pairs, p => Assert.Equal((int)p.window, p.ours));
    }
}
