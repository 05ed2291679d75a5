using System.Globalization;
using Coinstrike.Balance;
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Shell;

// The balance you can see: the bot plays headless for several seeds, each a steady player of its
// own rhythm (see Bot's jitter), and the curve of enemy level, heroes hired and money goes to
// docs/balance.png, the numbers to docs/balance.csv and the tables into docs/balance.md.
// Run: dotnet run -c Release --project tools/balance [-- --hours 10 --seeds 7,8,9 --docs docs]
var inv = CultureInfo.InvariantCulture;
double hours = 10;
int[] seeds = [7, 8, 9];
string docs = "docs";
string? assets = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--hours": hours = double.Parse(Next(), NumberStyles.AllowDecimalPoint, inv); break;
        case "--seeds": seeds = Next().Split(',').Select(s => int.Parse(s, NumberStyles.AllowLeadingSign, inv)).ToArray(); break;
        case "--docs": docs = Next(); break;
        // Tables to try instead of the built ones, e.g. a copy of src/Coinstrike/assets being retuned.
        case "--assets": assets = Path.GetFullPath(Next()); break;
        default:
            Console.Error.WriteLine($"balance: unknown option {args[i]} (--hours H, --seeds A,B,C, --docs DIR, --assets DIR)");
            return 2;
    }
}
if (!(hours > 0 && hours <= 48) || seeds.Length == 0)
{
    Console.Error.WriteLine("balance: --hours must be above 0 and at most 48, and --seeds must name at least one seed");
    return 2;
}

Log.ConsoleEnabled = false;
var rows = new List<BalanceRow>();
var runs = new List<RunSummary>();
var longRows = new List<LongRow>();
var longRuns = new List<LongSummary>();
var marks = new List<RebirthMark>();
foreach (int seed in seeds)
{
    var (r, s, lr, ls, m) = Simulation.Run(seed, hours, assets);
    rows.AddRange(r);
    runs.Add(s);
    longRows.AddRange(lr);
    longRuns.Add(ls);
    marks.AddRange(m);
    Console.WriteLine(string.Create(inv, $"seed {seed}: best level {ls.Best}, {ls.Rebirths} rebirths (first at {ls.FirstRebirth / 3600:0.00} h); level {s.EndLevel}, {s.EndHeroes} heroes; longest wait {s.LongestWaitEarly:0} s in the first 2 h (minute {s.LongestWaitEarlyAt / 60:0}), {s.LongestWait:0} s in the run (minute {s.LongestWaitAt / 60:0}); longest at one enemy level {s.LongestLevelGap / 60:0.0} min (minute {s.LongestLevelGapAt / 60:0})"));
}

Directory.CreateDirectory(docs);
File.WriteAllText(Path.Combine(docs, "balance.csv"), BalanceTable.ToCsv(rows));
File.WriteAllText(Path.Combine(docs, "balance-long.csv"), LongGameTable.ToCsv(longRows));
Chart.Save(rows, Path.Combine(docs, "balance.png"), longRows, marks);
string md = Path.Combine(docs, "balance.md");
string block = $"""
    ![Enemy level, heroes hired and log10 of money against minutes of play, one line per seed](balance.png)

    {BalanceTable.Summaries(runs)}
    {LongGameTable.Markdown(longRuns)}
    {BalanceTable.Markdown(rows, 60)}
    """;
Docs.Fill(md, block);
Console.WriteLine($"wrote {Path.Combine(docs, "balance.png")}, {Path.Combine(docs, "balance.csv")} and the tables in {md}");
return 0;

