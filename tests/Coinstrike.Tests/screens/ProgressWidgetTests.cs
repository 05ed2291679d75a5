/*
 * Runs a whole game through GameHarness and checks the widgets that show progress: the level-up
 * button, the hero rows and their scroll list, the total power caption, the world covers and the
 * magic button. Each test builds its own game, writes preference keys or roster state directly,
 * lets the game take it in through a step, a press or a HUD update, and then reads texts, fills
 * and visibility back. The keys countEnemiesToLevel and AdsLevel tie the button and the rows
 * together: the first fills the button, and pressing it raises the second, which opens rows.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

public class ProgressWidgetTests
{
    private static NextLevelUpgrader Control(GameHarness g) => g.Engine.Find("LevelUpButton")!.GetComponent<NextLevelUpgrader>()!;

    [Fact]
    public void The_level_control_counts_enemies_then_offers_the_level_up()
    {
        var g = new GameHarness();
        g.Press("ButtonHeroes");
        var control = Control(g);
        Assert.Equal(10, control.countOfEnemies);
        // Nine of the ten enemies give a fill of 9 / 10 = 0.9, one short of the point where the
        // button becomes usable.
        g.Prefs.SetInt("countEnemiesToLevel", 9);
        g.Step();
        Assert.Equal("Level 1", g.Text("LevelUpText"));
        Assert.Equal(0.9f, control.scale!.fillAmount, 5);
        Assert.True(g.Shown("LevelUpProgress"));
        Assert.False(control.button!.interactable);
        Assert.False(control.animator!.enabled);

        // The tenth enemy replacing the ninth counts through the battle.
        g.KillByStrike();
        Assert.Equal(10, g.Prefs.GetInt("countEnemiesToLevel"));
        Assert.Equal("Level up", g.Text("LevelUpText"));
        Assert.False(g.Shown("LevelUpProgress"));
        Assert.True(control.button.interactable);
        Assert.True(control.animator.enabled);
    }

    [Fact]
    public void Levelling_up_resets_the_count_raises_the_player_level_and_refreshes_the_rows()
    {
        var g = new GameHarness();
        var newLevel = new GameObject(g.Engine, "NewLevelMenu");
        newLevel.SetActive(false);
        g.Hud.newLevelMenu = newLevel;
        g.Prefs.SetInt("AdsLevel", 1);
        g.Press("ButtonHeroes");
        // Hero 4 needs level 3, so the row after it opens only then.
        int hero4 = Array.FindIndex(g.Roster.heroes, h => h.id == "4");
        Assert.Equal(3, g.Roster.heroes[hero4].availabelInLevel);
        // A row opens by the level of the hero before it. AdsLevel 1 means player level 2, below
        // the 3 that hero 4 asks for, so the next row is still closed.
        Assert.False(g.Engine.Find("Row" + (hero4 + 1))!.activeSelf);
        // Two more than needed: the surplus is dropped on levelling up, as the count is expected
        // at 0 and not at 2.
        g.Prefs.SetInt("countEnemiesToLevel", 12);
        g.Step();

        g.Press("LevelUpButton");

        Assert.Equal((0, 2), (g.Prefs.GetInt("countEnemiesToLevel"), g.Prefs.GetInt("AdsLevel")));
        Assert.True(newLevel.activeSelf);
        Assert.True(g.Engine.Find("Row" + (hero4 + 1))!.activeSelf);
        Assert.False(g.Engine.Find("Row" + (hero4 + 2))!.activeSelf);
        // AdsLevel counts from zero and the caption from one, so a stored 2 reads as level 3.
        Assert.Equal("Level 3", g.Text("LevelUpText"));
        Assert.False(Control(g).button!.interactable);
    }

    [Fact]
    public void Rows_open_with_the_player_level_and_stay_open_when_it_drops()
    {
        var g = new GameHarness();
        var list = g.Hud.heroesAvailabilty!;
        var table = g.Roster.heroes;
        bool[] Visible() => list.heroes.Select(r => r.activeSelf).ToArray();
        // The first two rows are open at any level; row i after them needs the level of entry i -
        // 1. The level passed in is AdsLevel + 1, hence Expected(8) for a stored 7.
        bool[] Expected(int level) => table.Select((h, i) => i < 2 || level >= table[i - 1].availabelInLevel).ToArray();

        Assert.Equal(table.Length, list.heroes.Length);
        Assert.Equal(Expected(1), Visible());
        g.Prefs.SetInt("AdsLevel", 7);
        g.Hud.UpdateMoneyCount();
        Assert.Equal(Expected(8), Visible());
        Assert.Contains(false, Visible());
        // Level 1 alone would open fewer rows, so the unchanged result shows that opened rows are
        // not closed again.
        g.Prefs.SetInt("AdsLevel", 0);
        g.Hud.UpdateMoneyCount();
        Assert.Equal(Expected(8), Visible());
    }

    [Fact]
    public void The_arrows_page_through_every_shown_row()
    {
        var g = new GameHarness();
        g.Prefs.SetInt("AdsLevel", 1000);
        g.Hud.UpdateMoneyCount();
        g.Press("ButtonHeroes");
        var scroll = g.Hud.heroes!.GetComponent<ScrollList>()!;
        int rows = g.Roster.heroes.Length;
        var seen = new HashSet<int>();
        // The row count is only an upper bound that keeps the loop finite; it normally ends when
        // the down arrow can't be pressed any more.
        for (int page = 0; page < rows; page++)
        {
            for (int i = 0; i < rows; i++)
            {
                if (!g.Shown("Row" + i)) continue;
                seen.Add(i);
                var rect = g.Engine.Find("Row" + i + "Upgrade")!.GetComponent<UiRect>()!;
                // Every shown row lies inside the panel.
                Assert.InRange(rect.y, 760, 1700 - rect.height);
            }
            if (!g.Engine.Find("HeroesDown")!.GetComponent<Button>()!.interactable) break;
            g.Press("HeroesDown");
        }
        Assert.Equal(rows, seen.Count);
        // The last page starts six rows from the end, and an arrow moves by five, so neighbouring
        // pages share a row. With 20 rows the list stops at 14 and one press up leads to 9.
        Assert.Equal(rows - 6, scroll.first);
        Assert.True(g.Shown("Row" + (rows - 1)));
        g.Press("HeroesUp");
        Assert.Equal(rows - 6 - 5, scroll.first);
        Assert.False(g.Shown("Row" + (rows - 1)));
        // A pressed row's button sits where the player sees it.
        var button = g.Engine.Find("Row" + scroll.first + "Upgrade")!.GetComponent<UiRect>()!;
        Assert.Equal(772, button.y);
    }

    [Fact]
    public void Total_power_reads_the_caption_and_the_hired_heroes_power()
    {
        var g = new GameHarness();
        g.Press("ButtonHeroes");
        Assert.Equal("Total DPS: 0", g.Text("TotalDps"));
        g.Roster.SetHired("2", true);
        g.Roster.SetHired("3", true);
        g.Step();
        Assert.Equal("Total DPS: 2.34K", g.Text("TotalDps"));
    }

    [Theory]
    [InlineData(5, 0, 1f)]
    [InlineData(10, 3, 0.97f)]
    [InlineData(12, 50, 0.91f)]
    [InlineData(15, 0, 0f)]
    [InlineData(40, 9, 0f)]
    public void A_worlds_cover_opens_as_its_levels_are_beaten(int level, int count, float fill)
    {
        // With five levels to a world, land 2 covers levels 10 to 14. Level 5 comes before it and
        // leaves the cover full, while 15 and 40 lie past it and leave none.
        var g = GameHarness.At(level, count);
        g.Press("ButtonMap");
        var land = g.Engine.Find("Land2")!.GetComponent<Land>()!;
        Assert.Equal(2, land.id);
        Assert.Equal(5, g.Roster.countStages);
        Assert.Equal(fill, land.scale!.fillAmount, 5);
    }

    [Fact]
    public void The_world_list_holds_every_land_with_its_name_and_picture()
    {
        var g = new GameHarness();
        g.Press("ButtonMap");
        var lands = g.Roster.lands;
        for (int i = 0; i < lands.Length; i++)
        {
            var land = g.Engine.Find("Land" + i)!.GetComponent<Land>()!;
            Assert.Equal(i, land.id);
            Assert.Equal(lands[i].pic, land.pic!.sprite);
            Assert.Equal(Coinstrike.Localisation.LocalisationManager.GetValue(lands[i].name), land.landName!.text);
            // The stored name is a localisation key, so a widget that showed it untranslated would
            // fail here.
            Assert.NotEqual(lands[i].name, land.landName.text);
        }
        // The first world is where the game starts: its cover is open by the wave already beaten.
        Assert.Equal(0.99f, g.Engine.Find("Land0")!.GetComponent<Land>()!.scale!.fillAmount, 5);
    }

    [Fact]
    public void Opening_the_magic_panel_once_allows_the_boss_spell_for_good()
    {
        var g = new GameHarness();
        Assert.Equal(0, g.Prefs.GetInt("ThunderstormActivated"));
        // The magic button takes its usable state from this key during a frame, so the step has to
        // come before the press.
        g.Prefs.SetInt("magicButtonReady", 1);
        g.Step();
        g.Press("ButtonMagic");
        Assert.Equal(1, g.Prefs.GetInt("ThunderstormActivated"));
        Assert.Equal(1, g.Restart().Prefs.GetInt("ThunderstormActivated"));
    }
}
