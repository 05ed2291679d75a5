/*
 * Drives the tutorial hints of a running game through GameHarness and checks when a hint shows,
 * what closes it and what it holds up meanwhile. A hint is watched from outside by its object, by
 * the stored key "tut_" plus its number, which turns 1 on closing, and for hint 4 by the engine's
 * time scale. Many tests start from Struck, because a hint asked for with EnableTutorialOnce does
 * not come up while an earlier one is up. Restart returns another harness over the same stored
 * keys, so a test must go on with the returned one. The last test turns to panels that follow one
 * window flag in World.
 */
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

/// <summary>
/// Hints go by number: 0 is answered by a tap, 1 by opening the heroes list or hiring, 3 by opening
/// the magic panel or casting a spell, and 4 is the boss hint, which stops the clock.
/// </summary>
public sealed class TutorialTests
{
    /// <summary>A new game past its first strike: the tap hint, first of all, is answered and gone.</summary>
    private static GameHarness Struck(GameHarness? g = null)
    {
        // A test that needs a certain level or enemy passes its own harness, which is changed in
        // place and handed back.
        g ??= new GameHarness();
        // Without this hint 0 would still be up, and a call such as EnableTutorialOnce(1) would
        // show nothing.
        g.Tutorials.Done(0);
        return g;
    }

    /// <summary>
    /// Takes hint 1 through three runs over the same stored keys, as only a restart tells "shown"
    /// apart from "closed".
    /// </summary>
    [Fact]
    public void A_hint_comes_back_until_closed_and_never_after()
    {
        var g = Struck();
        g.Tutorials.EnableTutorialOnce(1);
        Assert.True(g.Shown("Tutorial1"));

        g = g.Restart();
        Assert.False(g.Shown("Tutorial1"));
        g.Tutorials.EnableTutorialOnce(1);
        Assert.True(g.Shown("Tutorial1"));
        // Showing alone leaves the key at 0, so a player who quits with the hint up gets it again.
        Assert.Equal(0, g.Prefs.GetInt("tut_1"));

        g.Press("Tutorial1Close");
        Assert.False(g.Shown("Tutorial1"));
        Assert.Equal(1, g.Prefs.GetInt("tut_1"));
        g.Tutorials.EnableTutorialOnce(1);
        Assert.False(g.Shown("Tutorial1"));

        // The refusal must come from the stored key and not from memory, so it is asked for again
        // in a new run.
        g = g.Restart();
        g.Tutorials.EnableTutorialOnce(1);
        Assert.False(g.Shown("Tutorial1"));
        // asked for outright, it shows whatever the key says
        g.Tutorials.EnableTutorial(1);
        Assert.True(g.Shown("Tutorial1"));
    }

    /// <summary>
    /// If closing a hidden hint wrote its key, the hint would be used up before the player ever saw
    /// it, and the EnableTutorialOnce at the end would show nothing.
    /// </summary>
    [Fact]
    public void Closing_a_hint_that_is_not_shown_does_not_dismiss_it()
    {
        var g = Struck();
        Assert.False(g.Shown("Tutorial3"));
        g.Tutorials.DisableTutorial(3);
        Assert.Equal(0, g.Prefs.GetInt("tut_3"));
        g.Tutorials.EnableTutorialOnce(3);
        Assert.True(g.Shown("Tutorial3"));
    }

    /// <summary>
    /// previousKey goes into tut_2 and ownKey into tut_3. Hint 3 comes up only for 1 and 0: the one
    /// before closed, its own not. The row with 2 shows that the earlier key has to be exactly 1,
    /// not just other than 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, false)]
    public void A_follow_up_hint_waits_for_the_one_before_to_be_closed(int previousKey, int ownKey, bool shown)
    {
        var g = Struck();
        g.Prefs.SetInt("tut_2", previousKey);
        g.Prefs.SetInt("tut_3", ownKey);
        g.Tutorials.EnableTutorialOnceIfPreviewClosed(3);
        Assert.Equal(shown, g.Shown("Tutorial3"));
        // The magic button is made ready by the hint coming up, so a refused call has to leave
        // this key at 0.
        Assert.Equal(shown ? 1 : 0, g.Prefs.GetInt("magicButtonReady"));
    }

