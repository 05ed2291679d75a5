/*
 * Checks what the heroes are paid for time the game was not running. Two times are kept apart: the
 * engine's, moved by stepping frames, and the wall clock, moved by Clock.Advance. A trip begins
 * with SetAppPaused(true), the clock is advanced, and SetAppPaused(false) or Restart ends it. A
 * fifth of a second of play then lets the offer appear in the return menu, with its amount in
 * moneyToAdd. The stored times live in the preferences under AwayKey, SeenKey and BehindKey, and
 * several tests overwrite or delete them to see which one the game falls back on.
 */
using Coinstrike.Battle;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Battle;

/// <summary>What the heroes earn while the game is away, on the wall clock.</summary>
public class OfflineEarningsTests
{
    // One hero of power 78 at enemy level 0: K = trunc(78 s / 1000) enemies, 22 / 5 coins each.
    private static double Pays(long seconds) => Math.Truncate(78.0 * Math.Min(seconds, 86000) / 1000) * 22 / 5;

    /// <summary>
    /// The hero is written to the saved roster first, and the restart then brings the game up with
    /// him hired, as a returning player would find it.
    /// </summary>
    private static GameHarness WithOneHero(ManualWallClock? clock = null)
    {
        var g = new GameHarness(clock: clock);
        g.Roster.SetHired("1", true);
        g.Roster.SetPower("1", 78);
        return g.Restart();
    }

    /// <summary>
    /// Read anew on each use, because a restart puts another manager in instance and a kept
    /// reference would show the old run's offer.
    /// </summary>
    private static GameManager Manager => GameManager.instance!;

    /// <summary>
    /// 300 s give trunc(23.4) = 23 enemies × 4.4 = 101.2. At 299 s the sum would come out the same,
    /// so the zero there is due to the five-minute limit alone. Two days are cut to 86000 s: 6708 ×
    /// 4.4 = 29515.2.
    /// </summary>
    [Theory]
    [InlineData(299, false, 0)]
    [InlineData(300, false, 101.2)]
    [InlineData(172800, false, 29515.2)] // two days count 86000 s
    [InlineData(299, true, 0)]
    [InlineData(300, true, 101.2)]
    [InlineData(172800, true, 29515.2)]
    public void Time_away_is_offered_from_five_minutes_on(int seconds, bool coldStart, double offered)
    {
        var g = WithOneHero();
        g.Seconds(0.2);
        g.Engine.SetAppPaused(true);
        g.Clock.Advance(TimeSpan.FromSeconds(seconds));
        if (coldStart) g = g.Restart();
        else g.Engine.SetAppPaused(false);
        g.Seconds(0.2);

        Assert.Equal(offered > 0, g.Hud.returnMenu!.activeSelf);
        if (offered > 0) Assert.Equal(offered, Manager.moneyToAdd, 9);
        // offeredAtStart is filled only by a cold start; a return from the background leaves it at
        // 0 though the menu shows the same offer.
        Assert.Equal(coldStart ? offered : 0, Manager.offeredAtStart, 9);
    }

    [Fact]
    public void A_first_start_and_a_party_without_heroes_are_offered_nothing()
    {
        var g = new GameHarness();
        g.Seconds(0.5);
        Assert.False(g.Hud.returnMenu!.activeSelf);

        // A stored time exists now, so the missing offer is due to the party having no heroes.
        g.Engine.SetAppPaused(true);
        g.Clock.Advance(TimeSpan.FromHours(3));
        g = g.Restart();
        g.Seconds(0.2);
        Assert.False(g.Hud.returnMenu!.activeSelf);
        Assert.Equal(0, Manager.offeredAtStart);
    }

