using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

using static Coinstrike.Tests.Window.WindowKit;

namespace Coinstrike.Tests.Window;

/// <summary>The real window played with real key presses: what they do is read back from the save and the screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyWindowTests(VirtualDisplay display) : WindowTest(display, "keys")
{

    private string Save => Path.Combine(dir, "save");

    /// <summary>A game in the window; disposing it closes it (Ctrl+Q, or a kill when it does not go), also when a test fails.</summary>
    private sealed class Game : IDisposable
    {
        private readonly KeyWindowTests t;
        public readonly Process process;
        public string id = "";
        public int w, h;

        public Game(KeyWindowTests t, Process process)
        {
            this.t = t;
            this.process = process;
        }

        public int Quit()
        {
            t.display.Run("xdotool", $"key --window {id} ctrl+q");
            if (!process.WaitForExit(30_000)) throw new TimeoutException("the game did not exit on Ctrl+Q");
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited && id.Length > 0)
                {
                    try { t.display.Run("xdotool", $"key --window {id} ctrl+q"); }
                    catch (InvalidOperationException) { }
                    catch (TimeoutException) { }
                    process.WaitForExit(10_000);
                }
                if (!process.HasExited) process.Kill(true);
                process.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }

    private Game Start()
    {
        var p = Launch(GameStart(display, Save, []));
        var game = new Game(this, p);
        try
        {
            Show(game);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>Finds the game's own window by its process, gives it the keyboard and waits until the start cover has lifted.</summary>
    private void Show(Game game)
    {
        string log = Path.Combine(Save, "coinstrike.log");
        Until(() => !game.process.HasExited && File.Exists(log) && ReadShared(log).Contains("Playing: first frame shown"), 60, "the game drew no frame");
        game.id = display.Run("xdotool", $"search --sync --onlyvisible --pid {game.process.Id}", 30_000).Split('\n')[0].Trim();
        var info = display.Run("xwininfo", "-id " + game.id);
        int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        game.w = Field("Width");
        game.h = Field("Height");
        Until(() =>
        {
            display.Run("xdotool", $"windowfocus --sync {game.id}");
            return display.Run("xdotool", "getwindowfocus").Trim() == game.id;
        }, 20, "the game's window did not take the focus");
        // The cover is dark all over and fades out; it is gone once the sky at the top shows and holds still.
        double last = -1;
        Until(() =>
        {
            double sky = Measure(game, 0, 440, 100, 80, "-colorspace Gray -format %[fx:mean]");
            bool still = sky > 0.3 && Math.Abs(sky - last) < 0.005;
            last = sky;
            return still;
        }, 30, "the start cover never lifted");
    }

    private static void Until(Func<bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits up to the time for a condition; false when it never held.</summary>
    private static bool Within(Func<bool> condition, double seconds)
    {
        try
        {
            Until(condition, seconds, "");
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }


    /// <summary>An int of the save as committed so far (0 when missing); the game may be running.</summary>
    private int Saved(string key)
    {
        string db = Path.Combine(Save, "prefs.db");
        if (!File.Exists(db)) return 0;
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k AND type = 'int'";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToInt32(cmd.ExecuteScalar() ?? 0, CultureInfo.InvariantCulture);
    }

    private void Prepare(string values)
    {
        using (var headless = Process.Start(new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll")}\" --headless --run-seconds 0 --data-dir \"{Save}\"")
               { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!)
        {
            headless.StandardOutput.ReadToEnd();
            headless.StandardError.ReadToEnd();
            Assert.True(headless.WaitForExit(60_000));
        }
        using var db = new SqliteConnection($"Data Source={Path.Combine(Save, "prefs.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES " + values;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A measure (ImageMagick -fx or -format) of a canvas rectangle of the window as it is on screen now.</summary>
    private double Measure(Game game, float x, float y, float w, float h, string measure)
    {
        string shot = Path.Combine(dir, "shot.png");
        display.Run("import", $"-window {game.id} {shot}");
        float scale = Math.Min(game.w / 1080f, game.h / 1920f);
        int left = (int)((game.w - 1080 * scale) / 2 + x * scale), top = (int)((game.h - 1920 * scale) / 2 + y * scale);
        int width = Math.Max(1, (int)(w * scale)), height = Math.Max(1, (int)(h * scale));
        return double.Parse(display.Run("convert", $"{shot} -crop {width}x{height}+{left}+{top} +repage {measure} info:"), CultureInfo.InvariantCulture);
    }

    /// <summary>A strip of the panels' plate along their left edge: dark while a panel is open, the battlefield otherwise.</summary>
    private bool PanelOpen(Game game) => Measure(game, 24, 800, 12, 600, "-colorspace Gray -format %[fx:mean]") < 0.2;

    private void Send(string keys) => display.Run("xdotool", keys);

    [SkippableFact]
    public void Space_strikes_the_enemy_and_a_held_space_strikes_once()
    {
        Skip.If(display.Missing != null, display.Missing);
        int taps = new Harness.GameHarness().TapUntilDead(); // what the first enemy takes
        using var game = Start();
        // Held for a second and a half: one strike, however often the key repeats.
        Send("keydown space sleep 1.5 keyup space sleep 0.3");
        // With the held one, one short of the kill.
        Send(string.Join(" ", Enumerable.Repeat("key space sleep 0.25", taps - 2)));
        Assert.False(Within(() => Saved("CountEnemy") >= 2, 4), "the enemy died before its last strike");
        Send("key space");
        Assert.True(Within(() => Saved("CountEnemy") == 2, 30), "the last strike did not bring the second enemy");
        Assert.Equal(0, game.Quit());
        Assert.Equal(2, Saved("CountEnemy"));
    }

    [SkippableFact]
    public void Number_keys_open_and_close_the_panels_and_Esc_closes_one()
    {
        Skip.If(display.Missing != null, display.Missing);
        Prepare("('tut_0', 'int', 1), ('magicButtonReady', 'int', 1)");
        using var game = Start();
        Assert.False(PanelOpen(game));
        foreach (var key in new[] { "1", "2", "3", "4" })
        {
            Send("key " + key);
            Assert.True(Within(() => PanelOpen(game), 15), $"key {key} opened no panel");
            Send("key " + key);
            Assert.True(Within(() => !PanelOpen(game), 15), $"key {key} did not close its panel");
        }
        Send("key 2");
        Assert.True(Within(() => PanelOpen(game), 15), "the heroes panel did not open");
        Send("key Escape");
        Assert.True(Within(() => !PanelOpen(game), 15), "Esc did not close the panel");
        Assert.Equal(0, game.Quit());
    }

    [SkippableFact]
    public void Tab_rings_a_button_and_Enter_presses_it()
    {
        Skip.If(display.Missing != null, display.Missing);
        Prepare("('tut_0', 'int', 1)");
        var layout = new Harness.GameHarness();
        var sound = layout.Engine.Find("ButtonSound")!.GetComponent<Coinstrike.Platform.UiRect>()!;
        using var game = Start();
        Send("key 4");
        Assert.True(Within(() => PanelOpen(game), 15), "the settings panel did not open");
        // The band just around the sound button: the ring is gold, the panel behind it is not.
        double Ring() => Measure(game, sound.x + 80, sound.y - 24, sound.width - 160, 24, "-fx \"r>0.75&&g>0.6&&b<0.5?1:0\" -format %[fx:mean]");
        Assert.True(Ring() < 0.03, "a ring before any Tab");
        Send("key Tab");
        Assert.True(Within(() => Ring() > 0.15, 15), "no focus ring around the first button of the panel");
        Assert.Equal(0, Saved("music"));
        Send("key Return");
        Assert.True(Within(() => Saved("music") == 1, 15), "Enter did not press the sound button");
        Assert.Equal(0, game.Quit());
        Assert.Equal(1, Saved("music"));
    }
}
