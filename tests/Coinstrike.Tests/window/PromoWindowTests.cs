using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Tests.Promo;

namespace Coinstrike.Tests.Window;

/// <summary>The start-up promo picture in the real window, read from a local feed the game process trusts.</summary>
[Collection(WindowCollection.Name)]
public sealed class PromoWindowTests(VirtualDisplay display) : WindowTest(display, "promo")
{
    private readonly LocalHttpsServer server = new();

    protected override void DisposeMore() => server.Dispose();

    // A colour no other part of the screen has.
    private static readonly (int r, int g, int b) Magenta = (230, 0, 200);

    private GameDriver StartGame()
    {
        // The third start: the two before it are counted in the save.
        using (var backend = SqlitePrefsBackend.Open(Save))
        {
            var prefs = new PreferenceStore(backend);
            prefs.SetInt("bootup_promo", 2);
            prefs.Flush();
        }
        // The game trusts the test's own certificate as a player's system would trust a real one: through OpenSSL's own variable.
        string pem = Path.Combine(dir, "test-root.pem");
        File.WriteAllText(pem, LocalHttpsServer.CertificatePem());
        return Launch(["--promo-feed", server.Url("/feed.json")], new Dictionary<string, string> { ["SSL_CERT_FILE"] = pem }).WaitForWindow();
    }

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 40;

    [SkippableFact]
    public void The_third_start_shows_the_feeds_picture_over_the_battle_until_its_close_button_is_clicked() => Play(() =>
    {
        PromoGame.ServeGood(server);
        server.On("/tower-tall.jpg", new Reply.Body(TestPictures.Png(288, 512, (230, 0, 200)), Type: "image/png"));
        var game = StartGame();
        game.WaitFor(() => Near(game.Pixel(540, 880), Magenta), "no promo picture on the screen");
        Assert.Contains("/tower-tall.jpg", server.Requests);

        // The close button sits over the card's top right corner.
        game.Click(110 + 860 - 35, 150 + 25);
        game.WaitFor(() => !Near(game.Pixel(540, 880), Magenta), "the promo picture stayed after its close button was clicked");
        Assert.Equal(0, game.Quit());
    });
}
