/*
 * Tests the two dialogs that offer money: the level-up dialog, which holds the game clock and pays
 * only through its doubling ad, and the return dialog, whose sum can be collected plain or
 * doubled. The offers are kept in GameManager as moneyToAddLevel and moneyToAdd, and the doubling
 * goes through the gifts win_double and double in AdsManager. The tests press buttons, often twice
 * in a frame, and check that money is paid once, that the gift is granted the right number of
 * times and that the clock is released. One test lets the bot make the choices.
 */
using Coinstrike.Ads;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

public sealed class RewardDialogTests
{
    private static GameManager Manager(GameHarness g) => g.Session.Scene.Manager;
    private static NewLevelMenu LevelMenu(GameHarness g) => g.Hud.newLevelMenu!.GetComponent<NewLevelMenu>()!;
    private static ReturnMenu Return(GameHarness g) => g.Hud.returnMenu!.GetComponent<ReturnMenu>()!;

    /// <summary>Puts a counter in place of a gift's handlers, so a test sees each time it is granted.</summary>
    private static Func<int> CountGift(string name)
    {
        var ads = AdsManager.instance!;
        int i = Array.FindIndex(ads.rewardedItem, e => e.Name == name);
        Assert.True(i >= 0, "no gift " + name);
        int count = 0;
        // Beside the bound handlers, which still grant the gift.
        ads.rewardedItem[i].giftEvent.Add(() => count++);
        return () => count;
    }

