/*
 * Fills the new-world dialog as it opens and starts its three-second countdown. The countdown's
 * end and the close button both go through BT_Close, and deactivating the object triggers
 * OnDisable, which tells the HUD to update the world. The roster must exist before the dialog is
 * enabled.
 */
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
        Tools.ShowCount(countText, roster.LevelEnemy / roster.countStages);
        if (winText != null) winText.text = roster.GetPrefixedLand(Universe.instance?.currentLand ?? "", true);
        GameMenu.instance?.gameObject.SendMessage("UpdateLand");
    }

    protected internal override void OnDisable() => GameMenu.instance?.gameObject.SendMessage("UpdateWorld", false);

    public void BT_Close() => gameObject.SetActive(false);

    protected override void OnCountdownEnd() => BT_Close();
}
