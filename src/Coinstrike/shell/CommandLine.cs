/*
 * Turns the argument list of the game into one checked RunOptions, or stops with a
 * CommandLineError that names the option at fault. The Options table is the source for both the
 * help text and the reading: Read matches arguments against it and collects name and value as
 * text. Parse then tests which options may stand together, and the small converters below it turn
 * text into numbers, times and kinds. An absent option reaches a converter as null and comes back
 * as null or as the fallback passed in. Nothing is kept between calls, and the outside state
 * consulted is the file system (for the assets folder) and the local time zone.
 */
using System.Globalization;
using System.Text;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>What the command line asked for, every value checked.</summary>
public sealed record RunOptions(bool Headless, double RunSeconds, double TapsPerSecond, string? DataDir, string? Lang, int? Seed, string? AssetsDir, string? Screenshot, double After, bool Bot, double ProgressEvery, bool TapsGiven,
    DateTime? WallClock = null, double? Away = null, string? ShowAd = null, string? PromoFeed = null, int? NotifyNow = null,
    bool Debug = false, string? FirstFrame = null, string? Export = null, string? Import = null, bool Force = false)
{
    /// <summary>--version: print the game's version and exit.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>--rebirth, with --bot: the bot plays the long game too (rebirths and relics).</summary>
    public bool Rebirth { get; init; }
}

/// <summary>A refused command line; the message names the option and the fault, on one line whatever the value held.</summary>
public sealed class CommandLineError(string message) : Exception(new string(message.Select(c => char.IsControl(c) ? '?' : c).ToArray()));

