/*
 * Checks the tutorial hints and what depends on them: the keys that remember a closed hint, the
 * magic button, the game clock and the layout on screen. A hint's key tut_N turns to 1 when the
 * shown hint is closed, and the \"once\" calls read it to decide whether to show the hint again.
 * Hint 4 also holds the game clock, which it shares with the dialogs, so several tests open and
 * close both in different orders. The last test covers panels that follow the window flag in the
 * shared world state.
 */
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

public sealed class TutorialTests
{
    [Fact]
    public void A_hint_comes_back_until_closed_and_never_after()
    {
        var g = new GameHarness();
        g.Tutorials.EnableTutorialOnce(1);
        Assert.True(g.Shown("Tutorial1"));

        g = g.Restart();
        Assert.False(g.Shown("Tutorial1"));
        g.Tutorials.EnableTutorialOnce(1);
        Assert.True(g.Shown("Tutorial1"));
        // Showing a hint doesn't mark it as seen; only closing it does, which is why it came back
        // after the restart.
        Assert.Equal(0, g.Prefs.GetInt("tut_1"));

        g.Press("Tutorial1Close");
        Assert.False(g.Shown("Tutorial1"));
        Assert.Equal(1, g.Prefs.GetInt("tut_1"));
        g.Tutorials.EnableTutorialOnce(1);
        Assert.False(g.Shown("Tutorial1"));

        g = g.Restart();
        g.Tutorials.EnableTutorialOnce(1);
        Assert.False(g.Shown("Tutorial1"));
        // asked for outright, it shows whatever the key says
        g.Tutorials.EnableTutorial(1);
        Assert.True(g.Shown("Tutorial1"));
    }