    [Fact]
    public void The_spell_hint_makes_the_magic_button_usable_for_good()
    {
        var g = Struck();
        g.Step();
        // The button starts disabled, so the later checks prove that the hint changed it.
        Assert.False(g.Hud.BT_magicButton!.interactable);

        g.Tutorials.EnableTutorialOnce(3);
        g.Step();
        // Readiness has a key of its own, written when the hint shows and not when it closes.
        Assert.Equal(1, g.Prefs.GetInt("magicButtonReady"));
        Assert.True(g.Hud.BT_magicButton!.interactable);

        // never closed, and still usable after a restart
        g = g.Restart();
        Assert.False(g.Shown("Tutorial3"));
        Assert.Equal(0, g.Prefs.GetInt("tut_3"));
        // With tut_3 still 0 and the hint hidden, the button can only owe its state to the stored
        // magicButtonReady.
        Assert.True(g.Hud.BT_magicButton!.interactable);
    }

    /// <summary>
    /// Each case varies one end of the hint's life: "button" closes by its close button,
    /// "DisableTutorial" closes by the call, and "EnableTutorialOnce" opens by the other call. The
    /// hold on the clock must be taken and given back whichever way is used.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("DisableTutorial")]
    [InlineData("EnableTutorialOnce")]
    public void The_boss_hint_holds_the_game_clock_while_shown(string how)
    {
        var g = Struck();
        if (how == "EnableTutorialOnce") g.Tutorials.EnableTutorialOnce(4);
        else g.Tutorials.EnableTutorial(4);
        Assert.Equal(0f, g.Engine.Time.timeScale);
        Assert.True(g.Shown("Tutorial4Arrow"));
        double before = g.Engine.Time.time;
        // Seconds returns even at time scale 0, so it does not wait on the game clock, which must
        // not have moved at all.
        g.Seconds(2);
        Assert.Equal(before, g.Engine.Time.time);

        if (how == "button") g.Press("Tutorial4Close");
        else g.Tutorials.DisableTutorial(4);
        Assert.False(g.Shown("Tutorial4"));
        Assert.False(g.Shown("Tutorial4Arrow"));
        Assert.Equal(1f, g.Engine.Time.timeScale);
        Assert.Equal(1, g.Prefs.GetInt("tut_4"));
        g.Seconds(1);
        // One second at scale 1 should add about one second of game time. The range leaves a tenth
        // either way, while a clock still stopped would give 0.
        Assert.InRange(g.Engine.Time.time - before, 0.9, 1.1);
    }

    /// <summary>
    /// The test never asks for hint 4: after a blow of 30% of the boss's full health the game has
    /// brought it up by itself within a step.
    /// </summary>
    [Fact]
    public void The_boss_hint_pauses_the_boss_countdown_until_it_is_closed()
    {
        var g = Struck(GameHarness.At(level: 0, countEnemy: 10));
        Assert.True(g.World.isBoss);
        g.World.CPU_Click((float)(g.Enemy!.health * 0.3));
        g.Step();
        Assert.True(g.Shown("Tutorial4"));
        float left = g.World.time;
        g.Seconds(60);
        // Exact equality is right here, as a stopped clock takes nothing off the countdown.
        Assert.Equal(left, g.World.time);
        Assert.False(g.Hud.loseMenu!.activeSelf);

        g.Press("Tutorial4Close");
        g.Seconds(3);
        // The countdown runs downwards, so a smaller value means it is going again.
        Assert.True(g.World.time < left, $"countdown at {g.World.time}, was {left}");
    }

    [Fact]
    public void One_hint_is_up_at_a_time_and_an_earlier_one_goes_first()
    {
        // Struck is not used, because hint 0 being up from the start is what the first part needs.
        var g = new GameHarness();
        Assert.Equal(0, g.Tutorials.Shown());
        // a later hint waits while an earlier one is up
        g.Tutorials.EnableTutorialOnce(1);
        Assert.False(g.Shown("Tutorial1"));

        g.Tap();
        // Shown gives the number of the hint that is up, or -1 when there is none. The tap has
        // answered hint 0.
        Assert.Equal(-1, g.Tutorials.Shown());
        g.Tutorials.EnableTutorialOnce(3);
        Assert.True(g.Shown("Tutorial3"));
        // an earlier one takes the place; the later one is not counted as closed and comes again
        g.Tutorials.EnableTutorialOnce(1);
        // The lower number wins both ways: hint 1 waited behind hint 0 above, and here it pushes
        // out hint 3.
        Assert.Equal(1, g.Tutorials.Shown());
        Assert.Equal(0, g.Prefs.GetInt("tut_3"));
        g.Press("Tutorial1Close");
        g.Tutorials.EnableTutorialOnce(3);
        Assert.Equal(3, g.Tutorials.Shown());

        // the boss hint gives its hold on the clock back when it gives way
        g.Press("Tutorial3Close");
        g.Tutorials.EnableTutorial(4);
        Assert.Equal(0f, g.Engine.Time.timeScale);
        // Hint 3 was closed just above, so its key is 1 and EnableTutorialOnce would refuse it.
        // Only the outright call can make hint 4 give way here.
        g.Tutorials.EnableTutorial(3);
        Assert.Equal(3, g.Tutorials.Shown());
        Assert.Equal(1f, g.Engine.Time.timeScale);
        Assert.False(g.Shown("Tutorial4Arrow"));
    }

