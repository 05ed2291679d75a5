/*
 * Seeds a save that already counts two starts, launches the real game against a local HTTPS feed,
 * and judges the promo picture by one pixel of the screen. The test sets the server's replies
 * before the launch, waits for the log to report the first frame, then polls until the picture's
 * colour appears and, after a click, until it goes. Server, save, certificate and screenshots
 * belong to the test instance, and Dispose removes them once the game process has ended.
 */
using System.Diagnostics;
using System.Globalization;
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Tests.Promo;
using Microsoft.Data.Sqlite;

using static Coinstrike.Tests.Window.WindowKit;

namespace Coinstrike.Tests.Window;

/// <summary>The start-up promo picture in the real window, read from a local feed the game process trusts.</summary>
[Collection(WindowCollection.Name)]
public sealed class PromoWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly LocalHttpsServer server = new();
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-promo-" + Guid.NewGuid().ToString("N"))).FullName;

    public PromoWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        server.Dispose();
        // Pooled connections can keep the database file open in this process, so they are closed
        // before the folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    // A colour no other part of the screen has.
    private static readonly (int r, int g, int b) Magenta = (230, 0, 200);

    private Process StartGame()
    {
        // The third start: the two before it are counted in the save.
        string save = Path.Combine(dir, "save");
        // The store is flushed and closed before the launch, so the game process reads the count
        // of 2 and makes this start the third.
        using (var backend = SqlitePrefsBackend.Open(save))
        {
            var prefs = new PreferenceStore(backend);
            prefs.SetInt("bootup_promo", 2);
            prefs.Flush();
        }
        // The process trusts the test certificate the way the system would: through OpenSSL's own variable.
        string pem = Path.Combine(dir, "test-root.pem");
        File.WriteAllText(pem, LocalHttpsServer.CertificatePem());
        var psi = GameStart(display, save, ["--promo-feed", server.Url("/feed.json")]);
        // The game trusts the test's own certificate as a player's system would trust a real one.
        psi.Environment["SSL_CERT_FILE"] = pem;
        return Launch(psi);
    }

    private (string id, int x, int y, int w, int h) FindWindow(Process game)
    {
        string log = Path.Combine(dir, "save", "coinstrike.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        // The log appears only some time after the launch, hence the existence check before each
        // read.
        while (!(File.Exists(log) && ReadShared(log).Contains("Playing: first frame shown")))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the game drew no frame");
            Thread.Sleep(100);
        }
        return GameWindow(display, game.Id);
    }



    /// <summary>
    /// Captures the whole screen, so the window's position is added to the point inside it. The
    /// tripled braces leave one literal pair: a point 640,400 becomes p{640,400}.r.
    /// </summary>
    private (int r, int g, int b) Pixel((string id, int x, int y, int w, int h) win, float cx, float cy)
    {
        string png = Path.Combine(dir, "screen.png");
        display.Run("import", $"-window root {png}");
        var (x, y) = ToWindow(win, cx, cy);
        string at = $"{x + win.x},{y + win.y}";
        var text = display.Run("convert", $"{png} -format %[fx:int(255*p{{{at}}}.r)],%[fx:int(255*p{{{at}}}.g)],%[fx:int(255*p{{{at}}}.b)] info:");
        var v = text.Trim().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], v[2]);
    }

    /// <summary>
    /// Compares the summed channel differences: (220, 10, 190) is 30 away from Magenta and still
    /// matches.
    /// </summary>
    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 40;

    /// <summary>
    /// The deadline is checked only after a failed try, so the condition runs at least once and a
    /// slow one can overrun the time.
    /// </summary>
    private bool Within(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(250);
        }
        return true;
    }

    [SkippableFact]
    public void The_third_start_shows_the_feeds_picture_over_the_battle_until_its_close_button_is_clicked()
    {
        Skip.If(display.Missing != null, display.Missing);
        PromoGame.ServeGood(server);
        // The colour must equal Magenta, which the pixel checks look for; the body is PNG despite
        // the path's extension.
        server.On("/tower-tall.jpg", new Reply.Body(TestPictures.Png(288, 512, (230, 0, 200)), Type: "image/png"));
        using var game = StartGame();
        try
        {
            var win = FindWindow(game);
            Assert.True(Within(() => Near(Pixel(win, 540, 880), Magenta), 30), $"no promo picture on the screen: {Pixel(win, 540, 880)}");
            Assert.Contains("/tower-tall.jpg", server.Requests);

            // The close button sits over the card's top right corner.
            var (x, y) = ToWindow(win, 110 + 860 - 35, 150 + 25);
            // The pointer moves in screen coordinates, and the button stays down for 50 ms before
            // its release.
            display.Run("xdotool", $"mousemove {win.x + x} {win.y + y} sleep 0.02 mousedown 1 sleep 0.05 mouseup 1");
            Assert.True(Within(() => !Near(Pixel(win, 540, 880), Magenta), 15), "the promo picture stayed after its close button was clicked");

            display.Run("xdotool", $"key --window {win.id} ctrl+q");
            Assert.True(game.WaitForExit(30_000), "the game did not exit");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // A failed assertion leaves the game running; it has to end before Dispose deletes its
            // save folder.
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(10_000);
        }
    }
}