    [Fact]
    public void Closing_a_hint_that_is_not_shown_does_not_dismiss_it()
    {
        var g = new GameHarness();
        Assert.False(g.Shown("Tutorial3"));
        // Closing a hidden hint must leave its key at 0, or the player would never get to see it.
        g.Tutorials.DisableTutorial(3);
        Assert.Equal(0, g.Prefs.GetInt("tut_3"));
        g.Tutorials.EnableTutorialOnce(3);
        Assert.True(g.Shown("Tutorial3"));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, false)]
    public void A_follow_up_hint_waits_for_the_one_before_to_be_closed(int previousKey, int ownKey, bool shown)
    {
        var g = new GameHarness();
        g.Prefs.SetInt("tut_2", previousKey);
        g.Prefs.SetInt("tut_3", ownKey);
        // Hint 3 looks at the key of hint 2. Only 1 counts as closed, so a stored 2 holds it back
        // just as 0 does, and its own key must still be unset.
        g.Tutorials.EnableTutorialOnceIfPreviewClosed(3);
        Assert.Equal(shown, g.Shown("Tutorial3"));
        // Showing hint 3 also makes the magic button ready, so this key must stay 0 whenever the
        // hint was held back.
        Assert.Equal(shown ? 1 : 0, g.Prefs.GetInt("magicButtonReady"));
    }

    [Fact]
    public void The_spell_hint_makes_the_magic_button_usable_for_good()
    {
        var g = new GameHarness();
        g.Step();
        Assert.False(g.Hud.BT_magicButton!.interactable);

        g.Tutorials.EnableTutorialOnce(3);
        g.Step();
        Assert.Equal(1, g.Prefs.GetInt("magicButtonReady"));
        Assert.True(g.Hud.BT_magicButton!.interactable);

        // never closed, and still usable after a restart
        g = g.Restart();
        Assert.False(g.Shown("Tutorial3"));
        // The button depends on magicButtonReady and not on the hint's own key, so it works
        // although the hint was never closed.
        Assert.Equal(0, g.Prefs.GetInt("tut_3"));
        Assert.True(g.Hud.BT_magicButton!.interactable);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("DisableTutorial")]
    [InlineData("EnableTutorialOnce")]
    public void The_boss_hint_holds_the_game_clock_while_shown(string how)
    {
        var g = new GameHarness();
        // The three cases cover both ways to open the hint and both ways to close it, without
        // trying every pairing.
        if (how == "EnableTutorialOnce") g.Tutorials.EnableTutorialOnce(4);
        else g.Tutorials.EnableTutorial(4);
        Assert.Equal(0f, g.Engine.Time.timeScale);
        Assert.True(g.Shown("Tutorial4Arrow"));
        double before = g.Engine.Time.time;
        g.Seconds(2);
        Assert.Equal(before, g.Engine.Time.time);

        if (how == "button") g.Press("Tutorial4Close");
        else g.Tutorials.DisableTutorial(4);
        Assert.False(g.Shown("Tutorial4"));
        Assert.False(g.Shown("Tutorial4Arrow"));
        Assert.Equal(1f, g.Engine.Time.timeScale);
        Assert.Equal(1, g.Prefs.GetInt("tut_4"));
        g.Seconds(1);
        // The clock goes on from where it stopped: one second of play adds about one second, and
        // the two held seconds are not caught up.
        Assert.InRange(g.Engine.Time.time - before, 0.9, 1.1);
    }

    [Fact]
    public void The_boss_hint_pauses_the_boss_countdown_until_it_is_closed()
    {
        var g = GameHarness.At(level: 0, countEnemy: 10);
        Assert.True(g.World.isBoss);
        g.World.CPU_Click((float)(g.Enemy!.health * 0.3));
        g.Step();
        Assert.True(g.Shown("Tutorial4"));
        float left = g.World.time;
        g.Seconds(60);
        // A minute of frames would otherwise eat into the countdown, so an exact match shows that
        // it stood still.
        Assert.Equal(left, g.World.time);
        Assert.False(g.Hud.loseMenu!.activeSelf);

        g.Press("Tutorial4Close");
        g.Seconds(3);
        Assert.True(g.World.time < left, $"countdown at {g.World.time}, was {left}");
    }

    [Fact]
    public void Hints_shown_together_never_cover_each_other()
    {
        var g = new GameHarness();
        var shown = new List<(int n, UiRect box)>();
        for (int n = 0; n < g.Tutorials.tutorials.Length; n++)
        {
            // The array has empty slots, and hint numbers are indexes into it.
            if (g.Tutorials.tutorials[n] == null) continue;
            // Earlier hints are left open, so that all of them are on screen together.
            g.Tutorials.EnableTutorial(n);
            var parts = new List<UiRect>();
            g.Tutorials.tutorials[n]!.GetComponentsInChildren(parts);
            // what the hint draws: its plate, text and close button
            float left = parts.Min(r => r.x), top = parts.Min(r => r.y);
            // The smallest box around all parts: from the least x and y to the greatest right and
            // bottom edges.
            shown.Add((n, new UiRect { x = left, y = top, width = parts.Max(r => r.x + r.width) - left, height = parts.Max(r => r.y + r.height) - top }));
        }
        // Makes sure that the pairs below exist, since an empty list would pass.
        Assert.Equal(4, shown.Count);
        foreach (var (a, ra) in shown)
            foreach (var (b, rb) in shown)
            {
                // Skips a hint against itself and the mirrored pair, which leaves six pairs for
                // four hints.
                if (a >= b) continue;
                // The comparisons are strict, so boxes that only touch don't overlap: one ending
                // at x = 100 and one starting there pass.
                bool overlap = ra.x < rb.x + rb.width && rb.x < ra.x + ra.width && ra.y < rb.y + rb.height && rb.y < ra.y + ra.height;
                Assert.False(overlap, $"hint {a} covers hint {b}");
            }
    }

    [Theory]
    [InlineData("LoseMenu", true)]
    [InlineData("LoseMenu", false)]
    [InlineData("NewRankMenu", true)]
    [InlineData("NewRankMenu", false)]
    public void The_clock_runs_again_only_when_neither_the_boss_hint_nor_a_dialog_holds_it(string dialog, bool hintFirst)
    {
        var g = GameHarness.At(level: 1, countEnemy: 10);
        var menu = dialog == "LoseMenu" ? g.Hud.loseMenu! : g.Hud.newRankMenu!;
        if (hintFirst) g.Tutorials.EnableTutorial(4);
        // Leaving is how the lose dialog opens here, and that needs the boss fight set up by a
        // count of 10; the rank dialog is simply activated.
        if (dialog == "LoseMenu") g.Press("ButtonLeave");
        else menu.SetActive(true);
        if (!hintFirst) g.Tutorials.EnableTutorial(4);
        Assert.True(menu.activeSelf);
        Assert.Equal(0f, g.Engine.Time.timeScale);

        // the dialog goes first: the hint still holds the game
        g.Press(dialog == "LoseMenu" ? "LoseOK" : "NewRankOK");
        Assert.False(menu.activeSelf);
        // The clock has two holders, and closing one must not release the other, whichever came
        // first.
        Assert.Equal(0f, g.Engine.Time.timeScale);
        double before = g.Engine.Time.time;
        g.Seconds(1);
        Assert.Equal(before, g.Engine.Time.time);

        g.Press("Tutorial4Close");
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
    /// Makes a panel under the HUD with an Animator for MenuClose to drive, and returns both so
    /// that a test can call one and read the other.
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
        // Nothing is ever called on this second panel's MenuClose, so whatever its animator shows
        // comes from the shared flag.
        var (map, _) = Panel(g, "MapPanel2");
        g.Step();
        Assert.False(shop.GetBool("open"));

        int clicks = g.Audio.History.Count(p => p.Clip.StartsWith("button_", StringComparison.Ordinal));
        shopMenu.Open("ignored");
        // The flag changes within the call, but the animators take it over only in the next frame,
        // hence the step before they are read.
        Assert.True(g.World.openWindow);
        g.Step();
        Assert.True(shop.GetBool("open"));
        Assert.True(map.GetBool("open"));

        shopMenu.Open("");
        g.Step();
        Assert.False(g.World.openWindow);
        Assert.False(map.GetBool("open"));

        shopMenu.Close();
        // Close hides only the panel it is called on; the other one stays.
        Assert.False(g.Shown("ShopPanel"));
        Assert.True(g.Shown("MapPanel2"));
        // Two calls to Open and one to Close, each with one button sound.
        Assert.Equal(clicks + 3, g.Audio.History.Count(p => p.Clip.StartsWith("button_", StringComparison.Ordinal)));
    }
}
