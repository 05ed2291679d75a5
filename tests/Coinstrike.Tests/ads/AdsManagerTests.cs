/*
 * Exercises the ad manager of a harness-built scene: which gift handler runs, when it runs, and
 * how pausing shares the game clock with other holders. The manager is reached through the static
 * AdsManager.instance, so a GameHarness has to be built before it is read. The binding tests look
 * at the scene's real gift table, while the granting tests use Counting, which swaps the handlers
 * for counters and leaves the game's state alone.
 */
using Coinstrike.Ads;
using Coinstrike.Battle;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Ads;

public sealed class AdsManagerTests
{
    /// <summary>The scene's ad manager with a gift table of counters in place of the bound handlers.</summary>
    private static (GameHarness g, AdsManager ads, Dictionary<string, int> granted) Counting()
    {
        var g = new GameHarness();
        var ads = AdsManager.instance!;
        var granted = new Dictionary<string, int>();
        // The new table keeps the names and their order, because an unknown gift falls back to the
        // first entry and that must still be magic_0. ToArray runs the Select at once, so every
        // counter exists at 0 before the table is used.
        ads.rewardedItem = ads.rewardedItem.Select(e =>
        {
            var name = e.Name;
            granted[name] = 0;
            var counted = new AdsGiftMap.AdsGiftEntry { Name = name };
            counted.giftEvent.Add(() => granted[name]++);
            return counted;
        }).ToArray();
        return (g, ads, granted);
    }

    /// <summary>
    /// Lists only the gifts granted at least once, in table order, as in "magic_0=1 win_double=3".
    /// Comparing the whole text also shows that no other gift was granted.
    /// </summary>
    private static string Granted(Dictionary<string, int> granted) =>
        string.Join(" ", granted.Where(kv => kv.Value > 0).Select(kv => kv.Key + "=" + kv.Value));

    [Theory]
    [InlineData(0, "magic_0", nameof(GameManager.Ads_Gift_Magic_0))]
    [InlineData(1, "magic_1", nameof(GameManager.Ads_Gift_Magic_1))]
    [InlineData(2, "magic_2", nameof(GameManager.Ads_Gift_Magic_2))]
    [InlineData(3, "double", nameof(GameManager.Ads_Gift_Double))]
    [InlineData(4, "win_double", nameof(GameManager.Ads_Gift_Win_Double))]
    public void The_gift_table_binds_each_gift_to_the_game_managers_handler(int index, string name, string handler)
    {
        var g = new GameHarness();
        var entry = AdsManager.instance!.rewardedItem[index];
        Assert.Equal(name, entry.Name);
        // Single matters: a handler bound twice would grant the gift twice.
        var bound = Assert.Single(entry.giftEvent.Handlers);
        Assert.Same(g.Session.Scene.Manager, bound.Target);
        Assert.Equal(handler, bound.Method.Name);
    }

    [Fact]
    public void The_new_level_dialogs_way_on_is_the_last_gift_and_reaches_its_AdsNext()
    {
        var g = new GameHarness();
        var table = AdsManager.instance!.rewardedItem;
        // The other binding test covers entries 0 to 4, so with six in all the dialog's entry is
        // number 5 and the whole table is checked.
        Assert.Equal(6, table.Length);
        var next = table[^1];
        Assert.Equal(NewLevelMenu.NextGift, next.Name);
        var bound = Assert.Single(next.giftEvent.Handlers);
        Assert.Same(g.Hud.newLevelMenu!.GetComponent<NewLevelMenu>(), bound.Target);
        Assert.Equal(nameof(NewLevelMenu.AdsNext), bound.Method.Name);
        Assert.Same(g.Hud.newLevelMenu.GetComponent<NewLevelMenu>(), g.Session.Scene.Manager.newLevelMenu);
        Assert.Same(g.Hud.returnMenu!.GetComponent<ReturnMenu>(), g.Session.Scene.Manager.returnMenu);
    }

