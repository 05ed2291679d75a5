namespace Coinstrike.Platform;

/// <summary>
/// One reminder, shown <see cref="Seconds"/> after it was scheduled. <see cref="DeliverArgs"/> are
/// the game's own command-line arguments that show it from a later process, should the game be
/// closed before it is due; they never carry the texts themselves.
/// </summary>
public sealed record Reminder(double Seconds, string Title, string Body, IReadOnlyList<string> DeliverArgs)
{
    /// <summary>When it falls due if scheduled at <paramref name="now"/>; a delay past the calendar's end never comes.</summary>
    public DateTimeOffset DueFrom(DateTimeOffset now)
    {
        double s = double.IsNaN(Seconds) ? 0 : Math.Max(0, Seconds);
        return s >= (DateTimeOffset.MaxValue - now).TotalSeconds ? DateTimeOffset.MaxValue : now.AddSeconds(s);
    }
}

/// <summary>The desktop's notifications, as the game knows them. Game code decides what and when; this delivers.</summary>
public interface INotifier
{
    /// <summary>Schedules a reminder whose delay counts from now (the wall clock).</summary>
    void Schedule(Reminder reminder);

    /// <summary>
    /// Removes every reminder not yet shown (those an earlier run handed to the session's scheduler
    /// too) and takes back the ones shown since they were scheduled: the player is here.
    /// </summary>
    void CancelAll();

    /// <summary>Shows what is due. The host calls it while the game waits in the background.</summary>
    void Pump();

    /// <summary>The game is closing: what has not been shown goes to the session's scheduler.</summary>
    void HandOver();

    /// <summary>Shows a notification now, without waiting for the desktop: news of the game while its window is in the background.</summary>
    void Tell(string title, string body) { }
}

/// <summary>Shows nothing and remembers what it was asked (headless runs, tests).</summary>
public sealed class RecordingNotifier(IWallClock clock) : INotifier
{
    private readonly List<(Reminder Reminder, DateTimeOffset Due)> pending = new();
    private readonly List<(Reminder Reminder, DateTimeOffset At)> shown = new();

    /// <summary>Scheduled and neither shown nor cancelled, with the moment each is due.</summary>
    public IReadOnlyList<(Reminder Reminder, DateTimeOffset Due)> Pending => pending;

    /// <summary>What <see cref="Pump"/> found due, with the moment it was shown.</summary>
    public IReadOnlyList<(Reminder Reminder, DateTimeOffset At)> Shown => shown;

    /// <summary>What <see cref="Tell"/> was asked to show, in order.</summary>
    public IReadOnlyList<(string Title, string Body)> Told => told;

    private readonly List<(string Title, string Body)> told = new();

    public void Tell(string title, string body) => told.Add((title, body));

    public int Cancels { get; private set; }
    public int HandedOver { get; private set; }

    public void Schedule(Reminder reminder) => pending.Add((reminder, reminder.DueFrom(clock.NowWithOffset)));

    public void CancelAll()
    {
        Cancels++;
        pending.Clear();
    }

    public void Pump()
    {
        var now = clock.NowWithOffset;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due > now) continue;
            shown.Add((pending[i].Reminder, now));
            pending.RemoveAt(i--);
        }
    }

    public void HandOver()
    {
        HandedOver += pending.Count;
        pending.Clear();
    }
}

/// <summary>
/// Reminders on a desktop without D-Bus notifications (Windows, macOS): none are scheduled or
/// shown, and the log says so once, when the game makes it.
/// </summary>
public sealed class NoDesktopNotifier : INotifier
{
    public NoDesktopNotifier(string system) => Log.Info($"Reminders are off: desktop notifications go through D-Bus, which {system} does not have");

    /// <summary>Whether this system's desktop has D-Bus notifications (Linux and the BSDs do).</summary>
    public static bool Needed => !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    public static string SystemName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public void Schedule(Reminder reminder) { }
    public void CancelAll() { }
    public void Pump() { }
    public void HandOver() { }
}
