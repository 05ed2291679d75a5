/*
 * Covers the pages behind the settings that matter in a long game: rebirth, relics and
 * achievements, together with the achievement card and the desktop notification. Opened walks to a
 * page through the real buttons, and TextOf and Shown read it by object name. Progress is set
 * directly in prefs, in the statistics or in a store filled before the start, and the game then
 * needs a frame, or about a second for achievements, to notice it.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

public sealed class LongGameMenusTests
{
    /// <summary>
    /// A missing object or label gives an empty string, so a wrong name fails as a plain text
    /// comparison and not as a null reference.
    /// </summary>
    private static string TextOf(GameHarness g, string name) => g.Engine.Find(name)?.GetComponent<Label>()?.text ?? "";

    /// <summary>
    /// Looks at the whole hierarchy, so an object under a hidden parent counts as hidden, and so
    /// does one that is not found.
    /// </summary>
    private static bool Shown(GameHarness g, string name) => g.Engine.Find(name)?.activeInHierarchy == true;

    private static GameHarness Opened(GameHarness g, string button)
    {
        g.Press("ButtonSettings");
        // The settings panel gets a second to open before the page's button in it is pressed.
        g.Seconds(1);
        g.Press(button);
        g.Step();
        return g;
    }

    [Fact]
    public void The_rebirth_page_shows_the_best_level_the_reward_what_is_kept_and_lost_and_rebirths_on_confirm()
    {
        var g = GameHarness.At(level: 160, countEnemy: 1);
        Opened(g, "ButtonRebirth");
        Assert.True(Shown(g, "RebirthMenu"));
        Assert.Equal("Best level of this run: 160", TextOf(g, "RebirthBest"));
        // Read before confirming, because the rebirth puts the level back to 0 and the sum paid is
        // checked against this figure afterwards.
        double reward = Rebirth.instance!.Reward;
        Assert.Equal("Phoenix feathers earned: " + Tools.ConvertCoins(reward), TextOf(g, "RebirthEarn"));
        Assert.StartsWith("Kept:", TextOf(g, "RebirthKeep"));
        Assert.StartsWith("Lost:", TextOf(g, "RebirthLose"));
        Assert.False(Shown(g, "RebirthMin"));
        g.Press("RebirthConfirm");
        g.Step(2);
        Assert.Equal(0, g.Roster.LevelEnemy);
        Assert.Equal(reward, Relics.instance!.Currency);
    }

    [Fact]
    public void Before_the_minimum_level_the_page_says_where_rebirth_opens_and_cannot_confirm()
    {
        var g = GameHarness.At(level: 20, countEnemy: 1);
        Opened(g, "ButtonRebirth");
        Assert.True(Shown(g, "RebirthMin"));
        Assert.Equal("Rebirth opens at enemy level 150.", TextOf(g, "RebirthMin"));
        Assert.False(g.Engine.Find("RebirthConfirm")!.GetComponent<Button>()!.interactable);
        // The press is sent to the locked button all the same; the level staying at 20 shows that
        // no rebirth took place.
        g.Press("RebirthConfirm");
        g.Step(2);
        Assert.Equal(20, g.Roster.LevelEnemy);
    }

    [Fact]
    public void The_relics_page_lists_every_relic_and_buys_a_level_with_the_feathers()
    {
        var g = new GameHarness();
        Opened(g, "ButtonRelics");
        Assert.True(Shown(g, "RelicsNone")); // nothing earned yet: what relics are for
        // The page is already open when the feathers appear in prefs, so the next frame must both
        // hide the empty text and show the new sum.
        g.Prefs.SetDouble(Relics.EarnedKey, 10);
        g.Prefs.SetDouble(Relics.CurrencyKey, 10);
        g.Step();
        Assert.False(Shown(g, "RelicsNone"));
        Assert.Equal("Phoenix feathers: 10", TextOf(g, "RelicsHeld"));
        var rules = Relics.instance!.rules.Relics;
        // The rows are numbered in the order of the rules, so RelicName0, RelicLevel0 and
        // RelicBuy0 all belong to the first rule.
        for (int i = 0; i < rules.Count; i++)
        {
            Assert.Equal(Localisation.LocalisationManager.GetValue(rules[i].NameKey), TextOf(g, "RelicName" + i));
            Assert.Equal("Level 0", TextOf(g, "RelicLevel" + i));
            Assert.Equal(rules[i].Pic, g.Engine.Find("RelicPic" + i)!.GetComponent<Image>()!.sprite?.id);
        }
        Assert.Equal($"Your strike deals ×{rules[0].PerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)} damage per level.", TextOf(g, "RelicText0"));
        g.Press("RelicBuy0");
        g.Step();
        Assert.Equal(1, Relics.instance!.Level(rules[0]));
        Assert.Equal("Level 1", TextOf(g, "RelicLevel0"));
        // PriceOf takes the level already held, so the first level costs PriceOf(0) out of the 10
        // feathers.
        Assert.Equal("Phoenix feathers: " + Tools.ConvertCoins(10 - rules[0].PriceOf(0)), TextOf(g, "RelicsHeld"));
    }

    [Fact]
    public void The_achievements_page_shows_each_tier_and_a_bar_of_the_way_to_the_next()
    {
        var g = new GameHarness();
        Statistics.instance!.kills = 550; // tier 1 of 100; halfway from 100 to 1000
        Opened(g, "ButtonAchievements");
        g.Seconds(1.1);
        Assert.Equal("Monster Hunter · Tier 1/5", TextOf(g, "AchievementName0"));
        Assert.Equal("Beat 1.00K enemies", TextOf(g, "AchievementGoal0"));
        // The bar runs from the last tier to the next, not from zero: (550 - 100) / (1000 - 100) =
        // 450 / 900 = 0.5.
        Assert.Equal(0.5f, g.Engine.Find("AchievementBar0")!.GetComponent<Image>()!.fillAmount, 3);
    }

    [Fact]
    public void A_tier_reached_shows_a_card_and_in_the_background_a_desktop_notification()
    {
        var g = new GameHarness();
        var notifier = (RecordingNotifier)g.Services.Notifications;
        Statistics.instance!.kills = 100;
        g.Seconds(1.1);
        Assert.True(Shown(g, "AchievementCardPlate"));
        Assert.Equal("Achievement reached!", TextOf(g, "AchievementCardTitle"));
        Assert.Equal("Monster Hunter · Tier 1", TextOf(g, "AchievementCardName"));
        Assert.Empty(notifier.Told); // the window has the focus: the card is enough
        g.Seconds(5);
        Assert.False(Shown(g, "AchievementCardPlate"));

        // From here the game believes its window is in the background, so the next tier must also
        // reach the notifier.
        g.Services.Foreground = () => false;
        Statistics.instance!.kills = 1000;
        g.Seconds(1.1);
        // The list holds this one entry, so tier 1, reached in the foreground, was never sent
        // later.
        Assert.Equal([("Achievement reached!", "Monster Hunter · Tier 2")], notifier.Told);
    }

    [Fact]
    public void An_old_save_is_shown_one_card_for_what_it_had_already_earned()
    {
        // The counters are in the store before the game starts, as in a save that has already been
        // played. 1500 kills are past the tiers at 100 and 1000, so at least two of the three
        // announced come from kills; one card sums them up.
        var store = new MemoryPrefsBackend();
        foreach (var (key, value) in new (string, long)[] { ("Init", 1), ("started", 1), (Statistics.KillsKey, 1500), (Statistics.TapsKey, 2000) })
            store.Write(PrefEntry.Int(key, value));
        var g = new GameHarness(store: store);
        Assert.True(Shown(g, "AchievementCardPlate"));
        Assert.Equal("Achievements", TextOf(g, "AchievementCardTitle"));
        Assert.Equal("Achievements earned for what you had already done: 3", TextOf(g, "AchievementCardName"));
    }
}