    /// <summary>
    /// Names match exactly, case included, so "Double", an empty name and an unknown one all fall
    /// back to entry 0. currentGift still keeps the name as it was asked for, not the one granted.
    /// </summary>
    [Theory]
    [InlineData("double", "double=1")]
    [InlineData("magic_2", "magic_2=1")]
    [InlineData("no_such_gift", "magic_0=1")]
    [InlineData("", "magic_0=1")]
    [InlineData("Double", "magic_0=1")]
    public void A_rewarded_video_grants_its_gift_at_once_and_an_unknown_one_the_first_entrys(string gift, string expected)
    {
        var (_, ads, granted) = Counting();
        Assert.True(ads.IsRewardedVideoReady(), "a gift comes whether or not an ad has loaded");

        ads.ShowRewardedVideo(gift);

        Assert.Equal(expected, Granted(granted));
        Assert.Equal(gift, ads.currentGift);
    }

    /// <summary>
    /// An interstitial without a gift name reuses currentGift. With none set yet it grants magic_0;
    /// then the video grants win_double once and the two interstitials after it once each, which
    /// makes 3. Naming a gift in the call replaces currentGift and grants that one instead.
    /// </summary>
    [Fact]
    public void An_interstitial_grants_the_last_gift_asked_for_or_the_first_entrys_before_any()
    {
        var (_, ads, granted) = Counting();

        ads.ShowInterstitial(AdsManager.StateAfterAd.Next);
        Assert.Equal("magic_0=1", Granted(granted));

        ads.ShowRewardedVideo("win_double");
        ads.ShowInterstitial(AdsManager.StateAfterAd.Next);
        ads.ShowInterstitial(AdsManager.StateAfterAd.Exit);
        Assert.Equal("magic_0=1 win_double=3", Granted(granted));

        ads.ShowInterstitial(AdsManager.StateAfterAd.Next, NewLevelMenu.NextGift);
        Assert.Equal("magic_0=1 win_double=3 next=1", Granted(granted));
        Assert.Equal(NewLevelMenu.NextGift, ads.currentGift);
    }

    [Fact]
    public void The_delayed_gift_comes_after_two_fixed_steps_and_waits_for_a_stopped_clock()
    {
        var (g, ads, granted) = Counting();
        ads.ShowRewardedVideo("magic_1");
        // The video has already granted magic_1 at once. Its only use here is to set currentGift,
        // so the count goes back to 0 before the delayed grant is measured.
        granted["magic_1"] = 0;
        // Holds go by owner, so the later Release must pass the same object.
        g.Engine.Time.Hold(this);

        ads.GetStaticGift();
        g.Seconds(1);
        Assert.Equal(0, granted["magic_1"]);

        g.Engine.Time.Release(this);
        g.Step();
        Assert.Equal(0, granted["magic_1"]);
        // After one step the gift is still due; these two more bring it. The further second then
        // shows that it doesn't repeat.
        g.Step(2);
        Assert.Equal(1, granted["magic_1"]);
        g.Seconds(1);
        Assert.Equal(1, granted["magic_1"]);
    }

    [Fact]
    public void UnPause_lets_go_of_what_Pause_held_and_restores_the_run_s_time_scale()
    {
        var g = new GameHarness();
        var ads = AdsManager.instance!;
        // A scale other than 1 tells restoring the run's own speed apart from merely setting the
        // clock back to 1.
        g.Session.Scene.Manager.timeScale = 2;

        ads.Pause();
        Assert.Equal(0f, g.Engine.Time.timeScale);
        double time = g.Engine.Time.time;
        g.Seconds(1);
        Assert.Equal(time, g.Engine.Time.time);

        ads.UnPause();
        Assert.Equal(2f, g.Engine.Time.timeScale);
        g.Seconds(1);
        // At scale 2, one second of stepping adds two seconds of game time; the comparison is to
        // three decimals because the time is summed frame by frame.
        Assert.Equal(time + 2, g.Engine.Time.time, 3);
    }

    [Fact]
    public void UnPause_does_not_restart_a_clock_a_dialog_holds()
    {
        var g = new GameHarness();
        // The level menu has its own hold on the clock. Pause and UnPause add and drop a second
        // one, so the clock stays at 0 until the dialog's OK button lets go of the first.
        g.Hud.ShowLevelMenu();
        var ads = AdsManager.instance!;

        ads.Pause();
        ads.UnPause();

        Assert.True(g.Engine.Time.IsHeld);
        Assert.Equal(0f, g.Engine.Time.timeScale);
        g.Press("NewLevelOK");
        Assert.Equal(1f, g.Engine.Time.timeScale);
    }
}
