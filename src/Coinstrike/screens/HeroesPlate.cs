using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The total power of the hired heroes.</summary>
public sealed class HeroesPlate : Component
{
    public Label? totalDPS;

    protected internal override void OnGUI()
    {
        var roster = Heroes.instance;
        if (roster == null || totalDPS == null) return;
        // The localised caption carries its own separator.
        totalDPS.text = LocalisationManager.GetValue("totalDps") + Tools.ConvertCoins(roster.GetTotalPower());
    }
}
