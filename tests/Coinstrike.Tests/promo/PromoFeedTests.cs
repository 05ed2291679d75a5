/*
 * Runs the game scene against a local HTTPS server and checks the two promotions fed by it: the
 * picture at start-up and the card under the new-world dialog. Most scene tests build a PromoGame,
 * start it, run frames until the downloads end, and then compare picture sizes, saved counters,
 * opened links, requested paths or log lines. Since each served picture has its own size, a size
 * tells which game is on show. The remaining tests call the feed helpers, the settings loader and
 * the command line directly, without a scene.
 */
using System.Text.Json;
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Promo;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Promo;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in the same collection.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PromoFeedTests : LogStateTest
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so every case has its own
    /// server, port and list of requests.
    /// </summary>
    private readonly LocalHttpsServer server = new();
    private readonly CaptureSink log = new();

    /// <summary>
    /// Registers the good feed and pictures for every test; a test that needs another feed replaces
    /// "/feed.json" before it starts the game.
    /// </summary>
    public PromoFeedTests() => PromoGame.ServeGood(server);

    public override void Dispose()
    {
        log.Dispose();
        server.Dispose();
        base.Dispose();
    }

    private static CrossPromo_Icon Icon(PromoGame p) => p.G.Engine.FindComponent<CrossPromo_Icon>()!;
    private static CrossPromo_BootUp BootUp(PromoGame p) => p.G.Engine.FindComponent<CrossPromo_BootUp>()!;
    /// <summary>
    /// Null when the image, its sprite or its picture is missing, so "nothing loaded" compares as a
    /// plain value in the expected lists.
    /// </summary>
    private static (int, int)? Size(Image? image) => image?.sprite?.picture is { } pic ? (pic.Width, pic.Height) : null;
    /// <summary>
    /// Counts requests by path without the query, including ones that were answered with 404.
    /// </summary>
    private int Asked(string path) => server.Requests.Count(r => r == path);

    /// <summary>
    /// Plays five starts on one save, since PromoGame keeps its preferences store from one Start to
    /// the next. The boot list is coinstrike, tower, gems, so 144x256 is tower and 180x320 is gems.
    /// </summary>
    [Fact]
    public void The_start_up_picture_comes_from_the_third_start_on_one_game_a_start_in_turn()
    {
        var p = new PromoGame(server, startsBefore: 0);
        var shown = new List<(int, int)?>();
        for (int start = 1; start <= 5; start++)
        {
            p.Start();
            p.RunUntilIdle();
            shown.Add(p.G.Shown(PromoLayout.BootUpPanel) ? Size(BootUp(p).icon) : null);
            if (start <= 2)
            {
                // The first two starts only count themselves; not even the feed is asked for.
                Assert.Equal(start, p.G.Prefs.GetInt("bootup_promo"));
                Assert.Empty(server.Requests);
            }
        }
        // Start 3 shows the list's position 1, then 2, then 1 again: position 0 is this game.
        Assert.Equal(new (int, int)?[] { null, null, (144, 256), (180, 320), (144, 256) }, shown);
        // The start counter stays at 2 once the promotion runs. The rotation counter goes from 0
        // to 2, 3 and 2 over starts 3 to 5, as it holds the position to try next.
        Assert.Equal(2, p.G.Prefs.GetInt("bootup_promo"));
        Assert.Equal(2, p.G.Prefs.GetInt("big_promo_game_count"));
        // Starts 3, 4 and 5 each fetch the feed again.
        Assert.Equal(3, Asked("/feed.json"));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_start_up_picture_opens_its_store_page_and_once_closed_stays_closed()
    {
        // Two starts are already on the save, so this one is the third and shows the picture.
        var p = new PromoGame(server, startsBefore: 2);
        p.Start();
        p.RunUntilIdle();
        Assert.True(p.G.Shown(PromoLayout.BootUpPanel));

        // The button and the picture lead to the same page, so two presses must record the same
        // link twice.
        p.G.Press(PromoLayout.BootUpButton);
        p.G.Press(PromoLayout.BootUpPicture);
        // The store link leaves the game as the store's https page.
        string link = "https://play.google.com/store/apps/details?id=com.maker.tower&referrer=utm_source%3Dbootup%26utm_medium%3Dclick%26utm_campaign%3Dcoinstrike%26utm_campaign%3Dbootup";
        Assert.Equal(new[] { link, link }, p.Urls.Opened);

        p.G.Press(PromoLayout.BootUpClose);
        p.G.Seconds(1);
        Assert.False(p.G.Shown(PromoLayout.BootUpPanel));
        Assert.False(p.G.Shown(PromoLayout.BootUp));
    }

    /// <summary>
    /// Shows the dialog four times in one run. ShowWinMenu waits for the downloads and calls back
    /// while the dialog is still open, so the card has to be read and pressed inside the callback.
    /// </summary>
    [Fact]
    public void The_card_under_the_new_world_dialog_shows_the_next_game_at_every_showing_and_opens_its_page()
    {
        var p = new PromoGame(server, startsBefore: 0);
        p.Start();
        var seen = new List<((int, int)? icon, Color button, Color frame)>();
        for (int i = 0; i < 4; i++)
            p.ShowWinMenu(() =>
            {
                var icon = Icon(p);
                seen.Add((p.G.Shown(PromoLayout.Card) ? Size(icon.gameIcon) : null, icon.buttonColor!.color, icon.outlineColor!.color));
                // The second showing is the first with a card, and it holds gems; that is why both
                // links name com.maker.gems.
                if (i == 1)
                {
                    p.G.Press(PromoLayout.CardButton);
                    p.G.Press(PromoLayout.Card);
                }
            });

        // The first showing finds no feed yet and fetches it; then gems, tower, gems.
        Assert.Equal(new (int, int)?[] { null, (64, 64), (80, 80), (64, 64) }, seen.Select(s => s.icon));
        var green = Color.FromHex("#4CAF50");
        Assert.Equal(green, seen[1].button);
        Assert.Equal(green, seen[1].frame);
        // Tower's colour does not parse: the card keeps the one it had.
        Assert.Equal(green, seen[2].button);
        // The store link leaves the game as the store's https page.
        string link = "https://play.google.com/store/apps/details?id=com.maker.gems&referrer=utm_source%3Dcross_promo%26utm_medium%3Dclick%26utm_campaign%3Dcoinstrike%26utm_campaign%3Dwin_menu";
        Assert.Equal(new[] { link, link }, p.Urls.Opened);
        // The counter goes 2, 3, 2 over the three showings with a card: gems at position 1, tower
        // at 2, then past the end and back to gems.
        Assert.Equal(2, p.G.Prefs.GetInt("cross_promo_game_count"));
        // Gems is shown twice and its icon is fetched each time. Position 0, the game itself, is
        // never fetched.
        Assert.Equal(2, Asked("/gems-icon.png"));
        Assert.Equal(0, Asked("/self.png"));
    }

    /// <summary>
    /// The interval is 60 seconds on the test's clock, which the test moves by hand, so no real
    /// waiting is needed.
    /// </summary>
    [Fact]
    public void In_time_mode_the_card_keeps_its_game_until_the_interval_has_run_out()
    {
        var p = new PromoGame(server, startsBefore: 0);
        p.Start();
        var icon = Icon(p);
        icon.typeOfAds = CrossPromo_Icon.TypeOfAds.time;
        icon.adsDelay = 60;
        var seen = new List<(int, int)?>();
        void Show() => p.ShowWinMenu(() => seen.Add(p.G.Shown(PromoLayout.Card) ? Size(icon.gameIcon) : null));

        Show();                                   // the interval starts with the card's creation
        Show();
        // 50 of the 60 seconds have gone, so gems stays.
        p.Clock.Advance(TimeSpan.FromSeconds(50));
        Show();
        // 50 and 11 make 61 seconds, past the interval: the next showing moves on to tower, and
        // the one after it keeps tower because a new interval has begun.
        p.Clock.Advance(TimeSpan.FromSeconds(11));
        Show();
        Show();
        Assert.Equal(new (int, int)?[] { null, (64, 64), (64, 64), (80, 80), (80, 80) }, seen);
        // One request for each icon shows that a repeated showing keeps the loaded picture instead
        // of fetching it again.
        Assert.Equal(1, Asked("/gems-icon.png"));
        Assert.Equal(1, Asked("/tower-icon.jpg"));
    }

    /// <summary>
    /// The first value is raw JSON placed in the feed, so quoted and bare forms are separate cases.
    /// 1.0 is off although it equals 1 as a number, because the text is what counts.
    /// </summary>
    public static TheoryData<string, bool> Switches => new()
    {
        { "\"1\"", true },
        { "1", true },
        { "\"0\"", false },
        { "0", false },
        { "true", false },
        { "\"true\"", false },
        { "\"yes\"", false },
        { "1.0", false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_start_up_promotion_is_on_only_when_enable_reads_exactly_1(string enable, bool on)
    {
        // Replaces the constructor's feed before the start, so the first fetch already sees the
        // new switch.
        server.On("/feed.json", Reply.Json(PromoGame.Feed(server.Base, bootEnable: enable)));
        var p = new PromoGame(server, startsBefore: 2);
        p.Start();
        p.RunUntilIdle();
        Assert.Equal(on, p.G.Shown(PromoLayout.BootUpPanel));
        // Switched off, the picture must not even be downloaded; tower is the first game in the
        // boot list.
        Assert.Equal(on ? 1 : 0, Asked("/tower-tall.jpg"));
        // Switched off is no fault: nothing to tell.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Five earlier starts are enough for the picture to be due, so only the missing feed can keep
    /// it away. The dialog is opened twice because, with a feed, the card appears only at the
    /// second showing.
    /// </summary>
    [Fact]
    public void Without_a_feed_address_nothing_is_fetched_and_nothing_shown_while_starts_are_still_counted()
    {
        var p = new PromoGame(server, startsBefore: 5);
        p.Start(feedPath: "");
        p.ShowWinMenu();
        p.ShowWinMenu();
        p.RunUntilIdle();
        Assert.Empty(server.Requests);
        Assert.False(p.G.Shown(PromoLayout.BootUpPanel));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        // A new save shows that counting goes on without a feed: the counter moves from 0 to 1.
        var fresh = new PromoGame(server, startsBefore: 0);
        fresh.Start(feedPath: "");
        Assert.Equal(1, fresh.G.Prefs.GetInt("bootup_promo"));
    }

    [Fact]
    public void A_restart_lets_go_of_the_pictures_of_the_last_run()
    {
        var p = new PromoGame(server, startsBefore: 2);
        p.Start();
        p.RunUntilIdle();
        // The picture has to be held before the second start, which unloads the engine it belongs
        // to; afterwards the scene no longer leads to it.
        var picture = BootUp(p).nativeAdSprite!.picture!;
        Assert.False(picture.Released);
        p.Start();
        Assert.True(picture.Released);
        Assert.Null(picture.Pixels);
    }

    /// <summary>
    /// Compares the trace as an exact sequence, so a changed, missing or reordered message fails.
    /// One earlier start is stored: the first start here is the second and loads nothing, and the
    /// next one loads tower.
    /// </summary>
    [Fact]
    public void Verbose_settings_trace_each_step_of_both_promotions_in_the_log()
    {
        using var dir = new TempDir();
        string assets = Path.Combine(dir.Path, "assets");
        // The setting is changed in a copy, so the installed assets stay as they are for other
        // tests. The empty feed in the file does not matter here, as PromoGame hands the server's
        // address to the game.
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.WriteAllText(Path.Combine(assets, "settings", "promo.json"), "{ \"feed\": \"\", \"gameId\": \"coinstrike\", \"verbose\": true }");
        var p = new PromoGame(server, startsBefore: 1) { AssetsDir = assets };
        p.Start();
        p.RunUntilIdle();
        p.Start();
        p.RunUntilIdle();
        // The first showing finds no feed and only logs the check; the second loads gems.
        p.ShowWinMenu();
        p.ShowWinMenu();

        string b = server.Base;
        var expected = new[]
        {
            "[BOOTUPPROMO] Orientation Portrait", "[BOOTUPPROMO] Should not load textures - 2",
            "[BOOTUPPROMO] Orientation Portrait", "[BOOTUPPROMO] Should load textures", "[BOOTUPPROMO] bootup promo is enabled",
            "[BOOTUPPROMO] games in promo - 2", "[BOOTUPPROMO] Curent game to load is tower", $"[BOOTUPPROMO] image - {b}/tower-tall.jpg",
            "[BOOTUPPROMO] link - com.maker.tower", "[BOOTUPPROMO] image Loaded",
            "[CROSSPROMO] Reset Timer", "[CROSSPROMO] Checking if should load new game",
            "[CROSSPROMO] Will not load [isEnable == 0 && IsLevelCorrect() True]", "[CROSSPROMO] cross promo is inited",
            "[CROSSPROMO] Checking if should load new game", "[CROSSPROMO] loading new game", "[CROSSPROMO] games in promo - 2",
            "[CROSSPROMO] Curent game to load is gems", $"[CROSSPROMO] image - {b}/gems-icon.png", "[CROSSPROMO] link - com.maker.gems",
            "[CROSSPROMO] color - 4CAF50",
        };
        // Lines without one of the two prefixes are left out, so other log messages cannot break
        // the comparison.
        Assert.Equal(expected, log.Lines.Select(l => l.Message).Where(m => m.StartsWith("[BOOTUPPROMO]") || m.StartsWith("[CROSSPROMO]")));
    }

    /// <summary>
    /// A stored value from 1 to length - 1 is shown as it is; anything else, negative values
    /// included, starts over at 1. The value stored afterwards is the shown position plus 1, which
    /// may equal the length: 2 of 3 stores 3, and the next call wraps to 1.
    /// </summary>
    public static TheoryData<int, int, int, int> Positions => new()
    {
        // stored, list length, shown, stored after
        { 0, 3, 1, 2 },
        { 1, 3, 1, 2 },
        { 2, 3, 2, 3 },
        { 3, 3, 1, 2 },
        { 7, 3, 1, 2 },
        { -4, 3, 1, 2 },
        { 1, 2, 1, 2 },
        { 2, 2, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_rotation_never_shows_position_0_and_starts_over_past_the_end(int stored, int count, int shown, int after)
    {
        var prefs = new PreferenceStore(new MemoryPrefsBackend());
        prefs.SetInt("k", stored);
        Assert.Equal(shown, PromoFeed.NextPosition(prefs, "k", count));
        Assert.Equal(after, prefs.GetInt("k"));
    }

    /// <summary>
    /// Strings lose their quotes, null becomes empty, and other values keep the text they have in
    /// the JSON, so 1.50 does not turn into 1.5.
    /// </summary>
    public static TheoryData<string, string> TextForms => new()
    {
        { "\"1\"", "1" },
        { "1", "1" },
        { "1.50", "1.50" },
        { "true", "true" },
        { "null", "" },
        { "[1,2]", "[1,2]" },
        { "{\"a\":1}", "{\"a\":1}" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Values_are_read_by_their_text_form(string json, string text)
    {
        using var doc = JsonDocument.Parse("{\"v\":" + json + "}");
        Assert.Equal(text, PromoFeed.Text(PromoFeed.At(doc.RootElement, "v")));
        // None of these values has a member "deeper", so a path that leads nowhere must read as
        // empty text instead of throwing.
        Assert.Equal("", PromoFeed.Text(PromoFeed.At(doc.RootElement, "v", "deeper")));
    }

    /// <summary>
    /// The id's "&amp;", "=" and "#" come out as %26, %3D and %23, so they stay part of the id and
    /// cannot start a second parameter or a fragment.
    /// </summary>
    [Fact]
    public void A_store_id_from_the_feed_cannot_add_to_the_store_link()
    {
        Assert.Equal(
            "market://details?id=com.evil%26referrer%3Dx%23y&referrer=utm_source%3Dbootup%26utm_medium%3Dclick%26utm_campaign%3Dcoinstrike%26utm_campaign%3Dbootup",
            PromoFeed.StoreLink("com.evil&referrer=x#y", "bootup", "coinstrike", "bootup"));
    }

    /// <summary>
    /// The second value is a piece of the expected message, or null where the address is accepted.
    /// A port and a query are allowed.
    /// </summary>
    public static TheoryData<string, string?> Addresses => new()
    {
        { "", null },
        { "https://feeds.example.org/.json", null },
        { "https://feeds.example.org:8443/promo/.json?x=1", null },
        { "http://feeds.example.org/.json", "https://" },
        { "ftp://feeds.example.org/.json", "https://" },
        { "/.json", "https://" },
        { "https://me:pw@feeds.example.org/.json", "user name or password" },
        { "https://feeds.example.org/a b", "blanks" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_feed_address_must_be_https_or_empty(string address, string? problem)
    {
        var why = PromoSettings.FeedProblem(address);
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);
    }

    /// <summary>
    /// The accepted address is only parsed here, never contacted. The refusal must name both the
    /// option and the required scheme, so that a player can see what to change.
    /// </summary>
    [Fact]
    public void The_game_ships_with_no_feed_and_the_command_line_takes_only_an_https_one()
    {
        var installed = PromoSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.Equal("", installed.Feed);
        Assert.Equal("coinstrike", installed.GameId);
        Assert.Equal("https://127.0.0.1:9/.json", Coinstrike.Shell.CommandLine.Parse(["--promo-feed", "https://127.0.0.1:9/.json"])!.PromoFeed);
        var e = Assert.Throws<Coinstrike.Shell.CommandLineError>(() => Coinstrike.Shell.CommandLine.Parse(["--promo-feed", "http://127.0.0.1:9/.json"]));
        Assert.Contains("--promo-feed", e.Message);
        Assert.Contains("https://", e.Message);
    }

    /// <summary>
    /// Loading must fail with an error that names the file and the field, rather than carry on
    /// without a feed.
    /// </summary>
    [Fact]
    public void A_settings_file_with_a_plain_http_feed_stops_the_start_naming_the_field()
    {
        using var dir = new TempDir();
        string assets = Path.Combine(dir.Path, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.WriteAllText(Path.Combine(assets, "settings", "promo.json"), "{ \"feed\": \"http://example.org/.json\", \"gameId\": \"coinstrike\" }");
        var e = Assert.Throws<ContentError>(() => PromoSettings.Load(assets));
        Assert.Contains("promo.json", e.Message);
        Assert.Contains("feed", e.Message);
    }
}
