/*
 * Runs a WebFetcher against an HTTPS server on this machine and checks what arrives, what is
 * refused and what is logged. A test registers replies by path, asks for documents or pictures,
 * then calls Deliver until the download is done, because results are handed over only there. xUnit
 * makes a new instance for each test, so the server's request list and the captured log start
 * afresh every time.
 */
using System.Diagnostics;
using System.Text.Json;
using Coinstrike.Platform;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Promo;

[Collection(ProcessStateCollection.Name)]
public sealed class WebFetcherTests : LogStateTest
{
    private readonly LocalHttpsServer server = new();
    private readonly CaptureSink log = new();

    /// <summary>
    /// Short limits keep a failing case quick, and the server's own certificate is the trusted
    /// root, without which its connections are refused. The size and depth limits keep their
    /// defaults, which the tests on nesting and length rely on.
    /// </summary>
    internal static WebLimits Fast => new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(0.6),
        RequestTimeout = TimeSpan.FromSeconds(1.5),
        TrustedRoot = LocalHttpsServer.Certificate,
    };

    public override void Dispose()
    {
        log.Dispose();
        server.Dispose();
        base.Dispose();
    }

    /// <summary>Hands finished downloads over as the engine would, until this one is done.</summary>
    internal static void Await<T>(IWebFetcher web, WebDownload<T> d, double seconds = 20)
    {
        // A download that is already done returns at once without a Deliver. Otherwise the
        // caller's thread delivers about every 5 ms, and a download that never ends fails the test
        // with a timeout instead of hanging it.
        var until = Stopwatch.StartNew();
        while (!d.isDone)
        {
            if (until.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the download never ended");
            Thread.Sleep(5);
            web.Deliver();
        }
    }

    [Fact]
    public void The_limits_are_five_seconds_to_connect_ten_for_the_request_and_the_sizes_allowed()
    {
        var d = WebLimits.Default;
        Assert.Equal(TimeSpan.FromSeconds(5), d.ConnectTimeout);
        Assert.Equal(TimeSpan.FromSeconds(10), d.RequestTimeout);
        Assert.Equal(256 * 1024, d.MaxJsonBytes);
        Assert.Equal(16, d.MaxJsonDepth);
        Assert.Equal(1024 * 1024, d.MaxPictureBytes);
        Assert.Equal(1024, d.MaxPictureSide);
        Assert.Null(d.TrustedRoot);
        // A fetcher made without limits must use the defaults checked above.
        Assert.Equal(WebLimits.Default, new WebFetcher().Limits);
    }

    [Fact]
    public void A_document_and_pictures_arrive_parsed_and_decoded_and_only_between_frames()
    {
        server.On("/feed.json", Reply.Json("{\"a\":{\"b\":[1,\"two\"]}}"))
              .On("/p.png", new Reply.Body(TestPictures.Png(40, 30, (10, 200, 30)), Type: "image/png"))
              .On("/p.jpg", new Reply.Body(TestPictures.Jpeg(48, 64, (250, 250, 250)), Type: "image/jpeg"));
        using var web = new WebFetcher(Fast);
        var doc = web.GetJson(server.Url("/feed.json"));
        var png = web.GetPicture(server.Url("/p.png"));
        var jpg = web.GetPicture(server.Url("/p.jpg"));
        // Nothing is handed over until the main thread asks.
        var until = Stopwatch.StartNew();
        while (web.Running > 0 && until.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
        // Running reaching zero means the work is over, yet isDone must still be false; one
        // Deliver then settles all three.
        Assert.False(doc.isDone || png.isDone || jpg.isDone);
        web.Deliver();

        Assert.Null(doc.error);
        Assert.Equal("two", doc.result.GetProperty("a").GetProperty("b")[1].GetString());
        Assert.Null(png.error);
        Assert.Equal((40, 30), (png.result!.Width, png.result.Height));
        // PNG is lossless, so the first pixel must match exactly; the JPEG check below allows for
        // compression and asks only for nearly white.
        Assert.Equal(new byte[] { 10, 200, 30, 255 }, png.result.Pixels![..4]);
        Assert.Null(jpg.error);
        Assert.Equal((48, 64), (jpg.result!.Width, jpg.result.Height));
        Assert.True(jpg.result.Pixels![0] > 240);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Two_asks_for_a_document_in_flight_share_one_download()
    {
        server.On("/feed.json", Reply.Json("{}"));
        using var web = new WebFetcher(Fast);
        var first = web.GetJson(server.Url("/feed.json"));
        var second = web.GetJson(server.Url("/feed.json"));
        // Both callers hold the same object, so one wait finishes both.
        Assert.Same(first, second);
        Await(web, first);
        Assert.Single(server.Requests);
        // Once done, the next ask fetches again: the feed is read anew.
        Await(web, web.GetJson(server.Url("/feed.json")));
        Assert.Equal(2, server.Requests.Count);
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        // name, what the server does at /x, a part of the one log line
        { "http address", "", "not an https address" },
        { "redirect to http", "redirect-http", "only https on the same host" },
        { "redirect to another host", "redirect-host", "only https on the same host" },
        { "redirect loop", "redirect-loop", "more than 3 redirects" },
        { "not found", "missing", "HTTP 404" },
        { "untrusted certificate", "untrusted", "not trusted" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_download_fails_with_one_line_naming_the_address_and_why(string name, string kind, string why)
    {
        server.On("/x", kind switch
        {
            "redirect-http" => new Reply.Redirect($"http://127.0.0.1:{server.Port}/feed.json"),
            "redirect-host" => new Reply.Redirect($"https://localhost:{server.Port}/feed.json"),
            "redirect-loop" => new Reply.Redirect("/x", 307),
            "missing" => new Reply.Body([], 404),
            _ => Reply.Json("{}"),
        }).On("/feed.json", Reply.Json("{}"));
        // Dropping the root leaves the server as it is and makes its certificate unknown to the
        // fetcher.
        using var web = new WebFetcher(kind == "untrusted" ? Fast with { TrustedRoot = null } : Fast);
        // The query carries a word that must not turn up in the log line checked below.
        string url = kind == "" ? $"http://127.0.0.1:{server.Port}/x" : server.Url("/x?key=secret");
        var d = web.GetJson(url);
        Await(web, d);

        Assert.NotNull(d.error);
        Assert.Contains(why, d.error);
        // Assert.Single also fails on a second line, so a refusal is logged exactly once.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warn, line.Level);
        Assert.Contains("127.0.0.1", line.Message);
        Assert.Contains(why, line.Message);
        Assert.DoesNotContain("secret", line.Message);
        // /feed.json is registered, so a request there would mean that a forbidden redirect was
        // followed.
        Assert.DoesNotContain("/feed.json", server.Requests);
        if (kind == "") Assert.Empty(server.Requests);
        // The first request and three followed redirects make four; the fourth redirect is
        // refused.
        if (kind == "redirect-loop") Assert.Equal(4, server.Requests.Count);
        // The name only labels the case in the test results.
        _ = name;
    }

    [Fact]
    public void A_redirect_to_https_on_the_same_host_is_followed()
    {
        server.On("/old.json", new Reply.Redirect("/new.json", 301)).On("/new.json", Reply.Json("{\"moved\":1}"));
        using var web = new WebFetcher(Fast);
        var d = web.GetJson(server.Url("/old.json"));
        Await(web, d);
        Assert.Null(d.error);
        Assert.Equal(1, d.result.GetProperty("moved").GetInt32());
        Assert.Equal(new[] { "/old.json", "/new.json" }, server.Requests);
    }

    [Fact]
    public void Nesting_up_to_the_limit_reads_and_one_level_more_does_not()
    {
        // Each bracket opens one level, so these sit at the default depth of 16 and just past it.
        server.On("/16.json", Reply.Json(new string('[', 16) + new string(']', 16)))
              .On("/17.json", Reply.Json(new string('[', 17) + new string(']', 17)));
        using var web = new WebFetcher(Fast);
        var ok = web.GetJson(server.Url("/16.json"));
        var deep = web.GetJson(server.Url("/17.json"));
        Await(web, ok);
        Await(web, deep);
        Assert.Null(ok.error);
        Assert.Equal(JsonValueKind.Array, ok.result.ValueKind);
        Assert.Contains("not readable JSON", deep.error);
    }

    [Fact]
    public void A_document_of_exactly_the_size_allowed_reads_and_one_byte_more_does_not()
    {
        // The fixed text takes 6 characters before the filler and 2 after it, so size 262144 gets
        // 262136 times x; a size under 8 would throw.
        string Padded(int size) => "{\"a\":\"" + new string('x', size - 8) + "\"}";
        server.On("/max.json", Reply.Json(Padded(256 * 1024)))
              .On("/over.json", new Reply.Body(System.Text.Encoding.ASCII.GetBytes(Padded(256 * 1024 + 1)), Announce: false));
        using var web = new WebFetcher(Fast);
        var max = web.GetJson(server.Url("/max.json"));
        var over = web.GetJson(server.Url("/over.json"));
        Await(web, max);
        Await(web, over);
        Assert.Null(max.error);
        Assert.Contains("larger than the 262144 bytes allowed", over.error);
    }
}
