using System.Globalization;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>
/// Reminds the player to come back: every trip to the background schedules the whole list, every
/// change of state (and the start) cancels what is pending, so at most one set waits and none
/// fires while the game is open.
/// </summary>
public sealed class LocalNotificationManager : Component
{
    /// <summary>The option that shows reminder N of the table from a later process (the game closed first).</summary>
    public const string NotifyNowOption = "--notify-now";

    public static LocalNotificationManager? instance;

    public bool useLocalisation;
    public TimerMap.TimerEntry[] notifications = [];

    protected internal override void Awake()
    {
        instance = this;
        // A start is a return too: reminders an earlier run left behind are no longer wanted.
        CancelAllNotification();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        CancelAllNotification();
        if (paused) SetNotification();
    }

    public void SetNotification()
    {
        for (int i = 0; i < notifications.Length; i++)
        {
            var entry = notifications[i];
            var (title, text) = Texts(entry, useLocalisation);
            ScheduleNotification(Delay(entry), title, text, i);
        }
    }

    public void CancelAllNotification() => engine.services.Notifications.CancelAll();

    /// <summary>The delay in seconds, as a whole number: a week of weeks does not overflow.</summary>
    public static double Delay(TimerMap.TimerEntry entry) => (double)((long)entry.time * TimerMap.SecondsPer(entry.unit));

    /// <summary>Title and text in the language now chosen, or the entry's own strings.</summary>
    public static (string title, string text) Texts(TimerMap.TimerEntry entry, bool localised) =>
        localised
            ? (LocalisationManager.GetValue(entry.title_ID_localised), LocalisationManager.GetValue(entry.descriptions_ID_localised))
            : (entry.title, entry.descriptions_android);

    private void ScheduleNotification(double seconds, string title, string description, int index)
    {
        // A later process shows it by its row and language; the texts never go on a command line.
        string[] later = [NotifyNowOption, index.ToString(CultureInfo.InvariantCulture), "--lang", LocalisationManager.Code(LocalisationManager.CurLang)];
        engine.services.Notifications.Schedule(new Reminder(seconds, title, description, later));
    }
}