    [Fact]
    public void Live_play_after_a_return_is_not_paid_again_when_the_game_is_killed()
    {
        var g = WithOneHero();
        g.Engine.SetAppPaused(true);
        g.Clock.Advance(TimeSpan.FromHours(1));
        g.Engine.SetAppPaused(false);
        g.Seconds(0.2);
        Assert.Equal(Pays(3600), Manager.moneyToAdd, 9);

        // A minute of live play, then the process dies: no trip to the background, no last flush.
        for (int i = 0; i < 60 * 60; i++)
        {
            // Wall clock and engine move together by one frame, 3600 times, which makes the minute
            // of live play.
            g.Clock.Advance(TimeSpan.FromSeconds(GameHarness.Frame));
            g.Step();
        }
        g.Clock.Advance(TimeSpan.FromMinutes(10));
        // Built on the backend store and not by Restart, so the new game sees only what had been
        // committed when the old one stopped.
        var after = new GameHarness(store: g.Backend, clock: g.Clock);
        after.Seconds(0.2);

        // Ten minutes since it was last seen running, give or take the note period and a commit;
        // measured from the trip to the background it would be 71 minutes.
        double offered = Manager.offeredAtStart;
        // Ten minutes pay trunc(46.8) = 46 × 4.4 = 202.4, while 71 minutes would pay 332 × 4.4 =
        // 1460.8, so a wrong starting point cannot slip into the range.
        Assert.InRange(offered, Pays(600), Pays(600 + (long)GameManager.SeenEvery + 2));
        Assert.True(after.Hud.returnMenu!.activeSelf);
    }

    [Fact]
    public void A_clock_moved_back_offers_nothing_and_the_next_time_away_pays_as_usual()
    {
        var g = WithOneHero();
        g.Engine.SetAppPaused(true);
        // The stored time now lies two hours ahead of the clock. The time away comes out negative
        // and must count as none.
        g.Clock.Advance(TimeSpan.FromHours(-2));
        g = g.Restart();
        g.Seconds(0.2);
        Assert.False(g.Hud.returnMenu!.activeSelf);
        Assert.Equal(0, Manager.offeredAtStart);

        // The stored times no longer lie ahead of the clock: an hour away pays an hour.
        g.Engine.SetAppPaused(true);
        g.Clock.Advance(TimeSpan.FromHours(1));
        g.Engine.SetAppPaused(false);
        g.Seconds(0.2);
        Assert.True(g.Hud.returnMenu!.activeSelf);
        Assert.Equal(Pays(3600), Manager.moneyToAdd, 9);
    }

    // Stories of a clock: "play N" (live play, the clock running along), "jump N" (the clock alone
    // moves N seconds), "leave" (to the background), and "return N" / "start N" (back from the
    // background / a cold start) with the seconds of time away that must be paid there.
    [Theory]
    [InlineData("set back a day while away, played, right again a minute later",
        "play 10", "leave", "jump -86400", "start 0", "play 40", "leave", "jump 86400", "jump 50", "start 0", "leave", "jump 3600", "return 3600")]
    [InlineData("set back a day while playing, right again while away",
        "play 10", "jump -86400", "play 60", "leave", "jump 86400", "jump 30", "return 0", "leave", "jump 3600", "return 3600")]
    [InlineData("set back a day and left there: time away shows on its face",
        "play 10", "leave", "jump -86400", "start 0", "play 60", "leave", "jump 3600", "return 3600", "leave", "jump 7200", "start 7200")]
    [InlineData("set back while playing and left there",
        "play 10", "jump -86400", "play 20", "leave", "jump 3600", "return 3600")]
    [InlineData("set back two hours, away three: the set-back is not paid",
        "leave", "jump -7200", "start 0", "leave", "jump 10800", "return 3600", "leave", "jump 3600", "return 3600")]
    [InlineData("set back twice, then right again",
        "leave", "jump -3600", "start 0", "leave", "jump -3600", "return 0", "leave", "jump 7200", "jump 40", "return 0", "leave", "jump 600", "return 600")]
    [InlineData("set back a day while playing, set right while playing",
        "play 10", "jump -86400", "play 20", "jump 86400", "play 10", "leave", "jump 108000", "return 86000")]
    [InlineData("moved on a day while playing: live play is never paid",
        "play 10", "jump 86400", "play 10", "leave", "jump 600", "return 600")]
    [InlineData("a small step back while away",
        "leave", "jump 1000", "jump -30", "return 970")]
    public void A_clock_that_jumps_never_pays_the_jump(string story, params string[] steps)
    {
        // How a set-back is settled in these stories: a later stretch at least as long as the
        // set-back has it taken off, a shorter one is paid as it stands. After two hours back,
        // three forward pay 10800 - 7200 = 3600, and the next hour pays in full. After a day back,
        // one hour away pays its 3600 s.
        Assert.NotEmpty(story);
        var g = WithOneHero();
        g.Seconds(0.2);
        for (int i = 0; i < steps.Length; i++)
        {
            var parts = steps[i].Split(' ');
            // Steps without a number, such as "leave", get 0, which they do not use.
            long n = parts.Length > 1 ? long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            switch (parts[0])
            {
                case "play":
                    for (long s = 0; s < n; s++)
                    {
                        // The clock moves first and the engine plays the same second after it, so
                        // live play shows no gap between the two.
                        g.Clock.Advance(TimeSpan.FromSeconds(1));
                        g.Seconds(1);
                    }
                    break;
                case "jump":
                    g.Clock.Advance(TimeSpan.FromSeconds(n));
                    break;
                case "leave":
                    g.Engine.SetAppPaused(true);
                    break;
                case "return":
                case "start":
                    if (parts[0] == "start") g = g.Restart();
                    else g.Engine.SetAppPaused(false);
                    g.Seconds(0.2);
                    // moneyToAdd is read only while the dialog is open, so an amount left from an
                    // earlier offer is not taken for a new one.
                    double offered = g.Hud.returnMenu!.activeSelf ? Manager.moneyToAdd : 0;
                    Assert.True(Pays(n < GameManager.MinAwaySeconds ? 0 : n) == offered,
                        $"{story}, step {i + 1} ({steps[i]}): offered {offered}, {Pays(n)} expected");
                    // Closed by hand, so that an open dialog at the next return can only come from
                    // that return.
                    g.Hud.returnMenu.SetActive(false);
                    break;
                default:
                    // A mistyped step fails the test instead of being passed over.
                    throw new ArgumentException(steps[i]);
            }
        }
    }

