using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

public sealed class MagicPanelTests : IDisposable
{
    /// <summary>Stands in for the ad service: ready or not, and the gifts asked of it.</summary>
    private sealed class Ads : IRewardedVideo
    {
        /// <summary>
        /// False until a test sets it, so each test begins with no ad to offer.
        /// </summary>
        public bool ready;
        /// <summary>
        /// Kept in order with repeats, so comparing the whole list also catches a gift asked for
        /// twice.
        /// </summary>
        public readonly List<string> gifts = new();
        public bool IsReady() => ready;
        public void Show(string gift) => gifts.Add(gift);
    }

    private readonly Ads ads = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty gift list.
    /// </summary>
    public MagicPanelTests() => SpellAds.standIn = ads;

    /// <summary>
    /// The field is static and outlives this instance; left set, it would hand this test's ads to
    /// the next test.
    /// </summary>
    public void Dispose() => SpellAds.standIn = null;

    private static GameHarness OpenPanel(int level, int countEnemy = 3)
    {
        var g = GameHarness.At(level, countEnemy);
        // The flag has to be set and a frame run before the press. The assert after it stops a
        // test here if the panel stayed closed, not later at a missing row.
        g.Prefs.SetInt("magicButtonReady", 1);
        g.Step();
        g.Press("ButtonMagic");
        Assert.True(g.Hud.magic!.activeSelf);
        // Rows appear in that frame's GUI pass and draw themselves from the next.
        g.Step();
        return g;
    }

    /// <summary>
    /// A row's parts are named by the row's name plus a suffix, so the lookups below all build on
    /// this prefix.
    /// </summary>
    private static string Row(int id) => MagicPanelLayout.RowName(id);
    private static Button Action(GameHarness g, int id) => g.Engine.Find(Row(id) + "Action")!.GetComponent<Button>()!;
    private static float Bar(GameHarness g, int id) => g.Engine.Find(Row(id) + "Bar")!.GetComponent<Image>()!.fillAmount;
    private static string Time(GameHarness g, int id) => g.Text(Row(id) + "Time");
    private static string Caption(GameHarness g, int id) => g.Text(Row(id) + "Caption");
    private static bool Marker(GameHarness g, int id) => g.Shown(Row(id) + "AdMarker");

    /// <summary>
    /// Pins the start levels: row 0 from level 3, row 1 from 5, row 2 from 8. Level 2 covers an
    /// open panel with no rows.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, false)]
    [InlineData(3, true, false, false)]
    [InlineData(5, true, true, false)]
    [InlineData(8, true, true, true)]
    public void A_row_shows_from_its_spell_start_level_on(int level, bool row0, bool row1, bool row2)
    {
        var g = OpenPanel(level);
        Assert.Equal([row0, row1, row2], new[] { g.Shown(Row(0)), g.Shown(Row(1)), g.Shown(Row(2)) });
        // Expected at level 2 as well, so the flag does not hang on a row being shown. The boss
        // blow's battle button waits for it.
        Assert.Equal(1, g.Prefs.GetInt("ThunderstormActivated"));
    }

