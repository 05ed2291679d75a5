using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// Keeps the notice card up while changes cannot be written, saying why, and takes it down once
/// everything is on disk. Tapped away, the card comes back after <see cref="snoozeSeconds"/> if
/// saving still fails: the card covers the top of the battle, so the player may clear it for a while.
/// </summary>
public sealed class SaveNotice : Component
{
    public Notice? notice;
    public float snoozeSeconds = 60f;

    private string? shown;
    private LocalisationManager.Language shownLanguage;
    private double snoozedUntil = double.NegativeInfinity;

    public static string KeyFor(SaveFault fault) => fault switch
    {
        SaveFault.ReadOnly => "save_failing_readonly",
        SaveFault.DiskFull => "save_failing_full",
        _ => "save_failing",
    };

    protected internal override void LateUpdate()
    {
        if (notice == null) return;
        var prefs = engine.Prefs;
        if (!prefs.Failing)
        {
            if (shown != null && notice.shownKey == shown) notice.Hide();
            shown = null;
            snoozedUntil = double.NegativeInfinity;
            return;
        }
        string key = KeyFor(prefs.Fault);
        double now = engine.Time.unscaledTime;
        if (notice.shownKey == key)
        {
            if (shownLanguage != LocalisationManager.CurLang) Put(key);
            return;
        }
        // Our card went away while the same fault lasts: the player put it away.
        if (shown == key && notice.shownKey == null) snoozedUntil = now + snoozeSeconds;
        shown = null;
        if (now < snoozedUntil) return;
        Put(key);
    }

    private void Put(string key)
    {
        notice!.ShowUntilHidden(key);
        shown = key;
        shownLanguage = LocalisationManager.CurLang;
    }
}
