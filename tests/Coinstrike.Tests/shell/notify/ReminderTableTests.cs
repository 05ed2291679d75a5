/*
 * Feeds reminder tables and command lines to the loader and the parser and checks what they accept
 * and how they refuse. The table cases write a one-row JSON file into a temporary folder and load
 * it against a language table, because a row's text keys are checked against the texts that table
 * holds. The shipped table is then loaded from the assets beside the test binaries. The command
 * line cases need no files: they parse argument arrays and read the options or the error message.
 */
using Coinstrike.Content;
using Coinstrike.Shell;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Shell.Notify;

/// <summary>The reminder table as content checks it, and the command line that shows one reminder.</summary>
public sealed class ReminderTableTests
{
    /// <summary>
    /// Must stay above Texts: static fields are initialised in the order they are written, and
    /// Texts copies from this one.
    /// </summary>
    private static readonly LanguageTable Shipped = ContentTables.LoadLanguageTable(Path.Combine(AppContext.BaseDirectory, "assets"));

    // The shipped texts and one that only has English.
    private static readonly LanguageTable Texts = new(
        new Dictionary<string, IReadOnlyDictionary<string, string>>(Shipped.Texts) { ["half_text"] = new Dictionary<string, string> { ["EN"] = "Come back" } },
        Shipped.Grammar);

    /// <summary>
    /// Valid as a localised row, but it carries no title of its own. With useLocalisation false the
    /// same row therefore fails on the missing "title".
    /// </summary>
    private const string Good = """{ "time": 2, "unit": "Hour", "title_ID_localised": "notify_coins_title", "descriptions_ID_localised": "notify_coins_text" }""";

    /// <summary>
    /// The first argument is raw JSON, not a C# bool, so a case can put the number 1 where true or
    /// false belongs.
    /// </summary>
    [Theory]
    [InlineData("true", """{ "time": 2, "unit": "Minute", "title_ID_localised": "notify_coins_title", "descriptions_ID_localised": "notify_coins_text" }""", "reminder 1: field \"unit\" must be one of")]
    [InlineData("true", """{ "time": -1, "unit": "Hour", "title_ID_localised": "notify_coins_title", "descriptions_ID_localised": "notify_coins_text" }""", "field \"time\" must be a whole number of at least 0")]
    [InlineData("true", """{ "time": 2, "unit": "Hour", "title_ID_localised": "no_such_text", "descriptions_ID_localised": "notify_coins_text" }""", "\"title_ID_localised\" names \"no_such_text\", which the language table does not have")]
    // A key with English only: a reminder must read right in every language.
    [InlineData("true", """{ "time": 2, "unit": "Hour", "title_ID_localised": "notify_coins_title", "descriptions_ID_localised": "half_text" }""", "names \"half_text\", which has no FR text")]
    [InlineData("false", Good, "reminder 1: field \"title\" is missing")]
    [InlineData("1", Good, "field \"useLocalisation\" must be true or false")]
    public void A_broken_reminder_table_stops_the_start_naming_the_row_and_field(string localised, string row, string expected)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        // With two dollar signs a doubled brace inserts a value and a single one stays literal
        // JSON.
        File.WriteAllText(dir.File(NotificationTable.File), $$"""{ "useLocalisation": {{localised}}, "notifications": [ {{row}} ] }""");
        var error = Assert.Throws<ContentError>(() => NotificationTable.Load(dir.Path, Texts));
        Assert.StartsWith(NotificationTable.File + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_shipped_table_reads_and_every_reminder_waits_at_least_an_hour()
    {
        var rows = NotificationTable.Load(Path.Combine(AppContext.BaseDirectory, "assets"), Shipped);
        Assert.True(rows.UseLocalisation);
        // Needed before the check below, since Assert.All passes on an empty list.
        Assert.NotEmpty(rows.Entries);
        // Sooner than that the player has barely left; the return dialog pays from 5 minutes anyway.
        Assert.All(rows.Entries, e => Assert.True(LocalNotificationManager.Delay(e) >= 3600, $"{e.title_ID_localised} comes too soon"));
    }

    [Theory]
    [InlineData(new[] { "--notify-now", "x" }, "--notify-now: 'x' is not a reminder number")]
    [InlineData(new[] { "--notify-now", "-1" }, "--notify-now: '-1' is not a reminder number")]
    [InlineData(new[] { "--notify-now", "1000" }, "--notify-now: '1000' is not a reminder number")]
    [InlineData(new[] { "--notify-now", "0", "--headless" }, "--headless: not with --notify-now")]
    [InlineData(new[] { "--notify-now", "0", "--data-dir", "/tmp" }, "--data-dir: not with --notify-now")]
    [InlineData(new[] { "--notify-now", "0", "--lang", "XX" }, "--lang: 'XX' is not a language code")]
    public void The_command_line_of_a_reminder_is_strict(string[] args, string expected)
    {
        var e = Assert.Throws<CommandLineError>(() => CommandLine.Parse(args));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_reminder_is_asked_for_by_its_row_and_language()
    {
        var o = CommandLine.Parse(["--notify-now", "2", "--lang", "JA"])!;
        Assert.Equal(2, o.NotifyNow);
        Assert.Equal("JA", o.Lang);
        // Without the option the number is null and not 0, because 0 asks for the first row.
        Assert.Null(CommandLine.Parse(["--headless"])!.NotifyNow);
    }
}
