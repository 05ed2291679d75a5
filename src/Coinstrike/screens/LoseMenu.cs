using System.Globalization;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The lost-boss dialog: stops the game clock, then sends the boss away after 3 s or on OK.</summary>
public sealed class LoseMenu : DialogCountdown
{
    public Label? count;
    public Label? textBoss;

    protected internal override void OnEnable()
    {
        second = 3;
        var enemy = Universe.instance?.CurrentEnemyComponent;
        string key = enemy?.enemy_name ?? "";
        // The whole sentence comes from the table: word order, punctuation and the verb's agreement differ by language.
        if (textBoss != null) textBoss.text = NameGrammar.Sentence("lose2", key, Heroes.instance!.GetPrefixedName(key, true));
        engine.Time.timeScale = 0f;
        StartCountdown(3);
        ShowCount();
    }

    protected override void OnStep() => ShowCount();

    private void ShowCount()
    {
        if (count != null) count.text = second.ToString(CultureInfo.InvariantCulture);
    }

    public void BT_OK()
    {
        if (!gameObject.activeSelf) return;
        engine.Time.timeScale = 1f;
        var world = Universe.instance;
        if (world != null)
        {
            world.isBoss = false;
            world.isLose = true;
            world.DestroyEnemy();
        }
        gameObject.SetActive(false);
    }

    protected override void OnCountdownEnd() => BT_OK();
}
