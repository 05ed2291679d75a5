/*
 * Runs the promotion against a local HTTPS server that serves one bad reply among good ones. Serve
 * sets up the case by name, PromoGame starts the game and runs frames until the download has
 * ended, and the test then checks that the panel is hidden and that a single warning gives the
 * expected reason. Names in Cases must match those in the switch of Serve. The log is state of the
 * whole process, so the class joins a shared xUnit collection, whose tests do not run in parallel
 * with each other.
 */
using System.Text;
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Promo;

/// <summary>
/// Feeds and pictures that are slow, huge, malformed or hostile: each leaves the promotion hidden
/// with one log line, throws nothing at the game and never holds up a frame.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostilePromoTests : LogStateTest
{
    private readonly LocalHttpsServer server = new();
    private readonly CaptureSink log = new();

    public override void Dispose()
    {
        log.Dispose();
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// 50 x 1024 x 1024 = 52428800, the figure that the expected messages for announced sizes
    /// contain.
    /// </summary>
    private const long FiftyMegabytes = 50L * 1024 * 1024;

    private static string Good(string b) => PromoGame.Feed(b);

    // The feed or the start-up picture (tower's portrait, position 1 of its list) each case spoils.
    private void Serve(string name)
    {
        string b = server.Base;
        // Everything is served in good order first and the case then replaces one reply, so the
        // warning can only come from what the case spoils.
        PromoGame.ServeGood(server);
        string good = Good(b);
        Reply Feed(string text) => Reply.Json(text);
        void Picture(Reply r) => server.On("/tower-tall.jpg", r);
        switch (name)
        {
            case "truncated feed": server.On("/feed.json", Feed(good[..(good.Length / 2)])); break;
            case "feed cut off before its announced length":
                // Only 100 bytes are sent while the header promises the whole feed, so the reader
                // is still waiting when the connection ends.
                server.On("/feed.json", new Reply.Body(Encoding.UTF8.GetBytes(good[..100]), AnnouncedLength: good.Length)); break;
            // Without an announced length the size limit can only take effect while reading. The
            // next case has a small body and must be refused on the announced length alone.
            case "50 MB feed without a length": server.On("/feed.json", new Reply.Endless(FiftyMegabytes)); break;
            case "50 MB feed announced": server.On("/feed.json", new Reply.Body(Encoding.UTF8.GetBytes(good), AnnouncedLength: FiftyMegabytes)); break;
            // Nesting this deep could exhaust the stack of a recursive parser, and .NET cannot
            // catch a stack overflow. The case must end as an ordinary unreadable feed.
            case "10,000 levels deep": server.On("/feed.json", Feed(new string('[', 10_000) + new string(']', 10_000))); break;
            case "10,000 objects deep":
                server.On("/feed.json", Feed(string.Concat(Enumerable.Repeat("{\"coinstrike\":", 10_000)) + "1" + new string('}', 10_000))); break;
            case "not JSON at all": server.On("/feed.json", new Reply.Body(Encoding.UTF8.GetBytes("<html>hello</html>"), Type: "text/html")); break;
            // From here the text is valid JSON of the wrong shape. A list, or a string in place of
            // the game's object, has to read as a missing setting and not throw.
            case "feed is a list": server.On("/feed.json", Feed("[1, 2, 3]")); break;
            case "game is a string": server.On("/feed.json", Feed("{\"coinstrike\": \"android\"}")); break;
            case "enable is an object": server.On("/feed.json", Feed(PromoGame.Feed(b, bootEnable: "{\"on\": 1}"))); break;
            case "games is a string": server.On("/feed.json", Feed(PromoGame.Feed(b, bootGames: "\"coinstrike,tower\""))); break;
            case "games has one entry": server.On("/feed.json", Feed(PromoGame.Feed(b, bootGames: "[\"coinstrike\"]"))); break;
            // The entry at position 1 is the number 1, which is taken as a game name. That is why
            // the warning speaks of game 1.
            case "games lists numbers": server.On("/feed.json", Feed(PromoGame.Feed(b, bootGames: "[0, 1, 2]"))); break;
            // With this list position 1 is gems, so its portrait becomes the start-up picture. An
            // object as the address counts as missing, while the number in the next case is read
            // as text and refused as an address.
            case "picture address is an object": server.On("/feed.json", Feed(PromoGame.Feed(b, bootGames: "[\"coinstrike\", \"gems\"]", gemsPortrait: "{\"url\": 1}"))); break;
            case "picture address is a number": server.On("/feed.json", Feed(PromoGame.Feed(b, bootGames: "[\"coinstrike\", \"gems\"]", gemsPortrait: "12"))); break;
            case "picture over plain http":
                server.On("/feed.json", Feed(PromoGame.Feed(b, bootGames: "[\"coinstrike\", \"gems\"]", gemsPortrait: $"\"http://127.0.0.1:{server.Port}/gems-tall.png\""))); break;
            case "PNG claiming 30000 x 30000": Picture(new Reply.Body(TestPictures.PngClaiming(30_000, 30_000), Type: "image/png")); break;
            // One side is a single pixel over the limit of 1024 while the area is tiny, so the
            // limit has to hold for each side and not for the product.
            case "PNG claiming 1025 x 8": Picture(new Reply.Body(TestPictures.PngClaiming(1025, 8), Type: "image/png")); break;
            case "JPEG claiming 5000 x 5000": Picture(new Reply.Body(TestPictures.JpegClaiming(5000, 5000), Type: "image/jpeg")); break;
            case "PNG claiming less than it holds":
                // 64 x 64 passes the pixel limit, but the 2 MiB of zeros behind the header exceed
                // the 1048576 bytes allowed, so the byte limit has to stop it.
                Picture(new Reply.Body(TestPictures.PngClaiming(64, 64).Concat(new byte[2 * 1024 * 1024]).ToArray(), Type: "image/png")); break;
            // 900 x 900 is within the limits, so this one gets past the size check and must fail
            // cleanly in the decoder.
            case "PNG claiming more than it holds": Picture(new Reply.Body(TestPictures.PngClaiming(900, 900), Type: "image/png")); break;
            case "picture announced as 50 MB": Picture(new Reply.Body(TestPictures.Jpeg(144, 256, (1, 2, 3)), AnnouncedLength: FiftyMegabytes)); break;
            case "picture that is a web page": Picture(new Reply.Body(Encoding.UTF8.GetBytes("<html>not a picture</html>"), Type: "image/jpeg")); break;
            // Bytes keep arriving, so a timeout that restarts with each byte would not end this.
            // The limit of 1.5 s has to cover the whole reply.
            case "feed answering one byte a second": server.On("/feed.json", new Reply.Drip(TimeSpan.FromSeconds(1))); break;
            case "picture answering one byte a second": Picture(new Reply.Drip(TimeSpan.FromSeconds(1))); break;
            case "server that never finishes the handshake": server.Silent = true; break;
            case "feed redirected to http": server.On("/feed.json", new Reply.Redirect($"http://127.0.0.1:{server.Port}/good.json")); break;
            // localhost is the same machine and the same server, but a different host name, and
            // the name is what the redirect rule compares.
            case "feed redirected to another host": server.On("/feed.json", new Reply.Redirect($"https://localhost:{server.Port}/good.json")); break;
            case "picture redirected to another host": Picture(new Reply.Redirect($"https://localhost:{server.Port}/gems-tall.png")); break;
            case "feed not found": server.On("/feed.json", new Reply.Body([], 404)); break;
            case "server error": server.On("/feed.json", new Reply.Body(Encoding.UTF8.GetBytes(good), 500)); break;
            // A name in Cases without a branch here fails loudly. Otherwise the case would run
            // against good replies.
            default: throw new ArgumentException(name);
        }
    }

    public static TheoryData<string, string> Cases => new()
    {
        // what is wrong, and what the one log line says about it
        { "truncated feed", "not readable JSON" },
        { "feed cut off before its announced length", "the connection broke" },
        { "50 MB feed without a length", "larger than the 262144 bytes allowed" },
        { "50 MB feed announced", "52428800 bytes announced" },
        { "10,000 levels deep", "not readable JSON" },
        { "10,000 objects deep", "not readable JSON" },
        { "not JSON at all", "not readable JSON" },
        { "feed is a list", "no \"enable\" of \"bootup_promo\"" },
        { "game is a string", "no \"enable\" of \"bootup_promo\"" },
        { "enable is an object", "no \"enable\" of \"bootup_promo\"" },
        { "games is a string", "not a list of at least two games" },
        { "games has one entry", "not a list of at least two games" },
        { "games lists numbers", "game 1 has no \"image_portrait\"" },
        { "picture address is an object", "game gems has no \"image_portrait\"" },
        { "picture address is a number", "not an https address" },
        { "picture over plain http", "not an https address" },
        { "PNG claiming 30000 x 30000", "30000 x 30000 pixels, more than the 1024 a side" },
        { "PNG claiming 1025 x 8", "1025 x 8 pixels, more than the 1024 a side" },
        { "JPEG claiming 5000 x 5000", "5000 x 5000 pixels, more than the 1024 a side" },
        { "PNG claiming less than it holds", "more than the 1048576 allowed" },
        { "PNG claiming more than it holds", "does not decode" },
        { "picture announced as 50 MB", "52428800 bytes announced, more than the 1048576 allowed" },
        { "picture that is a web page", "not a PNG or JPEG" },
        { "feed answering one byte a second", "not complete within 1.5 s" },
        { "picture answering one byte a second", "not complete within 1.5 s" },
        { "server that never finishes the handshake", "no connection within 0.6 s" },
        { "feed redirected to http", "only https on the same host" },
        { "feed redirected to another host", "only https on the same host" },
        { "picture redirected to another host", "only https on the same host" },
        { "feed not found", "HTTP 404" },
        { "server error", "HTTP 500" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_feed_or_picture_leaves_the_promotion_hidden_with_one_log_line(string name, string why)
    {
        Serve(name);
        var p = new PromoGame(server, startsBefore: 2);
        p.Start();
        var (frames, worst) = p.RunUntilIdle();
        // Half a second more gives a late panel or a second log line the chance to appear before
        // the checks.
        p.G.Seconds(0.5);

        Assert.False(p.G.Shown(PromoLayout.BootUpPanel), name);
        // Info lines are left out of the count; anything at another level must be the one warning.
        var told = log.Lines.Where(l => l.Level != LogLevel.Info).ToList();
        var line = Assert.Single(told);
        Assert.Equal(LogLevel.Warn, line.Level);
        Assert.Contains(why, line.Message);
        Assert.DoesNotContain('\n', line.Message);
        // Frames went on while the download was out: none waited for the network.
        Assert.True(worst < 0.5, $"{name}: a frame took {worst:0.000} s");
        // Only the slow cases have to show a minimum of frames. The others can end after a few,
        // when the bad reply is refused at once.
        if (name.Contains("one byte a second") || name.Contains("handshake"))
            Assert.True(frames >= 20, $"{name}: only {frames} frames ran while the server dawdled");
    }

    [Fact]
    public void A_bad_icon_spoils_only_the_card_and_the_good_start_up_picture_still_shows()
    {
        PromoGame.ServeGood(server);
        // Only the icon of the card is spoiled. The portrait for the start-up panel stays good,
        // which shows that the two promotions fail separately.
        server.On("/gems-icon.png", new Reply.Body(TestPictures.PngClaiming(4096, 4096), Type: "image/png"));
        var p = new PromoGame(server, startsBefore: 2);
        p.Start();
        p.RunUntilIdle();
        p.ShowWinMenu();
        // Starts as true so that the test fails if the callback never runs. The first showing of
        // the menu sets off the card's download, and the second looks at the card while the menu
        // is up.
        bool card = true;
        p.ShowWinMenu(() => card = p.G.Shown(PromoLayout.Card));

        Assert.False(card);
        Assert.True(p.G.Shown(PromoLayout.BootUpPanel));
        var line = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Contains("/gems-icon.png", line.Message);
        Assert.Contains("4096 x 4096", line.Message);
        // Both promotions read the one feed, fetched once at start and again when the card first showed.
        Assert.Equal(2, server.Requests.Count(r => r == "/feed.json"));
    }
}
