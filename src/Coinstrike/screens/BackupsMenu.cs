using Coinstrike.Audio;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// The backups dialog of the settings: the save's backups newest first (when, enemy level, money);
/// choosing one asks first, then puts it back, the current game backed up before, and starts the
/// scene again on it.
/// </summary>
public sealed class BackupsMenu : Component
{
    /// <summary>One line of the list.</summary>
    public sealed class Row
    {
        public GameObject? root;
        public Label? date, level, money;
    }

    public GameObject? listPage;
    public GameObject? confirmPage;
    public GameObject? empty;
    public Row[] rows = [];
    public Label? confirmDate, confirmLevel, confirmMoney;
    public Button? restoreButton;

    private IReadOnlyList<BackupInfo> shown = [];
    private BackupInfo? chosen;
    private bool restoring;

    /// <summary>The backup the confirmation page asks about, or null on the list.</summary>
    public BackupInfo? Chosen => chosen;

    public IReadOnlyList<BackupInfo> Shown => shown;

    public void Open()
    {
        SoundManager.Click();
        gameObject.SetActive(true);
        ShowList();
    }

    public void BT_Close()
    {
        SoundManager.Click();
        chosen = null;
        gameObject.SetActive(false);
    }

    public void BT_Choose(int index)
    {
        if (index < 0 || index >= shown.Count) return;
        SoundManager.Click();
        chosen = shown[index];
        var (date, level, money) = Describe(chosen);
        if (confirmDate != null) confirmDate.text = date;
        if (confirmLevel != null) confirmLevel.text = level;
        if (confirmMoney != null) confirmMoney.text = money;
        if (restoreButton != null) restoreButton.interactable = true;
        listPage?.SetActive(false);
        confirmPage?.SetActive(true);
    }

    public void BT_Cancel()
    {
        SoundManager.Click();
        ShowList();
    }

    public void BT_Restore()
    {
        var backups = engine.services.Backups;
        if (chosen == null || backups == null || restoring) return;
        SoundManager.Click();
        restoring = true;
        if (restoreButton != null) restoreButton.interactable = false;
        var pick = chosen;
        string when = Describe(pick).date;
        var e = engine;
        // The save and the scene are swapped between frames, never inside one.
        e.BetweenFrames(() => Restore(e, backups, pick, when));
    }

    private static void Restore(Engine engine, SaveBackups backups, BackupInfo pick, string when)
    {
        string key;
        try
        {
            // The notice of a save kept aside was shown at start; the new scene must not repeat it.
            engine.services.SaveSetAsidePath = null;
            // How far the clock is behind belongs to this machine's clock now, not to the backup's day.
            double behind = engine.Prefs.GetDouble(Battle.GameManager.BehindKey);
            backups.Restore(pick, engine.Unload, () =>
            {
                // The player goes back to a moment of a game they kept playing: the time since the
                // backup is not time away, so no offline earnings are offered for it.
                engine.Prefs.SetString(Battle.GameManager.SeenKey, WallMoment.Write(engine.services.Clock.NowWithOffset));
                if (behind > 0) engine.Prefs.SetDouble(Battle.GameManager.BehindKey, behind);
                else engine.Prefs.DeleteKey(Battle.GameManager.BehindKey);
                engine.ReloadScene?.Invoke();
            });
            key = "backup_restored";
        }
        catch (SaveRefused e)
        {
            Log.Warn($"Backup {pick.Path} was not restored: {e.Message}");
            key = "backup_restore_failed";
        }
        catch (IOException e)
        {
            Log.Warn($"Backup {pick.Path} was not restored: {e.Message}");
            key = "backup_restore_failed";
        }
        // The scene is new (or the same one when nothing was unloaded); its notice tells the player.
        engine.Find("Notice")?.GetComponent<Notice>()?.Show(key, when);
        var menu = engine.FindComponent<BackupsMenu>();
        if (menu != null) menu.restoring = false;
        if (menu != null && menu.gameObject.activeSelf) menu.ShowList();
    }

    private void ShowList()
    {
        chosen = null;
        shown = engine.services.Backups?.List("LevelEnemy", "Money") ?? [];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool used = i < shown.Count;
            row.root?.SetActive(used);
            if (!used) continue;
            var (date, level, money) = Describe(shown[i]);
            if (row.date != null) row.date.text = date;
            if (row.level != null) row.level.text = level;
            if (row.money != null) row.money.text = money;
        }
        empty?.SetActive(shown.Count == 0);
        confirmPage?.SetActive(false);
        listPage?.SetActive(true);
    }

    /// <summary>The backup's local date and time in the game's language, its enemy level and its money as the game shows them.</summary>
    public (string date, string level, string money) Describe(BackupInfo b)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(b.TakenUtc, engine.services.Clock.Zone);
        string date = local.ToString(LocalisationManager.GetValue("backup_date_format"), Tools.culture);
        // A backup of the game whose save was set aside says so: it is not one of the game now playing.
        if (b.Kept) date += " · " + LocalisationManager.GetValue("backup_kept");
        // The saved numbers are read with the ranges the roster keeps them in.
        long levelValue = b.Values.TryGetValue("LevelEnemy", out var l) && l.Type == PrefType.Int ? Math.Clamp(l.IntValue, 0, Heroes.MaxLevelEnemy) : 0;
        double moneyValue = b.Values.TryGetValue("Money", out var m) && m.Type == PrefType.Float && !double.IsNaN(m.FloatValue) ? Math.Clamp(m.FloatValue, 0, Heroes.MaxAmount) : 0;
        string level = LocalisationManager.GetValue("backup_level").Replace("{0}", levelValue.ToString(Tools.culture), StringComparison.Ordinal);
        return (date, level, Tools.ConvertCoins(moneyValue));
    }
}
