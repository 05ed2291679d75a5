using System.Globalization;
using Coinstrike.Audio;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The new-rank dialog: the next badge and the level's place in its world; closes after 3 s.</summary>
public sealed class NewRankMenu : DialogCountdown
{
    public Label? rank;
    public Label? count;
    public Label? counLands;
    public Image? rankIcon;

    protected internal override void OnEnable()
    {
        var roster = Heroes.instance!;
        engine.Time.Hold(this);
        int n = roster.countStages;
        int level = roster.LevelEnemy;
        int k = level - n * (level / n);
        // The rank is the level the badge shows; under it, how far the world's bosses are beaten.
        ShowCounted(rank, "rank_number", level);
        ShowCounted(counLands, "rank_world_bosses", k, n);
        var badge = roster.GetRank(false);
        if (rankIcon != null) rankIcon.sprite = badge;
        GameMenu.instance?.gameObject.SendMessage("UpdateRank");
        StartCountdown(3);
        if (count != null) count.text = Localisation.LocalisationManager.GetValue("ok");
        SoundManager.PlaySfx("levelUp", 1f, "sound", false, 1);
    }

    protected internal override void OnDisable() => engine.Time.Release(this);

    protected override void OnStep()
    {
        if (count == null) return;
        // Once a second while the dialog is open: written into the label without a string.
        var text = new TextBuffer(stackalloc char[64]);
        text.Add(Localisation.LocalisationManager.GetValue("ok"));
        text.Add(" - ");
        text.Add(second);
        // A translation too long for the 64-character buffer falls back to an ordinary string, so
        // the caption is not cut short.
        if (text.Overflowed) count.text = Localisation.LocalisationManager.GetValue("ok") + " - " + second.ToString(CultureInfo.InvariantCulture);
        else count.SetText(text.Text);
    }

    public void BT_OK()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
    }

    protected override void OnCountdownEnd() => BT_OK();
}
