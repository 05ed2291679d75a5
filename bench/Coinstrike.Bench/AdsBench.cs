using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;

/// <summary>
/// How many ads come by themselves in 15 minutes of headless play (the build's waits of
/// settings/ads.json), against the same play with the ad a minute and no waits; and how many
/// ads the bot asks for its rewards, which the waits must leave as they are.
/// </summary>
static class AdsBench
{
    public const double PlaySeconds = 15 * 60;

    public sealed record Figures(string Play, int Auto, int AutoWithoutWaits, int Asked, int AskedWithoutWaits);

    private static readonly (string name, double taps, bool bot, bool closeHints)[] Plays =
    [
        ("plain tapping, 5 a second", 5, false, false),
        ("plain tapping, one tap every 3 s", 1.0 / 3, false, false),
        ("one tap and the hints closed (Esc) in the first seconds, then nothing", 0, false, true),
        ("bot play, 5 taps a second", 5, true, false),
    ];

    public static List<Figures> Run()
    {
        Log.ConsoleEnabled = false;
        var all = new List<Figures>();
        foreach (var (name, taps, bot, closeHints) in Plays)
        {
            var (auto, asked) = Play(taps, bot, closeHints, waits: true);
            var (autoBefore, askedBefore) = Play(taps, bot, closeHints, waits: false);
            var f = new Figures(name, auto, autoBefore, asked, askedBefore);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ads, {f.Play}: {f.Auto} automatic ({f.AutoWithoutWaits} without the waits), {f.Asked} asked for ({f.AskedWithoutWaits} without the waits)"));
            all.Add(f);
        }
        return all;
    }

    private static (int auto, int asked) Play(double taps, bool bot, bool closeHints, bool waits)
    {
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(42), new SystemWallClock());
        var session = GameSession.Start(services);
        if (!waits)
        {
            // The rule before the waits: an ad a minute, whatever is open.
            services.Ads.AutoPacing = AutoAdPacing.None;
            services.Ads.Covered = null;
        }
        int frame = 0;
        // The first enemy struck once, then Esc for each hint that follows it.
        Action? hints = !closeHints ? null : () =>
        {
            frame++;
            if (frame == 60) session.Engine.Input.Press(Coinstrike.Content.GameScene.TapArea);
            if (frame is 120 or 180 or 240 or 300)
            {
                session.Engine.Input.Key(Keys.Escape);
                session.Engine.Input.KeyUp(Keys.Escape);
            }
        };
        HeadlessRun.Play(session, PlaySeconds, taps, bot, beforeFrame: hints);
        int auto = services.Ads.AutoShown, asked = services.Ads.Shown - auto;
        session.Engine.Unload();
        return (auto, asked);
    }
}
