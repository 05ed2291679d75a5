using System.Globalization;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The new-world dialog; leaves the game clock running and closes after 3 s.</summary>
public sealed class WinMenu : DialogCountdown
{
    public Label? winText;
    public Label? countText;

    protected internal override void OnEnable()
    {
        var roster = Heroes.instance!;
        StartCountdown(3);
        // The world the party moves on to, numbered as the castle badge and the statistics count:
        // the dialog stays up while its scenery comes in. The land prefix moves on here, once, and
        // the title takes it when that world has loaded.
        ShowCounted(countText, "win_world", Statistics.WorldOf(roster));
        string land = Universe.instance?.LandOfLevel() ?? "";
        if (winText != null) winText.text = roster.GetPrefixedLand(land, false);
        GameMenu.instance?.gameObject.SendMessage("UpdateLand");
    }

    public void BT_Close() => gameObject.SetActive(false);

    protected override void OnCountdownEnd() => BT_Close();
}
