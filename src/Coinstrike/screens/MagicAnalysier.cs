/*
 * Draws one spell row and handles its action button. OnEnable fills in the picture and texts;
 * every OnGUI pass then reads the charges, timers and running flags afresh, so the row stores no
 * spell state, only the language it was last labelled in. Row 0 goes through DrawBossSpell and
 * other ids through DrawTimedSpell, and both hand their choice of texts, bar and button state to
 * Show. BT_Reload checks the charges and timer again for itself before acting.
 */
using System.Globalization;
using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// One row of the magic panel: the spell's picture, name and description, and its state drawn on
/// every GUI pass from the charges, the recharge timer and the running spells.
/// </summary>
public sealed class MagicAnalysier : Component
{
    public const string Thunderstorm = "thunderstorm";
    public const string AdMarker = "<sprite=6>";

    public int id;
    public Image? icon;
    public Label? time;
    public Label? magicName;
    public Label? magicDescription;
    public GameObject? buttonWatchAds;
    public Label? reloadText;
    public Label? watchAdsText;
    public GameObject? fill;
    public Image? scale;
    public string timerName = "";
    public ColorBlock reloadColor = ColorBlock.Default;
    public ColorBlock adsColor = ColorBlock.Default;

    /// <summary>
    /// Language of the name and description now on the labels; OnGUI compares it with the current
    /// one, so those texts are looked up again only after a switch.
    /// </summary>
    private LocalisationManager.Language shownLang;

    protected internal override void OnEnable()
    {
        // Row 0 overrides any timerName set on the component, so it reads the same timer key as
        // MagicButton, which uses this constant.
        if (id == 0) timerName = Thunderstorm;
        var roster = Heroes.instance;
        if (roster == null || id < 0 || id >= roster.magic.Length) return;
        if (icon != null) icon.sprite = roster.GetMagicPic(id);
        Relabel(roster);
    }

    private void Relabel(Heroes roster)
    {
        shownLang = LocalisationManager.curLang;
        if (magicName != null) magicName.text = roster.GetMagicName(id);
        if (magicDescription != null) magicDescription.text = roster.GetMagicDescription(id);
    }

    protected internal override void OnGUI()
    {
        var roster = Heroes.instance;
        var world = Universe.instance;
        if (roster == null || world == null) return;
        if (shownLang != LocalisationManager.curLang) Relabel(roster);
        var button = buttonWatchAds?.GetComponent<Button>();
        if (id == 0) DrawBossSpell(roster, button);
        else DrawTimedSpell(id == 1 ? world.timer_coinsMagic : world.timer_attackMagic,
            id == 1 ? world.s_timeCoinsMagic : world.s_timeAttackMagic, button);
    }

    // Drawn every frame while the panel is open: the usual texts are made once.
    private static readonly string[] Charges = ["0/3", "1/3", "2/3", "3/3"];

    /// <summary>
    /// Charges must not be negative, as only the upper bound is checked; the caller passes 1 or
    /// more. 2 gives "2/3" from the array, while 5 lies past its end and is built as "5/3".
    /// </summary>
    private static string ChargesText(int charges) =>
        charges < Charges.Length ? Charges[charges] : charges.ToString(CultureInfo.InvariantCulture) + "/3";

    /// <summary>
    /// The order decides the state: a charge in hand wins over a running timer, and the reload
    /// prompt comes only with neither. With a charge the button is disabled, since the blow is cast
    /// from MagicButton; during the timer it needs a ready ad.
    /// </summary>
    private void DrawBossSpell(Heroes roster, Button? button)
    {
        var timers = TimerManager.instance;
        int charges = roster.MagicBomb;
        if (charges > 0)
        {
            Show(button, adsColor, ChargesText(charges), 0f, false, "ready", false);
        }
        else if (timers != null && timers.GetTimer(timerName))
        {
            Show(button, adsColor, timers.GetTimeInStringOfCurrentTimer(timerName), timers.GetScaleCurrentTimer(timerName),
                SpellAds.IsReady(), "speedUp", true);
        }
        else
        {
            Show(button, reloadColor, "0/3", 1f, true, "reload", false);
        }
    }

    private void DrawTimedSpell(bool running, float left, Button? button)
    {
        if (running) Show(button, null, "", left, false, "active", false);
        else Show(button, null, "", 0f, SpellAds.IsReady(), "use", true);
        fill?.SetActive(running);
    }

    /// <summary>
    /// Null colors leave the button's colours as they were, and without adMarker the marker is
    /// hidden, not cleared.
    /// </summary>
    private void Show(Button? button, ColorBlock? colors, string timeText, float bar, bool interactable, string caption, bool adMarker)
    {
        if (button != null)
        {
            if (colors is { } c) button.colors = c;
            button.interactable = interactable;
        }
        if (time != null) time.text = timeText;
        if (scale != null) scale.fillAmount = bar;
        if (reloadText != null) reloadText.text = LocalisationManager.GetValue(caption);
        if (watchAdsText != null)
        {
            if (adMarker) watchAdsText.text = AdMarker;
            watchAdsText.gameObject.SetActive(adMarker);
        }
    }

    /// <summary>The row's action button: recharge the boss blow, or watch an ad for a spell.</summary>
    public void BT_Reload()
    {
        SoundManager.Click();
        engine.services.Haptics.Pulse(HapticKind.LightImpact);
        switch (id)
        {
            case 0:
                // A missing Heroes counts as one charge, so the press ends here just as it does
                // with a charge in hand.
                if ((Heroes.instance?.MagicBomb ?? 1) > 0) return;
                var timers = TimerManager.instance;
                if (timers == null) return;
                if (timers.GetTimer(timerName)) SpellAds.Show("magic_0");
                else timers.ResetTimer(timerName);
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