    /// <summary>
    /// Ten enemies in countEnemiesToLevel make the level-up available, and the heroes panel is
    /// opened because the button is pressed there.
    /// </summary>
    private static GameHarness ReadyToLevelUp(int adsLevel = 0)
    {
        var g = new GameHarness();
        g.Prefs.SetInt("AdsLevel", adsLevel);
        g.Prefs.SetInt("countEnemiesToLevel", 10);
        g.Press("ButtonHeroes");
        return g;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_up_opens_the_dialog_with_a_hundred_enemies_coins_and_stops_the_clock(bool bossFight)
    {
        // Ten enemies counted at the start means the boss is up, four means an ordinary enemy; the
        // next line makes sure of it.
        var g = bossFight ? GameHarness.At(level: 3, countEnemy: 10) : GameHarness.At(level: 3, countEnemy: 4);
        Assert.Equal(bossFight, g.World.isBoss);
        g.Prefs.SetInt("AdsLevel", 1);
        g.Prefs.SetInt("countEnemiesToLevel", 10);
        g.Press("ButtonHeroes");
        int wins = g.Played("win");

        g.Press("LevelUpButton");

        Assert.True(g.Shown("NewLevelMenu"));
        double reward = 100 * g.World.GetEnemyMoney(bossFight);
        // The long factor is 1.6 as a float widened to double, needed because the comparison goes
        // to nine places. At level 3 it is applied twice: about 100 * 22 * 2.56 = 5632 for an
        // enemy and 100 * 35 * 2.56 = 8960 for the boss.
        Assert.Equal(100 * (bossFight ? 35 : 22) * 1.60000002384185791015625 * 1.60000002384185791015625, reward, 9);
        Assert.Equal(reward, Manager(g).moneyToAddLevel);
        Assert.Equal(Tools.ConvertCoins(reward), g.Text("NewLevelMoney"));
        Assert.Equal("3", g.Text("NewLevelRank"));
        Assert.Equal(wins + 1, g.Played("win"));
        Assert.True(g.Shown("NewLevelDouble"));
        Assert.False(g.Shown("NewLevelNoAds"));
        // Ten seconds of frames must not move game time at all, nor close the dialog.
        double time = g.Engine.Time.time;
        g.Seconds(10);
        Assert.Equal(time, g.Engine.Time.time);
        Assert.True(g.Shown("NewLevelMenu"), "the dialog waits for the player");
    }

    [Fact]
    public void OK_goes_on_without_the_reward_and_gives_the_clock_back()
    {
        var g = ReadyToLevelUp();
        g.Roster.Money = 50;
        g.Press("LevelUpButton");
        // In a new game the reward is 100 times the 22 coins of an ordinary enemy. It is on offer
        // here, yet the 50 coins held must stay 50 after OK.
        Assert.Equal(2200, Manager(g).moneyToAddLevel, 9);

        g.Press("NewLevelOK");

        Assert.Equal(50, g.Roster.Money, 9);
        Assert.False(g.Shown("NewLevelMenu"));
        Assert.False(g.Engine.Time.IsHeld);
        double time = g.Engine.Time.time;
        g.Seconds(1);
        // Game time must run at its normal rate again, a second for a second, not merely be marked
        // as released.
        Assert.Equal(time + 1, g.Engine.Time.time, 3);
    }

    [Fact]
    public void Double_pays_the_reward_twice_through_the_ad_and_the_dialog_goes_on()
    {
        var g = ReadyToLevelUp();
        var granted = CountGift("win_double");
        g.Roster.Money = 50;
        g.Press("LevelUpButton");
        double reward = Manager(g).moneyToAddLevel;

        g.Press("NewLevelDouble");

        Assert.Equal(1, granted());
        Assert.Equal("win_double", AdsManager.instance!.currentGift);
        // With the 2200 coins a new game offers, 50 becomes 50 + 2 * 2200 = 4450.
        Assert.Equal(50 + 2 * reward, g.Roster.Money, 9);
        Assert.Equal("<sprite=7=>" + Tools.ConvertCoins(50 + 2 * reward), g.Text("Money"));
        Assert.False(g.Shown("NewLevelMenu"));
        Assert.False(g.Engine.Time.IsHeld);
        // Committed with the frame of the press, as every choice in a dialog.
        Assert.True(g.Backend.TryGet("Money", out var saved));
        Assert.Equal(50 + 2 * reward, saved.FloatValue, 6);
    }

    /// <summary>
    /// The first button of the frame decides. After OK nothing is paid whatever follows; after
    /// Double the reward is paid twice over, once.
    /// </summary>
    [Theory]
    [InlineData("NewLevelOK", "NewLevelOK", 0)]
    [InlineData("NewLevelOK", "NewLevelDouble", 0)]
    [InlineData("NewLevelDouble", "NewLevelOK", 1)]
    [InlineData("NewLevelDouble", "NewLevelDouble", 1)]
    public void Two_presses_in_one_frame_pay_once(string first, string second, int doubles)
    {
        var g = ReadyToLevelUp();
        var granted = CountGift("win_double");
        g.Press("LevelUpButton");
        double money = g.Roster.Money, reward = Manager(g).moneyToAddLevel;

        // Both presses are queued before the step, so the second arrives when the first has
        // already settled the dialog.
        g.Engine.Input.Press(first);
        g.Engine.Input.Press(second);
        g.Step();
        // And the handlers themselves, as a double click the input would pass.
        LevelMenu(g).BT_OK();
        LevelMenu(g).BT_Grab();

        Assert.Equal(money + doubles * 2 * reward, g.Roster.Money, 9);
        Assert.Equal(doubles, granted());
        Assert.False(g.Shown("NewLevelMenu"));
        Assert.False(g.Engine.Time.IsHeld);
    }

    [Fact]
    public void OK_after_an_earlier_doubled_reward_does_not_grant_that_gift_again()
    {
        var g = ReadyToLevelUp();
        var granted = CountGift("win_double");
        // A second gift is counted too, so OK is shown to grant neither the last gift nor another
        // one.
        var refill = CountGift("magic_0");
        g.Press("LevelUpButton");
        g.Press("NewLevelDouble");
        Assert.Equal(1, granted());
        // The first level-up used up the count, so it is filled again, with a frame for the button
        // to notice.
        g.Prefs.SetInt("countEnemiesToLevel", 10);
        g.Step();
        g.Press("LevelUpButton");
        Assert.True(g.Shown("NewLevelMenu"));
        double money = g.Roster.Money;

        // AdsManager.currentGift still names win_double after a doubled reward, so OK must not act
        // on that leftover.
        g.Press("NewLevelOK");

        Assert.Equal((1, 0), (granted(), refill()));
        Assert.Equal(money, g.Roster.Money, 9);
        Assert.False(g.Shown("NewLevelMenu"));
        Assert.False(g.Engine.Time.IsHeld);
    }

    [Fact]
    public void Closing_the_new_level_dialog_leaves_a_hint_that_holds_the_clock_holding_it()
    {
        var g = GameHarness.At(level: 0, countEnemy: 10);
        g.Tutorials.Done(0); // one hint at a time: the tap hint is answered first
        // A blow of 30% of the boss's health brings up hint 4, which holds the clock by itself.
        g.World.CPU_Click((float)(g.Enemy!.health * 0.3));
        Assert.True(g.Tutorials.IsShown(4));
        g.Prefs.SetInt("countEnemiesToLevel", 10);
        g.Press("ButtonHeroes");
        g.Press("LevelUpButton");

        g.Press("NewLevelOK");

        Assert.False(g.Shown("NewLevelMenu"));
        // Dialog and hint hold the clock separately, so closing the dialog may give back only its
        // own hold.
        Assert.True(g.Engine.Time.IsHeld, "the boss hint still holds the fight");
    }

    /// <summary>
    /// The rows cover the three ways a sum is written: 101.2 without decimals, 123456.7 as
    /// thousands rounded to 123.46K, and 2.5e15 with the suffix Qa. The label is rounded, but the
    /// full sum is paid.
    /// </summary>
    [Theory]
    [InlineData(101.2, "101")]
    [InlineData(123456.7, "123.46K")]
    [InlineData(2.5e15, "2.50Qa")]
    public void The_return_dialog_shows_the_sum_and_collect_adds_it_once(double sum, string shown)
    {
        var g = new GameHarness();
        g.Roster.Money = 7;
        Manager(g).moneyToAdd = sum;
        var ads = Return(g).ads!;
        // Switched off beforehand, so finding it on afterwards proves that opening the dialog sets
        // it.
        ads.interactable = false;

        g.Hud.returnMenu!.SetActive(true);
        g.Step();

        Assert.Equal(shown, g.Text("ReturnMoney"));
        Assert.True(ads.interactable, "the double is always offered");
        g.Engine.Input.Press("ReturnCollect");
        g.Engine.Input.Press("ReturnCollect");
        g.Step();
        // The handlers are called directly on the closed dialog, past the input; neither may add
        // to the money again.
        Return(g).BT_Collect();
        Return(g).BT_Double();
        Assert.Equal(7 + sum, g.Roster.Money, 6);
        Assert.Equal("<sprite=7=>" + Tools.ConvertCoins(7 + sum), g.Text("Money"));
        Assert.False(g.Shown("ReturnMenu"));
    }

    [Fact]
    public void The_return_dialog_reads_the_sum_again_at_each_opening_and_double_asks_for_the_double_gift_once()
    {
        var g = new GameHarness();
        var granted = CountGift("double");
        Manager(g).moneyToAdd = 400;
        g.Hud.returnMenu!.SetActive(true);
        g.Step();
        Assert.Equal("400", g.Text("ReturnMoney"));
        g.Press("ReturnCollect");
        // The same dialog object is used a second time with a new sum, so a label or a paid flag
        // kept from the first opening would show up here.
        Manager(g).moneyToAdd = 9000;
        g.Hud.returnMenu.SetActive(true);
        g.Step();
        Assert.Equal("9.00K", g.Text("ReturnMoney"));
        double money = g.Roster.Money;

        g.Engine.Input.Press("ReturnDouble");
        // Collect comes second in the same frame and must be ignored: the gain is 2 * 9000 = 18000
        // with no further 9000.
        g.Engine.Input.Press("ReturnCollect");
        g.Step();

        Assert.Equal(1, granted());
        Assert.Equal(money + 2 * 9000, g.Roster.Money);
        Assert.False(g.Shown("ReturnMenu"));
    }

    [Fact]
    public void The_bot_levels_up_takes_the_level_reward_by_its_ad_and_the_plain_return_sum()
    {
        var g = new GameHarness();
        var bot = new Bot(g.Session, 0);
        var doubled = CountGift("win_double");
        var doubledReturn = CountGift("double");
        g.Prefs.SetInt("countEnemiesToLevel", 10);
        Manager(g).moneyToAdd = 300;
        g.Hud.returnMenu!.SetActive(true);
        double money = g.Roster.Money;

        // Under a second: the bot's next round of shopping would spend the money.
        for (int frame = 1; frame <= 50; frame++)
        {
            // The bot acts before each frame and is given the time run so far, so its choices take
            // effect in the step that follows.
            bot.BeforeFrame(frame * GameHarness.Frame);
            g.Step();
        }

        Assert.Equal(1, g.Roster.AdsLevel);
        // The return sum is added once, 300, and the level reward twice. moneyToAddLevel still
        // holds its value after being paid, so it can be read here.
        Assert.Equal(money + 300 + 2 * Manager(g).moneyToAddLevel, g.Roster.Money, 6);
        Assert.Equal((1, 0), (doubled(), doubledReturn()));
        Assert.False(g.Shown("NewLevelMenu"));
        Assert.False(g.Shown("ReturnMenu"));
        Assert.False(g.Engine.Time.IsHeld);
    }

    /// <summary>
    /// Built from the enum, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<LocalisationManager.Language> Languages() => new(Enum.GetValues<LocalisationManager.Language>());

    [Theory]
    [MemberData(nameof(Languages))]
    public void Both_dialogs_speak_every_language(LocalisationManager.Language language)
    {
        var g = new GameHarness();
        Manager(g).moneyToAdd = 500;
        g.Hud.returnMenu!.SetActive(true);
        g.Hud.ShowLevelMenu();
        // The language changes after both dialogs are open, so the captions on screen have to be
        // rewritten in the next frame.
        LocalisationManager.curLang = language;
        g.Step();

        var table = LocalisationManager.instance!.table;
        var captions = new List<LocalisedText>();
        g.Hud.returnMenu.GetComponentsInChildren(captions);
        var more = new List<LocalisedText>();
        g.Hud.newLevelMenu!.GetComponentsInChildren(more);
        captions.AddRange(more);
        // Without this floor an empty list would let the loop below pass without checking
        // anything.
        Assert.True(captions.Count >= 8, "titles, texts and buttons of both dialogs");
        foreach (var c in captions)
        {
            // A missing key and a missing language both give null, and the check that follows then
            // fails with the ID and the language in its message.
            string? text = table!.TryGetValue(c.ID, out var texts) && texts.TryGetValue(language.ToString(), out var t) ? t : null;
            Assert.False(string.IsNullOrWhiteSpace(text), $"\"{c.ID}\" has no {language} text");
            Assert.Equal(text, c.GetComponent<Label>()!.text);
        }
        LocalisationManager.curLang = LocalisationManager.Language.EN;
    }
}
