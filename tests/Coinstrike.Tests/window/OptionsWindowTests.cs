using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

using static Coinstrike.Tests.Window.WindowKit;

namespace Coinstrike.Tests.Window;

/// <summary>The options page in the real window: picked with real clicks, drawn and hit where it is scaled to.</summary>
[Collection(WindowCollection.Name)]
public sealed class OptionsWindowTests(VirtualDisplay display) : WindowTest(display, "options")
{

    private Process StartGame()
    {
        return Launch(GameStart(display, Path.Combine(dir, "save"), []));
    }

    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }


    /// <summary>The game's own window (by its process), once its first frame is up and the start cover has gone.</summary>
    private (string id, int x, int y, int w, int h) FindWindow(Process game)
    {
        string log = Path.Combine(dir, "save", "coinstrike.log");
        Assert.True(WaitFor(() => ReadShared(log).Contains("Playing: first frame shown"), 60), "the game drew no frame");
        string id = "";
        Assert.True(WaitFor(() =>
        {
            id = display.Run("xdotool", $"search --onlyvisible --pid {game.Id}").Split('\n')[0].Trim();
            return id.Length > 0;
        }, 30), "no window of the game's process");
        Thread.Sleep(1200); // the start cover fades out and stops taking taps
        return Geometry(display, id);
    }

    private void Click((string id, int x, int y, int w, int h) win, float canvasX, float canvasY)
    {
        var (x, y) = ToWindow(win, canvasX, canvasY);
        display.Run("xdotool", $"mousemove {win.x + x} {win.y + y} sleep 0.02 mousedown 1 sleep 0.05 mouseup 1");
        Thread.Sleep(150); // the next frame takes it; pages and panels are waited for by their pictures
    }

    private int? SavedInt(string key)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "save", "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k AND type = 'int'";
        cmd.Parameters.AddWithValue("$k", key);
        var v = cmd.ExecuteScalar();
        return v == null ? null : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    private double Luma(string png, (int x, int y) at) =>
        double.Parse(display.Run("convert", $"{png} -crop 1x1+{at.x}+{at.y} -format %[fx:luma] info:"), CultureInfo.InvariantCulture);

    /// <summary>Takes pictures of the window until the point's brightness passes the test; false after the timeout.</summary>
    private bool WaitForLuma((string id, int x, int y, int w, int h) win, float canvasX, float canvasY, Func<double, bool> test, string png, int seconds = 20)
    {
        var at = ToWindow(win, canvasX, canvasY);
        return WaitFor(() =>
        {
            display.Run("import", $"-window {win.id} {png}");
            return test(Luma(png, at));
        }, seconds);
    }

    [SkippableFact]
    public void The_interface_size_picked_on_the_options_page_is_saved_drawn_and_clicked_where_it_is_drawn()
    {
        Skip.If(display.Missing != null, display.Missing);
        using var game = StartGame();
        var win = FindWindow(game);
        string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png"), probe = Path.Combine(dir, "probe.png");
        display.Run("import", $"-window {win.id} {before}");
        // Just under the money plate as built, and to the left of the enemy: sky.
        var underPlate = ToWindow(win, 280, 165);
        Assert.True(Luma(before, underPlate) > 0.55, "the sky is not where the plate ends");
        Assert.True(Luma(before, ToWindow(win, 100, 700)) > 0.55, "the sky is not left of the enemy");

        Click(win, 930, 1803);            // the settings button
        Assert.True(WaitForLuma(win, 100, 700, l => l < 0.4, probe), "the settings panel did not open");
        Click(win, 290, 1310);            // Options: its card covers the sky above the panel
        Assert.True(WaitForLuma(win, 100, 400, l => l < 0.4, probe), "the options page did not open");
        Click(win, 820, 1335);            // the last step of the size slider: 130 %
        Assert.True(WaitFor(() => File.Exists(Path.Combine(dir, "save", "prefs.db")) && SavedInt("opt_ui_scale") == 130, 20), "130 % was not saved");

        // The page's OK and the settings button now sit where they are drawn at 130 %: the first
        // closes the page, the second the panel, and the sky shows again where both lay.
        Click(win, 540, 960 + (1490 - 960) * 1.1565f);
        Click(win, 540 + (930 - 540) * 1.0431f, 1920 - (1920 - 1803) * 1.3f);
        Assert.True(WaitForLuma(win, 100, 700, l => l > 0.55, after), "a page or panel stays open");
        // and the money plate has grown over the sky under it
        Assert.True(Luma(after, underPlate) < 0.4, "the money plate did not grow");
        display.Run("xdotool", $"key --window {win.id} ctrl+q");
        Assert.True(game.WaitForExit(30_000), "the game did not exit");
        Assert.Equal(0, game.ExitCode);
    }
}
