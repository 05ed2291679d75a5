using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Window;

/// <summary>The options page in the real window: picked with real clicks, drawn and hit where it is scaled to.</summary>
[Collection(WindowCollection.Name)]
public sealed class OptionsWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-options-" + Guid.NewGuid().ToString("N"))).FullName;

    public OptionsWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private Process StartGame()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(dir, "save"));
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["LP_NUM_THREADS"] = "2";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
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

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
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
        var info = display.Run("xwininfo", "-id " + id);
        int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (id, Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    private static (int x, int y) InWindow((string id, int x, int y, int w, int h) win, float canvasX, float canvasY)
    {
        float scale = Math.Min(win.w / 1080f, win.h / 1920f);
        return ((int)((win.w - 1080 * scale) / 2 + canvasX * scale), (int)((win.h - 1920 * scale) / 2 + canvasY * scale));
    }

    private void Click((string id, int x, int y, int w, int h) win, float canvasX, float canvasY)
    {
        var (x, y) = InWindow(win, canvasX, canvasY);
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
        var at = InWindow(win, canvasX, canvasY);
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
        var underPlate = InWindow(win, 280, 165);
        Assert.True(Luma(before, underPlate) > 0.55, "the sky is not where the plate ends");
        Assert.True(Luma(before, InWindow(win, 100, 700)) > 0.55, "the sky is not left of the enemy");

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