/// <summary>
/// Reads the command line. Scripts and tools drive the game through it, so it is strict: an unknown
/// option, a missing or empty value, a number that is not one (read the same on every machine,
/// whatever its language), an option given twice or one that does nothing in this mode is refused,
/// never guessed at.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The limits here are inclusive: 604800 seconds passes for a headless run and 604801 is
    /// refused.
    /// </summary>
    public const double MaxRunSeconds = 7 * 24 * 3600;
    public const double MaxTapsPerSecond = 1000;
    public const double MaxAfter = 3600;
    /// <summary>Ten years: far past the longest time away that pays.</summary>
    public const double MaxAway = 10 * 365 * 24 * 3600;
    /// <summary>
    /// Used to parse the time and to print the bounds in the refusal, so the two can't disagree.
    /// The colon in a .NET date format stands for the culture's time separator, so both uses must
    /// pass the invariant culture.
    /// </summary>
    public const string WallClockForm = "yyyy-MM-ddTHH:mm:ss";
    /// <summary>
    /// The largest number accepted, itself included. It only bounds the text; whether the reminder
    /// table has such a row is not looked at here.
    /// </summary>
    public const int MaxReminder = 999;

    /// <summary>
    /// A null Value marks a flag; otherwise it is the placeholder shown in the help and in the
    /// refusals for a missing or empty value. Read decides from it whether the next argument
    /// belongs to the option.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help);

    /// <summary>
    /// Read refuses a name that is not in this table, and the help lists the rows in this order. A
    /// new row is accepted by Read at once but has no effect until Parse uses it, and its rules
    /// about other options must be added there too.
    /// </summary>
    private static readonly Option[] Options =
    [
        new("--headless", null, "play without a window, then print one summary line"),
        new("--run-seconds", "N", "seconds of play of a headless run (default 60)"),
        new("--taps-per-second", "R", "evenly spaced taps per second on the tap area (default 0)"),
        new("--data-dir", "DIR", "folder of the save (prefs.db) and the log (default: the user's data folder + Coinstrike)"),
        new("--lang", "CODE", "start in this language: " + string.Join(", ", Enum.GetNames<LocalisationManager.Language>())),
        new("--seed", "N", "seed of the random numbers, for a repeatable run"),
        new("--bot", null, "play as a steady player: taps (5 a second unless --taps-per-second), coins, shopping, boss retries, level-ups"),
        new("--rebirth", null, "with --bot: the bot also starts again (a rebirth) once its climb stalls, and buys relics"),
        new("--progress-every", "SECONDS", "with --headless: a progression table row every SECONDS of play, on standard error"),
        new("--screenshot", "FILE", "play in the window, save a PNG of it to FILE after --after seconds, and exit"),
        new("--after", "SECONDS", "with --screenshot: seconds of play before it is taken (default 3)"),
        new("--first-frame", "FILE", "in the window: also save a PNG of the first frame drawn (the loading screen) to FILE"),
        new("--wall-clock", "TIME", "start the wall clock at this local time, YYYY-MM-DDTHH:MM:SS (1970 to 9000); it then runs with the time played"),
        new("--away", "SECONDS", "start the wall clock this long after the last time the save was running"),
        new("--show-ad", "KIND", "show one house ad, interstitial or rewarded, as soon as one has loaded"),
        new("--promo-feed", "URL", "read the promo feed from this https address instead of the one in settings/promo.json"),
        new("--debug", null, "let the debug menu open (the key left of 1): money, levels, speed, language, a wipe of the save"),
        new("--export", "FILE", "write a copy of the save to FILE, then exit (no window)"),
        new("--force", null, "with --export: replace FILE when it is an existing regular file"),
        new("--import", "FILE", "replace the save with a checked copy of FILE (the current save is backed up first), then exit (no window)"),
        new("--assets-dir", "DIR", "play with the tables, pictures and fonts of this folder instead of the installed ones"),
        new("--notify-now", "N", "show reminder N (from 0) of the reminder table now, on the desktop's notifications, and exit"),
        new("--version", null, "print the game's version and exit"),
        new("--help", null, "list the options"),
    ];

    public static string Help
    {
        get
        {
            var sb = new StringBuilder("Coinstrike: a portrait tap-to-fight idle game.\n\nUsage: Coinstrike [options]\n\nOptions:\n");
            foreach (var o in Options)
            {
                // The description starts 26 characters after the indent. "--progress-every
                // SECONDS" takes 24 and is padded by two; a head of 30 would be padded to 32, so
                // it pushes its own description right instead of running into it.
                string head = o.Name + (o.Value == null ? "" : " " + o.Value);
                sb.Append("  ").Append(head.PadRight(Math.Max(26, head.Length + 2))).Append(o.Help).Append('\n');
            }
            return sb.ToString();
        }
    }

    /// <summary>The options of <paramref name="args"/>, or null when the help was asked for; a refusal throws <see cref="CommandLineError"/>.</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args)
    {
        // Tested on the raw arguments before Read, so help is given even when the rest of the line
        // is faulty. The match is on the exact word: "--help=x" goes on to Read and is refused as
        // a flag with a value.
        if (args.Contains("--help")) return null;
        var given = Read(args);
        // Null means the option was not given. A flag would give the empty string, so flags are
        // tested with ContainsKey instead.
        string? Text(string name) => given.TryGetValue(name, out var v) ? v : null;
        if (given.ContainsKey("--version"))
        {
            // The other options are refused rather than dropped, since the result returned below
            // carries fixed defaults and would lose them silently.
            foreach (var name in given.Keys)
                if (name != "--version") throw new CommandLineError($"{name}: not with --version (it goes alone)");
            return new RunOptions(false, 60, 0, null, null, null, null, null, 3, false, 0, false) { ShowVersion = true };
        }
        bool headless = given.ContainsKey("--headless");
        string? screenshot = Text("--screenshot");

        // A reminder shown for a closed game: its row and language, nothing else.
        if (given.ContainsKey("--notify-now"))
            foreach (var name in given.Keys)
                if (name is not ("--notify-now" or "--lang" or "--assets-dir"))
                    throw new CommandLineError($"{name}: not with --notify-now (only --lang and --assets-dir are)");
        // These checks come before the values are converted, so "--after abc" without --screenshot
        // is refused for the missing option and not for the bad number.
        Only(given, "--run-seconds", headless, "a headless run (add --headless)");
        Only(given, "--progress-every", headless, "a headless run (add --headless)");
        Only(given, "--after", screenshot != null, "--screenshot");
        Only(given, "--rebirth", given.ContainsKey("--bot"), "--bot");
        // Headless play presses no keys, so the menu could never open.
        Only(given, "--debug", !headless, "the window (leave out --headless)");

        // Converted ahead of the other numbers because it has a further lower limit. Zero, also
        // the fallback, passes; a value between zero and one frame's length does not.
        double progress = Seconds(Text("--progress-every"), "--progress-every", 0, MaxRunSeconds, 0);
        // A row needs at least one frame between rows.
        if (progress > 0 && progress < 1.0 / GameSession.FramesPerSecond)
            throw new CommandLineError($"--progress-every: '{Text("--progress-every")}' is shorter than one frame (1/{GameSession.FramesPerSecond} s)");
        string? lang = Text("--lang");
        // Compared with the enum's names, case included. Enum.TryParse would also let a plain
        // number through as a language.
        if (lang != null && !Enum.GetNames<LocalisationManager.Language>().Contains(lang, StringComparer.Ordinal))
            throw new CommandLineError($"--lang: '{lang}' is not a language code ({string.Join(", ", Enum.GetNames<LocalisationManager.Language>())})");
        string? assets = Text("--assets-dir");
        if (assets != null && !Directory.Exists(assets))
            throw new CommandLineError($"--assets-dir: there is no folder '{assets}'");
        if (given.ContainsKey("--wall-clock") && given.ContainsKey("--away"))
            throw new CommandLineError("--away: not with --wall-clock (both set the wall clock)");
        // Kept as text until the result is built, so that "not given" (null) stays distinct from
        // an explicit 0 seconds.
        string? away = Text("--away");
        string? feed = Text("--promo-feed");
        // FeedProblem gives the end of the sentence when it objects and null when it does not. The
        // address goes into the message only through Redacted, so keep that call if the wording
        // changes.
        if (feed != null && Promo.PromoSettings.FeedProblem(feed) is string bad)
            throw new CommandLineError($"--promo-feed: '{Platform.WebAddress.Redacted(feed)}' {bad}");

        string? export = Text("--export"), import = Text("--import");
        // An export never replaces a file unless asked to.
        Only(given, "--force", export != null, "--export");
        if (export != null || import != null)
        {
            // With both options given this picks --export, but the next check refuses the pair
            // before the name is used. The loop lets --force pass for either command; the Only
            // call above has already refused it with --import.
            string which = export != null ? "--export" : "--import";
            if (export != null && import != null) throw new CommandLineError("--import: not with --export (one at a time)");
            // A save command runs alone: anything else would be silently ignored.
            foreach (var other in given.Keys)
                if (other != which && other != "--data-dir" && other != "--force")
                    throw new CommandLineError($"{other}: not with {which} (only --data-dir{(which == "--export" ? " and --force go" : " goes")} with it)");
        }

        // Only the ending is tested, in any case: "shot.PNG" passes and "shot.jpg" does not.
        if (screenshot != null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new CommandLineError($"--screenshot: '{screenshot}' is not a .png file name");
        string? firstFrame = Text("--first-frame");
        if (firstFrame != null && headless)
            throw new CommandLineError("--first-frame: only used with the window (leave out --headless)");
        if (firstFrame != null && !firstFrame.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new CommandLineError($"--first-frame: '{firstFrame}' is not a .png file name");

        // The arguments go by position, and neighbours share types (the two leading doubles, the
        // file names near the end), so a swapped pair would still compile. They are evaluated in
        // this order, which decides the fault reported when several values are bad. The TapsGiven
        // flag tells an explicit "--taps-per-second 0" from the fallback 0.
        return new RunOptions(
            headless,
            Seconds(Text("--run-seconds"), "--run-seconds", 0, MaxRunSeconds, 60),
            Number(Text("--taps-per-second"), "--taps-per-second", 0, MaxTapsPerSecond, 0, "taps per second"),
            Text("--data-dir"),
            lang,
            Seed(Text("--seed")),
            assets,
            screenshot,
            Seconds(Text("--after"), "--after", 0, MaxAfter, 3),
            given.ContainsKey("--bot"),
            progress,
            given.ContainsKey("--taps-per-second"),
            WallClock(Text("--wall-clock")),
            away == null ? null : Seconds(away, "--away", 0, MaxAway, 0),
            AdKind(Text("--show-ad")),
            feed,
            Reminder(Text("--notify-now")),
            given.ContainsKey("--debug"),
            firstFrame,
            export,
            import,
            given.ContainsKey("--force"))
        {
            Rebirth = given.ContainsKey("--rebirth"),
        };
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+1" and " 1" fail to parse and n can't be
    /// negative; that is why only the upper bound is tested. A number too large for an int fails
    /// the parse as well.
    /// </summary>
    private static int? Reminder(string? text)
    {
        if (text == null) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxReminder)
            throw new CommandLineError($"--notify-now: '{text}' is not a reminder number (0 to {MaxReminder})");
        return n;
    }

    /// <summary>
    /// Null passes through as "no ad asked for". The two words must be in lower case.
    /// </summary>
    private static string? AdKind(string? text) => text is null or "interstitial" or "rewarded" ? text
        : throw new CommandLineError($"--show-ad: '{text}' is not a kind of ad (interstitial, rewarded)");

    // Every option once, as "--name value" or "--name=value"; flags have no value.
    private static Dictionary<string, string> Read(IReadOnlyList<string> args)
    {
        // Flags are stored with an empty value, so the presence of the key is what counts for
        // them.
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineError($"'{arg}': unexpected argument (options start with --; --help lists them)");
            // Split at the first equals sign only: "--data-dir=a=b" gives the name --data-dir and
            // the value "a=b".
            int eq = arg.IndexOf('=');
            string name = eq < 0 ? arg : arg[..eq];
            var option = Array.Find(Options, o => o.Name == name)
                ?? throw new CommandLineError($"{name}: unknown option (--help lists the options)");
            if (given.ContainsKey(name)) throw new CommandLineError($"{name}: given more than once");
            string value;
            if (option.Value == null)
            {
                // Even a bare "--headless=" is refused, as the sign alone shows that a value was
                // meant.
                if (eq >= 0) throw new CommandLineError($"{name}: takes no value");
                value = "";
            }
            else if (eq >= 0) value = arg[(eq + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new CommandLineError($"{name}: needs a value ({option.Value})");
            // Catches "--seed=" and a quoted blank, which the branches above let through. In the
            // separate form a value can't start with two dashes but may start with one, so "--seed
            // -5" works; the form with = takes either.
            if (option.Value != null && string.IsNullOrWhiteSpace(value))
                throw new CommandLineError($"{name}: the value is empty (expected {option.Value})");
            given[name] = value;
        }
        return given;
    }

    /// <summary>
    /// The test is on the option being present, not on its value, so giving an option its own
    /// default is refused too when the mode does not fit.
    /// </summary>
    private static void Only(Dictionary<string, string> given, string name, bool allowed, string what)
    {
        if (given.ContainsKey(name) && !allowed) throw new CommandLineError($"{name}: only used with {what}");
    }

    private static double Seconds(string? text, string name, double min, double max, double fallback) =>
        Number(text, name, min, max, fallback, "seconds");

    private static double Number(string? text, string name, double min, double max, double fallback, string unit)
    {
        // The fallback is returned as it is, without the range check below.
        if (text == null) return fallback;
        // No thousands separators and no culture: "1,5" is a mistake everywhere, not 15 or 1.5.
        if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw new CommandLineError($"{name}: '{text}' is not a number of {unit}");
        // The finite test above has to come first: "NaN" parses, and both comparisons here are
        // false for it. "1e999" parses to infinity and stops there too, while "1e3" is read as
        // 1000.
        if (value < min || value > max)
            throw new CommandLineError(string.Create(CultureInfo.InvariantCulture, $"{name}: '{text}' is out of range ({min} to {max} {unit})"));
        return value;
    }

    // A local time written the same on every machine; one the clocks skip for summer time never was.
    private static DateTime? WallClock(string? text)
    {
        if (text == null) return null;
        // The form must match exactly, with no blanks around it, and a day that does not exist,
        // such as 30 February, fails here. The result carries no time zone kind, so the zone check
        // below reads it as local time.
        if (!DateTime.TryParseExact(text, WallClockForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            throw new CommandLineError($"--wall-clock: '{text}' is not a local date and time of the form YYYY-MM-DDTHH:MM:SS");
        if (!WallMoment.Playable(local))
            throw new CommandLineError(string.Create(CultureInfo.InvariantCulture,
                $"--wall-clock: '{text}' is out of range ({WallMoment.Earliest.ToString(WallClockForm, CultureInfo.InvariantCulture)} to {WallMoment.Latest.ToString(WallClockForm, CultureInfo.InvariantCulture)})"));
        // Depends on the machine's time zone, so the same text can pass on one machine and be
        // refused on another. An hour that comes twice when the clocks go back is not invalid and
        // passes.
        if (TimeZoneInfo.Local.IsInvalidTime(local))
            throw new CommandLineError($"--wall-clock: '{text}' does not exist in the local time zone (the clocks skip it)");
        return local;
    }

    /// <summary>
    /// Null means no seed was asked for, which differs from seed 0. Negative seeds are allowed;
    /// 2147483648 is one past the largest int, fails the parse and is refused rather than wrapped.
    /// </summary>
    private static int? Seed(string? text)
    {
        if (text == null) return null;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            throw new CommandLineError(string.Create(CultureInfo.InvariantCulture, $"--seed: '{text}' is not a whole number from {int.MinValue} to {int.MaxValue}"));
        return seed;
    }
}
