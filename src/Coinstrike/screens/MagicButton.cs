/*
 * Runs one battle spell button. MagicCheker calls ManualUpdate from its own GUI pass to refresh
 * the enabled state and countdown text, then decides whether the button is visible. BT_Click acts
 * on the press: id 0 asks the world for the boss blow, while 1 and 2 go to an ad.
 */
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>A spell button on the battle screen: the boss blow on a charge, the others for an ad.</summary>
public sealed class MagicButton : Component
{
    public int id;
    public Button? button;
    public Label? timer;
    public Image? pic;

    protected internal override void OnEnable()
    {
        var roster = Heroes.instance;
        if (pic != null && roster != null && id >= 0 && id < roster.magic.Length) pic.sprite = roster.GetMagicButtonPic(id);
    }

    public void ManualUpdate()
    {
        var roster = Heroes.instance;
        var timers = TimerManager.instance;
        if (roster == null) return;
        string text = "";
        bool interactable;
        switch (id)
        {
            case 0:
                interactable = roster.MagicBomb > 0;
                // The countdown shows only when no charge is left; otherwise the text stays empty
                // and clears the label below.
                if (!interactable) text = timers?.GetTimeInStringOfCurrentTimer(MagicAnalysier.Thunderstorm) ?? "";
                break;
            case 1:
                // Comparing with true makes a missing TimerManager count as no running timer, so
                // the button stays enabled.
                interactable = timers?.GetTimer("coins") != true;
                break;
            default:
                interactable = timers?.GetTimer("attack") != true;
                break;
        }
        if (button != null) button.interactable = interactable;
        if (timer != null) timer.text = text;
    }

    public void BT_Click()
    {
        engine.services.Haptics.Pulse(HapticKind.LightImpact);
        switch (id)
        {
            case 0:
                Universe.instance?.UseBossMagic();
                break;
            case 1:
                SpellAds.Show("magic_1");
                break;
            case 2:
                SpellAds.Show("magic_2");
                break;
        }
    }
}
