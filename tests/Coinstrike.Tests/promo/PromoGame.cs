using System.Diagnostics;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Promo;

/// <summary>The real game scene reading its promo feed from the local test server.</summary>
internal sealed class PromoGame
{
    public readonly LocalHttpsServer Server;
    public readonly MemoryPrefsBackend Store = new();
    public readonly ManualWallClock Clock = new(new DateTime(2026, 12, 23, 12, 0, 0));
    public readonly RecordingUrlOpener Urls = new();
    public WebFetcher Web = null!;
    public GameHarness G = null!;

    public PromoGame(LocalHttpsServer server, int startsBefore)
    {
        Server = server;
        var prefs = new PreferenceStore(Store);
        prefs.SetInt("bootup_promo", startsBefore);
        prefs.Flush();
    }

    /// <summary>Starts the game (again, on the same save) with the feed at <paramref name="feedPath"/> ("" for none).</summary>
    /// <summary>A copy of the assets to change a setting in; null plays with the installed ones.</summary>
    public string? AssetsDir;

    public GameHarness Start(string feedPath = "/feed.json", WebLimits? limits = null)
    {
        if (G != null) G.Engine.Unload();
        Web = new WebFetcher(limits ?? WebFetcherTests.Fast);
        G = new GameHarness(store: Store, clock: Clock, configure: s =>
        {
            s.Web = Web;
            s.PromoFeed = feedPath.Length == 0 ? "" : Server.Url(feedPath);
            s.Urls = Urls;
            if (AssetsDir != null) s.AssetsDir = AssetsDir;
        });
        return G;
    }

    /// <summary>
    /// Runs frames, as the window would, until no download is left in flight or undelivered.
    /// Returns how many frames ran and the longest one, in real seconds.
    /// </summary>
    public (int frames, double worst) RunUntilIdle(double limitSeconds = 30)
    {
        var total = Stopwatch.StartNew();
        int frames = 0, idle = 0;
        double worst = 0;
        while (idle < 3)
        {
            if (total.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("downloads never ended");
            var frame = Stopwatch.StartNew();
            G.Step();
            worst = Math.Max(worst, frame.Elapsed.TotalSeconds);
            frames++;
            idle = Web.Running == 0 ? idle + 1 : 0;
            if (idle == 0) Thread.Sleep(2);
        }
        return (frames, worst);
    }

    /// <summary>Opens the new-world dialog, lets its downloads end, and closes it again.</summary>
    public void ShowWinMenu(Action? whileShown = null)
    {
        G.Hud.ShowWinMenu();
        G.Step();
        RunUntilIdle();
        whileShown?.Invoke();
        G.Hud.winMenu!.SetActive(false);
        G.Step();
    }

    public static string Feed(string b, string iconEnable = "\"1\"", string bootEnable = "1", string iconGames = "[\"coinstrike\", \"gems\", \"tower\"]",
        string bootGames = "[\"coinstrike\", \"tower\", \"gems\"]", string gemsPortrait = "\"/gems-tall.png\"", string towerColor = "\"not a colour\"") => $$"""
        {
          "coinstrike": { "android": {
            "cross_promo": { "enable": {{iconEnable}}, "games": {{iconGames}} },
            "bootup_promo": { "enable": {{bootEnable}}, "games": {{bootGames}} },
            "image_icon": "{{b}}/self.png", "id": "com.maker.coinstrike" } },
          "gems": { "android": {
            "image_icon": "{{b}}/gems-icon.png", "image_portrait": {{gemsPortrait.Replace("\"/", "\"" + b + "/")}},
            "image_landscape": "{{b}}/gems-wide.png", "id": "com.maker.gems", "frame_color": "4CAF50" } },
          "tower": { "android": {
            "image_icon": "{{b}}/tower-icon.jpg", "image_portrait": "{{b}}/tower-tall.jpg",
            "id": "com.maker.tower", "frame_color": {{towerColor}} } }
        }
        """;

    /// <summary>The good feed and its pictures: every size differs, so a picture tells which game is on show.</summary>
    public static void ServeGood(LocalHttpsServer server, string? feed = null)
    {
        server.On("/feed.json", Reply.Json(feed ?? Feed(server.Base)))
              .On("/gems-icon.png", new Reply.Body(TestPictures.Png(64, 64, (76, 175, 80)), Type: "image/png"))
              .On("/gems-tall.png", new Reply.Body(TestPictures.Png(180, 320, (76, 175, 80)), Type: "image/png"))
              .On("/gems-wide.png", new Reply.Body(TestPictures.Png(320, 180, (76, 175, 80)), Type: "image/png"))
              .On("/tower-icon.jpg", new Reply.Body(TestPictures.Jpeg(80, 80, (30, 60, 220)), Type: "image/jpeg"))
              .On("/tower-tall.jpg", new Reply.Body(TestPictures.Jpeg(144, 256, (30, 60, 220)), Type: "image/jpeg"));
    }
}