    [Fact]
    public void A_stored_time_past_the_playable_times_is_left_out_and_the_game_plays_on()
    {
        var g = WithOneHero();
        g.Engine.SetAppPaused(true);
        // Written after the pause, which would otherwise replace it with the real time. The value
        // parses well but lies outside the times the game accepts.
        g.Prefs.SetString(GameManager.AwayKey, "9999-12-31T23:59:59+00:00");
        g.Prefs.SetDouble(GameManager.BehindKey, -5);
        g.Clock.Advance(TimeSpan.FromHours(1));
        using var log = new Coinstrike.Tests.Platform.CaptureSink();
        g = g.Restart();
        // Measured from the last note of play, the hour away before the restart.
        g.Seconds(6);
        // The note under SeenKey is still good and steps in for the rejected time, so the full
        // hour is paid.
        Assert.Equal(Pays(3600), Manager.offeredAtStart, 9);
        Assert.NotEmpty(log.Containing("outside the times the game plays"));
        Assert.NotEmpty(log.Containing(GameManager.BehindKey + " = -5 is outside"));
        Assert.False(g.Prefs.HasKey(GameManager.BehindKey));
        // With the bad value under BehindKey deleted, a later hour is reckoned without any
        // deduction.
        Assert.Equal(Pays(3600), Manager.OfflineEarnings(3600), 9);
        // Six seconds of play have written a fresh note. The wall clock was not moved meanwhile,
        // so the note equals the present time exactly.
        Assert.Equal(WallMoment.Write(g.Clock.NowWithOffset), g.Prefs.GetString(GameManager.SeenKey));
    }

