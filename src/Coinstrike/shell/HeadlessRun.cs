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
    public static string Play(GameSession session, double seconds, double tapsPerSecond)
    {
        var engine = session.Engine;
        long taps = 0;
        long frame = 0;
        session.Run(seconds, s =>
        {
            frame++;
            CloseFreezingHints();
            if (tapsPerSecond <= 0) return;
            // Tap k falls at k / rate seconds; send every tap due by the end of this frame.
            long due = (long)Math.Floor(frame * tapsPerSecond / GameSession.FramesPerSecond + 1e-9);
            for (; taps < due; taps++) s.Engine.Input.Press(Content.GameScene.TapArea);
        });
        return Summary(session, taps);
    }

    // A hint that stops the game clock waits for its close button, which taps alone never press.
    private static void CloseFreezingHints()
    {
        var tutorials = Screens.TutorialManager.instance;
        if (tutorials == null) return;
        for (int n = 0; n < tutorials.tutorials.Length; n++)
            if (tutorials.tutorials[n]?.GetComponent<Screens.Tutorial1>() != null) tutorials.DisableTutorial(n);
    }

    public static string Summary(GameSession session, long taps)
    {
        var roster = session.Scene.Roster;
        var world = session.Scene.World;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("level=").Append(roster.LevelEnemy.ToString(inv));
        sb.Append(" enemy=").Append(roster.CountEnemy.ToString(inv));
        sb.Append(" money=").Append(((float)roster.Money).ToString("R", inv));
        sb.Append(" created=").Append(world.enemiesCreated.ToString(inv));
        sb.Append(" boss=").Append(world.isBoss ? '1' : '0');
        sb.Append(" lost=").Append(world.isLose ? '1' : '0');
        sb.Append(" taps=").Append(taps.ToString(inv));
        sb.Append(" seconds=").Append(session.Engine.Time.unscaledTime.ToString("0.##", inv));
        return sb.ToString();
    }
}
