/*
 * Polls the roster's total power and the caption on each OnGUI pass, and rewrites the label only
 * when either differs from what was last shown.
 */
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The total power of the hired heroes.</summary>
public sealed class HeroesPlate : Component
{
    public Label? totalDPS;
    private string? shownCaption;
    /// <summary>
    /// NaN equals no number, so even a power of 0 counts as new at first.
    /// </summary>
    private double shownPower = double.NaN;

    protected internal override void OnGUI()
    {
        var roster = Heroes.instance;
        if (roster == null || totalDPS == null) return;
        // Built anew only when something changed.
        string caption = LabelText.Caption("totalDps");
        double power = roster.GetTotalPower();
        // The caption is compared by reference, so equal text in a new string object still
        // redraws.
        if (ReferenceEquals(caption, shownCaption) && power == shownPower) return;
        shownCaption = caption;
        shownPower = power;
        totalDPS.text = caption + Tools.ConvertCoins(power);
    }
}
