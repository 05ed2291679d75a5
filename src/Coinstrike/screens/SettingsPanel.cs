using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The settings panel's language switch: the next offered language, shown at once everywhere.</summary>
public sealed class SettingsPanel : Component
{
    public void NextLanguage()
    {
        SoundManager.Click();
        LocalisationManager.NextLangugage();
        // Texts that are set once, not every frame, are told to redraw in the new language.
        GameMenu.instance?.gameObject.SendMessage("UpdateWorld", true);
        var enemy = Universe.instance?.currentEnemy;
        if (enemy.Alive()) enemy!.SendMessage("UpdateName");
    }
}