    /// <summary>
    /// The text picks a case of the switch in the test below. A text without a case would do
    /// nothing, and the test would fail with its hint still up.
    /// </summary>
    public static TheoryData<int, string> Answers() => new()
    {
        { 0, "tap" },
        { 1, "open heroes" },
        { 1, "hire" },
        { 3, "open magic" },
        { 3, "boss blow" },
        { 3, "coin spell" },
        { 3, "attack spell" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_hint_closes_for_good_once_the_player_has_done_what_it_asks(int n, string answer)
    {
        var g = new GameHarness();
        // For hint 0 the tap is the answer being tested, so it is held back. For the others it
        // clears hint 0 out of the way.
        if (n != 0) g.Tap();
        // What the answers draw on is set up alike for every case: money to hire with, and
        // MagicBomb before a spell is cast.
        g.Roster.Money = 1e6;
        g.Roster.MagicBomb = 3;
        g.Prefs.SetInt("magicButtonReady", 1);
        g.Step();
        g.Tutorials.EnableTutorialOnce(n);
        Assert.True(g.Tutorials.IsShown(n));

        switch (answer)
        {
            case "tap": g.Tap(); break;
            case "open heroes": g.Press("ButtonHeroes"); break;
            case "hire":
                // not through the panel button: the hire alone answers
                g.Hud.heroes!.SetActive(true);
                // Rows open by the money count, so it is brought up to date before the row's
                // button is pressed.
                g.Hud.UpdateMoneyCount();
                g.Step();
                g.Press("Row1Upgrade");
                // Makes sure the press really hired, or the hint might have closed for another
                // reason.
                Assert.True(g.Roster.GetHired("1"));
                break;
            case "open magic": g.Press("ButtonMagic"); break;
            case "boss blow": g.World.UseBossMagic(); break;
            case "coin spell": g.World.UseCoinsMagic(); break;
            case "attack spell": g.World.UseAttackMagic(); break;
        }
        g.Step();
        Assert.False(g.Tutorials.IsShown(n));
        Assert.Equal(1, g.Prefs.GetInt("tut_" + n));
        g.Tutorials.EnableTutorialOnce(n);
        Assert.False(g.Tutorials.IsShown(n));
        g = g.Restart();
        g.Tutorials.EnableTutorialOnce(n);
        Assert.False(g.Tutorials.IsShown(n));
    }

    [Fact]
    public void The_spell_hint_does_not_come_after_a_spell_was_cast_and_the_magic_button_still_opens()
    {
        // This first game only serves to look up the level where magic starts; the test itself
        // runs in the second one.
        var first = new GameHarness();
        // A looked-up level of 0 becomes 1, and a level of 4 stays 4.
        int level = Math.Max(1, first.Roster.GetMagicStartFromLevel(0));
        var g = GameHarness.At(level, countEnemy: 10);
        g.Tutorials.Done(0);
        Assert.True(g.World.isBoss);
        Assert.Equal(0, g.Prefs.GetInt("magicButtonReady"));
        g.Roster.MagicBomb = 3;
        g.World.UseBossMagic();
        g.Seconds(1);
        // the boss well hurt, as the blow leaves it
        g.World.CPU_Click(g.Enemy!.currHealth - 0.5 * g.Enemy.health);
        // The blow takes the boss from its present health to half of its full health: from 80 of
        // 100 it deals 30. The boss must survive it, so that hint 3 would have had its chance to
        // come.
        g.Step();
        Assert.False(g.Enemy.isDead);
        Assert.False(g.Shown("Tutorial3"));
        // Hint 3 never came up to set this key, so after a cast it has to be set without the hint,
        // or the button would stay disabled.
        Assert.Equal(1, g.Prefs.GetInt("magicButtonReady"));
        Assert.True(g.Hud.BT_magicButton!.interactable);
    }

    /// <summary>Where the enemy's figure may show on the canvas (its picture's full square, upright on its feet).</summary>
    private static RectF EnemyBox(GameHarness g)
    {
        var cam = g.Engine.MainCamera!;
        var body = g.Enemy!.gameObject.GetComponentInChildren<Billboard>()!;
        var foot = body.transform.position;
        // The absolute value keeps the height positive when the figure is mirrored by a negative
        // scale.
        float size = body.size * MathF.Abs(body.transform.lossyScale.Y);
        var top = cam.WorldToViewportPoint(foot + new System.Numerics.Vector3(0, size, 0));
        var bottom = cam.WorldToViewportPoint(foot);
        var side = cam.WorldToViewportPoint(foot + new System.Numerics.Vector3(size / 2, size / 2, 0));
        // Viewport X runs from 0 to 1 with the middle at 0.5, so this takes the enemy to stand in
        // the middle of the canvas. On a canvas 1000 wide, a side at 0.7 gives a half width of 200
        // and a box from 300 to 700.
        float halfWidth = MathF.Abs(side.X - 0.5f) * HudLayout.Width;
        return new RectF(HudLayout.Width / 2 - halfWidth, top.Y * HudLayout.Height, 2 * halfWidth, (bottom.Y - top.Y) * HudLayout.Height);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: one ending at x
    /// 100 and one starting there are apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Theory]
    [InlineData(90, false)]
    [InlineData(90, true)]
    [InlineData(100, false)]
    [InlineData(100, true)]
    [InlineData(130, false)]
    [InlineData(130, true)]
    public void No_hint_covers_the_enemy_or_the_plate_over_it_at_any_interface_size(int percent, bool boss)
    {
        var g = GameHarness.At(level: 0, countEnemy: boss ? 10 : 0);
        Assert.Equal(boss, g.World.isBoss);
        GameOptions.instance!.SetUiScale(percent);
        g.Step();
        var enemy = EnemyBox(g);
        // A box that came out tiny could miss the hints and let the test pass for nothing.
        Assert.True(enemy.height > 300, $"enemy box {enemy}");
        var plate = UiScaleGroup.Placed(g.Engine.Find(boss ? "BossPlate" : "EnemyPlate")!);
        for (int n = 0; n < g.Tutorials.tutorials.Length; n++)
        {
            var hint = g.Tutorials.tutorials[n];
            // The array is indexed by hint number and may have empty places.
            if (hint == null) continue;
            g.Tutorials.EnableTutorial(n);
            var box = UiScaleGroup.Placed(hint);
            Assert.False(Overlap(box, enemy), $"{hint.name} at {box} covers the enemy at {enemy}");
            Assert.False(Overlap(box, plate), $"{hint.name} at {box} covers the plate at {plate}");
            // the boss hint's arrow stays within the boss plate, over nothing the plate does not cover
            if (hint.GetComponent<Tutorial1>()?.arrow is { } arrow && boss)
            {
                var a = UiScaleGroup.Placed(arrow);
                // All four edges are compared, and an arrow lying exactly on the plate's edge
                // still counts as inside.
                Assert.True(a.x >= plate.x && a.y >= plate.y && a.x + a.width <= plate.x + plate.width && a.y + a.height <= plate.y + plate.height, $"arrow at {a} leaves the plate at {plate}");
            }
            g.Tutorials.DisableTutorial(n);
        }
    }

    /// <summary>
    /// Health and the tap count are taken before the click and compared after it, as a click that
    /// went through the plate to the game could show in either.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_click_on_a_hints_plate_stays_on_the_hint(int n)
    {
        var g = new GameHarness();
        g.Step(10);
        // Hint 0 must stay open when it is the one tested, or its plate would be gone.
        if (n != 0) g.Tutorials.Done(0);
        g.Tutorials.EnableTutorial(n);
        var plate = UiScaleGroup.Placed(g.Tutorials.tutorials[n]!);
        double health = g.Enemy!.currHealth;
        int taps = Coinstrike.Economy.Statistics.instance!.taps;
        // the left end of the plate, well off its close button at the right
        g.Engine.Input.Tap(new System.Numerics.Vector2(plate.x + 40, plate.y + plate.height / 2));
        g.Step();
        Assert.Equal(health, g.Enemy!.currHealth);
        Assert.Equal(taps, Coinstrike.Economy.Statistics.instance!.taps);
        Assert.True(g.Tutorials.IsShown(n));
    }

    /// <summary>
    /// Two holders can stop the clock at once. If closing either one simply set the scale to 1, the
    /// game would run on behind the other, so both orders of opening and both orders of closing are
    /// tried.
    /// </summary>
    [Theory]
    [InlineData("LoseMenu", true)]
    [InlineData("LoseMenu", false)]
    [InlineData("NewRankMenu", true)]
    [InlineData("NewRankMenu", false)]
    public void The_clock_runs_again_only_when_neither_the_boss_hint_nor_a_dialog_holds_it(string dialog, bool hintFirst)
    {
        var g = Struck(GameHarness.At(level: 1, countEnemy: 10));
        var menu = dialog == "LoseMenu" ? g.Hud.loseMenu! : g.Hud.newRankMenu!;
        if (hintFirst) g.Tutorials.EnableTutorial(4);
        // The lose menu is reached by leaving the boss fight, while the rank menu is just switched
        // on.
        if (dialog == "LoseMenu") g.Press("ButtonLeave");
        else menu.SetActive(true);
        if (!hintFirst) g.Tutorials.EnableTutorial(4);
        Assert.True(menu.activeSelf);
        Assert.Equal(0f, g.Engine.Time.timeScale);

        // the dialog goes first: the hint still holds the game
        g.Press(dialog == "LoseMenu" ? "LoseOK" : "NewRankOK");
        Assert.False(menu.activeSelf);
        Assert.Equal(0f, g.Engine.Time.timeScale);
        double before = g.Engine.Time.time;
        g.Seconds(1);
        Assert.Equal(before, g.Engine.Time.time);

        g.Press("Tutorial4Close");
        // The dialog went first, so this was the last hold and the clock may run.
        Assert.Equal(1f, g.Engine.Time.timeScale);

        // and the other way round: the hint closed under an open dialog leaves the clock stopped
        g.Tutorials.EnableTutorial(4);
        g.Hud.newRankMenu!.SetActive(true);
        g.Press("Tutorial4Close");
        Assert.Equal(0f, g.Engine.Time.timeScale);
        g.Press("NewRankOK");
        Assert.Equal(1f, g.Engine.Time.timeScale);
    }

    /// <summary>
    /// Puts an Animator and a MenuClose on one object under the Hud; the tests read the Animator's
    /// "open" flag to see what the panel was told.
    /// </summary>
    private static (Animator, MenuClose) Panel(GameHarness g, string name) => g.Engine.Build(() =>
    {
        var o = new GameObject(g.Engine, name);
        o.transform.SetParent(g.Hud.transform);
        return (o.AddComponent<Animator>(), o.AddComponent<MenuClose>());
    });

    [Fact]
    public void Panels_with_MenuClose_follow_the_shared_window_flag()
    {
        var g = new GameHarness();
        var (shop, shopMenu) = Panel(g, "ShopPanel");
        // The second panel's own MenuClose is not needed. The panel is there to show that one
        // opened elsewhere moves it too.
        var (map, _) = Panel(g, "MapPanel2");
        g.Step();
        Assert.False(shop.GetBool("open"));

        // Sounds played so far are counted first, so that only the presses of this test are
        // compared at the end.
        int clicks = g.Audio.History.Count(p => p.Clip.StartsWith("button_", StringComparison.Ordinal));
        shopMenu.Open("ignored");
        Assert.True(g.World.openWindow);
        g.Step();
        Assert.True(shop.GetBool("open"));
        Assert.True(map.GetBool("open"));

        shopMenu.Open("");
        g.Step();
        Assert.False(g.World.openWindow);
        Assert.False(map.GetBool("open"));

        // Unlike the flag, Close works on its own panel alone, so the other one stays in view.
        shopMenu.Close();
        Assert.False(g.Shown("ShopPanel"));
        Assert.True(g.Shown("MapPanel2"));
        // Two calls of Open and one of Close make three button sounds, even though the second Open
        // took the flag down.
        Assert.Equal(clicks + 3, g.Audio.History.Count(p => p.Clip.StartsWith("button_", StringComparison.Ordinal)));
    }
}
