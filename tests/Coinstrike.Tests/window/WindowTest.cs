using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Window;

/// <summary>
/// A window test: the display, a folder of its own (the save, pictures, the games' temporary files)
/// and the games it starts through <see cref="GameDriver"/>. The folder goes with a passing test; a
/// failing one keeps it, with each game's log, output and a picture of its window, and says where.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected readonly VirtualDisplay display;
    protected readonly string dir;
    private readonly List<GameDriver> games = new();
    private bool keep;

    protected WindowTest(VirtualDisplay display, string name)
    {
        this.display = display;
        dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-" + name + "-" + Guid.NewGuid().ToString("N"))).FullName;
        // Every test starts on a bare display; one that wants a window manager starts it.
        if (display.Missing == null) display.StopWindowManager();
    }

    protected string Save => Path.Combine(dir, "save");

    /// <summary>
    /// Runs the test's body on this display (skipped with the reason where there is none). When it
    /// fails, the games' logs, outputs and pictures of their windows are kept and named in the failure.
    /// </summary>
    protected void Play(Action body)
    {
        Skip.If(display.Missing != null, display.Missing);
        try
        {
            body();
        }
        catch (Exception e) when (e is not SkipException)
        {
            keep = true;
            var kept = new System.Text.StringBuilder();
            kept.AppendLine(CultureInfo.InvariantCulture, $"kept for a look in {dir}:");
            foreach (var g in games) kept.Append(g.Keep());
            throw new WindowTestFailed($"{e.GetType().Name}: {e.Message}\n{kept}", e);
        }
    }

    /// <summary>Starts the game in the window on the test's save and waits for its window.</summary>
    protected GameDriver Start(params string[] args) => Launch(args).WaitForWindow();

    /// <summary>Starts the game without waiting for anything: for starts that are meant to end early.</summary>
    protected GameDriver Launch(string[] args, IReadOnlyDictionary<string, string>? environment = null, string? saveDir = null)
    {
        var g = GameDriver.Launch(display, saveDir ?? Save, dir, $"game-{games.Count + 1}", args, environment);
        games.Add(g);
        return g;
    }

    /// <summary>A headless run on the test's save (it must end well); what it printed on standard output.</summary>
    protected string Headless(params string[] args)
    {
        var g = Launch(["--headless", .. args]);
        int code = g.WaitExit("the headless run did not end", 180);
        if (code != 0) throw new InvalidOperationException($"the headless run {string.Join(' ', args)} exited {code}: {g.Output}");
        return g.Output;
    }

    /// <summary>A new save with these rows (SQL values of prefs) written over it.</summary>
    protected void Prepare(string values)
    {
        Headless("--run-seconds", "0");
        using var db = new SqliteConnection($"Data Source={Path.Combine(Save, "prefs.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES " + values;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A value of a save as committed so far (null when the key or the save is missing); the game may be running.</summary>
    protected static object? SavedValue(string db, string key)
    {
        if (!File.Exists(db)) return null;
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    protected long Saved(string key, string? db = null) => Convert.ToInt64(SavedValue(db ?? Path.Combine(Save, "prefs.db"), key) ?? 0L, CultureInfo.InvariantCulture);

    protected double SavedReal(string key) => Convert.ToDouble(SavedValue(Path.Combine(Save, "prefs.db"), key) ?? 0.0, CultureInfo.InvariantCulture);

    /// <summary>Where a named object of the HUD has its centre on the canvas, from the game's own layout.</summary>
    protected static (float x, float y) Centre(string name)
    {
        var r = Layout.Engine.Find(name)!.GetComponent<Coinstrike.Platform.UiRect>()!;
        return (r.x + r.width / 2, r.y + r.height / 2);
    }

    protected static Coinstrike.Platform.UiRect Rect(string name) => Layout.Engine.Find(name)!.GetComponent<Coinstrike.Platform.UiRect>()!;

    // A new game's layout, built once: where things are does not depend on the run.
    private static Harness.GameHarness Layout => layout.Value;
    private static readonly Lazy<Harness.GameHarness> layout = new(() => new Harness.GameHarness());

    /// <summary>Another program's plain grey window at a point of the screen, until disposed.</summary>
    protected IDisposable OtherWindow(int x, int y, int size = 200)
    {
        string title = $"other-{Guid.NewGuid():N}";
        string picture = Path.Combine(dir, title + ".png");
        display.Run("convert", $"-size {size}x{size} xc:gray {picture}");
        // ImageMagick's viewer names no process on its window: it is found by its own title.
        var p = display.Start("display", $"-title {title} -geometry +{x}+{y} {picture}", display.Name);
        var other = new OtherProgram(p);
        try
        {
            string id = "";
            var until = DateTime.UtcNow.AddSeconds(GameDriver.Patience);
            while ((id = display.Run("xdotool", $"search --onlyvisible --name ^{title}$", allowFailure: true).Split('\n')[0].Trim()).Length == 0)
            {
                if (DateTime.UtcNow > until || p.HasExited) throw new TimeoutException("the other window did not show");
                Thread.Sleep(50);
            }
            other.Id = id;
            // A window manager may place it by itself: it is moved where it was asked for.
            display.Run("xdotool", $"windowmove --sync {id} {x} {y}");
            return other;
        }
        catch
        {
            other.Dispose();
            throw;
        }
    }

    protected sealed class OtherProgram(Process process) : IDisposable
    {
        public string Id { get; set; } = "";

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var g in games) g.Release();
        DisposeMore();
        // The save was read through pooled connections; they let go of the file first.
        SqliteConnection.ClearAllPools();
        if (!keep && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>What a test holds besides its games (a server, a bus), let go before its folder is removed.</summary>
    protected virtual void DisposeMore()
    {
    }
}

/// <summary>A window test's failure, with where its evidence was kept.</summary>
public sealed class WindowTestFailed(string message, Exception inner) : Exception(message, inner);
