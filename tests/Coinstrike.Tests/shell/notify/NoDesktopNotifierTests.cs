/*
 * Puts the notifier for systems without D-Bus through three rounds of calls and checks in the
 * captured log that it explains itself a single time.
 */
using Coinstrike.Platform;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Shell.Notify;

[Collection(ProcessStateCollection.Name)]
public class NoDesktopNotifierTests
{
    [Theory]
    [InlineData("Windows")]
    [InlineData("macOS")]
    public void Without_dbus_reminders_are_off_with_one_log_line_naming_the_system(string system)
    {
        // Capturing starts before the notifier is built, so a line logged by its constructor would
        // count too.
        using var log = new CaptureSink();
        var n = new NoDesktopNotifier(system);
        var reminder = new Reminder(1, "Come back", "Your heroes wait", []);
        for (int i = 0; i < 3; i++)
        {
            n.Schedule(reminder);
            n.Pump();
            n.CancelAll();
        }
        n.HandOver();
        var lines = log.Containing("Reminders");
        Assert.Equal($"Reminders are off: desktop notifications go through D-Bus, which {system} does not have", Assert.Single(lines));
    }
}
