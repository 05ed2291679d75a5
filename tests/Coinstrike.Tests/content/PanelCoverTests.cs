using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Content;

/// <summary>An open panel hides what lies under it: at a large UI scale it grows over the plates and hints.</summary>
public class PanelCoverTests
{
    [Theory]
    [InlineData("ButtonMap", "MapPanel")]
    [InlineData("ButtonHeroes", "HeroesPanel")]
    [InlineData("ButtonSettings", "SettingsPanel")]
    public void At_130_percent_a_panel_is_opaque_over_the_plates_it_grows_over(string button, string panelName)
    {
        var g = new GameHarness();
        GameOptions.instance!.SetUiScale(130);
        g.Press(button);
        g.Seconds(1);
        var panel = g.Engine.Find(panelName)!;
        Assert.True(panel.activeInHierarchy);
        var placed = UiScaleGroup.Placed(panel);
        // It does reach over the enemy's plate, which must not show through it.
        Assert.True(FieldArea.Overlaps(placed, UiScaleGroup.Placed(g.Engine.Find("EnemyPlate")!)));
        Assert.Equal(1f, panel.GetComponent<Image>()!.color.a);
    }
}
