/*
 * Sends a harnessed game to the background and back and reads from a recording notifier what was
 * scheduled, cancelled and shown. Leaving cancels what is pending and schedules the table's rows
 * afresh; returning cancels them again. Game and notifier share one manual clock, so due times can
 * be compared exactly and no test waits in real time. Tests that need other rows change the
 * manager's fields after the game is built and before it is paused, as the fields are read on
 * leaving.
 */
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Shell.Notify;

/// <summary>What the game schedules when it goes to the background and what it cancels, on the recording notifier.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReminderTests
{
    private static readonly DateTime Start = new(2026, 12, 24, 18, 0, 0);

    /// <summary>
    /// The notifier is made inside the configure callback, which has to run while the harness is
    /// being constructed; the null-forgiving return relies on that. Both get the same clock, so
    /// advancing the game's clock also moves the time by which reminders fall due.
    /// </summary>
    private static (GameHarness game, RecordingNotifier notes) Game()
    {
        var clock = new ManualWallClock(Start);
        RecordingNotifier? notes = null;
        var game = new GameHarness(clock: clock, configure: s => s.Notifications = notes = new RecordingNotifier(clock));
        return (game, notes!);
    }

    /// <summary>
    /// Reads a static instance, so call it after Game() has built the scene; without a manager it
    /// throws instead of returning null.
    /// </summary>
    private static LocalNotificationManager Manager => LocalNotificationManager.instance ?? throw new InvalidOperationException("no reminder manager in the scene");

    /// <summary>
    /// The seconds are the count times the unit's length: 2 days are 2 * 86400 = 172800. The last
    /// case gives about 1.3e15 seconds, while the calendar ends some 2.5e11 seconds after the start
    /// time.
    /// </summary>
    [Theory]
    [InlineData(2, TimerMap.Unit.Day, 172800.0, false)]
    [InlineData(30, TimerMap.Unit.Second, 30.0, false)]
    [InlineData(3, TimerMap.Unit.Hour, 10800.0, false)]
    [InlineData(2, TimerMap.Unit.Week, 1209600.0, false)]
    [InlineData(0, TimerMap.Unit.Day, 0.0, false)]
    // Far past what 32 bits hold, and past the calendar's end: whole seconds all the same, due never.
    [InlineData(int.MaxValue, TimerMap.Unit.Week, 2147483647.0 * 604800, true)]
    public void A_reminder_falls_due_its_whole_units_after_the_game_goes_to_the_background(int time, TimerMap.Unit unit, double seconds, bool never)
    {
        var (g, notes) = Game();
        Manager.useLocalisation = false;
        Manager.notifications = [new TimerMap.TimerEntry { time = time, unit = unit, title = "t", descriptions_android = "d" }];
        // Time passed in play separates the start from the moment of leaving, so a due time
        // counted from the start would fail.
        g.Clock.Advance(TimeSpan.FromMinutes(7));
        var leftAt = g.Clock.NowWithOffset;
        g.Engine.SetAppPaused(true);

        var (r, due) = Assert.Single(notes.Pending);
        Assert.Equal(seconds, r.Seconds);
        // AddSeconds is evaluated for the cases inside the calendar alone; with the largest one it
        // would throw.
        Assert.Equal(never ? DateTimeOffset.MaxValue : leftAt.AddSeconds(seconds), due);
    }

    [Fact]
    public void The_default_unit_is_seconds_and_thirty_of_them_fire_thirty_seconds_after_leaving()
    {
        var (g, notes) = Game();
        Manager.useLocalisation = false;
        // No unit is given here, so the entry keeps the default one.
        Manager.notifications = [new TimerMap.TimerEntry { time = 30, title = "Back!", descriptions_android = "Come" }];
        g.Engine.SetAppPaused(true);
        // Just short of the 30 seconds nothing may show; the further 0.1 lands exactly on the due
        // time, which already counts as due.
        g.Clock.Advance(TimeSpan.FromSeconds(29.9));
        notes.Pump();
        Assert.Empty(notes.Shown);
        g.Clock.Advance(TimeSpan.FromSeconds(0.1));
        notes.Pump();
        Assert.Equal("Back!", Assert.Single(notes.Shown).Reminder.Title);
    }

    [Fact]
    public void The_table_is_scheduled_in_order_on_leaving_and_cancelled_on_return_and_at_the_start()
    {
        var (g, notes) = Game();
        // The start counts as a return: whatever an earlier run left is cancelled.
        Assert.Equal(1, notes.Cancels);
        g.Engine.SetAppPaused(true);
        // Leaving cancels too, before it schedules, which takes the count from 1 to 2; the return
        // below makes it 3.
        Assert.Equal(2, notes.Cancels);
        Assert.Equal(new[] { 7200.0, 86400.0, 3 * 86400.0 }, notes.Pending.Select(p => p.Reminder.Seconds));
        Assert.Equal(new[] { "notify_coins_title", "notify_boss_title", "notify_miss_title" }.Select(LocalisationManager.GetValue),
            notes.Pending.Select(p => p.Reminder.Title));
        Assert.Equal("Your heroes kept fighting while you were away. Come back and collect your coins!", notes.Pending[0].Reminder.Body);
        // The arguments carry the row's index from zero, so the third reminder has 2, and the
        // language it was written in.
        Assert.Equal(new[] { "--notify-now", "2", "--lang", "EN" }, notes.Pending[2].Reminder.DeliverArgs);

        g.Engine.SetAppPaused(false);
        Assert.Empty(notes.Pending);
        Assert.Equal(3, notes.Cancels);
    }

    [Fact]
    public void Leaving_twice_within_a_minute_leaves_one_set_timed_from_the_second_time()
    {
        var (g, notes) = Game();
        g.Engine.SetAppPaused(true);
        g.Clock.Advance(TimeSpan.FromSeconds(20));
        g.Engine.SetAppPaused(false);
        g.Seconds(1);
        g.Clock.Advance(TimeSpan.FromSeconds(20));
        // Taken right before the second pause, because the due times must count from here and not
        // from the first time the game was left.
        var second = g.Clock.NowWithOffset;
        g.Engine.SetAppPaused(true);

        // Three and not six: the first set is gone by the time the second is scheduled.
        Assert.Equal(3, notes.Pending.Count);
        Assert.Equal(new[] { second.AddHours(2), second.AddDays(1), second.AddDays(3) }, notes.Pending.Select(p => p.Due));
    }

    [Theory]
    [InlineData("DE", "Deine Münzen stapeln sich", "Komm zurück und hol dir deine Münzen!")]
    [InlineData("FR", "Tes pièces s'accumulent", "Reviens chercher tes pièces\u00a0!")]
    [InlineData("JA", "コインがたまっています", "コインを受け取りに戻ってきてください！")]
    public void After_a_change_of_language_the_next_reminders_speak_it(string code, string title, string bodyEnd)
    {
        var (g, notes) = Game();
        g.Engine.SetAppPaused(true);
        Assert.Equal("Your coins are piling up", notes.Pending[0].Reminder.Title);
        g.Engine.SetAppPaused(false);
        // Texts are looked up when the game is left, so the change shows in the set scheduled by
        // the next pause. The first set, checked above, was in English.
        LocalisationManager.SetLanguage(code);
        g.Engine.SetAppPaused(true);

        Assert.Equal(title, notes.Pending[0].Reminder.Title);
        Assert.EndsWith(bodyEnd, notes.Pending[0].Reminder.Body);
        Assert.Equal(new[] { "--notify-now", "0", "--lang", code }, notes.Pending[0].Reminder.DeliverArgs);
    }

    [Fact]
    public void Without_localisation_the_entrys_own_strings_are_used()
    {
        var (g, notes) = Game();
        Manager.useLocalisation = false;
        // German is chosen to show that it has no effect: the expected strings stay English
        // because they come from the row itself.
        LocalisationManager.SetLanguage("DE");
        g.Engine.SetAppPaused(true);
        Assert.Equal("Your coins are piling up", notes.Pending[0].Reminder.Title);
        Assert.Equal("Your heroes kept fighting while you were away. Come back and collect your coins!", notes.Pending[0].Reminder.Body);
    }
}
