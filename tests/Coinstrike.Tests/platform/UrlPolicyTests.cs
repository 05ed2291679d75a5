/*
 * Checks which addresses may leave the game for the desktop's browser and in what form.
 * SafeUrlOpener wraps another opener, asks the policy about each address, and passes on either the
 * address, a store link rewritten as a web address, or nothing. A recording opener stands behind
 * it to show what got through, and a captured log shows that a refusal leaves exactly one warning.
 * The last tests cover the wrapping done by PlatformServices and an inner opener that throws.
 */
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

/// <summary>
/// The tests count log lines, so a line written by another test running in parallel would break
/// them; the collection turns that off.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UrlPolicyTests : LogStateTest
{
    private const string Store = "https://play.google.com/store/apps/details?id=";

    // What a caller asks for, and what the desktop gets (null: nothing, and one log line).
    public static TheoryData<string, string?> Addresses() => new()
    {
        { "https://coinstrike.example/", "https://coinstrike.example/" },
        { "https://www.facebook.com/coinstrikegames", "https://www.facebook.com/coinstrikegames" },
        { "HTTPS://Example.org/a?b=c&d=%20e#top", "HTTPS://Example.org/a?b=c&d=%20e#top" },
        { "https://example.org:8443/path(1)", "https://example.org:8443/path(1)" },
        { "http://example.org/", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "data:text/html;base64,PHNjcmlwdD4=", null },
        { "ftp://example.org/file", null },
        { "mailto:someone@example.org", null },
        { "//example.org/", null },
        { "", null },
        { "https://a b", null },
        { "https://example.org/a b", null },
        { "https:example.org", null },
        { "https://", null },
        { "https:///path", null },
        { "https://127.0.0.1/", null },
        { "https://[::1]/", null },
        { "https://good.example@evil.example/", null },
        { "https://user:pw@example.org/", null },
        { "-https://example.org/", null },
        { "--new-window https://example.org/", null },
        { "https://example.org/\nhttps://evil.example/", null },
        { "https://example.org/\r\nX: y", null },
        { "https://example.org/\t", null },
        { "https://example.org/\0", null },
        { "https://example.org/$(touch x)", null },
        { "https://example.org/`id`", null },
        { "https://example.org/'quoted'", null },
        { "https://example.org/\"quoted\"", null },
        { "https://example.org/a\\b", null },
        { "https://example.org/<script>", null },
        { "https://example.org/{a}|b^", null },
        { "https://example.org/%zz", null },
        { "https://example.org/100%", null },
        { "https://exämple.org/", null },
        { "https://example.org/\u202Egnp.exe", null },
        { "https://example.org/" + new string('a', UrlPolicy.MaxLength), null },
        { "market://details?id=com.coinstrike.idle", Store + "com.coinstrike.idle" },
        { "market://details?id=Com.Game_2.x", Store + "Com.Game_2.x" },
        { "market://details?id=com.a.b&referrer=utm_source%3Dcross_promo%26utm_campaign%3Dx", Store + "com.a.b&referrer=utm_source%3Dcross_promo%26utm_campaign%3Dx" },
        { "market://details?referrer=r&id=com.a.b", Store + "com.a.b&referrer=r" },
        { "market://search?q=pub:Coinstrike%20Games", "https://play.google.com/store/search?q=pub:Coinstrike%20Games&c=apps" },
        { "market://search?q=pub:Maker&c=apps", "https://play.google.com/store/search?q=pub:Maker&c=apps" },
        { "market://details?id=", null },
        { "market://details", null },
        { "market://details?id=com/evil", null },
        { "market://details?id=com.evil/../x", null },
        { "market://details?id=..", null },
        { "market://details?id=com..evil", null },
        { "market://details?id=.com.evil", null },
        { "market://details?id=com.evil.", null },
        { "market://details?id=1com.evil", null },
        { "market://details?id=com.a&b", null },
        { "market://details?id=com.a&id=com.b", null },
        { "market://details?id=com.a&url=https://evil.example", null },
        { "market://details?id=com.a%26x%3Dy", null },
        { "market://details?id=com.a b", null },
        { "market://details?id=com.jeu.été", null },
        { "market://details?id=com.игра", null },
        { "market://details?id=com.a&referrer=", null },
        { "market://details?id=com.a&referrer=a/b", null },
        { "market://details?id=com.a&referrer=a=b", null },
        { "market://details?id=com.a\nX", null },
        { "market://search?q=pub:a&c=movies", null },
        { "market://search?q=", null },
        { "market://launch?id=com.a", null },
        { "market:details?id=com.a", null },
        { "market://details/?id=com.a", null },
        { "intent://details?id=com.a#Intent;scheme=market;end", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_https_and_store_links_reach_the_opener_behind_the_policy(string url, string? expected)
    {
        var inner = new RecordingUrlOpener();
        var opener = new SafeUrlOpener(inner);
        // The sink must be registered before Open is called, since it holds only what is logged
        // from then on.
        using var log = new CaptureSink();

        bool opened = opener.Open(url);

        // The return value has to agree with what happened: true only when the inner opener was
        // handed an address.
        Assert.Equal(expected != null, opened);
        if (expected == null)
        {
            // Refusal happens before the inner opener is called, so nothing is recorded there.
            Assert.Empty(inner.Opened);
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warn, line.Level);
            Assert.StartsWith("Link not opened (", line.Message);
            // The refused address is shown on one line, whatever it holds.
            Assert.DoesNotContain('\n', line.Message);
            Assert.DoesNotContain('\r', line.Message);
            // One row holds an address longer than UrlPolicy.MaxLength; the bound shows that the
            // log line shortens it and does not repeat it in full.
            Assert.True(line.Message.Length < 400, line.Message);
        }
        else
        {
            // Exactly one call with the expected text; a second open or a leftover market address
            // would fail here.
            Assert.Equal([expected], inner.Opened);
            Assert.Empty(log.Lines);
        }
    }

    /// <summary>
    /// Each part between dots must start with an ASCII letter, and digits and underscores may
    /// follow: "b_2" passes, while "1abc" and "_com" do not. An empty part fails, which rules out
    /// "..", a leading dot and a trailing dot. Accented and full-width letters are refused although
    /// Unicode counts them as letters. A single part such as "a" is enough.
    /// </summary>
    [Theory]
    [InlineData("com.coinstrike.idle", true)]
    [InlineData("a", true)]
    [InlineData("A1.b_2.C", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("com/evil", false)]
    [InlineData("com..evil", false)]
    [InlineData("..", false)]
    [InlineData(".com", false)]
    [InlineData("com.", false)]
    [InlineData("com.1abc", false)]
    [InlineData("_com.abc", false)]
    [InlineData("com.a&b", false)]
    [InlineData("com.a b", false)]
    [InlineData("com.a-b", false)]
    [InlineData("com.été", false)]
    [InlineData("com.ａｂ", false)]
    [InlineData("com.a%2e", false)]
    public void A_store_id_is_letters_digits_and_underscores_in_parts_joined_by_dots(string? id, bool ok)
    {
        Assert.Equal(ok, UrlPolicy.IsStoreId(id));
        // The shape of this id is valid, but it is two characters over the limit, so only the
        // length check can refuse it. It does not depend on the row and repeats for each one.
        Assert.False(UrlPolicy.IsStoreId("a." + new string('b', UrlPolicy.MaxStoreIdLength)));
    }

    [Fact]
    public void Any_opener_set_on_the_services_sits_behind_the_policy()
    {
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(new DateTime(2026, 1, 1)));
        var inner = new RecordingUrlOpener();
        // The setter wraps whatever it is given, so reading the property back yields the wrapper
        // and not this object.
        services.Urls = inner;
        using var log = new CaptureSink();

        // The refused link comes first; the single entry expected in inner.Opened then proves that
        // only the second one got through.
        Assert.False(services.Urls.Open("file:///etc/passwd"));
        Assert.True(services.Urls.Open("market://details?id=com.a.b"));

        Assert.Equal(["https://play.google.com/store/apps/details?id=com.a.b"], inner.Opened);
        // Inner gives access to the opener that was set, and Assert.Same shows it is that very
        // object.
        Assert.Same(inner, Assert.IsType<SafeUrlOpener>(services.Urls).Inner);
        // Wrapping the wrapper again does not stack policies.
        services.Urls = services.Urls;
        // If the setter wrapped again, Inner would be a SafeUrlOpener here and not the recording
        // opener.
        Assert.Same(inner, Assert.IsType<SafeUrlOpener>(services.Urls).Inner);
    }

    /// <summary>
    /// Stands for a desktop where launching the browser fails with an exception.
    /// </summary>
    private sealed class ThrowingOpener : IUrlOpener
    {
        public bool Open(string url) => throw new InvalidOperationException("no browser");
    }

    [Fact]
    public void An_opener_that_throws_is_a_logged_refusal_not_a_crash()
    {
        using var log = new CaptureSink();
        // The address itself is acceptable, so the false result comes from the exception and not
        // from the policy.
        Assert.False(new SafeUrlOpener(new ThrowingOpener()).Open("https://example.org/"));
        // The exception's message must reach the log, as the caller learns nothing more than
        // false.
        Assert.Single(log.Containing("no browser"));
    }
}
