using System.Globalization;
using System.Text;
using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>
/// Plays the real game scene without a window: fixed frames of 1/60 s, evenly spaced taps on the
/// tap area, and one summary line of key=value pairs at the end.
/// </summary>
public static class HeadlessRun
{
    /// <param name="bot">play as a steady player (taps, loot, shopping, retries) instead of tapping only</param>
    /// <param name="progressEvery">seconds between rows of the progression table (0: none)</param>
    /// <param name="progress">where the table goes</param>
    /// <param name="stop">asked before every frame: true ends the run there, as a player leaving (a signal to close)</param>
    /// <param name="rebirths">the bot also starts again once its climb stalls, and buys relics</param>
    public static string Play(GameSession session, double seconds, double tapsPerSecond, bool bot = false,
        double progressEvery = 0, TextWriter? progress = null, Action? beforeFrame = null, Func<bool>? stop = null, bool rebirths = false)
    {
        long taps = 0;
        long frame = 0;
        var player = bot ? new Bot(session, tapsPerSecond, longGame: rebirths) : null;
        long nextRow = progressEvery > 0 ? 0 : long.MaxValue;
        if (progressEvery > 0) progress?.WriteLine("| minutes | enemy level | world | player level | heroes hired | total power | money |\n| --- | --- | --- | --- | --- | --- | --- |");
        session.Run(seconds, s =>
        {
            frame++;
            beforeFrame?.Invoke();
            double now = (double)frame / GameSession.FramesPerSecond;
            if (frame - 1 >= nextRow)
            {
                progress?.WriteLine(Row(session, (frame - 1) / (double)GameSession.FramesPerSecond));
                nextRow += (long)Math.Round(progressEvery * GameSession.FramesPerSecond);
            }
            if (player != null)
            {
                player.BeforeFrame(now);
                return;
            }
            // The bot closes such hints itself; a plain tapper has nobody else to do it.
            Bot.CloseHintsThatStopTheClock(s.Engine);
            if (tapsPerSecond <= 0) return;
            // Tap k falls at k / rate seconds; send every tap due by the end of this frame.
            long due = (long)Math.Floor(frame * tapsPerSecond / GameSession.FramesPerSecond + 1e-9);
            for (; taps < due; taps++) s.Engine.Input.Press(Content.GameScene.TapArea);
        }, stop);
        if (progressEvery > 0) progress?.WriteLine(Row(session, (double)frame / GameSession.FramesPerSecond));
        // A run ends as a player leaves: the game goes to the background first and notes the time.
        session.Engine.SetAppPaused(true);
        return Summary(session, player?.Taps ?? taps);
    }

    /// <summary>
    /// Prints the summary line. A terminal that went away (a run closed by SIGHUP) cannot take it, and
    /// that must not keep the session from being saved after it.
    /// </summary>
    public static void PrintSummary(string summary, TextWriter output)
    {
        try
        {
            output.WriteLine(summary);
            output.Flush();
        }
        catch (IOException e)
        {
            Log.Warn("The summary line could not be printed: " + e.Message);
        }
    }

    /// <summary>The exit code of a run whose changes could not all be written.</summary>
    public const int NotSavedExit = 4;

    /// <summary>
    /// Commits what is left at the end of a run. Returns 0 when everything is on disk; otherwise
    /// says on <paramref name="error"/> what was not saved and why, and returns <see cref="NotSavedExit"/>.
    /// </summary>
    public static int FinishSave(PreferenceStore prefs, TextWriter error)
    {
        if (prefs.Flush()) return 0;
        error.WriteLine($"coinstrike: progress was not saved ({prefs.Fault.Describe()}): {prefs.PendingCount.ToString(CultureInfo.InvariantCulture)} changes are lost");
        return NotSavedExit;
    }

    private static string Row(GameSession session, double seconds)
    {
        var r = session.Scene.Roster;
        var inv = CultureInfo.InvariantCulture;
        int world = r.LevelEnemy / r.countStages;
        return string.Create(inv, $"| {seconds / 60:0} | {r.LevelEnemy} | {world + 1} ({Localisation.LocalisationManager.GetValue(r.GetLandName(world))}) | " +
            $"{r.AdsLevel + 1} | {Bot.HeroesHired(r)} | {Economy.Tools.ConvertCoins(r.GetTotalPower())} | {Economy.Tools.ConvertCoins(r.Money)} |");
    }

    public static string Summary(GameSession session, long taps)
    {
        var roster = session.Scene.Roster;
        var world = session.Scene.World;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("level=").Append(roster.LevelEnemy.ToString(inv));
        sb.Append(" enemy=").Append(roster.CountEnemy.ToString(inv));
        sb.Append(" money=").Append(roster.Money.ToString("R", inv));
        sb.Append(" created=").Append(world.enemiesCreated.ToString(inv));
        sb.Append(" boss=").Append(world.isBoss ? '1' : '0');
        sb.Append(" lost=").Append(world.isLose ? '1' : '0');
        sb.Append(" taps=").Append(taps.ToString(inv));
        sb.Append(" heroes=").Append(Bot.HeroesHired(roster).ToString(inv));
        sb.Append(" power=").Append(roster.GetTotalPower().ToString("R", inv));
        sb.Append(" seconds=").Append(session.Engine.Time.unscaledTime.ToString("0.##", inv));
        sb.Append(" offline=").Append(session.Scene.Manager.offeredAtStart.ToString("R", inv));
        sb.Append(" ads=").Append(session.Engine.services.Ads.Shown.ToString(inv));
        var stats = session.Engine.FindComponent<Economy.Statistics>();
        sb.Append(" kills=").Append((stats?.runKills ?? 0).ToString(inv));
        sb.Append(" bosses=").Append((stats?.runBosses ?? 0).ToString(inv));
        // Keys added later come after every older one, so a reader of the old line finds each key where it was.
        sb.Append(" auto_ads=").Append(session.Engine.services.Ads.AutoShown.ToString(inv));
        sb.Append(" best=").Append(Math.Max(stats?.topLevel ?? 0, roster.LevelEnemy).ToString(inv));
        sb.Append(" rebirths=").Append((Economy.Relics.instance?.Rebirths ?? 0).ToString(inv));
        sb.Append(" achievements=").Append((Economy.Achievements.instance?.TiersReached ?? 0).ToString(inv));
        return sb.ToString();
    }
}
