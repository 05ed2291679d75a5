/*
 * Shows progress towards the next player level and turns a press into that level. OnGUI reads the
 * roster afresh and picks one of two looks: a filling bar with the level caption while the count
 * is below countOfEnemies, or an enabled, animated button once it is reached. BT_Click zeroes the
 * count, so the next OnGUI returns to the bar without being told.
 */
using System.Globalization;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// The player-level control: counts the enemies beaten towards the next player level and, once
/// enough are, offers the level-up button.
/// </summary>
public sealed class NextLevelUpgrader : Component
{
    public int countOfEnemies = 10;
    public Label? level;
    public Image? scale;
    public GameObject? inner;
    public Button? button;
    public Animator? animator;

    /// <summary>Enough enemies are beaten for the next player level.</summary>
    private int shownLevel = -1;
    private string? shownCaption;

    public bool ready => Heroes.instance != null && Heroes.instance.CountEnemiesToLevel >= countOfEnemies;

    protected internal override void OnGUI()
    {
        var roster = Heroes.instance;
        if (roster == null) return;
        int counted = roster.CountEnemiesToLevel;
        if (counted < countOfEnemies)
        {
            int shown = roster.AdsLevel + 1;
            string caption = LocalisationManager.GetValue("level");
            // The caption is compared by reference, which is cheap; a different string object
            // rebuilds the text even if the level is the same.
            if (level != null && (shown != shownLevel || !ReferenceEquals(caption, shownCaption)))
            {
                shownLevel = shown;
                shownCaption = caption;
                level.text = caption + " " + shown.ToString(CultureInfo.InvariantCulture);
            }
            // The cast comes before the division: 7 of 10 fills 0.7, where whole numbers would
            // give 0.
            if (scale != null) scale.fillAmount = (float)counted / countOfEnemies;
            inner?.SetActive(true);
            if (button != null) button.interactable = false;
            if (animator != null) animator.enabled = false;
        }
        else
        {
            // The label is overwritten below, so the remembered level is dropped; otherwise a
            // return to the bar at the same level would keep the level-up text.
            shownLevel = -1;
            if (level != null) level.text = LocalisationManager.GetValue("levelUp");
            if (animator != null) animator.enabled = true;
            inner?.SetActive(false);
            if (button != null) button.interactable = true;
        }
    }

    /// <summary>The level-up button; the new-level dialog plays its own sound.</summary>
    public void BT_Click()
    {
        var roster = Heroes.instance;
        if (roster == null) return;
        // Surplus kills are not carried over: 12 of 10 restarts at 0, not 2.
        roster.CountEnemiesToLevel = 0;
        roster.AdsLevel += 1;
        var hud = GameMenu.instance?.gameObject;
        hud?.SendMessage("UpdateMoneyCount");
        hud?.SendMessage("ShowLevelMenu");
    }
}
