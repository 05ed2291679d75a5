using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Content;

/// <summary>A hero row's parts side by side, as placed at the player's UI scale.</summary>
public class HeroRowLayoutTests
{
    // What a row shows beside its choices: no choice may lie over another part.
    private static readonly string[] Parts = { "Name", "Description", "Next", "X10", "X100", "Max", "Upgrade" };

    [Theory]
    [InlineData(90)]
    [InlineData(100)]
    [InlineData(130)]
    public void The_Max_choice_covers_neither_the_name_nor_the_damage_nor_x10_and_x100(int uiScale)
    {
        var g = new GameHarness();
        GameOptions.instance!.SetUiScale(uiScale);
        for (int row = 0; row < Coinstrike.Content.HeroesPanelLayout.VisibleRows; row++)
        {
            var rects = Parts.Select(p => (p, r: UiScaleGroup.Placed(g.Engine.Find($"Row{row}{p}")!))).ToList();
            foreach (var (a, ra) in rects)
                foreach (var (b, rb) in rects)
                    // The choices against every other part (the texts may touch each other).
                    if (a is "Max" or "X10" or "X100" or "Upgrade" && a != b && !(b is "Max" or "X10" or "X100" or "Upgrade" && string.CompareOrdinal(a, b) > 0))
                        Assert.False(FieldArea.Overlaps(ra, rb), $"row {row} at {uiScale} %: {a} {ra} and {b} {rb} overlap");
        }
    }
}
