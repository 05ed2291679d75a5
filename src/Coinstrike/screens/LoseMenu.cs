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
        if (textBoss != null)
        {
            string shown = Heroes.instance!.GetPrefixedName(key, true);
            var text = new TextBuffer(stackalloc char[256]);
            NameGrammar.WriteSentence(ref text, "lose2", key, shown);
            if (text.Overflowed) textBoss.text = NameGrammar.Sentence("lose2", key, shown);
            else textBoss.SetText(text.Text);
        }
        engine.Time.Hold(this);
        StartCountdown(3);
        ShowCount();
    }

    protected internal override void OnDisable() => engine.Time.Release(this);

    protected override void OnStep() => ShowCount();

    // Says what comes: the wave again, with the boss a press of its button away.
    private void ShowCount() => ShowCounted(count, "lose_count", second);

    public void BT_OK()
    {
        if (!gameObject.activeSelf) return;
        engine.Time.Release(this);
        var world = Universe.instance;
        // A boss that fell while the dialog was up was beaten, not lost: its own removal follows.
        var boss = world?.CurrentEnemyComponent;
        if (world != null && !(boss != null && boss.isDead))
        {
            world.isBoss = false;
            world.isLose = true;
            world.DestroyEnemy();
        }
        gameObject.SetActive(false);
    }

    protected override void OnCountdownEnd() => BT_OK();
}