/// <summary>One seed's run: the bot plays, sampled every second of play.</summary>
static class Simulation
{
    public static (List<BalanceRow> rows, RunSummary summary, List<LongRow> longRows, LongSummary longSummary, List<RebirthMark> marks) Run(int seed, double hours, string? assets)
    {
        GameSession? running = null;
        var zone = TimeZoneInfo.Utc;
        var start = new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(seed),
            new RunWallClock(start, zone, () => running?.Engine.Time.unscaledTime ?? 0));
        if (assets != null) services.AssetsDir = assets;
        var session = GameSession.Start(services);
        running = session;
        // The bot's own rhythm comes from the seed too, apart from the game's draws: its taps a
        // second (4 to 6), its shopping and loot pace and now and then its choice of row.
        var rhythm = new SeededRandom(unchecked(seed * 7919 + 17));
        double taps = rhythm.Range(4f, 6f);
        var bot = new Bot(session, taps, rhythm, longGame: true);
        var rows = new List<BalanceRow>();
        var actions = new List<double>();
        var levels = new List<double>();
        long frames = (long)Math.Round(hours * 3600 * GameSession.FramesPerSecond);
        int lastActions = 0, lastLevel = 0, lastRebirths = 0, best = 0;
        var longRows = new List<LongRow>();
        var marks = new List<RebirthMark>();
        var quiet = new List<double>();
        var newLevels = new List<(double, int)>();
        for (long f = 1; f <= frames; f++)
        {
            bot.BeforeFrame((double)f / GameSession.FramesPerSecond);
            session.Frame();
            // The roster starts in the first frame: that is the start of play.
            if (f == 1)
            {
                lastActions = Actions();
                rows.Add(Row(seed, 0, lastActions));
            }
            if (f % GameSession.FramesPerSecond != 0) continue;
            double second = (double)f / GameSession.FramesPerSecond;
            // Just after a rebirth the new scene's roster starts in the next frame.
            if (Heroes.instance is not { } roster) continue;
            int now = Actions();
            int rebirths = Relics.instance?.Rebirths ?? 0;
            bool reborn = rebirths != lastRebirths;
            if (reborn)
            {
                marks.Add(new RebirthMark(seed, second, lastLevel));
                lastRebirths = rebirths;
                lastLevel = 0;
            }
            if (now != lastActions) actions.Add(second);
            if (now != lastActions || reborn || roster.LevelEnemy > lastLevel) quiet.Add(second);
            lastActions = now;
            if (roster.LevelEnemy > lastLevel) { levels.Add(second); newLevels.Add((second, roster.LevelEnemy)); }
            lastLevel = roster.LevelEnemy;
            best = Math.Max(best, lastLevel);
            if (f % (60L * GameSession.FramesPerSecond) == 0)
            {
                rows.Add(Row(seed, (int)(second / 60), now));
                longRows.Add(new LongRow(seed, (int)(second / 60), best, rebirths));
            }
        }
        double end = frames / (double)GameSession.FramesPerSecond;
        var early = BalanceTable.LongestGap(actions, Math.Min(7200, end), Math.Min(7200, end));
        var all = BalanceTable.LongestGap(actions, end, end);
        var level = BalanceTable.LongestGap(levels, end, end);
        var last = rows[^1];
        var calm = BalanceTable.LongestGap(quiet, end, end);
        var longSummary = new LongSummary(seed, marks.Count > 0 ? marks[0].Second : double.NaN, marks.Count,
            LongGameTable.PassTimes(marks, newLevels), LongGameTable.ReachTimes(marks, newLevels), calm.wait, calm.at, best);
        session.Engine.Unload();
        return (rows, new RunSummary(seed, early.wait, early.at, all.wait, all.at, level.wait, level.at, last.EnemyLevel, last.Heroes), longRows, longSummary, marks);
    }

    // Purchases (a level of any row, a hire included) and player levels taken, counted from the save.
    private static int Actions()
    {
        var roster = Heroes.instance!;
        int n = roster.AdsLevel;
        foreach (var h in roster.heroes) n += roster.GetStep(h.id);
        return n;
    }

    private static BalanceRow Row(int seed, int minute, int actions)
    {
        var roster = Heroes.instance!;
        return new BalanceRow(seed, minute, roster.LevelEnemy, Bot.HeroesHired(roster), Math.Log10(roster.Money + 1), actions);
    }
}

/// <summary>Puts the generated part of the page between its two markers, leaving the rest as it is.</summary>
static class Docs
{
    public const string Begin = "<!-- tools/balance writes from here -->", End = "<!-- tools/balance writes up to here -->";

    public static void Fill(string path, string block)
    {
        string text = File.Exists(path) ? File.ReadAllText(path) : "# Balance\n\n" + Begin + "\n" + End + "\n";
        int b = text.IndexOf(Begin, StringComparison.Ordinal), e = text.IndexOf(End, StringComparison.Ordinal);
        if (b < 0 || e < b) throw new InvalidOperationException($"{path}: the markers {Begin} and {End} are missing");
        File.WriteAllText(path, text[..(b + Begin.Length)] + "\n\n" + block.Trim() + "\n\n" + text[e..]);
    }
}