    // A zone of UTC+1 with summer time (+2) from the last Sunday of March, 02:00, to the last
    // Sunday of October, 03:00: built here so the test needs no time-zone data on the machine.
    private static readonly TimeZoneInfo Summer = TimeZoneInfo.CreateCustomTimeZone("Test Summer", TimeSpan.FromHours(1), "Test", "Test", "Test Summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    [Theory]
    [InlineData("2026-03-29T01:50:00", 0)]  // local clocks jump from 02:00 to 03:00: 80 minutes on the face
    [InlineData("2026-10-25T02:50:00", 0)]  // they fall back from 03:00 to 02:00: 40 minutes back on the face
    [InlineData("2026-10-25T02:50:00", 20)] // left at 02:10 of the second pass, back at 02:30
    public void Twenty_minutes_across_a_change_of_summer_time_pay_twenty_minutes(string startAt, int playedMinutes)
    {
        var clock = new ManualWallClock(DateTime.Parse(startAt, System.Globalization.CultureInfo.InvariantCulture), Summer);
        var g = WithOneHero(clock);
        g.Seconds(0.2);
        clock.Advance(TimeSpan.FromMinutes(playedMinutes));
        var before = clock.Now;
        g.Engine.SetAppPaused(true);
        clock.Advance(TimeSpan.FromMinutes(20));
        // Makes sure that the case really crosses the change: the face must show 80 minutes or
        // -20, not 20. The case with play beforehand lies wholly in the second pass, where face
        // and true time agree but the hour itself is ambiguous.
        if (playedMinutes == 0) Assert.NotEqual(TimeSpan.FromMinutes(20), clock.Now - before);
        g = g.Restart();
        g.Seconds(0.2);
        // 1200 s give trunc(93.6) = 93 enemies × 4.4 = 409.2 in each case.
        Assert.Equal(Pays(1200), Manager.offeredAtStart, 9);
    }

    [Theory]
    [InlineData("2026-12-23T11:00:00.0000000")] // the timers' form, no offset
    [InlineData("2026-12-23T11:00:00")]
    [InlineData("12/23/2026 11:00:00")]         // a general date-and-time form
    public void A_time_stored_without_offset_still_reads_as_local_time(string stored)
    {
        var g = WithOneHero();
        g.Engine.SetAppPaused(true);
        g.Prefs.SetString(GameManager.AwayKey, stored);
        // Without the note of play the stored text is the only source, so the hour paid proves
        // that it was read, and read as local time.
        g.Prefs.DeleteKey(GameManager.SeenKey);
        g = g.Restart(); // the clock shows 12:00
        g.Seconds(0.2);
        Assert.Equal(Pays(3600), Manager.offeredAtStart, 9);
    }

    [Fact]
    public void An_unreadable_stored_time_offers_nothing_and_the_game_plays_on()
    {
        var g = WithOneHero();
        g.Engine.SetAppPaused(true);
        g.Prefs.SetString(GameManager.AwayKey, "yesterday-ish");
        // With this note gone as well there is nothing to fall back on, so the offer is zero
        // despite the hour away.
        g.Prefs.DeleteKey(GameManager.SeenKey);
        g.Clock.Advance(TimeSpan.FromHours(1));
        g = g.Restart();
        g.Seconds(0.2);
        Assert.Equal(0, Manager.offeredAtStart);
        g.Engine.SetAppPaused(true);
        // The next trip to the background replaces the unreadable text, so one bad value costs one
        // offer and no more.
        Assert.Equal(WallMoment.Write(g.Clock.NowWithOffset), g.Prefs.GetString(GameManager.AwayKey));
    }

    [Fact]
    public void Nothing_is_offered_while_no_enemy_is_on_the_field()
    {
        var g = WithOneHero();
        g.Seconds(0.2);
        // The same question is asked with an enemy present first, so the zero below can only come
        // from the empty field.
        Assert.Equal(Pays(3600), Manager.OfflineEarnings(3600), 9);
        // The two seconds of a world change: the field stands empty.
        g.Engine.DestroyImmediate(g.World.currentEnemy);
        g.World.currentEnemy = null;
        Assert.Equal(0, Manager.OfflineEarnings(3600));
    }

    [Fact]
    public void Doubling_pays_twice_the_offer_and_closes_the_dialog()
    {
        var g = WithOneHero();
        g.Engine.SetAppPaused(true);
        g.Clock.Advance(TimeSpan.FromHours(1));
        g.Engine.SetAppPaused(false);
        g.Seconds(0.2);
        double money = g.Roster.Money;
        Manager.Ads_Gift_Double();
        // Twice the offer is the whole payment, not an extra on top of it: an hour offers 280 ×
        // 4.4 = 1232, so 2464 is added.
        Assert.Equal(money + 2 * Pays(3600), g.Roster.Money, 9);
        Assert.False(g.Hud.returnMenu!.activeSelf);
    }

    [Fact]
    public void The_doubled_level_reward_pays_twice_and_the_boss_blow_refills()
    {
        var g = new GameHarness();
        double money = g.Roster.Money;
        Manager.moneyToAddLevel = 125.5;
        Manager.Ads_Gift_Win_Double();
        Assert.Equal(money + 251, g.Roster.Money, 9);

        g.Roster.MagicBomb = 0;
        var timers = Coinstrike.Economy.TimerManager.instance!;
        timers.ResetTimer("thunderstorm");
        // Shows that the timer is running beforehand; otherwise the false after the gift would
        // prove nothing.
        Assert.True(timers.GetTimer("thunderstorm"));
        Manager.Ads_Gift_Magic_0();
        Assert.Equal(3, g.Roster.MagicBomb);
        Assert.False(timers.GetTimer("thunderstorm"));
    }
}
