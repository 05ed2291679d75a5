using System.Numerics;
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

/// <summary>The heroes list moved by the pointer: the wheel a row a notch, a drag as far as it goes.</summary>
public class ScrollListTests
{
    // A window of the canvas's own size: window points are canvas points.
    private static (GameHarness g, ScrollList list) OpenList()
    {
        var g = new GameHarness();
        g.Engine.TapRouter = new UiTapRouter(() => new CanvasScaler(1080, 1920));
        g.Roster.AdsLevel = 1000;
        // Rows open as the money for them comes.
        g.Roster.Money = 1e15;
        g.Hud.UpdateMoneyCount();
        // Past the start cover, which takes the pointer while it fades.
        g.Seconds(3);
        g.Press("ButtonHeroes");
        g.Seconds(0.5);
        var list = g.Hud.heroes!.GetComponent<ScrollList>()!;
        Assert.True(list.maxFirst >= 5, "the list needs rows to move through");
        return (g, list);
    }

    // A point on a row's name, away from its buttons.
    private static Vector2 OnRow(int shownRow) => new(300, HeroesPanelLayout.ListTop + shownRow * HeroesPanelLayout.RowHeight + 30);

    [Theory]
    // Notches turned in turn (up is positive), and the first row in view after each.
    [InlineData(new[] { -1f }, new[] { 1 })]
    [InlineData(new[] { -3f, 1f }, new[] { 3, 2 })]
    [InlineData(new[] { 2f }, new[] { 0 })]                 // the top holds
    [InlineData(new[] { -0.25f, -0.25f }, new[] { 1, 2 })]  // a touchpad's fractions move a row each
    [InlineData(new[] { -100f }, new[] { -1 })]             // -1: the last page
    public void The_wheel_over_the_list_moves_it_a_row_a_notch_within_its_ends(float[] notches, int[] firsts)
    {
        var (g, list) = OpenList();
        for (int i = 0; i < notches.Length; i++)
        {
            g.Engine.Input.Wheel(OnRow(2), notches[i]);
            g.Step();
            Assert.Equal(firsts[i] < 0 ? list.maxFirst : firsts[i], list.first);
        }
        // The rows in view are the rows from the first on.
        Assert.True(list.slots[list.first].activeSelf);
        if (list.first > 0) Assert.False(list.slots[list.first - 1].activeSelf);
    }

    [Fact]
    public void The_wheel_elsewhere_leaves_the_list_alone()
    {
        var (g, list) = OpenList();
        g.Engine.Input.Wheel(new Vector2(540, 60), -1); // the money plate
        g.Step();
        Assert.Equal(0, list.first);
    }

    [Theory]
    // How far the pointer goes up (canvas units, in steps of 20) and the first row after it.
    [InlineData(10, 0)]      // a wobble is no drag
    [InlineData(170, 1)]
    [InlineData(370, 2)]
    [InlineData(-200, 0)]    // pulled down at the top
    public void A_drag_on_the_list_moves_its_rows_with_the_pointer(int up, int first)
    {
        var (g, list) = OpenList();
        var start = OnRow(3);
        g.Engine.Input.PointerDown(start);
        for (int d = 20; d <= Math.Abs(up); d += 20) g.Engine.Input.PointerMove(start - new Vector2(0, Math.Sign(up) * d));
        g.Engine.Input.PointerMove(start - new Vector2(0, up));
        g.Engine.Input.PointerUp(start - new Vector2(0, up));
        g.Step();
        Assert.Equal(first, list.first);
    }

    [Fact]
    public void A_drag_that_starts_on_a_hire_button_hires_nobody_and_a_click_on_it_still_hires()
    {
        var (g, list) = OpenList();
        var price = UiScaleGroup.Placed(g.Engine.Find("Row1Upgrade")!);
        var on = new Vector2(price.x + price.width / 2, price.y + price.height / 2);
        double money = g.Roster.Money;

        g.Engine.Input.PointerDown(on);
        for (int d = 20; d <= 200; d += 20) g.Engine.Input.PointerMove(on - new Vector2(0, d));
        g.Engine.Input.PointerUp(on - new Vector2(0, 200));
        g.Step();
        Assert.Equal(1, list.first);
        Assert.Equal(money, g.Roster.Money);

        // Back at the top, a plain click on the same button hires.
        list.ScrollFirstTo(0);
        g.Step();
        g.Engine.Input.PointerDown(on);
        g.Engine.Input.PointerMove(on + new Vector2(3, 5));
        g.Engine.Input.PointerUp(on + new Vector2(3, 5));
        g.Step();
        Assert.True(g.Roster.Money < money, "the click bought nothing");
    }
}
