/*
 * Presses the debug key, a menu button and F9 in the real window, once with the debug option and
 * once without. Both tests click the same canvas point, so a difference in the saved money comes
 * from the option. Results are read from outside the game: money from the preferences database,
 * pictures from the save folder, and progress from the log. The window must have drawn and lost
 * its start cover before any input is sent, which FindWindow takes care of.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

using static Coinstrike.Tests.Window.WindowKit;

namespace Coinstrike.Tests.Window;

/// <summary>The debug key and F9 in the real window, pressed with real keys.</summary>
[Collection(WindowCollection.Name)]
public sealed class DebugWindowTests(VirtualDisplay display) : WindowTest(display, "debugwin")
{

    private string Save => Path.Combine(dir, "save");
    private string Rendered => Path.Combine(Save, "Textures", "Rendered");

    private Process StartGame(params string[] args)
    {
        return Launch(GameStart(display, Save, args));
    }

    /// <summary>
    /// Polls ten times a second and throws with the given text when time runs out, so a failure
    /// names the step that hung.
    /// </summary>
    private static void WaitUntil(Func<bool> done, string what, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(100);
        }
    }


    /// <summary>
    /// Empty while there is no log yet, so it can be polled from the moment the game is started.
    /// </summary>
    private string Log() => File.Exists(Path.Combine(Save, "coinstrike.log")) ? ReadShared(Path.Combine(Save, "coinstrike.log")) : "";

    /// <summary>The game's own window (by its process), once it has drawn and the start cover has lifted.</summary>
    private (string id, int x, int y, int w, int h) FindWindow(Process game)
    {
        WaitUntil(() => Log().Contains("Playing: first frame shown"), "the game drew no frame");
        Thread.Sleep(1200);
        return GameWindow(display, game.Id);
    }

    /// <summary>
    /// Fits the 1080 by 1920 canvas into the window and centres it. In an 800 by 960 window the
    /// scale is 0.5 with 130 pixels free on the left, so canvas point 870, 622 lies at 565, 311
    /// from the window's corner.
    /// </summary>
    private void Click((string id, int x, int y, int w, int h) win, float canvasX, float canvasY)
    {
        float scale = Math.Min(win.w / 1080f, win.h / 1920f);
        int x = win.x + (int)((win.w - 1080 * scale) / 2 + canvasX * scale);
        int y = win.y + (int)((win.h - 1920 * scale) / 2 + canvasY * scale);
        display.Run("xdotool", $"mousemove {x} {y} sleep 0.02 mousedown 1 sleep 0.05 mouseup 1");
    }

    private void Key((string id, int x, int y, int w, int h) win, string key) => display.Run("xdotool", $"key --window {win.id} {key}");

    /// <summary>
    /// Gives 0 when no money has been saved. Opening read-only does not create a database and fails
    /// if there is none, so a caller that may be early checks for the file first.
    /// </summary>
    private double SavedMoney()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(Save, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'Money' AND type = 'float'";
        return Convert.ToDouble(cmd.ExecuteScalar() ?? 0.0, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A game that has not ended after 30 seconds is killed before the error is thrown, as
    /// disposing a Process object does not stop the process.
    /// </summary>
    private static void Quit(Process game, (string id, int x, int y, int w, int h) win, VirtualDisplay display)
    {
        display.Run("xdotool", $"key --window {win.id} ctrl+q");
        if (!game.WaitForExit(30_000))
        {
            game.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
    }

    // The +1T button of the debug menu, in canvas units.
    private const float AddTrillionX = 870, AddTrillionY = 622;

    [SkippableFact]
    public void With_debug_the_key_opens_the_menu_its_buttons_work_and_F9_writes_numbered_pictures()
    {
        Skip.If(display.Missing != null, display.Missing);
        using var game = StartGame("--debug");
        var win = FindWindow(game);
        Key(win, "grave");
        // Gives the menu time to open, so that the click lands on its button and not on the
        // battle.
        Thread.Sleep(500);
        Click(win, AddTrillionX, AddTrillionY);
        // A press outside the battle is committed at the end of its frame.
        WaitUntil(() => File.Exists(Path.Combine(Save, "prefs.db")) && SavedMoney() >= 1e12, "the +1T button added nothing");

        // Each picture is awaited in the log before going on. The second press then finds
        // image.png taken and has to write image-2.png.
        Key(win, "F9");
        WaitUntil(() => Log().Contains("Screenshot saved to " + Path.Combine(Rendered, "image.png")), "F9 wrote no picture");
        Key(win, "F9");
        WaitUntil(() => Log().Contains("Screenshot saved to " + Path.Combine(Rendered, "image-2.png")), "a second F9 wrote no second picture");
        Quit(game, win, display);
        Assert.Equal(0, game.ExitCode);

        foreach (var name in new[] { "image.png", "image-2.png" })
        {
            byte[] png = File.ReadAllBytes(Path.Combine(Rendered, name));
            // The first four bytes of the PNG signature, so the file is a picture in fact and not
            // just by its name.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // The picture is of the whole game, letterbox aside: portrait, as big as the canvas is drawn.
            var size = display.Run("identify", "-format %wx%h " + Path.Combine(Rendered, name)).Split('x').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(size[1] > size[0] && size[0] > 200, $"{name} is {size[0]}x{size[1]}");
        }
        // Two presses, two files: nothing else may have been written to the folder.
        Assert.Equal(2, Directory.GetFiles(Rendered).Length);
    }

    [SkippableFact]
    public void Without_debug_the_key_opens_nothing_and_the_same_click_only_strikes()
    {
        Skip.If(display.Missing != null, display.Missing);
        using var game = StartGame();
        var win = FindWindow(game);
        Key(win, "grave");
        Thread.Sleep(500);
        Click(win, AddTrillionX, AddTrillionY);
        // That nothing happens cannot be polled for, so a fixed time is allowed for an unwanted
        // payment to reach the save.
        Thread.Sleep(1500);
        Quit(game, win, display);
        Assert.Equal(0, game.ExitCode);
        // Compared with the button's amount and not with 0, because the click is a normal strike
        // here and the game may earn money meanwhile.
        Assert.True(SavedMoney() < 1e12, $"money {SavedMoney()} after a click where the debug menu would be");
    }
}
