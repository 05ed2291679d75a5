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

    /// <summary>
    /// The save as a player has it: a prefs.db in a folder of its own holding these rows, opened
    /// with its backups as the game opens it. Disposing it closes the file and deletes the folder.
    /// </summary>
    public sealed class OnDisk : IDisposable
    {
        private readonly string dir;
        public readonly SqlitePrefsBackend Backend;
        public readonly PreferenceStore Prefs;
        public readonly SaveBackups Backups;

        public OnDisk(MemoryPrefsBackend rows)
        {
            dir = Path.Combine(Path.GetTempPath(), $"coinstrike-bench-save-{Environment.ProcessId}-{Guid.NewGuid():N}");
            Backend = SqlitePrefsBackend.Open(dir);
            var all = rows.LoadAll();
            if (all.Count > 0) Backend.Commit(new PrefBatch(false, all.Select(e => new PrefChange(e.Key, e)).ToList()));
            Prefs = new PreferenceStore(Backend);
            Backups = new SaveBackups(Backend, Prefs);
        }

        /// <summary>The game's services over this save, as a start of the game makes them.</summary>
        public PlatformServices Services(int seed) =>
            new(Prefs, new SeededRandom(seed), new SystemWallClock()) { Backups = Backups, DataDir = dir };

        public void Dispose()
        {
            Backend.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