    /// <summary>
    /// Takes one row through its whole cycle: charges left, none left, recharging, full again. Each
    /// stage starts from the state the one before it left.
    /// </summary>
    [Fact]
    public void The_boss_blow_row_reads_its_charges_then_its_recharge_then_its_charges_again()
    {
        var g = OpenPanel(3);
        Assert.Equal("Thunderstorm", g.Text(Row(0) + "Name"));
        Assert.Equal("effects/high-voltage", g.Engine.Find(Row(0) + "Icon")!.GetComponent<Image>()!.sprite!.id);

        // With some charges left the row reads Ready but its button is disabled, so a recharge
        // cannot be started early. The press below must change neither the charges nor the timer.
        g.Roster.MagicBomb = 2;
        g.Step();
        Assert.Equal(("2/3", "Ready", false, false, 0f), (Time(g, 0), Caption(g, 0), Action(g, 0).interactable, Marker(g, 0), Bar(g, 0)));
        g.Press(Row(0) + "Action");
        Assert.Equal(2, g.Roster.MagicBomb);
        Assert.False(Coinstrike.Economy.TimerManager.instance!.GetTimer("thunderstorm"));

        // No charges and no timer running: the button is enabled to start the recharge, and no ad
        // is involved yet.
        g.Roster.MagicBomb = 0;
        g.Step();
        var analysier = g.Engine.Find(Row(0))!.GetComponent<MagicAnalysier>()!;
        Assert.Equal(("0/3", "Reload", true, false, 1f), (Time(g, 0), Caption(g, 0), Action(g, 0).interactable, Marker(g, 0), Bar(g, 0)));
        Assert.Equal(analysier.reloadColor, Action(g, 0).colors);

        g.Press(Row(0) + "Action");
        g.Step();
        Assert.Equal(("05:00", "Speed up", false, true), (Time(g, 0), Caption(g, 0), Action(g, 0).interactable, Marker(g, 0)));
        Assert.Equal(analysier.adsColor, Action(g, 0).colors);
        Assert.Equal(1f, Bar(g, 0));
        // Half of the 300 seconds is gone, so 150 are left: the time reads 02:30 and the bar 150 /
        // 300 = 0.5.
        g.Clock.Advance(TimeSpan.FromSeconds(150));
        ads.ready = true;
        g.Step();
        Assert.Equal(("02:30", true), (Time(g, 0), Action(g, 0).interactable));
        Assert.Equal(0.5f, Bar(g, 0), 3);
        g.Press(Row(0) + "Action");
        Assert.Equal(["magic_0"], ads.gifts);

        // The recharge runs out on its own: its end handler fills the charges.
        g.Clock.Advance(TimeSpan.FromSeconds(151));
        // 150 + 151 = 301 seconds, one past the end of the recharge. The step lets the expiry be
        // handled before the charges are read.
        g.Step();
        Assert.Equal(3, g.Roster.MagicBomb);
        Assert.Equal(("3/3", "Ready"), (Time(g, 0), Caption(g, 0)));
    }

    [Theory]
    [InlineData(1, "magic_1", "Golden Rain")]
    [InlineData(2, "magic_2", "Battle Fury")]
    public void A_timed_spell_row_offers_its_ad_while_idle_and_shows_the_spell_running(int id, string gift, string name)
    {
        var g = OpenPanel(8);
        Assert.Equal(name, g.Text(Row(id) + "Name"));
        // The ad marker shows even while no ad is ready; readiness decides only whether the button
        // can be pressed.
        Assert.Equal(("", "Use", false, true, false), (Time(g, id), Caption(g, id), Action(g, id).interactable, Marker(g, id), g.Shown(Row(id) + "Fill")));
        ads.ready = true;
        g.Step();
        Assert.True(Action(g, id).interactable);
        g.Press(Row(id) + "Action");
        Assert.Equal([gift], ads.gifts);

        // The press only recorded a gift, so the spell is started by hand.
        if (id == 1) g.World.UseCoinsMagic(); else g.World.UseAttackMagic();
        g.Seconds(15);
        Assert.Equal(("", "Active", false, false, true), (Time(g, id), Caption(g, id), Action(g, id).interactable, Marker(g, id), g.Shown(Row(id) + "Fill")));
        // The bar shows the World's own remaining share, with about a third used up after 15
        // seconds.
        Assert.Equal(id == 1 ? g.World.s_timeCoinsMagic : g.World.s_timeAttackMagic, Bar(g, id));
        Assert.InRange(Bar(g, id), 0.6f, 0.7f);
        // 3 - id is the other timed spell: 1 gives 2 and 2 gives 1.
        Assert.False(g.Shown(Row(3 - id) + "Fill"));
    }

    private static bool BattleButton(GameHarness g, int id) => g.Shown(MagicPanelLayout.ButtonName(id));

