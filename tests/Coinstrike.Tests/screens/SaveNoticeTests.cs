/*
 * Checks when progress reaches the backend and what the player is told while it can't. Some tests
 * put a FaultyBackend between the game and its store, set its Fault while the game runs, and watch
 * the notice; the others use a plain harness and look for keys in the backend. Changes wait in the
 * preference store until the commit interval passes, a button choice is made or the app is paused,
 * so the amount of time stepped before each check matters.
 */
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;
using Xunit;

namespace Coinstrike.Tests.Screens;

/// <summary>What the player sees and keeps when the save can't be written, and when it is written.</summary>
public sealed class SaveNoticeTests
{
    private static (GameHarness Game, FaultyBackend Disk) Game()
    {
        FaultyBackend? disk = null;
        // The wrapper is called while the harness is being built, so disk is set by the time the
        // pair is returned.
        var g = new GameHarness(wrapStore: b => disk = new FaultyBackend(b));
        return (g, disk!);
    }

    private static string Says(string key, LocalisationManager.Language lang = LocalisationManager.Language.EN)
    {
        var was = LocalisationManager.CurLang;
        LocalisationManager.CurLang = lang;
        // The language is static, so it is put back even when the lookup throws.
        try { return LocalisationManager.GetValue(key); }
        finally { LocalisationManager.CurLang = was; }
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "readonly", "save_failing_readonly" },
        { "full", "save_failing_full" },
        { "ioerr", "save_failing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void While_progress_is_not_saved_the_notice_says_why_and_it_goes_once_all_is_written(string fault, string key)
    {
        var (g, disk) = Game();
        // The theory passes plain names, which become real faults here; the I/O error has no text
        // of its own and takes the general one.
        disk.Fault = fault switch
        {
            "readonly" => FaultyBackend.ReadOnly,
            "full" => FaultyBackend.Full,
            _ => FaultyBackend.Sqlite(10, "disk I/O error"),
        };
        // A changed value is needed, as the failure only shows when there is something to commit.
        g.Roster.Money = 123;
        g.Seconds(2);
        Assert.True(g.Shown("Notice"));
        Assert.Equal(Says(key), g.Text("NoticeText"));
        Assert.False(g.Backend.TryGet("Money", out _));

        // it does not go away by itself while saving fails
        g.Seconds(30);
        Assert.True(g.Shown("Notice"));

        // the player switches language: the notice follows
        LocalisationManager.CurLang = LocalisationManager.Language.DE;
        g.Step();
        Assert.Equal(Says(key, LocalisationManager.Language.DE), g.Text("NoticeText"));
        LocalisationManager.CurLang = LocalisationManager.Language.EN;

        disk.Fault = null;
        g.Seconds(2);
        Assert.False(g.Shown("Notice"));
        Assert.True(g.Backend.TryGet("Money", out var money));
        // Money was not touched again after the fault, so the value held back has been written by
        // a later attempt.
        Assert.Equal(123, money.FloatValue);
    }

    [Fact]
    public void Tapped_away_the_notice_returns_after_a_while_if_saving_still_fails()
    {
        var (g, disk) = Game();
        disk.Fault = FaultyBackend.Full;
        g.Roster.Money = 5;
        g.Seconds(2);
        g.Press("Notice");
        Assert.False(g.Shown("Notice"));
        g.Seconds(30);
        Assert.False(g.Shown("Notice"));
        // That makes 61 seconds since the tap: the notice is still away after 30 and has to be
        // back by now.
        g.Seconds(31);
        Assert.True(g.Shown("Notice"));
    }

    [Fact]
    public void Play_reaches_the_disk_within_two_seconds_and_at_once_when_the_game_goes_to_the_background()
    {
        var g = new GameHarness();
        g.Roster.Money = 40;
        g.Step();
        Assert.False(g.Backend.TryGet("Money", out _)); // grouped, not one commit per change
        g.Seconds(PreferenceStore.CommitInterval);
        Assert.True(g.Backend.TryGet("Money", out var m) && m.FloatValue == 40);

        g.Roster.Money = 41;
        g.Engine.SetAppPaused(true);
        // No frame is stepped after the pause, so the commit has to happen inside the call itself.
        Assert.True(g.Backend.TryGet("Money", out m) && m.FloatValue == 41);
    }

    [Fact]
    public void A_button_choice_is_committed_at_the_end_of_its_frame_and_a_battle_tap_is_not()
    {
        var g = new GameHarness();
        g.Step(120); // what the start wrote is on disk
        var choice = new GameObject(g.Engine, "Choice").AddComponent<Button>();
        choice.AddListener(() => g.Prefs.SetInt("music", 1));
        var battle = new GameObject(g.Engine, "Battle").AddComponent(new Button { passTapsToField = true });
        battle.AddListener(() => g.Prefs.SetInt("tapped", 1));

        // The battle button goes first, so its value is still waiting when the choice commits
        // everything that is pending.
        g.Press("Battle");
        Assert.False(g.Backend.TryGet("tapped", out _));
        g.Press("Choice");
        Assert.True(g.Backend.TryGet("music", out _));
        Assert.True(g.Backend.TryGet("tapped", out _)); // rides along with the choice
    }
}
