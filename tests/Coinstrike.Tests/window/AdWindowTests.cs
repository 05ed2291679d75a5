/*
 * Starts the game with an interstitial house ad, recognises the ad by the colour of one point on a
 * screen capture and closes it with the mouse. Points are given in canvas units and turned into
 * window and then screen positions, both for reading a pixel and for clicking. The order matters:
 * the ad must be seen before the countdown is timed, an early click must leave it standing, and a
 * click after the countdown must remove it. At the end the game is asked to quit and its exit code
 * and log are read.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

using static Coinstrike.Tests.Window.WindowKit;

namespace Coinstrike.Tests.Window;

/// <summary>The house ad in the real window: seen on the screen and closed with a real click.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests(VirtualDisplay display) : WindowTest(display, "adwindow")
{

    private Process StartGame(params string[] args)
    {
        return Launch(GameStart(display, Path.Combine(dir, "save"), args));
    }

    /// <summary>The game's own window (found by its process, not by a title another closing game may still show).</summary>
    private (string id, int x, int y, int w, int h) FindWindow(Process game)
    {
        string log = Path.Combine(dir, "save", "coinstrike.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        // The log is missing until the game creates it, so its existence is tested before it is
        // read.
        while (!(File.Exists(log) && ReadShared(log).Contains("Playing: first frame shown")))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the game drew no frame");
            Thread.Sleep(100);
        }
        return GameWindow(display, game.Id);
    }



    /// <summary>The colour of a canvas point on the screen now, as r, g, b.</summary>
    private (int r, int g, int b) Pixel((string id, int x, int y, int w, int h) win, float cx, float cy)
    {
        string png = Path.Combine(dir, "screen.png");
        // Captures the whole screen and not the window, which is why the window's origin is added
        // to the point below.
        display.Run("import", $"-window root {png}");
        var (x, y) = ToWindow(win, cx, cy);
        // Doubled braces print one brace, so for screen point 150, 600 the expression reads
        // p{150,600}.r. The channels come as fractions from 0 to 1 and are scaled to 0 to 255.
        var text = display.Run("convert", $"{png} -format %[fx:int(255*p{{{x + win.x},{y + win.y}}}.r)],%[fx:int(255*p{{{x + win.x},{y + win.y}}}.g)],%[fx:int(255*p{{{x + win.x},{y + win.y}}}.b)] info:");
        var v = text.Trim().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], v[2]);
    }

    // The first house ad promotes the spells: its card's band has the spells' colour.
    private static readonly (int r, int g, int b) SpellsBand = (115, 77, 217);
    private const float BandX = 150, BandY = 600;

    /// <summary>
    /// Adds up the differences of the three channels: (120, 80, 220) is 5 + 3 + 3 = 11 away from
    /// the spells' colour and counts as near. This leaves room for small differences in drawing.
    /// </summary>
    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 30;

    private void Click((string id, int x, int y, int w, int h) win, float cx, float cy)
    {
        // ToWindow gives a position inside the window, while the mouse is moved in screen
        // coordinates, so the origin is added. The button is held for 0.05 seconds between press
        // and release.
        var (x, y) = ToWindow(win, cx, cy);
        display.Run("xdotool", $"mousemove {win.x + x} {win.y + y} sleep 0.02 mousedown 1 sleep 0.05 mouseup 1");
    }

    [SkippableFact]
    public void The_ad_covers_the_game_and_its_close_button_takes_it_away_once_the_countdown_is_over()
    {
        Skip.If(display.Missing != null, display.Missing);
        using var game = StartGame("--show-ad", "interstitial");
        try
        {
            var win = FindWindow(game);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!Near(Pixel(win, BandX, BandY), SpellsBand))
            {
                Assert.True(DateTime.UtcNow < until, $"no ad on the screen: {Pixel(win, BandX, BandY)}");
                Thread.Sleep(300);
            }
            // Noted once the ad has been seen, which is no earlier than it appeared, so the wait
            // counted from here errs on the long side.
            var shown = DateTime.UtcNow;
            // Too early: the countdown still runs and the ad stays.
            Click(win, Coinstrike.Platform.HouseAdService.CloseCentre.X, Coinstrike.Platform.HouseAdService.CloseCentre.Y);
            Thread.Sleep(500);
            Assert.True(Near(Pixel(win, BandX, BandY), SpellsBand));
            // The countdown plus a second of margin, less what the early click and its check have
            // already used. Thread.Sleep rejects most negative spans, hence the test for a
            // positive one.
            var wait = shown.AddSeconds(Coinstrike.Platform.HouseAdService.InterstitialSeconds + 1) - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            Click(win, Coinstrike.Platform.HouseAdService.CloseCentre.X, Coinstrike.Platform.HouseAdService.CloseCentre.Y);
            until = DateTime.UtcNow.AddSeconds(5);
            // The ad counts as closed when the band's colour has left the point, polled for up to
            // 5 seconds.
            while (Near(Pixel(win, BandX, BandY), SpellsBand))
            {
                Assert.True(DateTime.UtcNow < until, "the close button did not close the ad");
                Thread.Sleep(200);
            }
            display.Run("xdotool", $"key --window {win.id} ctrl+q");
            Assert.True(game.WaitForExit(30_000));
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("Ads: interstitial shown", ReadShared(Path.Combine(dir, "save", "coinstrike.log")));
        }
        finally
        {
            // Reached with the game still running when a check above has failed; true ends its
            // child processes as well.
            if (!game.HasExited) game.Kill(true);
        }
    }
}
