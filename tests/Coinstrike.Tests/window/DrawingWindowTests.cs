using System.Runtime.InteropServices;
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;
using Coinstrike.Shell;

namespace Coinstrike.Tests.Window;

/// <summary>The window's cheaper drawing (the HUD through its own target, redrawn only where it changed) against plain drawing, in this process.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingWindowTests(VirtualDisplay display)
{
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    // Back to what the process started with (the runtime's copy never saw the change).
    private static void Restore(string name)
    {
        if (Environment.GetEnvironmentVariable(name) is string was) setenv(name, was, 1);
        else unsetenv(name);
    }

    [SkippableFact]
    public void The_busiest_battle_looks_the_same_drawn_plainly_and_drawn_cheaply()
    {
        Skip.If(display.Missing != null, display.Missing);
        // The window layer and the driver read the C library's environment.
        setenv("DISPLAY", display.Name, 1);
        setenv("LP_NUM_THREADS", "2", 1);
        try
        {
            Compare();
        }
        finally
        {
            Restore("DISPLAY");
            Restore("LP_NUM_THREADS");
        }
    }

    private static void Compare()
    {
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(3), new SystemWallClock());
        var session = GameSession.Start(services);
        session.Frame();
        var roster = session.Scene.Roster;
        foreach (var h in roster.heroes)
        {
            if (h.id == "click") continue;
            roster.SetHired(h.id, true);
            session.Scene.World.AddHero(h.id);
        }
        roster.CountEnemy = session.Scene.World.totalEnemyInWave - 1;
        session.Scene.World.FightBoss();
        using (var host = GameWindow.Open(session, "Coinstrike drawing test"))
        {
            // Two seconds of taps: effects, coins, numbers and a HUD that changes under the cache.
            host.Run(new WindowOptions(10, null, 0, GameScene.TapArea) { QuitAfter = 2 });
            var (plain, drawn, w, h) = host.DrawBothWays();
            Assert.True(w > 100 && h > 100 && plain.Length == w * h * 4 && drawn.Length == plain.Length);
            int differ = 0, colours = 0;
            var seen = new HashSet<int>();
            for (int i = 0; i < plain.Length; i += 4)
            {
                int d = Math.Max(Math.Abs(plain[i] - drawn[i]), Math.Max(Math.Abs(plain[i + 1] - drawn[i + 1]), Math.Abs(plain[i + 2] - drawn[i + 2])));
                if (d > 8) differ++;
                if (seen.Add(plain[i] << 16 | plain[i + 1] << 8 | plain[i + 2])) colours++;
            }
            // A real picture of the battle, not an empty frame that would trivially match.
            Assert.True(colours > 2000, $"only {colours} colours drawn");
            if (differ > 0)
            {
                string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-drawing-" + Guid.NewGuid().ToString("N"))).FullName;
                Ppm(Path.Combine(dir, "plain.ppm"), plain, w, h);
                Ppm(Path.Combine(dir, "drawn.ppm"), drawn, w, h);
                Assert.Fail($"{differ} of {w * h} pixels differ visibly between the two drawings (both in {dir})");
            }
        }
        session.Engine.Unload();
    }

    private static void Ppm(string path, byte[] rgba, int w, int h)
    {
        using var f = File.Create(path);
        f.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n"));
        for (int i = 0; i < rgba.Length; i += 4) f.Write(rgba, i, 3);
    }
}
