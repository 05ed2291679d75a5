/*
 * Drives the buying rows of the heroes panel through a GameHarness and checks what a purchase
 * costs, what it adds and what the row then shows. A test writes money, steps and hired flags
 * straight into the Roster, then acts by pressing a named button or by calling BT_Upgrade on the
 * row with a price and a level count. Row 0 is the tap row and has the roster key "click"; hero
 * row i has the number itself as its key. Expected prices and powers are worked out here from the
 * roster's start values and factors, so the tests follow the balance data. Where a test changes
 * the roster by hand, it refreshes the HUD or the row before it reads texts or button states.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

public class UpgraderTests
{
    /// <summary>A fresh game with the heroes panel open.</summary>
    private static GameHarness Open(double money = 0)
    {
        // The money goes in before the panel opens and the HUD is refreshed after it, so the rows
        // start out showing what this amount can buy.
        var g = new GameHarness();
        g.Roster.Money = money;
        g.Press("ButtonHeroes");
        g.Hud.UpdateMoneyCount();
        return g;
    }

    /// <summary>
    /// A wrong row number fails with a null reference here, not with a failed assertion.
    /// </summary>
    private static Upgrader Row(GameHarness g, int i) => g.Engine.Find("Row" + i)!.GetComponent<Upgrader>()!;

    private static Button2 Button(GameHarness g, string name) => g.Engine.Find(name)!.GetComponent<Button2>()!;

    /// <summary>
    /// The level bought at step k costs p * c^k, with k counted from zero. For from = 3 and n = 2
    /// the sum is p * c^3 + p * c^4.
    /// </summary>
    private static double SumPrice(double p, double c, int from, int n)
    {
        // Added term by term from the lowest step, because the result is compared as an exact
        // double: a closed formula for the series could differ in the last bits.
        double sum = 0;
        for (int k = from; k < from + n; k++) sum += p * Math.Pow(c, k);
        return sum;
    }

    [Fact]
    public void Hiring_hero_one_takes_the_start_price_keeps_the_start_power_and_puts_it_on_the_field()
    {
        // 640 is exactly the price of hero one, so the purchase also proves that money equal to
        // the price is enough and leaves 0.
        var g = Open(640);
        var r = g.Roster;
        Assert.Equal("Hire", g.Text("Row1Caption"));
        Assert.True(g.Shown("Row1New"));
        Assert.True(g.Shown("Row1Shade"));
        // Before hiring, the description is plain text without a level; the purchase below turns
        // it into the two-line form with markup.
        Assert.Equal("DPS: 78", g.Text("Row1Description"));
        int before = g.World.GetCountHero();

        g.Press("Row1Upgrade");

        // Hiring counts as the first step but adds no power: step goes from 0 to 1 while power
        // stays at the starting 78.
        Assert.Equal((0.0, 1, true, 78f), (r.Money, r.GetStep("1"), r.GetHired("1"), r.GetPower("1")));
        Assert.Equal(before + 1, g.World.GetCountHero());
        Assert.Equal("Level up", g.Text("Row1Caption"));
        Assert.False(g.Shown("Row1New"));
        Assert.False(g.Shown("Row1Shade"));
        Assert.Equal("Level <b><size=130%><#1088FF>1\n</color></size></b>DPS: <b><size=130%><#1088FF>78</color></size></b>", g.Text("Row1Description"));
        Assert.Equal(1, g.Engine.Find("Row1")!.GetComponent<Animator>()!.TriggerCount("upgrade"));
        Assert.True(r.GetMoneyForHeroReached("1"));
        // The HUD heard of the purchase: the counter shows the new balance.
        Assert.Equal("<sprite=7=>0", g.Text("Money"));
    }

    [Fact]
    public void The_tap_row_starts_at_level_one_and_each_level_adds_start_power_times_d_to_the_step()
    {
        var g = Open(10_000);
        var r = g.Roster;
        var tap = Row(g, 0);
        double c = r.GetCoefPrice("click"), d = r.GetCoefPower("click");
        // GetPrice(0) asks for the price of the next single level, while GetPrice(10) and
        // GetPrice(100) ask for a bulk sum.
        Assert.Equal(580, tap.GetPrice(0));
        // The tap row shows its step plus one: step 0 reads as level 1. A hero row shows the step
        // itself, as hero one does after hiring.
        Assert.StartsWith("Level <b><size=130%><#1088FF>1\n", g.Text("Row0Description"));
        Assert.Equal("580", g.Text("Row0Price"));

        g.Press("Row0Upgrade");
        // Level k adds 60 * d^k. The first purchase has k = 0 and adds the full 60, giving 120;
        // the second has k = 1 and adds 60 * d.
        Assert.Equal(60.0 + 60.0, r.GetPower("click"));
        Assert.Equal(10_000 - 580, r.Money);
        Assert.Equal(580 * c, tap.GetPrice(0));
        Assert.StartsWith("Level <b><size=130%><#1088FF>2\n", g.Text("Row0Description"));

        g.Press("Row0Upgrade");
        Assert.Equal(120 + 60 * d, r.GetPower("click"));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(100)]
    public void A_bulk_purchase_costs_the_sum_of_the_next_prices_and_adds_each_levels_power(int n)
    {
        var g = Open();
        var r = g.Roster;
        // Starting from step 3 makes the exponent matter: ten levels cover steps 3 to 12 and end
        // at step 13. A price that began at step 0 would fail here.
        r.SetHired("3", true);
        r.SetStep("3", 3);
        double p = r.GetStartPrice("3"), c = r.GetCoefPrice("3"), q = r.GetStartPower("3"), d = r.GetCoefPower("3");
        double price = SumPrice(p, c, 3, n);
        // Starts from whatever power the roster holds now, since setting the step by hand is not a
        // purchase; only the levels bought below are added.
        double power = r.GetPower("3");
        for (int k = 3; k < 3 + n; k++) power += q * Math.Pow(d, k);
        Assert.Equal(price, Row(g, 3).GetPrice(n));

        r.Money = price + 5;
        Row(g, 3).BT_Upgrade(Row(g, 3).GetPrice(n), n);

        Assert.Equal(3 + n, r.GetStep("3"));
        Assert.Equal(power, r.GetPower("3"));
        // Written as price + 5 - price and not as 5, because a large double price rounds the 5
        // when it is added. The expected value has to go through the same rounding.
        Assert.Equal(price + 5 - price, r.Money);
    }

    [Fact]
    public void Too_little_money_plays_the_click_and_changes_nothing()
    {
        // One coin short of the 640 that hero one costs.
        var g = Open(639);
        Assert.False(Button(g, "Row1Upgrade").interactable);
        // Either of two click sounds may play, so only the sum of their counts can be predicted.
        int clicks = g.Played("button_1") + g.Played("button_2");
        // Calls the method directly, past the disabled button, so that its own check of the money
        // is what stops the purchase.
        Row(g, 1).BT_Upgrade(640, 1);
        Assert.Equal(clicks + 1, g.Played("button_1") + g.Played("button_2"));
        Assert.Equal((639.0, 0, false), (g.Roster.Money, g.Roster.GetStep("1"), g.Roster.GetHired("1")));
    }

    [Theory]
    // Tap power below a fifth of the heroes': every hero level multiplies it by the hero's factor.
    [InlineData("2", 10f, 10)]
    // A factor of 1 leaves it.
    [InlineData("1", 10f, 0)]
    // Tap power at or above a fifth: no boost.
    [InlineData("2", 1e9f, 0)]
    public void Hero_levels_raise_a_lagging_tap_power_by_the_heroes_factor(string hero, float tap, int boosts)
    {
        var g = Open();
        var r = g.Roster;
        // The hero is already hired at step 1, so the ten levels bought below are all ordinary
        // level-ups and none of them is the hiring.
        r.SetHired(hero, true);
        r.SetStep(hero, 1);
        r.SetPower("click", tap);
        double k = r.GetClickCoefUpgrade(hero);
        r.Money = 1e12;
        Row(g, int.Parse(hero)).BT_Upgrade(Row(g, int.Parse(hero)).GetPrice(10), 10);
        // One multiplication for each boosted level: with boosts = 10 the result is tap * k^10,
        // and with 0 the tap power must come back untouched.
        double expected = tap;
        for (int i = 0; i < boosts; i++) expected *= k;
        Assert.Equal(expected, r.GetPower("click"));
    }

    [Fact]
    public void Tap_row_levels_never_boost_the_tap_power()
    {
        var g = Open(1e12);
        var r = g.Roster;
        r.SetHired("2", true);
        // With a hero at 1e9, a tap power of 60 is far below a fifth of the heroes' power. Hero
        // levels would boost it in this state, so a boost given by tap levels would show.
        r.SetPower("2", 1e9f);
        Row(g, 0).BT_Upgrade(Row(g, 0).GetPrice(10), 10);
        double expected = 60;
        for (int k = 0; k < 10; k++) expected += 60 * Math.Pow(r.GetCoefPower("click"), k);
        Assert.Equal(expected, r.GetPower("click"));
    }

    [Fact]
    public void A_hero_above_the_player_level_shows_the_required_level_and_cannot_be_bought()
    {
        // Does not use Open, because the player level has to be set before the panel first opens.
        var g = new GameHarness();
        var r = g.Roster;
        // The index in heroes is also the row number, so it serves for the object names below.
        int i = Array.FindIndex(r.heroes, h => h.availabelInLevel == 5);
        g.Prefs.SetInt("AdsLevel", 1);
        // Plenty of money, so only the level can be what keeps the button disabled.
        r.Money = 1e12;
        g.Press("ButtonHeroes");
        Row(g, i).UpdateGUI();
        Assert.Equal(("Requires level", "Level 5"), (g.Text("Row" + i + "Caption"), g.Text("Row" + i + "Price")));
        Assert.False(Button(g, "Row" + i + "Upgrade").interactable);
        Assert.False(g.Engine.Find("Row" + i + "Description")!.activeSelf);
        Assert.False(g.Engine.Find("Row" + i + "New")!.activeSelf);
    }

    [Fact]
    public void A_short_press_buys_one_level_and_a_held_press_shows_the_bulk_buttons_for_two_seconds()
    {
        var g = Open(1e12);
        var r = g.Roster;
        var row = Row(g, 0);
        var main = Button(g, "Row0Upgrade");

        // Released before 0.5 s: one level, no group.
        main.PointerDown();
        g.Seconds(0.4);
        main.Press();
        main.PointerUp();
        // Takes the time since the pointer went down to 0.7 s, past the 0.5 s mark. The group
        // stays hidden because of the Press: a PointerUp alone does not stop it, as the test of a
        // press released away shows.
        g.Seconds(0.3);
        Assert.Equal(1, r.GetStep("click"));
        Assert.False(row.groupShown);

        // Held for 0.5 s: the group shows with a pulse, the release buys nothing.
        int pulses = g.Haptics.Count(HapticKind.SelectionChange);
        main.PointerDown();
        // 0.45 s is just short of the hold time, and the next 0.1 s carries it to 0.55 s.
        g.Seconds(0.45);
        Assert.False(g.Shown("Row0Delay"));
        g.Seconds(0.1);
        Assert.True(g.Shown("Row0Delay"));
        Assert.Equal(pulses + 1, g.Haptics.Count(HapticKind.SelectionChange));
        // The click that ends a hold must be swallowed, or every opening of the group would also
        // buy a level.
        main.Press();
        main.PointerUp();
        Assert.Equal(1, r.GetStep("click"));

        // A tap while the group is up buys one level and does not extend the hiding.
        g.Seconds(1.0);
        g.Press("Row0Upgrade");
        Assert.Equal(2, r.GetStep("click"));
        Assert.True(row.groupShown);

        // Each bulk purchase keeps the group up two seconds after it.
        g.Press("Row0X10");
        Assert.Equal(12, r.GetStep("click"));
        // By now about 2.5 s have passed since the group appeared, so it can only be up because
        // the purchase of ten started the two seconds again.
        g.Seconds(1.5);
        Assert.True(g.Shown("Row0Delay"));
        g.Press("Row0X100");
        Assert.Equal(112, r.GetStep("click"));
        // 1.9 s and then 0.2 s more put the hiding between 1.9 and 2.1 s after the last bulk
        // purchase.
        g.Seconds(1.9);
        Assert.True(g.Shown("Row0Delay"));
        g.Seconds(0.2);
        Assert.False(g.Shown("Row0Delay"));
        Assert.False(row.groupShown);
    }

    [Fact]
    public void A_press_released_away_from_the_button_still_shows_the_group_and_buys_nothing()
    {
        var g = Open(1e6);
        var main = Button(g, "Row0Upgrade");
        // Down and up without a Press stands for a finger that slid off the button: no click
        // arrives, yet the hold goes on counting.
        main.PointerDown();
        main.PointerUp();
        g.Seconds(0.6);
        Assert.True(Row(g, 0).groupShown);
        Assert.Equal(0, g.Roster.GetStep("click"));
    }

    [Fact]
    public void Rows_changed_while_the_panel_is_closed_show_their_present_state_when_it_opens()
    {
        // Closed, the rows keep only what the save holds; open, they must look as a full redraw makes them.
        var g = new GameHarness();
        var r = g.Roster;
        Assert.False(Row(g, 1).gameObject.activeInHierarchy);
        r.Money = 640;
        g.Hud.UpdateMoneyCount();
        // The mark that a hero's price was reached is kept even while the panel is closed: 640
        // reaches hero one but not hero two.
        Assert.Equal(1, g.Prefs.GetInt("reached_1"));
        Assert.Equal(0, g.Prefs.GetInt("reached_2"));
        r.SetHired("1", true);
        r.SetStep("1", 7);
        r.SetStep("click", 3);
        // Exactly the price of ten levels from step 7, which makes X10 available and leaves X100
        // out of reach in the list below.
        r.Money = Row(g, 1).GetPrice(10);
        g.Hud.UpdateMoneyCount();

        g.Press("ButtonHeroes");
        var names = new[] { "Row0Price", "Row0Description", "Row1Caption", "Row1Price", "Row1X10Price", "Row1Description", "Row2Caption", "Row2Price" };
        var shown = names.Select(g.Text).ToList();
        var buttons = new[] { "Row0Upgrade", "Row1Upgrade", "Row1X10", "Row1X100", "Row2Upgrade" }.Select(b => Button(g, b).interactable).ToList();
        Assert.Equal(new[] { true, true, true, false, true }, buttons);
        // A refresh with nothing changed must give the same texts and buttons; a difference would
        // mean that opening the panel had left something stale.
        g.Hud.UpdateMoneyCount();
        Assert.Equal(shown, names.Select(g.Text));
        Assert.Equal(buttons, new[] { "Row0Upgrade", "Row1Upgrade", "Row1X10", "Row1X100", "Row2Upgrade" }.Select(b => Button(g, b).interactable));
        Assert.Equal(Tools.ConvertCoins(Row(g, 1).GetPrice(10)), g.Text("Row1X10Price"));
    }

    [Fact]
    public void Reopening_the_panel_drops_the_press_state_and_redraws_the_bars()
    {
        var g = Open(1e6);
        var row = Row(g, 0);
        Button(g, "Row0Upgrade").PointerDown();
        g.Seconds(0.6);
        Assert.True(row.groupShown && row.held);
        // 253 gives each bar its own case: the first shows the steps within the current ten, 3 of
        // 10 or 0.3, and the second shows 253 of 250, which stops at full.
        g.Roster.SetStep("click", 253);
        g.Hud.heroes!.SetActive(false);
        g.Hud.heroes.SetActive(true);
        Assert.False(row.groupShown || row.held);
        Assert.Equal(0.3f, row.scale0!.fillAmount, 5);
        Assert.Equal(1f, row.scale1!.fillAmount);
    }

    [Fact]
    public void The_bars_show_the_step_before_a_purchase_until_the_next_refresh()
    {
        var g = Open(1e6);
        var row = Row(g, 0);
        g.Roster.SetStep("click", 4);
        g.Press("Row0Upgrade");
        // The step is 5 after the purchase, but the bars still show 4: 4 of 10 and 4 of 250.
        Assert.Equal(0.4f, row.scale0!.fillAmount, 5);
        Assert.Equal(4f / 250f, row.scale1!.fillAmount, 5);
    }

    [Fact]
    public void Bulk_buttons_follow_the_money_and_show_their_prices()
    {
        var g = Open();
        var r = g.Roster;
        r.SetHired("1", true);
        r.SetStep("1", 1);
        var row = Row(g, 1);
        // The money is taken from the row's own price for its present step, so it lies right on
        // the limit for ten levels.
        r.Money = row.GetPrice(10);
        g.Hud.UpdateMoneyCount();
        Assert.True(Button(g, "Row1X10").interactable);
        Assert.False(Button(g, "Row1X100").interactable);
        Assert.Equal(Tools.ConvertCoins(row.GetPrice(10)), g.Text("Row1X10Price"));
        Assert.Equal(Tools.ConvertCoins(row.GetPrice(100)), g.Text("Row1X100Price"));
    }

    [Fact]
    public void A_row_shown_again_changes_its_texts_with_the_language_the_notation_and_the_level()
    {
        var g = Open();
        var r = g.Roster;
        r.SetHired("1", true);
        r.SetStep("1", 1);
        var row = Row(g, 1);
        g.Hud.UpdateMoneyCount();
        string english = g.Text("Row1Caption");
        // Language, culture and notation are static and shared with other tests, so they are put
        // back in the finally block even when an assertion fails.
        var (keepLang, keepCulture) = (Localisation.LocalisationManager.curLang, Tools.culture);
        try
        {
            Localisation.LocalisationManager.curLang = Localisation.LocalisationManager.Language.DE;
            // The number culture is set beside the language, since amounts are formatted by it;
            // the German one writes the decimal comma checked below.
            Tools.culture = Localisation.LocalisationManager.NumberCulture(Localisation.LocalisationManager.Language.DE);
            g.Hud.UpdateMoneyCount();
            Assert.NotEqual(english, g.Text("Row1Caption"));
            Assert.Equal(Tools.ConvertCoins(row.GetPrice(10)), g.Text("Row1X10Price"));
            Assert.Contains(",", g.Text("Row1X10Price"));
            Tools.notation = NumberNotation.Scientific;
            g.Hud.UpdateMoneyCount();
            Assert.Equal(Tools.ConvertCoins(row.GetPrice(10)), g.Text("Row1X10Price"));
            Assert.Contains("e", g.Text("Row1X10Price"));
        }
        finally
        {
            (Localisation.LocalisationManager.curLang, Tools.culture, Tools.notation) = (keepLang, keepCulture, NumberNotation.Suffixes);
        }
        // Back in English with a new step, the caption must return to its first text and the price
        // must follow the step.
        r.SetStep("1", 5);
        g.Hud.UpdateMoneyCount();
        Assert.Equal((english, Tools.ConvertCoins(row.GetPrice(0))), (g.Text("Row1Caption"), g.Text("Row1Price")));
    }

    [Fact]
    public void A_price_past_the_largest_double_can_never_be_paid_even_with_full_money()
    {
        var g = Open(Heroes.MaxAmount);
        g.Roster.SetHired("1", true);
        g.Roster.SetStep("1", Heroes.MaxStep);
        g.Hud.UpdateMoneyCount();
        var row = Row(g, 1);
        // At the top step both the single and the bulk price come back as the same fixed amount,
        // which even the largest balance does not cover.
        Assert.Equal((Heroes.UnreachablePrice, Heroes.UnreachablePrice), (row.GetPrice(0), row.GetPrice(100)));
        Assert.False(Button(g, "Row1Upgrade").interactable);
        row.BT_Upgrade(row.GetPrice(0), 1);
        Assert.Equal((Heroes.MaxAmount, Heroes.MaxStep), (g.Roster.Money, g.Roster.GetStep("1")));
    }
}