    [Fact]
    public void The_boss_blow_button_shows_in_a_boss_fight_once_the_panel_was_seen_until_it_is_cast()
    {
        // Enemy 10 is a boss, yet the button stays hidden until the panel's flag is set.
        var g = GameHarness.At(3, 10);
        Assert.True(g.World.isBoss);
        Assert.False(BattleButton(g, 0));
        g.Prefs.SetInt("ThunderstormActivated", 1);
        g.Step();
        Assert.True(BattleButton(g, 0));
        Assert.Equal("", g.Text(MagicPanelLayout.ButtonName(0) + "Timer"));

        // Casting takes one of three charges and hides the button in the press itself, with no
        // frame between.
        g.Press(MagicPanelLayout.ButtonName(0));
        Assert.Equal(2, g.Roster.MagicBomb);
        Assert.Equal(1, g.Haptics.Count(HapticKind.LightImpact));
        Assert.False(BattleButton(g, 0));

        // The next boss may have it again; an ordinary enemy never.
        g.World.isMagicBossUsed = false;
        // The used flag was just cleared, so only the ordinary enemy can keep the button hidden.
        g.Roster.CountEnemy = 9;
        g.Step();
        Assert.False(BattleButton(g, 0));
    }

    [Fact]
    public void Without_charges_the_boss_blow_button_is_disabled_and_shows_the_recharge()
    {
        var g = GameHarness.At(3, 10);
        g.Prefs.SetInt("ThunderstormActivated", 1);
        g.Roster.MagicBomb = 0;
        g.Step();
        var button = g.Engine.Find(MagicPanelLayout.ButtonName(0))!.GetComponent<Button>()!;
        Assert.False(button.interactable);
        Assert.Equal("", g.Text(MagicPanelLayout.ButtonName(0) + "Timer"));
        // Starts the 300 second recharge; 61 seconds later 239 are left, shown as 03:59. Before
        // this the timer text is empty even without charges.
        Coinstrike.Economy.TimerManager.instance!.ResetTimer("thunderstorm");
        g.Clock.Advance(TimeSpan.FromSeconds(61));
        g.Step();
        Assert.Equal("03:59", g.Text(MagicPanelLayout.ButtonName(0) + "Timer"));
        g.Press(MagicPanelLayout.ButtonName(0));
        // A press on the disabled button must not count as a cast.
        Assert.False(g.World.isMagicBossUsed);
    }

    [Fact]
    public void Below_its_start_level_a_battle_button_is_left_alone()
    {
        var g = GameHarness.At(2, 10);
        g.Prefs.SetInt("ThunderstormActivated", 1);
        g.Roster.MagicBomb = 0;
        g.Step();
        var button = g.Engine.Find(MagicPanelLayout.ButtonName(0))!.GetComponent<Button>()!;
        Assert.False(BattleButton(g, 0));
        // Never drawn there: at its level the same state disables it.
        Assert.True(button.interactable);
    }

    /// <summary>
    /// Tries both sides of the edges: coins are offered at 24 and 29 but not at 23, attack from 15
    /// to 20 but not at 14 or 21. Inside either span nothing shows without a ready ad.
    /// </summary>
    [Theory]
    [InlineData(23, true, false, false)]
    [InlineData(24, true, true, false)]
    [InlineData(29, true, true, false)]
    [InlineData(14, true, false, false)]
    [InlineData(15, true, false, true)]
    [InlineData(20, true, false, true)]
    [InlineData(21, true, false, false)]
    [InlineData(24, false, false, false)]
    [InlineData(15, false, false, false)]
    public void The_coin_and_attack_buttons_are_offered_at_their_moments_of_the_slow_counter(int second, bool ready, bool coins, bool attack)
    {
        var g = GameHarness.At(8, 3);
        ads.ready = ready;
        g.World.globalSecond = second;
        g.Step();
        Assert.Equal((coins, attack), (BattleButton(g, 1), BattleButton(g, 2)));
    }

    [Fact]
    public void A_running_spell_takes_its_offer_away_and_a_press_asks_for_its_gift()
    {
        var g = GameHarness.At(8, 3);
        ads.ready = true;
        g.World.globalSecond = 25;
        g.Step();
        Assert.True(BattleButton(g, 1));
        g.Press(MagicPanelLayout.ButtonName(1));
        Assert.Equal(["magic_1"], ads.gifts);
        // The counter is left alone, so the offer goes because the spell runs and not because its
        // moment passed.
        g.World.UseCoinsMagic();
        g.Step();
        Assert.False(BattleButton(g, 1));

        // 16 lies in the attack span. The coin spell still runs, and must not block the other
        // offer.
        g.World.globalSecond = 16;
        g.Step();
        g.Press(MagicPanelLayout.ButtonName(2));
        Assert.Equal(["magic_1", "magic_2"], ads.gifts);
    }
}
