using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;

/// <summary>
/// A save the bot played for some hours of game time (seed 42, in memory), made once per process:
/// the allocation benchmarks measure from copies of it, so one run of `all` plays those hours once.
/// </summary>
static class PlayedSave
{
    private static readonly Dictionary<double, MemoryPrefsBackend> made = new();

    public static MemoryPrefsBackend Get(double hours)
    {
        if (!made.TryGetValue(hours, out var played))
        {
            played = new MemoryPrefsBackend();
            var services = new PlatformServices(new PreferenceStore(played), new SeededRandom(42), new SystemWallClock());
            var session = GameSession.Start(services);
            string summary = HeadlessRun.Play(session, hours * 3600, 5, bot: true);
            session.Engine.Unload();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"save of {hours:0.#} h of bot play: {summary}"));
            made[hours] = played;
        }
        return Copy(played);
    }

    public static MemoryPrefsBackend Copy(MemoryPrefsBackend from)
    {
        var to = new MemoryPrefsBackend();
        foreach (var e in from.LoadAll()) to.Write(e);
        return to;
    }
}
